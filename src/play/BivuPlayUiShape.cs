using Bivu.Engine;

namespace Bivu.Play;

/// <summary>The two sprites shared by every element of the play interface, drawn in code on first use.</summary>
public static class BivuPlayUiShape
{
    private static Sprite? rounded;
    private static Sprite? star;

    /// <summary>A 64 × 64 white rounded rectangle (corner radius 16.5 px, soft edge) sliced 18 px on every side.</summary>
    public static Sprite Rounded => rounded ??= MakeRounded();

    /// <summary>A 96 × 96 white five-pointed star, four samples per pixel.</summary>
    public static Sprite Star => star ??= MakeStar();

    internal static float RoundedAlpha(int j, int i)
    {
        var dx = Math.Max(Math.Max(16 - j, 0), j - 47);
        var dy = Math.Max(Math.Max(16 - i, 0), i - 47);
        return Math.Clamp(16.5f - MathF.Sqrt(dx * dx + dy * dy), 0, 1);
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

    private static Sprite MakeRounded()
    {
        var texture = new Texture2D(64, 64, "BIVU rounded UI") { HideFlags = HideFlags.HideAndDontSave };
        for (var i = 0; i < 64; i++)
        {
            for (var j = 0; j < 64; j++)
            {
                texture.SetPixel(j, i, new Color(1, 1, 1, RoundedAlpha(j, i)));
            }
        }

        texture.Apply();
        var sprite = Sprite.Create(texture, new Rect(0, 0, 64, 64), new System.Numerics.Vector2(0.5f, 0.5f), 100f,
            new System.Numerics.Vector4(18, 18, 18, 18), "BIVU rounded UI");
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
