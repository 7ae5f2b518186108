namespace Bivu.Engine.UI;

/// <summary>Keeps its rectangle at a width-to-height ratio during layout.</summary>
public sealed class AspectRatioFitter : Component
{
    private AspectMode mode;
    private float ratio = 1f;

    /// <summary>How the ratio is applied.</summary>
    public AspectMode AspectMode
    {
        get => mode;
        set { mode = value; GameObjectOrNull?.Engine.UI.MarkLayoutDirty(); }
    }

    /// <summary>Width over height; non-positive or non-finite values are refused.</summary>
    public float AspectRatio
    {
        get => ratio;
        set
        {
            if (float.IsFinite(value) && value > 0)
            {
                ratio = value;
                GameObjectOrNull?.Engine.UI.MarkLayoutDirty();
            }
        }
    }

    /// <summary>The fitted rectangle (canvas units, y up) for the arranged one inside the parent's, kept at the pivot.</summary>
    public Rect Fit(Rect arranged, Rect parent, System.Numerics.Vector2 pivot)
    {
        switch (mode)
        {
            case AspectMode.WidthControlsHeight:
            {
                var h = arranged.Width / ratio;
                var py = arranged.Y + pivot.Y * arranged.Height;
                return new Rect(arranged.X, py - pivot.Y * h, arranged.Width, h);
            }

            case AspectMode.HeightControlsWidth:
            {
                var w = arranged.Height * ratio;
                var px = arranged.X + pivot.X * arranged.Width;
                return new Rect(px - pivot.X * w, arranged.Y, w, arranged.Height);
            }

            case AspectMode.FitInParent:
            case AspectMode.EnvelopeParent:
            {
                var w = parent.Width;
                var h = w / ratio;
                var tooTall = h > parent.Height;
                if (mode == AspectMode.FitInParent ? tooTall : !tooTall)
                {
                    h = parent.Height;
                    w = h * ratio;
                }

                return new Rect(parent.X + pivot.X * (parent.Width - w), parent.Y + pivot.Y * (parent.Height - h), w, h);
            }

            default:
                return arranged;
        }
    }
}
