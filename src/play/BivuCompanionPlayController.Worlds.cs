/*
 * Connects the shell to its challenge screens in both directions. The shell builds them once and
 * keeps their two page objects for its own page switching, while the screens reach the game,
 * sound, saving and navigation only through a nested host that forwards each call to the shell's
 * current state.
 */
using Bivu.Engine;
using Bivu.Engine.Audio;
using Bivu.Engine.UI;
using Bivu.Rules;

namespace Bivu.Play;

// The worlds and challenge pages: built and driven by BivuChallengeScreens through the shell's hooks.
public sealed partial class BivuCompanionPlayController
{
    private BivuChallengeScreens? challengeScreens;

    /// <summary>The worlds and challenge pages, once the interface is built.</summary>
    public BivuChallengeScreens? ChallengeScreens => challengeScreens;

    private void BuildChallengeScreens(RectTransform root)
    {
        challengeScreens = new BivuChallengeScreens(new ChallengeHost(this));
        challengeScreens.Build(root);
        // Show toggles pages through these two fields and skips null ones, so they must be set
        // before either page can appear.
        worldsPage = challengeScreens.WorldsPage;
        challengePage = challengeScreens.ChallengePageObject;
    }

    private sealed class ChallengeHost : IBivuChallengeHost
    {
        private readonly BivuCompanionPlayController shell;

        public ChallengeHost(BivuCompanionPlayController shell) => this.shell = shell;

        /// <summary>
        /// Throws until Initialize has created the game, so screens must not read it while merely
        /// being constructed earlier.
        /// </summary>
        public CompanionGame Game => shell.game ?? throw new InvalidOperationException("The shell has not started.");

        public string Page => shell.page;

        public Font? Font => shell.Font;

        public Texture? StageTexture => shell.stageTexture;

        public void Show(string page) => shell.Show(page);

        public void React(string reaction) => shell.React(reaction);

        public void Save() => shell.Save();

        public void Play(SoundCue cue) => shell.Play(cue);

        public BivuPlayCelebration? Celebration => shell.celebration;

        public void ApplyToday() => Game.SetDay(shell.DayToday());

        public void StartDuel()
        {
            // Switching first matters: leaving the challenge page cancels its running round before
            // the duel begins.
            shell.Show(BattlePage);
            shell.StartBattle();
        }

        public void SetSpeech(string text) => shell.SetSpeech(text);

        public void RefreshAfterRound()
        {
            shell.ApplyGarden();
            // Rewrites the save line from the last Save's outcome, so a failed write shows only if
            // Save ran before this.
            shell.Refresh();
        }
    }
}
