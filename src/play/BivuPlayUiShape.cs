using Bivu.Engine;

namespace Bivu.Play;

/// <summary>The sprites shared by every element of the play interface, drawn in code on first use.</summary>
public static class BivuPlayUiShape
{
    // Picture masks: white shapes with soft edges (16 samples a pixel), tinted by the image that shows them.
    private const int MaskSide = 128;
    private static readonly Dictionary<PictureShape, Sprite> masks = new();

    // Lazy, so engines side by side (tests, or the window and a benchmark) share one sprite of each, not two.
    private static readonly Lazy<Sprite> rounded = new(() => MakeRounded("BIVU rounded UI", RoundedAlpha));
    private static readonly Lazy<Sprite> star = new(MakeStar);
    private static readonly Lazy<Sprite> roundedEdge = new(() => MakeRounded("BIVU rounded UI edge", RoundedEdgeAlpha));

    /// <summary>A 64 × 64 white rounded rectangle (corner radius 16.5 px, soft edge) sliced 18 px on every side.</summary>
    public static Sprite Rounded => rounded.Value;

    /// <summary>The outline of <see cref="Rounded"/>, two pixels wide, sliced the same way.</summary>
    public static Sprite RoundedEdge => roundedEdge.Value;

    /// <summary>A 96 × 96 white five-pointed star, four samples per pixel.</summary>
    public static Sprite Star => star.Value;

    internal static float RoundedAlpha(int j, int i)
    {
        var dx = Math.Max(Math.Max(16 - j, 0), j - 47);
        var dy = Math.Max(Math.Max(16 - i, 0), i - 47);
        return Math.Clamp(16.5f - MathF.Sqrt(dx * dx + dy * dy), 0, 1);
    }

    /// <summary>A white picture mask of a shape (sun, moon, flower petals, disc, cloud, star), drawn once and shared.</summary>
    public static Sprite Mask(PictureShape shape)
    {
        if (shape == PictureShape.Star)
        {
            return Star;
        }

        // Several engines (tests side by side) may ask at once; each mask is still drawn only once.
        lock (masks)
        {
            if (!masks.TryGetValue(shape, out var sprite))
            {
                sprite = MakeMask(shape);
                masks[shape] = sprite;
            }

            return sprite;
        }
    }

    /// <summary>True when a point of the unit square (−1 to 1 both ways, y up) lies inside a shape.</summary>
    internal static bool Inside(PictureShape shape, float x, float y) => shape switch
    {
        PictureShape.Disc => x * x + y * y <= 0.92f * 0.92f,
        PictureShape.Sun => x * x + y * y <= 0.5f * 0.5f || Rays(x, y),
        PictureShape.Moon => x * x + y * y <= 0.9f * 0.9f && (x - 0.42f) * (x - 0.42f) + (y - 0.3f) * (y - 0.3f) > 0.7f * 0.7f,
        PictureShape.Petals => Petal(x, y),
        PictureShape.Cloud => Circle(x, y, -0.45f, -0.18f, 0.38f) || Circle(x, y, 0.02f, 0.08f, 0.5f) || Circle(x, y, 0.48f, -0.16f, 0.4f)
            || (Math.Abs(x) <= 0.62f && y >= -0.56f && y <= -0.18f),
        _ => false,
    };

    private static bool Circle(float x, float y, float cx, float cy, float r) => (x - cx) * (x - cx) + (y - cy) * (y - cy) <= r * r;

    // Eight rounded rays from 0.64 to 0.92 of the radius.
    private static bool Rays(float x, float y)
    {
        for (var k = 0; k < 8; k++)
        {
            var a = k * MathF.PI / 4;
            var (dx, dy) = (MathF.Cos(a), MathF.Sin(a));
            var along = Math.Clamp(x * dx + y * dy, 0.64f, 0.92f);
            var (px, py) = (x - along * dx, y - along * dy);
            if (px * px + py * py <= 0.09f * 0.09f)
            {
                return true;
            }
        }

        return false;
    }

    // Five round petals around the centre, the first one on top.
    private static bool Petal(float x, float y)
    {
        for (var k = 0; k < 5; k++)
        {
            var a = MathF.PI / 2 + k * 2 * MathF.PI / 5;
            if (Circle(x, y, 0.5f * MathF.Cos(a), 0.5f * MathF.Sin(a), 0.42f))
            {
                return true;
            }
        }

        return false;
    }

