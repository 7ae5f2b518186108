using Bivu.Engine;
using Bivu.Engine.Audio;
using Bivu.Engine.UI;
using Bivu.Rules;

namespace Bivu.Play;

/// <summary>
/// The worlds page (eight world cards) and the challenge page that plays every round kind: it starts rounds,
/// ticks them each frame, books finished ones through the game and shows the result.
/// </summary>
/// <remarks>
/// Built once under the shell's safe area. A running round refreshes every frame, so the refresh path only
/// looks prepared texts up and touches an element only when its state changes.
/// </remarks>
public sealed partial class BivuChallengeScreens
{
    /// <summary>Object name of the worlds page.</summary>
    public const string WorldsPageName = "Eight play worlds";

    /// <summary>Object name of the challenge page.</summary>
    public const string ChallengePageName = "Mini game";

    /// <summary>Name of the page that shows rounds.</summary>
    public const string ChallengePage = "challenge";

    private static readonly Color StarSky = Color.FromBytes(62, 70, 142);
    private static readonly Color Sparkle = Color.FromBytes(153, 160, 224);
    private static readonly Color StarGold = Color.FromBytes(255, 222, 104);

    private readonly IBivuChallengeHost host;
    private readonly Button[] worldCards = new Button[CompanionReleaseCatalog.WorldCount];
    private readonly Button[] memoryCards = new Button[MemoryPairsRound.Cards];
    private readonly Button[] choiceButtons = new Button[3];
    private readonly Button[] gridButtons = new Button[9];
    private readonly Button[] colorButtons = new Button[3];
    private readonly Text[] memoryCaptions = new Text[MemoryPairsRound.Cards];
    private readonly Text[] choiceCaptions = new Text[3];
    private readonly Text[] gridCaptions = new Text[9];
    private readonly Text[] colorCaptions = new Text[3];
    private readonly Image[] memoryImages = new Image[MemoryPairsRound.Cards];
    private readonly Image[] gridImages = new Image[9];
    private readonly PlayPicture[] memoryPictures = new PlayPicture[MemoryPairsRound.Cards];
    private readonly PlayPicture[] choicePictures = new PlayPicture[3];
    private readonly PlayPicture[] goalPictures = new PlayPicture[3];
    private readonly PlayPicture[] gridPictures = new PlayPicture[9];
    private readonly Image[] gridEdges = new Image[9];
    private PlayPicture hintPicture = null!;
    private PlayPicture cluePicture = null!;
    private CompanionChallengeKind? choicesLaidFor;
    private bool? helpNarrowed;

    private CompanionChallengeKind challengeKind;
    private string? challengeResult;
    private int shownStar = -1;
    private bool built;
    private bool? openAll;
    private bool gridForWorkshop;
    private bool gridCaptionsForSpirit;

    private Text challengeTitle = null!;
    private Text challengeScore = null!;
    private Text challengeClock = null!;
    private Text challengeHelp = null!;
    private Text challengeOutcome = null!;
    private Text worldHint = null!;
    private Text rhythmPulse = null!;
    private Text checkCaption = null!;
    private Button starTarget = null!;
    private Button worldCheck = null!;
    private RectTransform starArena = null!;
    private RectTransform memoryArena = null!;
    private RectTransform challengeFinish = null!;
    private RectTransform worldArena = null!;
    private RectTransform worldChoices = null!;
    private RectTransform worldGrid = null!;
    private RectTransform worldColors = null!;
    private RectTransform worldConfirm = null!;
    private RectTransform sportsArena = null!;
    private RectTransform sportsControls = null!;
    private RectTransform rhythmArena = null!;
    private RectTransform volleyBall = null!;
    private RectTransform volleyHero = null!;
    private RectTransform volleyCoach = null!;
    private RectTransform rhythmTrail = null!;
    private RectTransform rhythmPad = null!;
    private Image rhythmPadImage = null!;
    private GameObject rhythmGlow = null!;

    /// <summary>Creates the pages' logic for a shell; <see cref="Build"/> makes their objects.</summary>
    public BivuChallengeScreens(IBivuChallengeHost host) => this.host = host ?? throw new ArgumentNullException(nameof(host));

    /// <summary>The clock round seeds come from: the low 32 bits of its UTC ticks seed each round.</summary>
    public Func<DateTime> UtcNow { get; set; } = static () => DateTime.UtcNow;

    /// <summary>Whether every finished world and round is open; by default the release catalog's development override decides.</summary>
    public bool OpenAll
    {
        get => openAll ?? CompanionReleaseCatalog.Development;
        set
        {
            openAll = value;
            RefreshWorlds();
        }
    }

    /// <summary>The worlds page object, once built.</summary>
    public GameObject? WorldsPage { get; private set; }

    /// <summary>The challenge page object, once built.</summary>
    public GameObject? ChallengePageObject { get; private set; }

    /// <summary>The kind of the round started last ("한 번 더 도전" starts it again).</summary>
    public CompanionChallengeKind ChallengeKind => challengeKind;

    /// <summary>The result text of the last round, or null.</summary>
    public string? ChallengeResult => challengeResult;

    /// <summary>Builds both pages under the shell's safe area (worlds first, then challenge); a second call does nothing.</summary>
    public void Build(RectTransform safeArea)
    {
        ArgumentNullException.ThrowIfNull(safeArea);
        if (built)
        {
            return;
        }

        built = true;
        BuildWorlds(safeArea);
        BuildChallenge(safeArea);
        RefreshWorlds();
        RefreshChallenge();
    }

