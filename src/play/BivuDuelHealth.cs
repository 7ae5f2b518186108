using Bivu.Engine;
using Bivu.Engine.UI;

namespace Bivu.Play;

/// <summary>
/// Health bars just above the two duellists' heads on the stage picture (the companion's on the left, the coach's on the right)
/// and a flash on whoever is hit or blocks. Bars slide to a new value instead of jumping.
/// Lifecycle: built by the shell; update → slide bars and fade flashes.
/// </summary>
public sealed class BivuDuelHealth : Component
{
    private const float FlashSeconds = 0.45f;
    private const float SlidePerSecond = 1f;

    private static readonly Color Back = Color.FromBytes(38, 39, 89, 210);
    private static readonly Color Healthy = Color.FromBytes(110, 214, 130);
    private static readonly Color Hurt = Color.FromBytes(255, 196, 72);
    private static readonly Color Low = Color.FromBytes(255, 112, 96);
    private static readonly Color HitColour = Color.FromBytes(255, 136, 80);
    private static readonly Color GuardColour = Color.FromBytes(120, 196, 255);

    private readonly RectTransform[] fills = new RectTransform[2];
    private readonly Image[] fillImages = new Image[2];
    private readonly Image[] backs = new Image[2];
    private readonly Image[] flashes = new Image[2];
    private readonly float[] shown = [1, 1];
    private readonly float[] target = [1, 1];
    private readonly float[] flashAge = [-1, -1];

    /// <summary>The companion's bar fill, 0–1 of its width, as drawn now.</summary>
    public float PlayerShown => shown[0];

    /// <summary>The coach's bar fill as drawn now.</summary>
    public float CoachShown => shown[1];

    /// <summary>True while the companion's (side 0) or the coach's (side 1) flash shows.</summary>
    public bool Flashing(int side) => flashes[side].GameObject.ActiveSelf;

    /// <summary>The colour of a side's flash: orange for a hit, blue for a block.</summary>
    public Color FlashColour(int side) => flashes[side].Color;

    /// <summary>Builds the bars and flashes as children of the stage picture.</summary>
    public static BivuDuelHealth Build(RectTransform stage)
    {
        ArgumentNullException.ThrowIfNull(stage);
        var root = PlayUi.Panel(stage, "Duel health", 0, 0, 1, 1, Color.Clear);
        var health = root.GameObject.AddComponent<BivuDuelHealth>();
        var bars = PlayUi.Panel(root, "Duel health bars", 0.06f, 0.745f, 0.94f, 0.785f, Color.Clear);
        for (var side = 0; side < 2; side++)
        {
            var x0 = side == 0 ? 0f : 0.56f;
            var back = PlayUi.Panel(bars, side == 0 ? "My health" : "AI health", x0, 0, x0 + 0.44f, 1, Back);
            health.backs[side] = back.GameObject.GetComponent<Image>()!;
            health.fills[side] = PlayUi.Panel(back, side == 0 ? "My health fill" : "AI health fill", 0.02f, 0.14f, 0.98f, 0.86f, Healthy);
            health.fillImages[side] = health.fills[side].GameObject.GetComponent<Image>()!;

            // A star burst over the body, about where the stage camera shows it.
            var cx = side == 0 ? 0.25f : 0.75f;
            var flash = PlayUi.Panel(root, side == 0 ? "My hit flash" : "AI hit flash", cx - 0.16f, 0.3f, cx + 0.16f, 0.62f, HitColour);
            var image = flash.GameObject.GetComponent<Image>()!;
            image.Sprite = BivuPlayUiShape.Star;
            image.Type = ImageType.Simple;
            image.PreserveAspect = true;
            health.flashes[side] = image;
            flash.GameObject.SetActive(false);
        }

        return health;
    }

    /// <summary>Sets both healths (0 to <paramref name="maximum"/>); the bars slide there.</summary>
    public void Show(int player, int coach, int maximum)
    {
        var m = Math.Max(1, maximum);
        target[0] = Math.Clamp(player / (float)m, 0, 1);
        target[1] = Math.Clamp(coach / (float)m, 0, 1);
    }

    /// <summary>Puts both bars at a value at once (a new duel, or no duel).</summary>
    public void Reset(int player, int coach, int maximum)
    {
        Show(player, coach, maximum);
        shown[0] = target[0];
        shown[1] = target[1];
        Draw();
    }

    /// <summary>Flashes a side: orange when it was hit, blue when it blocked a spark.</summary>
    public void Flash(int side, bool blocked)
    {
        flashAge[side] = 0;
        flashes[side].Color = blocked ? GuardColour : HitColour;
        PlayUi.SetShown(flashes[side].GameObject, true);
    }

    /// <inheritdoc/>
    protected override void OnDisable()
    {
        for (var side = 0; side < 2; side++)
        {
            flashAge[side] = -1;
            PlayUi.SetShown(flashes[side].GameObject, false);
            backs[side].Color = Back;
        }
    }

    /// <inheritdoc/>
    protected override void Update()
    {
        var dt = Math.Min(Engine.Time.UnscaledDeltaTime, 0.1f);
        var moved = false;
        for (var side = 0; side < 2; side++)
        {
            if (shown[side] != target[side])
            {
                var step = SlidePerSecond * dt;
                shown[side] = shown[side] > target[side] ? Math.Max(target[side], shown[side] - step) : Math.Min(target[side], shown[side] + step);
                moved = true;
            }

            if (flashAge[side] >= 0)
            {
                flashAge[side] += dt;
                var t = flashAge[side] / FlashSeconds;
                if (t >= 1)
                {
                    flashAge[side] = -1;
                    PlayUi.SetShown(flashes[side].GameObject, false);
                    backs[side].Color = Back;
                    continue;
                }

                var c = flashes[side].Color;
                flashes[side].Color = new Color(c.R, c.G, c.B, 1 - t * t);

                // It pops out to full size in the first third of its time.
                var cx = side == 0 ? 0.25f : 0.75f;
                var half = 0.16f * (0.55f + 0.45f * Math.Min(1, t * 3));
                flashes[side].RectTransform.SetAnchors(cx - half, 0.46f - half, cx + half, 0.46f + half);

                // The bar's frame blinks white twice while hit.
                backs[side].Color = MathF.Sin(t * 4 * MathF.PI) > 0 ? Color.White : Back;
            }
        }

        if (moved)
        {
            Draw();
        }
    }

    private void Draw()
    {
        for (var side = 0; side < 2; side++)
        {
            var f = shown[side];
            var width = 0.96f * f;

            // The companion's bar empties towards its middle, the coach's towards the other side.
            if (side == 0)
            {
                fills[side].SetAnchors(0.02f, 0.14f, 0.02f + width, 0.86f);
            }
            else
            {
                fills[side].SetAnchors(0.98f - width, 0.14f, 0.98f, 0.86f);
            }

            PlayUi.SetShown(fills[side].GameObject, f > 0.001f);
            fillImages[side].Color = f > 0.5f ? Healthy : f > 0.25f ? Hurt : Low;
        }
    }
}