    private static Sprite MakeMask(PictureShape shape)
    {
        var name = "BIVU picture " + shape.ToString().ToLowerInvariant();
        var texture = new Texture2D(MaskSide, MaskSide, name) { HideFlags = HideFlags.HideAndDontSave };
        for (var i = 0; i < MaskSide; i++)
        {
            for (var j = 0; j < MaskSide; j++)
            {
                var inside = 0;
                for (var sy = 0; sy < 4; sy++)
                {
                    for (var sx = 0; sx < 4; sx++)
                    {
                        var x = (j + 0.125f + 0.25f * sx) / MaskSide * 2 - 1;
                        var y = (i + 0.125f + 0.25f * sy) / MaskSide * 2 - 1;
                        inside += Inside(shape, x, y) ? 1 : 0;
                    }
                }

                texture.SetPixel(j, i, new Color(1, 1, 1, inside / 16f));
            }
        }

        texture.Apply();
        var sprite = Sprite.Create(texture, new Rect(0, 0, MaskSide, MaskSide), new System.Numerics.Vector2(0.5f, 0.5f), 100f, default, name);
        sprite.HideFlags = HideFlags.HideAndDontSave;
        return sprite;
    }

    internal static float RoundedEdgeAlpha(int j, int i)
    {
        var dx = Math.Max(Math.Max(16 - j, 0), j - 47);
        var dy = Math.Max(Math.Max(16 - i, 0), i - 47);
        var d = MathF.Sqrt(dx * dx + dy * dy);
        return Math.Clamp(16.5f - d, 0, 1) - Math.Clamp(14.5f - d, 0, 1);
    }

    internal static float StarAlpha(int j, int i)
    {
        var inside = 0;
        for (var sy = 0; sy < 2; sy++)
        {
            for (var sx = 0; sx < 2; sx++)
            {
                if (InStar(j + 0.25f + 0.5f * sx, i + 0.25f + 0.5f * sy))
                {
                    inside++;
                }
            }
        }

        return inside * 0.25f;
    }

    private static Sprite MakeRounded(string name, Func<int, int, float> alpha)
    {
        var texture = new Texture2D(64, 64, name) { HideFlags = HideFlags.HideAndDontSave };
        for (var i = 0; i < 64; i++)
        {
            for (var j = 0; j < 64; j++)
            {
                texture.SetPixel(j, i, new Color(1, 1, 1, alpha(j, i)));
            }
        }

        texture.Apply();
        var sprite = Sprite.Create(texture, new Rect(0, 0, 64, 64), new System.Numerics.Vector2(0.5f, 0.5f), 100f,
            new System.Numerics.Vector4(18, 18, 18, 18), name);
        sprite.HideFlags = HideFlags.HideAndDontSave;
        return sprite;
    }

    private static Sprite MakeStar()
    {
        var texture = new Texture2D(96, 96, "BIVU own five point star") { HideFlags = HideFlags.HideAndDontSave };
        for (var i = 0; i < 96; i++)
        {
            for (var j = 0; j < 96; j++)
            {
                texture.SetPixel(j, i, new Color(1, 1, 1, StarAlpha(j, i)));
            }
        }

        texture.Apply();
        var sprite = Sprite.Create(texture, new Rect(0, 0, 96, 96), new System.Numerics.Vector2(0.5f, 0.5f), 100f, default, "BIVU own five point star");
        sprite.HideFlags = HideFlags.HideAndDontSave;
        return sprite;
    }

    // Even–odd crossing test against the ten-point star outline around (48, 48).
    private static bool InStar(float x, float y)
    {
        var inside = false;
        for (int k = 0, previous = 9; k < 10; previous = k++)
        {
            var (xk, yk) = StarPoint(k);
            var (xp, yp) = StarPoint(previous);
            if ((yk > y) != (yp > y) && x < (xp - xk) * (y - yk) / (yp - yk) + xk)
            {
                inside = !inside;
            }
        }

        return inside;
    }

    private static (float X, float Y) StarPoint(int k)
    {
        var angle = k * MathF.PI / 5 + MathF.PI / 2;
        var radius = k % 2 == 0 ? 44f : 20f;
        return (48 + radius * MathF.Cos(angle), 48 + radius * MathF.Sin(angle));
    }
}
