using System.Numerics;
using Bivu.Engine;

namespace Bivu.Play;

/// <summary>The two sprites every play-scene element shares: the rounded panel and the five-pointed star, drawn in code on first use.</summary>
public static class BivuPlayUiShape
{
    /// <summary>Side of the rounded panel texture in pixels.</summary>
    public const int RoundedSize = 64;

    /// <summary>Side of the star texture in pixels.</summary>
    public const int StarSize = 96;

    private static readonly object Gate = new();
    private static Sprite? rounded;
    private static Sprite? star;

    /// <summary>A white rounded rectangle (corner radius 16.5 px, 18 px nine-slice border) for panels and buttons.</summary>
    public static Sprite Rounded
    {
        get
        {
            lock (Gate)
            {
                return rounded ??= BuildRounded();
            }
        }
    }

    /// <summary>A white five-pointed star with four-sample soft edges, for the star-catch target.</summary>
    public static Sprite Star
    {
        get
        {
            lock (Gate)
            {
                return star ??= BuildStar();
            }
        }
    }

    /// <summary>Alpha of rounded-texture pixel (column, row).</summary>
    internal static float RoundedAlpha(int column, int row)
    {
        int dx = Math.Max(Math.Max(16 - column, 0), column - 47);
        int dy = Math.Max(Math.Max(16 - row, 0), row - 47);
        return Math.Clamp(16.5f - MathF.Sqrt(dx * dx + dy * dy), 0f, 1f);
    }

    /// <summary>Alpha of star-texture pixel (column, row): the share of its four samples inside the star outline.</summary>
    internal static float StarAlpha(int column, int row)
    {
        int inside = 0;
        for (int s = 0; s < 4; s++)
        {
            float x = column + ((s & 1) == 0 ? 0.25f : 0.75f);
            float y = row + ((s & 2) == 0 ? 0.25f : 0.75f);
            if (InsideStar(x, y))
            {
                inside++;
            }
        }

        return inside * 0.25f;
    }

    // Even-odd crossing test against the ten-point outline around (48, 48).
    private static bool InsideStar(float x, float y)
    {
        bool inside = false;
        for (int k = 0, prev = 9; k < 10; prev = k++)
        {
            Vector2 a = StarPoint(k);
            Vector2 b = StarPoint(prev);
            if ((a.Y > y) != (b.Y > y) && x < (b.X - a.X) * (y - a.Y) / (b.Y - a.Y) + a.X)
            {
                inside = !inside;
            }
        }

        return inside;
    }

    private static Vector2 StarPoint(int k)
    {
        double angle = k * Math.PI / 5 + Math.PI / 2;
        double radius = k % 2 == 0 ? 44 : 20;
        return new Vector2((float)(48 + radius * Math.Cos(angle)), (float)(48 + radius * Math.Sin(angle)));
    }

    private static Sprite BuildRounded()
    {
        var texture = new Texture2D(RoundedSize, RoundedSize, "BIVU rounded UI") { HideFlags = HideFlags.HideAndDontSave };
        for (int i = 0; i < RoundedSize; i++)
        {
            for (int j = 0; j < RoundedSize; j++)
            {
                texture.SetPixel(j, i, new Color(1f, 1f, 1f, RoundedAlpha(j, i)));
            }
        }

        texture.Apply();
        return Sprite.Create(texture, new Rect(0, 0, RoundedSize, RoundedSize), new Vector2(0.5f, 0.5f), 100f, new Vector4(18, 18, 18, 18), "BIVU rounded UI");
    }

    private static Sprite BuildStar()
    {
        var texture = new Texture2D(StarSize, StarSize, "BIVU own five point star") { HideFlags = HideFlags.HideAndDontSave };
        for (int i = 0; i < StarSize; i++)
        {
            for (int j = 0; j < StarSize; j++)
            {
                texture.SetPixel(j, i, new Color(1f, 1f, 1f, StarAlpha(j, i)));
            }
        }

        texture.Apply();
        return Sprite.Create(texture, new Rect(0, 0, StarSize, StarSize), new Vector2(0.5f, 0.5f), 100f, default, "BIVU own five point star");
    }
}
