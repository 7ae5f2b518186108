using System.Numerics;

namespace Bivu.Engine.UI;

/// <summary>Sets its canvas's scale factor from the screen size.</summary>
public sealed class CanvasScaler : Component
{
    private ScaleMode scaleMode = ScaleMode.ScaleWithScreenSize;
    private Vector2 referenceResolution = new(420, 840);
    private ScreenMatchMode matchMode = ScreenMatchMode.Expand;
    private float match;
    private float constantScale = 1f;

    /// <summary>Constant or screen-size scaling.</summary>
    public ScaleMode ScaleMode
    {
        get => scaleMode;
        set { scaleMode = value; Changed(); }
    }

    /// <summary>The layout's design size in canvas units (420 × 840 by default).</summary>
    public Vector2 ReferenceResolution
    {
        get => referenceResolution;
        set { referenceResolution = value; Changed(); }
    }

    /// <summary>How width and height ratios combine.</summary>
    public ScreenMatchMode ScreenMatchMode
    {
        get => matchMode;
        set { matchMode = value; Changed(); }
    }

    /// <summary>Blend for <see cref="ScreenMatchMode.MatchWidthOrHeight"/>: 0 width, 1 height.</summary>
    public float MatchWidthOrHeight
    {
        get => match;
        set { match = Math.Clamp(value, 0f, 1f); Changed(); }
    }

    /// <summary>Scale used in constant mode.</summary>
    public float ConstantScaleFactor
    {
        get => constantScale;
        set { constantScale = value > 0 ? value : constantScale; Changed(); }
    }

    /// <summary>The scale for a screen of this size (pixels per canvas unit); 1 when the size or reference is empty.</summary>
    public float ScaleFor(int width, int height)
    {
        if (scaleMode == ScaleMode.ConstantPixelSize)
        {
            return constantScale;
        }

        if (width <= 0 || height <= 0 || referenceResolution.X <= 0 || referenceResolution.Y <= 0)
        {
            return 1f;
        }

        var sx = width / referenceResolution.X;
        var sy = height / referenceResolution.Y;
        return matchMode switch
        {
            ScreenMatchMode.Expand => Math.Min(sx, sy),
            ScreenMatchMode.Shrink => Math.Max(sx, sy),
            _ => MathF.Pow(2f, float.Lerp(MathF.Log2(sx), MathF.Log2(sy), match)),
        };
    }

    private void Changed()
    {
        if (GameObjectOrNull is not null)
        {
            Engine.UI.MarkLayoutDirty();
        }
    }
}
