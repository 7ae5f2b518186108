namespace Bivu.Engine.UI;

/// <summary>Line breaking shared by texts and tools.</summary>
public static class TextLayout
{
    /// <summary>Tolerance for comparing measured sizes against a rectangle.</summary>
    public const float Epsilon = 1e-3f;

    /// <summary>
    /// Breaks text into lines no wider than maxWidth: at "\n", else at the last space that fits (the space is dropped),
    /// else inside a word that alone is too wide (at least one character per line, never splitting a surrogate pair).
    /// </summary>
    public static void Break(string text, IFontMetrics metrics, Font font, int size, FontStyle style, float maxWidth, List<(int Start, int Length, float Width)> into)
    {
        into.Clear();
        if (text.Length == 0)
        {
            return;
        }

        var paragraphStart = 0;
        while (true)
        {
            var end = text.IndexOf('\n', paragraphStart);
            var paragraphEnd = end < 0 ? text.Length : end;
            BreakParagraph(text, paragraphStart, paragraphEnd, metrics, font, size, style, maxWidth, into);
            if (end < 0)
            {
                return;
            }

            paragraphStart = end + 1;
        }
    }

    private static void BreakParagraph(string text, int start, int end, IFontMetrics metrics, Font font, int size, FontStyle style, float maxWidth, List<(int, int, float)> into)
    {
        if (start == end)
        {
            into.Add((start, 0, 0f));
            return;
        }

        var lineStart = start;
        while (lineStart < end)
        {
            var whole = metrics.MeasureWidth(text.AsSpan(lineStart, end - lineStart), font, size, style);
            if (whole <= maxWidth + Epsilon)
            {
                into.Add((lineStart, end - lineStart, whole));
                return;
            }

            // Longest run ending before a space that fits.
            var best = -1;
            for (var i = lineStart + 1; i < end; i++)
            {
                if (text[i] == ' ' && metrics.MeasureWidth(text.AsSpan(lineStart, i - lineStart), font, size, style) <= maxWidth + Epsilon)
                {
                    best = i;
                }
                else if (text[i] == ' ')
                {
                    break;
                }
            }

            if (best > lineStart)
            {
                into.Add((lineStart, best - lineStart, metrics.MeasureWidth(text.AsSpan(lineStart, best - lineStart), font, size, style)));
                lineStart = best + 1;
                continue;
            }

            // No space fits: cut the word at the last character that fits, keeping surrogate pairs whole.
            var cut = lineStart + CharLength(text, lineStart, end);
            while (cut < end && text[cut] != ' ')
            {
                var next = cut + CharLength(text, cut, end);
                if (metrics.MeasureWidth(text.AsSpan(lineStart, next - lineStart), font, size, style) > maxWidth + Epsilon)
                {
                    break;
                }

                cut = next;
            }

            into.Add((lineStart, cut - lineStart, metrics.MeasureWidth(text.AsSpan(lineStart, cut - lineStart), font, size, style)));
            lineStart = cut;
            while (lineStart < end && text[lineStart] == ' ')
            {
                lineStart++;
            }
        }
    }

    private static int CharLength(string text, int i, int end) =>
        char.IsHighSurrogate(text[i]) && i + 1 < end && char.IsLowSurrogate(text[i + 1]) ? 2 : 1;
}
