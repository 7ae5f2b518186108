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

    /// <inheritdoc/>
    protected override void Extend(CompanionPlayParts parts) =>
        parts.Controller.GameObject.AddComponent<ClickThrough>().Steps = ["AR photo", "동의하고 찍기"];
}

/// <summary>Presses and releases the pointer on named buttons one after another, each once it is shown and usable.</summary>
public sealed class ClickThrough : Component
{
    private int next;
    private bool pressed;
    private Vector2 at;

    /// <summary>The buttons' object names, in order.</summary>
    public IReadOnlyList<string> Steps { get; set; } = [];

    protected override void Update()
    {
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
