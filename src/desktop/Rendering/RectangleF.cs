using Microsoft.Xna.Framework;

namespace Bivu.Desktop.Rendering;

/// <summary>A rectangle in window pixels with fractional edges, origin top left.</summary>
internal readonly record struct RectangleF(float X, float Y, float Width, float Height)
{
    public float Right => X + Width;

    public float Bottom => Y + Height;

    public Vector2 ToVector() => new(X, Y);

    public Vector2 SizeVector() => new(Width, Height);

    /// <summary>The smallest whole-pixel rectangle that covers this one.</summary>
    public Rectangle ToCovering()
    {
        int x0 = (int)MathF.Floor(X), y0 = (int)MathF.Floor(Y);
        int x1 = (int)MathF.Ceiling(Right), y1 = (int)MathF.Ceiling(Bottom);
        return new Rectangle(x0, y0, Math.Max(0, x1 - x0), Math.Max(0, y1 - y0));
    }
}
