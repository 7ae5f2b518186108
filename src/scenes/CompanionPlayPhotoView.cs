using System.Numerics;
using Bivu.Engine;
using Bivu.Engine.UI;

namespace Bivu.Scenes;

/// <summary>
/// The play scene with local AR on and one AR photo taken the way a player takes it, by clicking "사진 찍기" and then
/// "동의하고 찍기" ("--scene BivuCompanionPlay.photo"), for screenshots and the window test of the saved picture.
/// </summary>
public sealed class CompanionPlayPhotoView : CompanionPlayScene
{
    public CompanionPlayPhotoView()
        : base(SceneName + ".photo", "home", startAr: true)
    {
    }

    // A screenshot run takes the picture a few frames before its last, so the shot falls inside the moment the
    // picture is shown however slowly a loaded machine draws.
    private const int ShotFramesAfterPhoto = 10;

    /// <inheritdoc/>
    protected override void Extend(CompanionPlayParts parts, SceneContext context)
    {
        ArgumentNullException.ThrowIfNull(parts);
        ArgumentNullException.ThrowIfNull(context);
        var clicks = parts.Controller.GameObject.AddComponent<ClickThrough>();
        clicks.Steps = [Bivu.Play.ArPhotoPanel.ButtonName, "동의하고 찍기"];
        clicks.StartFrame = context.Options.TakesScreenshot ? Math.Max(0, context.Options.Frames - ShotFramesAfterPhoto) : 0;
    }
}

/// <summary>Presses and releases the pointer on named buttons one after another, each once it is shown and usable.</summary>
public sealed class ClickThrough : Component
{
    private int next;
    private bool pressed;
    private Vector2 at;

    /// <summary>The buttons' object names, in order.</summary>
    public IReadOnlyList<string> Steps { get; set; } = [];

    /// <summary>The frame before which nothing is pressed.</summary>
    public int StartFrame { get; set; }

    protected override void Update()
    {
        if (Engine.Time.FrameCount < StartFrame)
        {
            return;
        }

        if (pressed)
        {
            Engine.Input.PointerUp(at);
            pressed = false;
            next++;
            return;
        }

        if (next >= Steps.Count || Engine.FindObject(Steps[next]) is not { ActiveInHierarchy: true } target
            || target.GetComponent<Button>() is not { Interactable: true })
        {
            return;
        }

        var scale = target.GetComponentInParent<Canvas>()?.ScaleFactor ?? 1f;
        var centre = target.RectTransform.CanvasRect.Center;
        at = new Vector2(centre.X * scale, Engine.Screen.Height - centre.Y * scale);
        Engine.Input.PointerDown(at);
        pressed = true;
    }
}
