using System.Globalization;
using System.Numerics;
using Bivu.Engine;
using Bivu.Hands;

namespace Bivu.Ar;

/// <summary>
/// The mouse as a hand: in hand mode a full-screen surface takes the pointer, and while it is held the pointer
/// synthesiser builds hand frames that follow it. A press over the companion strokes it (pet); a press anywhere
/// else is an open palm (wave). The companion's screen box is projected from the AR camera each frame.
/// </summary>
/// <remarks>Lifecycle: update (after pointer events) → the toggle key, then feed the synthesiser; disable → hand mode off.</remarks>
public sealed class PointerHandInput : Component
{
    // The companion body's extent in its root's units: about 0.7 wide, one tall (halo included), 0.6 deep.
    private static readonly Vector3[] BodyCorners =
    [
        new(-0.35f, 0f, -0.3f), new(0.35f, 0f, -0.3f), new(-0.35f, 1f, -0.3f), new(0.35f, 1f, -0.3f),
        new(-0.35f, 0f, 0.3f), new(0.35f, 0f, 0.3f), new(-0.35f, 1f, 0.3f), new(0.35f, 1f, 0.3f),
    ];

    // A box that moved less than this (normalised image units) keeps its revision, so a steady stroke is not reset.
    private const double RegionTolerance = 0.02;

    private ProjectedPetRegion? region;
    private int regionCount;

    /// <summary>The hand frames built from the pointer.</summary>
    public PointerHandSynthesizer Synthesizer { get; } = new();

    /// <summary>The full-screen surface shown in hand mode.</summary>
    public PointerHandSurface? Surface { get; set; }

    /// <summary>The AR camera the companion is seen through.</summary>
    public Camera? ArCamera { get; set; }

    /// <summary>The marker-anchored companion.</summary>
    public SharedBivuArController? Controller { get; set; }

    /// <summary>The key that switches the mouse between pointer and hand, or none.</summary>
    public GameKey? ToggleKey { get; set; }

    /// <summary>True while the mouse acts as a hand instead of a pointer.</summary>
    public bool HandMode
    {
        get => Surface is { GameObject.ActiveSelf: true };
        set
        {
            if (Surface is not null && Surface.GameObject.ActiveSelf != value)
            {
                Surface.GameObject.SetActive(value);
            }
        }
    }

    /// <summary>The companion's screen box in normalised image coordinates while it is shown, or none.</summary>
    public ProjectedPetRegion? PetRegion => region;

    /// <summary>Switches the mouse between pointer and hand.</summary>
    public void Toggle() => HandMode = !HandMode;

    /// <inheritdoc />
    protected override void Update()
    {
        if (ToggleKey is { } key && Engine.Input.WasPressed(key))
        {
            Toggle();
        }

        region = Project();
        var screen = Engine.Screen;
        var pointer = Engine.Input.PointerPosition;
        double x = screen.Width > 0 ? pointer.X / screen.Width : double.NaN;
        double y = screen.Height > 0 ? pointer.Y / screen.Height : double.NaN;
        bool hand = HandMode;
        Synthesizer.Running = hand;
        Synthesizer.Update(x, y, hand && Surface!.Held, region);
    }

    /// <inheritdoc />
    protected override void OnDisable()
    {
        HandMode = false;
        Synthesizer.Running = false;
    }

    private ProjectedPetRegion? Project()
    {
        if (Controller is not { Tracking: true, CharacterRoot: { } root } || ArCamera is not { } camera)
        {
            return null;
        }

        var world = root.Transform.LocalToWorldMatrix;
        var viewProjection = camera.ViewMatrix * camera.ProjectionMatrix;
        double left = double.MaxValue, top = double.MaxValue, right = double.MinValue, bottom = double.MinValue;
        foreach (var corner in BodyCorners)
        {
            var clip = Vector4.Transform(new Vector4(Vector3.Transform(corner, world), 1f), viewProjection);
            if (!(clip.W > 1e-4f))
            {
                return null; // behind the camera: no box to speak of
            }

            double u = ((clip.X / clip.W) + 1) / 2;
            double v = (1 - (clip.Y / clip.W)) / 2;
            left = Math.Min(left, u);
            right = Math.Max(right, u);
            top = Math.Min(top, v);
            bottom = Math.Max(bottom, v);
        }

        left = Math.Clamp(left, 0, 1);
        right = Math.Clamp(right, 0, 1);
        top = Math.Clamp(top, 0, 1);
        bottom = Math.Clamp(bottom, 0, 1);
        if (!(left < right && top < bottom))
        {
            return null;
        }

        if (region is { } last
            && Math.Abs(last.Left - left) < RegionTolerance && Math.Abs(last.Right - right) < RegionTolerance
            && Math.Abs(last.Top - top) < RegionTolerance && Math.Abs(last.Bottom - bottom) < RegionTolerance)
        {
            return last;
        }

        regionCount++;
        return new ProjectedPetRegion(left, top, right, bottom, "companion-box-" + regionCount.ToString(CultureInfo.InvariantCulture));
    }
}
