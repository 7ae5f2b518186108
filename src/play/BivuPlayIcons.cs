using System.Numerics;
using Bivu.Engine;

namespace Bivu.Play;

/// <summary>Small white icons drawn in code on first use and kept for the process: a speaker with sound waves, and one crossed out.</summary>
public static class BivuPlayIcons
{
    private const int Side = 64;
    // Lazy, so engines side by side share one sprite of each.
    private static readonly Lazy<Sprite> speaker = new(() => Make("BIVU speaker icon", (x, y) => InSpeaker(x, y) || InWave(x, y, 11) || InWave(x, y, 20)));
    private static readonly Lazy<Sprite> muted = new(() => Make("BIVU muted speaker icon", (x, y) => InSpeaker(x, y)
        || NearSegment(new Vector2(x, y), new Vector2(40, 22), new Vector2(56, 42), 3.4f)
        || NearSegment(new Vector2(x, y), new Vector2(40, 42), new Vector2(56, 22), 3.4f)));

    /// <summary>A speaker sending out two sound waves.</summary>
    public static Sprite Speaker => speaker.Value;

    /// <summary>A speaker with a cross where the waves were.</summary>
    public static Sprite Muted => muted.Value;

    // The box and the cone opening to the right, centred on the icon's middle row.
    internal static bool InSpeaker(float x, float y)
    {
        if (x >= 8 && x <= 20 && y >= 24 && y <= 40)
        {
            return true;
        }

        if (x < 19 || x > 33)
        {
            return false;
        }

        var half = 8 + (x - 19) / 14 * 14;
        return MathF.Abs(y - 32) <= half;
    }

    // An arc of the given radius round the cone's mouth, 3.4 px thick, within 45° of the horizontal.
    private static bool InWave(float x, float y, float radius)
    {
        var d = new Vector2(x - 31, y - 32);
        return d.X > 0 && MathF.Abs(d.Y) <= d.X && MathF.Abs(d.Length() - radius) <= 1.7f;
    }

    private static bool NearSegment(Vector2 p, Vector2 a, Vector2 b, float thickness)
    {
        var ab = b - a;
        var t = Math.Clamp(Vector2.Dot(p - a, ab) / ab.LengthSquared(), 0, 1);
        return Vector2.Distance(p, a + t * ab) <= thickness / 2;
    }

    // Four samples a pixel, as the star is drawn, so edges stay smooth when scaled.
    private static Sprite Make(string name, Func<float, float, bool> inside)
    {
        var texture = new Texture2D(Side, Side, name) { HideFlags = HideFlags.HideAndDontSave };
        for (var i = 0; i < Side; i++)
        {
            for (var j = 0; j < Side; j++)
            {
                var count = 0;
                for (var s = 0; s < 4; s++)
                {
                    count += inside(j + 0.25f + 0.5f * (s % 2), i + 0.25f + 0.5f * (s / 2)) ? 1 : 0;
                }

                texture.SetPixel(j, i, new Color(1, 1, 1, count * 0.25f));
            }
        }

        texture.Apply();
        var sprite = Sprite.Create(texture, new Rect(0, 0, Side, Side), new Vector2(0.5f, 0.5f), 100f, default, name);
        sprite.HideFlags = HideFlags.HideAndDontSave;
        return sprite;
    }
}
