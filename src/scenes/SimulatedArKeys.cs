using System.Numerics;
using Bivu.Ar;
using Bivu.Engine;
using Bivu.Engine.Ar;
using Bivu.Engine.UI;
using EngineColor = Bivu.Engine.Color;

namespace Bivu.Scenes;

/// <summary>
/// Keyboard control of the simulated AR marker while AR is on, with a help line of up to three lines (or none, when the scene shows the help itself).
/// Keys: M marker hide/show, arrows move, PageUp/PageDown tilt, Q/E turn, 1/2/3 tracking/limited/none, W wrong size,
/// D second marker, C camera permission, U unsupported device, R reset.
/// </summary>
public sealed class SimulatedArKeys : Component
{
    /// <summary>The help line shown while AR is on.</summary>
    public const string Help = "M 마커 · ←↑↓→ 이동 · PgUp/PgDn 기울기 · Q/E 돌리기 · 1/2/3 추적/제한/없음 · W 크기 · D 두 장 · C 카메라 · U 미지원 · R 처음";

    private const float Step = 0.01f;

    private SimulatedArTrackingService? service;
    private Func<bool>? arOn;
    private GameObject? helpCanvas;
    private Transform? first;
    private Transform? second;

    /// <summary>The help line's box (its anchors place it), once prepared.</summary>
    public RectTransform? HelpLine { get; private set; }

    /// <summary>Connects the keys to the simulated tracker and the AR controller; the scene shows <see cref="Help"/> itself.</summary>
    public void Prepare(SimulatedArTrackingService tracking, BivuCompanionArController controller) =>
        Prepare(tracking, () => controller.Requested, font: null);

    /// <summary>
    /// Connects the keys to the simulated tracker; they work (and the help line shows) while <paramref name="active"/>
    /// says AR is on. Without a font the scene shows the help where it has room for it, and no line is built here.
    /// </summary>
    /// <remarks>A scene with keys of its own names them all in <paramref name="help"/> (default <see cref="Help"/>).</remarks>
    public void Prepare(SimulatedArTrackingService tracking, Func<bool> active, Font? font, string? help = null)
    {
        service = tracking;
        arOn = active;
        first = Engine.FindObject("Printed marker " + SimulatedArTrackingService.MarkerName)?.Transform;
        second = Engine.FindObject("Second printed marker")?.Transform;
        if (font is null)
        {
            return;
        }

        helpCanvas = OverlayCanvas.Create(Transform, "AR key help", 20);
        var line = new GameObject("AR key help line", helpCanvas.Transform);
        line.RectTransform.SetAnchors(0.01f, 0.1f, 0.99f, 0.16f);
        HelpLine = line.RectTransform;
        var back = line.AddComponent<Image>();
        back.Color = new EngineColor(0.15f, 0.15f, 0.35f, 0.85f);
        back.RaycastTarget = false;
        var textObject = new GameObject("Text", line.Transform);
        textObject.RectTransform.Stretch();
        var text = textObject.AddComponent<Text>();
        text.Font = font;
        text.FontSize = Bivu.Play.PlayUi.MinimumTextSize;
        text.ResizeTextForBestFit = false;
        text.HorizontalOverflow = HorizontalWrapMode.Wrap;
        text.VerticalOverflow = VerticalWrapMode.Truncate;
        text.Color = EngineColor.White;
        text.Alignment = TextAnchor.MiddleCenter;
        text.RaycastTarget = false;
        text.Content = help ?? Help;
        helpCanvas.SetActive(false);
    }

    protected override void Update()
    {
        if (service is null || arOn is null)
        {
            return;
        }

        var on = arOn();
        if (helpCanvas is not null && helpCanvas.ActiveSelf != on)
        {
            helpCanvas.SetActive(on);
        }

        if (on && Engine.IsFocused)
        {
            Handle(Engine.Input);
        }

        Sync();
    }

    private void Handle(Input keys)
    {
        var s = service!;
        if (keys.WasPressed(GameKey.M))
        {
            s.MarkerVisible = !s.MarkerVisible;
        }

        var move = Vector3.Zero;
        move.X += Held(keys, GameKey.Right) - Held(keys, GameKey.Left);
        move.Z += Held(keys, GameKey.Up) - Held(keys, GameKey.Down);
        if (move != Vector3.Zero)
        {
            var p = s.MarkerPosition + move * Step;
            s.MarkerPosition = new Vector3(Math.Clamp(p.X, -0.6f, 0.6f), 0, Math.Clamp(p.Z, -0.3f, 0.8f));
        }

        if (keys.WasPressed(GameKey.PageUp))
        {
            s.MarkerTilt = Math.Min(80, s.MarkerTilt + 10);
        }

        if (keys.WasPressed(GameKey.PageDown))
        {
            s.MarkerTilt = Math.Max(-80, s.MarkerTilt - 10);
        }

        if (keys.WasPressed(GameKey.Q))
        {
            s.MarkerTurn -= 15;
        }

        if (keys.WasPressed(GameKey.E))
        {
            s.MarkerTurn += 15;
        }

        if (keys.WasPressed(GameKey.D1))
        {
            s.MarkerTracking = ArTrackingState.Tracking;
        }

        if (keys.WasPressed(GameKey.D2))
        {
            s.MarkerTracking = ArTrackingState.Limited;
        }

        if (keys.WasPressed(GameKey.D3))
        {
            s.MarkerTracking = ArTrackingState.None;
        }

        if (keys.WasPressed(GameKey.W))
        {
            s.DeclaredSize = s.DeclaredSize == new Vector2(SimulatedArTrackingService.MarkerSide)
                ? new Vector2(0.12f, 0.1215f)
                : new Vector2(SimulatedArTrackingService.MarkerSide);
        }

        if (keys.WasPressed(GameKey.D))
        {
            s.SecondMarker = !s.SecondMarker;
        }

        if (keys.WasPressed(GameKey.C))
        {
            s.CameraPermissionGranted = !s.CameraPermissionGranted;
        }

        if (keys.WasPressed(GameKey.U))
        {
            s.Supported = !s.Supported;
        }

        if (keys.WasPressed(GameKey.R))
        {
            s.MarkerVisible = true;
            s.MarkerPosition = Vector3.Zero;
            s.MarkerTilt = 0;
            s.MarkerTurn = 0;
            s.MarkerTracking = ArTrackingState.Tracking;
            s.DeclaredSize = new Vector2(SimulatedArTrackingService.MarkerSide);
            s.SecondMarker = false;
            s.CameraPermissionGranted = true;
            s.Supported = true;
        }
    }

    // The printed sheets lie where the simulated tracker says they are; without camera permission the view is dark.
    private void Sync()
    {
        var s = service!;
        var tilt = SimulatedArTrackingService.MarkerRotation(s.MarkerTilt, s.MarkerTurn);
        if (first is not null)
        {
            first.LocalPosition = s.MarkerPosition;
            first.LocalRotation = tilt;
            SetActive(first.GameObject, s.MarkerVisible && s.CameraPermissionGranted);
        }

        if (second is not null)
        {
            second.LocalPosition = s.MarkerPosition + new Vector3(0.2f, 0, 0);
            second.LocalRotation = tilt;
            SetActive(second.GameObject, s.MarkerVisible && s.SecondMarker && s.CameraPermissionGranted);
        }
    }

    private static float Held(Input keys, GameKey key) => keys.IsHeld(key) ? 1 : 0;

    private static void SetActive(GameObject go, bool value)
    {
        if (go.ActiveSelf != value)
        {
            go.SetActive(value);
        }
    }
}
