using Bivu.Engine;
using Bivu.Engine.UI;
using Bivu.Play;
using Bivu.Rules;

namespace Bivu.Scenes;

/// <summary>
/// The play scene opened straight on the worlds page or inside a running round, for screenshots and for looking
/// at one screen without playing up to it: `bivu play --scene BivuPlayPreview.Worlds` (add --all-features for
/// the world rounds).
/// </summary>
public abstract class PlayPreviewScene : ISceneDefinition
{
    /// <summary>Prefix of every preview scene's name.</summary>
    public const string Prefix = "BivuPlayPreview.";

    /// <inheritdoc/>
    public abstract string Name { get; }

    /// <inheritdoc/>
    public void Build(Scene scene, SceneContext context)
    {
        var shell = CompanionPlayScene.Compose(context).Controller;
        var opener = context.Engine.CreateObject("Preview opener").AddComponent<PreviewOpener>();
        opener.Shell = shell;
        opener.Open = Open;

        // A screenshot shows a round a few frames after it began, however slowly the screen draws.
        opener.AtFrame = context.Options.TakesScreenshot ? Math.Max(1, context.Options.Frames - 4) : 0;
    }

    /// <summary>Opens the screen to look at, once the shell has started.</summary>
    protected abstract void Open(BivuCompanionPlayController shell);

    private sealed class PreviewOpener : Component
    {
        private int frames;

        public BivuCompanionPlayController? Shell { get; set; }

        public Action<BivuCompanionPlayController>? Open { get; set; }

        public int AtFrame { get; set; }

        protected override void Update()
        {
            if (frames++ != AtFrame || Shell is null)
            {
                return;
            }

            Shell.Initialize();
            Open?.Invoke(Shell);
            Enabled = false;
        }
    }
}

/// <summary>The worlds page.</summary>
public sealed class WorldsPreviewScene : PlayPreviewScene
{
    /// <inheritdoc/>
    public override string Name => Prefix + "Worlds";

    /// <inheritdoc/>
    protected override void Open(BivuCompanionPlayController shell) =>
        shell.GameObject.FindDescendant("Worlds")?.GetComponent<Button>()?.OnClick.Invoke();
}

/// <summary>A running star-catch round.</summary>
public sealed class StarCatchPreviewScene : PlayPreviewScene
{
    /// <inheritdoc/>
    public override string Name => Prefix + "StarCatch";

    /// <inheritdoc/>
    protected override void Open(BivuCompanionPlayController shell) => shell.ChallengeScreens?.StartChallenge(CompanionChallengeKind.StarCatch);
}

/// <summary>A running volleyball round (a world round: needs --all-features in this release).</summary>
public sealed class VolleyballPreviewScene : PlayPreviewScene
{
    /// <inheritdoc/>
    public override string Name => Prefix + "Volleyball";

    /// <inheritdoc/>
    protected override void Open(BivuCompanionPlayController shell) => shell.ChallengeScreens?.OpenWorld(1);
}
