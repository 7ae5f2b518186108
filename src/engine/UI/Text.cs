namespace Bivu.Engine.UI;

/// <summary>
/// A text label. Layout breaks lines at spaces (inside a word only when it is longer than a line), honours "\n",
/// picks the largest size from the best-fit range that fits the rectangle, and with vertical truncation drops
/// lines that do not fit completely. Markup is never interpreted: the content is shown as written.
/// </summary>
public sealed class Text : Graphic
{
    private readonly List<TextLine> lines = new();
    private string content = "";
    private Font? font;
    private int fontSize = 14;
    private FontStyle fontStyle;
    private TextAnchor alignment;
    private bool bestFit;
    private int minSize = 10;
    private int maxSize = 40;
    private HorizontalWrapMode horizontal = HorizontalWrapMode.Wrap;
    private VerticalWrapMode vertical = VerticalWrapMode.Truncate;
    private float lineSpacing = 1f;
    private bool layoutDirty = true;
    private float laidWidth = -1;
    private float laidHeight = -1;
    private int laidMetrics = -1;

    /// <summary>The characters shown.</summary>
    public string Content
    {
        get => content;
        set
        {
            value ??= "";
            if (!string.Equals(content, value, StringComparison.Ordinal))
            {
                content = value;
                Changed();
            }
        }
    }

    /// <summary>The font, or null for the engine's built-in font.</summary>
    public Font? Font
    {
        get => font;
        set { font = value; Changed(); }
    }

    /// <summary>The size when best fit is off, in canvas units.</summary>
    public int FontSize
    {
        get => fontSize;
        set { fontSize = Math.Max(1, value); Changed(); }
    }

    /// <summary>Regular, bold, italic.</summary>
    public FontStyle FontStyle
    {
        get => fontStyle;
        set { fontStyle = value; Changed(); }
    }

    /// <summary>Placement inside the rectangle.</summary>
    public TextAnchor Alignment
    {
        get => alignment;
        set { alignment = value; Changed(); }
    }

    /// <summary>Shrink (or grow) the size within the min–max range to fit the rectangle.</summary>
    public bool ResizeTextForBestFit
    {
        get => bestFit;
        set { bestFit = value; Changed(); }
    }

    /// <summary>Smallest best-fit size.</summary>
    public int ResizeTextMinSize
    {
        get => minSize;
        set { minSize = Math.Max(1, value); Changed(); }
    }

    /// <summary>Largest best-fit size.</summary>
    public int ResizeTextMaxSize
    {
        get => maxSize;
        set { maxSize = Math.Max(1, value); Changed(); }
    }

    /// <summary>Wrapping at the right edge.</summary>
    public HorizontalWrapMode HorizontalOverflow
    {
        get => horizontal;
        set { horizontal = value; Changed(); }
    }

    /// <summary>Truncation at the bottom edge.</summary>
    public VerticalWrapMode VerticalOverflow
    {
        get => vertical;
        set { vertical = value; Changed(); }
    }

    /// <summary>Line height factor.</summary>
    public float LineSpacing
    {
        get => lineSpacing;
        set { lineSpacing = value > 0 ? value : lineSpacing; Changed(); }
    }

    /// <summary>Whether markup would be interpreted; it never is here, the content always shows as written.</summary>
    public bool SupportRichText { get; set; }

    /// <summary>The font in use: the text's own or the engine's built-in one.</summary>
    public Font ResolvedFont => font ?? Engine.DefaultFont;

    /// <summary>The size chosen by the last layout, in canvas units.</summary>
    public int ResolvedFontSize { get; private set; }

    /// <summary>Distance between line tops at the resolved size, in canvas units.</summary>
    public float ResolvedLineHeight { get; private set; }

    /// <summary>The visible lines as of the last layout.</summary>
    public IReadOnlyList<TextLine> Lines
    {
        get
        {
            if (GameObjectOrNull is not null && (layoutDirty || laidMetrics != Engine.MetricsVersion))
            {
                Relayout(CanvasRect.Width, CanvasRect.Height);
            }

            return lines;
        }
    }

    /// <summary>The visible lines joined with "\n", for tests and tools.</summary>
    public string VisibleText
    {
        get
        {
            var l = Lines;
            return string.Join("\n", l.Select(static x => x.Content));
        }
    }

    internal override void AfterLayout(float scale, int screenHeight)
    {
        base.AfterLayout(scale, screenHeight);
        var r = CanvasRect;
        if (layoutDirty || r.Width != laidWidth || r.Height != laidHeight || laidMetrics != Engine.MetricsVersion)
        {
            Relayout(r.Width, r.Height);
        }
    }

    private void Changed()
    {
        layoutDirty = true;
        OnContentChanged();
    }

    private void Relayout(float width, float height)
    {
        layoutDirty = false;
        laidWidth = width;
        laidHeight = height;
        laidMetrics = Engine.MetricsVersion;
        var metrics = Engine.FontMetrics;
        var f = ResolvedFont;
        var breaks = new List<(int Start, int Length, float Width)>();
        int size;
        if (bestFit)
        {
            var lo = Math.Min(minSize, maxSize);
            size = lo;
            for (var s = maxSize; s >= lo; s--)
            {
                if (Fits(metrics, f, s, width, height, breaks))
                {
                    size = s;
                    break;
                }
            }
        }
        else
        {
            size = fontSize;
        }

        TextLayout.Break(content, metrics, f, size, fontStyle, horizontal == HorizontalWrapMode.Wrap ? width : float.PositiveInfinity, breaks);
        var lineHeight = metrics.LineHeight(f, size, fontStyle) * lineSpacing;
        ResolvedFontSize = size;
        ResolvedLineHeight = lineHeight;
        var count = breaks.Count;
        if (vertical == VerticalWrapMode.Truncate && lineHeight > 0)
        {
            count = Math.Min(count, (int)Math.Floor((height + TextLayout.Epsilon) / lineHeight));
        }

        var column = (int)alignment % 3;
        var row = (int)alignment / 3;
        var block = count * lineHeight;
        var top = row switch { 0 => 0f, 1 => (height - block) * 0.5f, _ => height - block };
        lines.Clear();
        for (var i = 0; i < count; i++)
        {
            var (start, length, w) = breaks[i];
            var x = column switch { 0 => 0f, 1 => (width - w) * 0.5f, _ => width - w };
            lines.Add(new TextLine(content.Substring(start, length), x, top + i * lineHeight, w));
        }
    }

    private bool Fits(IFontMetrics metrics, Font f, int size, float width, float height, List<(int, int, float)> breaks)
    {
        var wrap = horizontal == HorizontalWrapMode.Wrap;
        TextLayout.Break(content, metrics, f, size, fontStyle, wrap ? width : float.PositiveInfinity, breaks);
        var lineHeight = metrics.LineHeight(f, size, fontStyle) * lineSpacing;
        if (breaks.Count * lineHeight > height + TextLayout.Epsilon)
        {
            return false;
        }

        foreach (var (_, _, w) in breaks)
        {
            if (w > width + TextLayout.Epsilon)
            {
                return false;
            }
        }

        return true;
    }
}