    /// <summary>Re-captions and enables the world cards from the release catalog.</summary>
    public void RefreshWorlds()
    {
        if (!built)
        {
            return;
        }

        for (int w = 0; w < worldCards.Length; w++)
        {
            bool ready = CompanionReleaseCatalog.WorldReady(w, OpenAll);
            PlayUi.Caption(worldCards[w]).Content = WorldNames[w] + "\n" + (ready ? WorldLines[w] : NotReady);
            worldCards[w].Interactable = ready;
        }
    }

    /// <summary>Opens world <paramref name="world"/>: the duel, the mini-game home, or a world round; nothing unless the world is ready.</summary>
    public void OpenWorld(int world)
    {
        if (!CompanionReleaseCatalog.WorldReady(world, OpenAll))
        {
            return;
        }

        if (world == CompanionReleaseCatalog.DuelWorld)
        {
            host.StartDuel();
        }
        else if (world == CompanionReleaseCatalog.MiniGameWorld)
        {
            host.Show("home");
            host.SetSpeech(MiniGameSpeech);
        }
        else if (WorldRound(world) is { } kind)
        {
            StartChallenge(kind);
        }
    }

    /// <summary>The content library; it stays closed while the catalog keeps it off.</summary>
    public void OpenContentLibrary()
    {
        if (!CompanionReleaseCatalog.ContentLibraryEnabled)
        {
            return;
        }
    }

    /// <summary>Shows the challenge page and begins a round of <paramref name="kind"/>; nothing unless that kind is ready.</summary>
    public void StartChallenge(CompanionChallengeKind kind)
    {
        if (!CompanionReleaseCatalog.ChallengeReady(kind, OpenAll))
        {
            return;
        }

        host.Show(ChallengePage);
        host.ApplyToday();
        challengeKind = kind;
        host.Game.BeginChallenge(kind, unchecked((int)UtcNow().Ticks));
        challengeResult = null;
        shownStar = -1;

        // The round-id counter moved: keep it even if the app dies mid-round.
        host.Save();
        RefreshChallenge();
    }

    /// <summary>Moves the current round by <paramref name="seconds"/> and books it once it is complete (only on the challenge page).</summary>
    public void TickChallenge(double seconds)
    {
        CompanionGame game = host.Game;
        CompanionChallenge? round = game.Challenge;
        if (host.Page != ChallengePage || round is null)
        {
            return;
        }

        var before = round.Elapsed;
        var rally = round is VolleyballRound v ? (v.Returns, v.PlayerPoints, v.AiPoints) : default;
        round.Advance(seconds);
        SoundOfTheClock(round, before, rally);
        if (round.Completed)
        {
            host.ApplyToday();
            if (game.SettleChallenge(round))
            {
                if (round.Success)
                {
                    host.Celebration?.Confetti();
                }

                host.Play(round.Success ? SoundCue.Win : SoundCue.TryAgain);
                challengeResult = ResultText(round, game.LastAwardedXp, game.Progress.starBest);
                host.React(round.Success ? "HAPPY" : "WAVE");
                host.Save();
                host.RefreshAfterRound();
                host.SetSpeech(round.Success ? WinSpeech : TrySpeech);
            }
        }

        RefreshChallenge();
    }

    // The rhythm round's beat (with one count-in tick a beat before the first) and the rally of volleyball.
    private void SoundOfTheClock(CompanionChallenge round, double before, (int Returns, int Player, int Ai) rally)
    {
        var now = round.Elapsed;
        if (round is RhythmRound)
        {
            for (var n = -1; n < RhythmRound.Beats; n++)
            {
                var at = n < 0 ? RhythmRound.BeatAt(0) - (RhythmRound.BeatAt(1) - RhythmRound.BeatAt(0)) : RhythmRound.BeatAt(n);
                if (before < at && at <= now)
                {
                    host.Play(SoundCue.Beat);
                }
            }
        }
        else if (round is VolleyballRound volley)
        {
            if (volley.PlayerPoints > rally.Player)
            {
                host.Play(SoundCue.Point);
            }
            else if (volley.AiPoints > rally.Ai)
            {
                host.Play(SoundCue.Wrong);
            }
            else if (volley.Returns > rally.Returns)
            {
                host.Play(SoundCue.BallHit);
            }
        }
    }

    /// <summary>Drops the current round unbooked; on the challenge page its result line says so.</summary>
    public void CancelPlay()
    {
        host.Game.CancelChallenge();
        if (host.Page == ChallengePage)
        {
            challengeResult = CancelledText;
            RefreshChallenge();
        }
    }

    /// <summary>The result text of a booked round.</summary>
    internal static string ResultText(CompanionChallenge round, int awardedXp, int starBest)
    {
        if (!round.Success && !round.Engaged)
        {
            return RestedText;
        }

        string detail = round switch
        {
            StarCatchRound => "받은 별 " + round.Score + " / 12\n최고 기록 " + starBest + "개",
            MemoryPairsRound memory => "찾은 짝 " + memory.Pairs + " / 3\n" + (memory.Success ? memory.Attempts + "번에 성공" : "다음엔 3짝을 찾아봐요"),
            VolleyballRound volley => "나 " + volley.PlayerPoints + " : AI " + volley.AiPoints + "\n받아 넘긴 공 " + volley.Returns + "회",
            _ => "완료 기록 " + round.Score + "\n" + (round.Success ? "새로운 추억을 남겼어요" : "다시 도전해도 좋아요"),
        };
        string heading = round.Perfect ? "완벽해요!" : round.Success ? "해냈어요!" : "좋은 도전이었어요!";
        string reward = awardedXp > 0 ? "놀이 XP +" + awardedXp : LimitReachedText;
        return heading + "\n" + detail + "\n" + reward;
    }
}
