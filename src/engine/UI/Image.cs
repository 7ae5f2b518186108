using System.Numerics;

namespace Bivu.Engine.UI;

/// <summary>A rectangle filled with a colour, optionally through a sprite (plain or nine-slice).</summary>
public sealed class Image : Graphic
{
    private Sprite? sprite;
    private ImageType type;
    private bool preserveAspect;
    private float pixelsPerUnitMultiplier = 1f;

    /// <summary>The sprite, or null for a plain colour.</summary>
    public Sprite? Sprite
    {
        get => sprite;
        set { sprite = value; OnContentChanged(); }
    }

    /// <summary>Simple or sliced.</summary>
    public ImageType Type
    {
        get => type;
        set { type = value; OnContentChanged(); }
    }

    /// <summary>In simple mode, fit the sprite's aspect inside the rectangle instead of stretching.</summary>
    public bool PreserveAspect
    {
        get => preserveAspect;
        set { preserveAspect = value; OnContentChanged(); }
    }

    /// <summary>Extra density for sliced borders: larger values make the borders thinner.</summary>
    public float PixelsPerUnitMultiplier
    {
        get => pixelsPerUnitMultiplier;
        set { pixelsPerUnitMultiplier = value > 0 ? value : pixelsPerUnitMultiplier; OnContentChanged(); }
    }

    /// <summary>Sliced borders in screen pixels (left, bottom, right, top), shrunk evenly when the rectangle is too small for them.</summary>
    public Vector4 ScreenBorder { get; private set; }

    internal override void AfterLayout(float scale, int screenHeight)
    {
        base.AfterLayout(scale, screenHeight);
        ScreenBorder = Vector4.Zero;
        if (sprite is null)
        {
            return;
        }

        if (type == ImageType.Simple && preserveAspect && sprite.Rect.Height > 0)
        {
            ScreenRect = FitAspect(ScreenRect, sprite.Rect.Width / sprite.Rect.Height, RectTransform.Pivot);
        }
        else if (type == ImageType.Sliced)
        {
            // Interface sprites map 100 texture pixels to one canvas unit at density 100.
            var unitsPerPixel = 100f / sprite.PixelsPerUnit / pixelsPerUnitMultiplier * scale;
            var b = sprite.Border * unitsPerPixel;
            var r = ScreenRect;
            var fx = b.X + b.Z > r.Width && b.X + b.Z > 0 ? r.Width / (b.X + b.Z) : 1f;
            var fy = b.Y + b.W > r.Height && b.Y + b.W > 0 ? r.Height / (b.Y + b.W) : 1f;
            ScreenBorder = new Vector4(b.X * fx, b.Y * fy, b.Z * fx, b.W * fy);
        }
    }

    /// <summary>The largest rectangle of an aspect (width over height) inside a rectangle, placed by a pivot (y up).</summary>
    public static Rect FitAspect(Rect outer, float aspect, Vector2 pivot)
    {
        if (outer.Width <= 0 || outer.Height <= 0 || !(aspect > 0))
        {
            return outer;
        }

        var w = outer.Width;
        var h = w / aspect;
        if (h > outer.Height)
        {
            h = outer.Height;
            w = h * aspect;
        }

        // Screen rectangles run y down, so the vertical pivot is mirrored.
        return new Rect(outer.X + (outer.Width - w) * pivot.X, outer.Y + (outer.Height - h) * (1f - pivot.Y), w, h);
    }
}
