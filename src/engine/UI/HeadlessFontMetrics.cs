namespace Bivu.Engine.UI;

/// <summary>
/// Deterministic metrics for headless runs: a space is 0.25 of the size wide, other ASCII 0.5, wide scripts
/// (Hangul, CJK, full-width forms) 1.0, anything else 0.6; a line is 1.2 of the size high. Style does not matter.
/// </summary>
public sealed class HeadlessFontMetrics : IFontMetrics
{
    /// <summary>Line height as a fraction of the size.</summary>
    public const float LineFactor = 1.2f;

    /// <inheritdoc/>
    public float LineHeight(Font font, int size, FontStyle style) => size * LineFactor;

    /// <inheritdoc/>
    public float MeasureWidth(ReadOnlySpan<char> text, Font font, int size, FontStyle style)
    {
        var units = 0f;
        foreach (var c in text)
        {
            units += CharUnits(c);
        }

        return units * size;
    }

    /// <summary>Width of one character as a fraction of the size.</summary>
    public static float CharUnits(char c) => c switch
    {
        ' ' => 0.25f,
        < ' ' => 0f,
        < (char)0x7F => 0.5f,
        >= (char)0x1100 and <= (char)0x11FF => 1f,
        >= (char)0x2E80 and <= (char)0x9FFF => 1f,
        >= (char)0xAC00 and <= (char)0xD7A3 => 1f,
        >= (char)0xFF00 and <= (char)0xFFEF => 1f,
        // Each half of a surrogate pair counts half of a wide glyph.
        >= (char)0xD800 and <= (char)0xDFFF => 0.5f,
        _ => 0.6f,
    };
}
