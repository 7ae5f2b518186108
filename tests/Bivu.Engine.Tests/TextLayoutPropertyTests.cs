/*
 * Feeds random texts and widths to TextLayout.Break and checks rules that hold for whatever line
 * breaks it picks. CsCheck draws the cases, and a false result from the lambda marks a failing
 * one.
 */
using Bivu.Engine.UI;
using CsCheck;

namespace Bivu.Engine.Tests;

public sealed class TextLayoutPropertyTests
{
    private static readonly Font AnyFont = new("test");

    // Letters, spaces, Hangul, line breaks and emoji (surrogate pairs).
    private static readonly string[] Parts = ["a", "bb", " ", "  ", "비렌", "\n", "😀", "w"];

    /// <summary>
    /// Joins 0 to 12 random parts, so empty texts, runs of spaces and repeated line breaks come up
    /// too.
    /// </summary>
    private static readonly Gen<string> Texts = Gen.Int[0, Parts.Length - 1].Select(i => Parts[i])
        .Array[0, 12].Select(parts => string.Concat(parts));

    [Fact]
    public void LinesFitExceptSingleCharactersAndKeepEveryNonSpaceCharacterInOrder()
    {
        var metrics = new HeadlessFontMetrics();
        Gen.Select(Texts, Gen.Float[1f, 80f]).Sample((text, width) =>
        {
            var lines = new List<(int Start, int Length, float Width)>();
            TextLayout.Break(text, metrics, AnyFont, 10, FontStyle.Normal, width, lines);

            // Spaces may vanish at a wrap, so both sides drop them. Line breaks are removed from
            // the expected text alone, so a line that still contains one fails.
            var kept = string.Concat(lines.Select(l => text.Substring(l.Start, l.Length))).Replace(" ", "");
            var expected = text.Replace(" ", "").Replace("\n", "");
            if (kept != expected)
            {
                return false;
            }

            foreach (var (start, length, w) in lines)
            {
                var piece = text.Substring(start, length);
                // An emoji is two chars but one glyph. A single glyph can't be cut further, so it
                // may be wider than the limit.
                var oneGlyph = piece.Length == 1 || (piece.Length == 2 && char.IsSurrogatePair(piece[0], piece[1]));
                if (w > width + TextLayout.Epsilon && !oneGlyph)
                {
                    return false;
                }

                // The length test comes first because an empty line may start at the end of the
                // text, where text[start] would throw.
                if (length > 0 && char.IsLowSurrogate(text[start]))
                {
                    return false; // a line never starts inside a pair
                }
            }

            return true;
        });
    }
}
