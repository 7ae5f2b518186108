namespace Bivu.Engine.UI;

/// <summary>Measures text for layout; sizes and results are in canvas units.</summary>
public interface IFontMetrics
{
    /// <summary>Distance from one line's top to the next line's top.</summary>
    float LineHeight(Font font, int size, FontStyle style);

    /// <summary>Advance width of a run of text on one line.</summary>
    float MeasureWidth(ReadOnlySpan<char> text, Font font, int size, FontStyle style);
}
