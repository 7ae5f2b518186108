using Bivu.Engine.UI;

namespace Bivu.Engine.Tests;

// Headless metrics: ASCII 0.5 × size wide, space 0.25, Hangul 1.0, line height 1.2 × size.
public sealed class TextTests
{
    private static (Headless H, Text Text) Label(float width, float height, string content, int size, bool bestFit = true)
    {
        var (h, root) = LayoutTests.Canvas(420, 840);
        var rt = new GameObject("label", root).RectTransform;
        rt.SetAnchors(0, 0, 0, 0);
        rt.OffsetMax = new System.Numerics.Vector2(width, height);
        var text = rt.GameObject.AddComponent<Text>();
        text.Content = content;
        text.FontSize = size;
        text.ResizeTextForBestFit = bestFit;
        text.ResizeTextMinSize = Math.Max(10, size - 4);
        text.ResizeTextMaxSize = size;
        h.Engine.UpdateLayout();
        return (h, text);
    }

    [Theory]
    [InlineData(12, 100, 20, "비렌", 12)]               // fits at full size
    [InlineData(12, 100, 13, "비렌", 10)]               // 12 × 1.2 = 14.4 high is too tall; 10 fits (12 high)
    [InlineData(12, 100, 5, "비렌", 10)]                // nothing fits: never below the minimum
    [InlineData(24, 110, 80, "비렌의 작은 놀이터", 22)]   // three lines at 22 are 79.2 high, at 23 82.8: 22 is the largest
    [InlineData(24, 1000, 10, "x", 20)]                 // minimum of a 24 label is 20
    public void BestFitPicksLargestSizeThatFits(int size, float width, float height, string content, int expected)
    {
        var (_, text) = Label(width, height, content, size);

        Assert.Equal(expected, text.ResolvedFontSize);
    }

    [Fact]
    public void WrapsAtSpacesCutsLongWordsAndTruncatesLinesThatDoNotFit()
    {
        // Size 10: "aaaa" = 20 wide, space 2.5; width 25 holds "aaaa" but not "aaaa b".
        var (h, text) = Label(25, 36, "aaaa bb\nccccccc dd", 10, bestFit: false);

        Assert.Equal(["aaaa", "bb", "ccccc"], text.Lines.Select(l => l.Content)); // 3 lines of 12 fit in 36; "cc dd" dropped
        text.VerticalOverflow = VerticalWrapMode.Overflow;
        h.Engine.UpdateLayout();
        Assert.Equal(["aaaa", "bb", "ccccc", "cc dd"], text.Lines.Select(l => l.Content));
    }

    [Theory]
    [InlineData(TextAnchor.UpperLeft, 0, 0)]
    [InlineData(TextAnchor.MiddleCenter, 40, 44)]    // (100 − 20) / 2, (100 − 12) / 2
    [InlineData(TextAnchor.LowerRight, 80, 88)]
    [InlineData(TextAnchor.MiddleLeft, 0, 44)]
    public void AlignmentPlacesLinesInsideTheRectangle(TextAnchor anchor, float x, float y)
    {
        var (h, text) = Label(100, 100, "abcd", 10, bestFit: false);
        text.Alignment = anchor;
        h.Engine.UpdateLayout();

        var line = Assert.Single(text.Lines);
        Assert.Equal(x, line.X, 3);
        Assert.Equal(y, line.Y, 3);
    }

    [Fact]
    public void MarkupIsShownAsWritten()
    {
        var (_, text) = Label(400, 100, "<b>굵게</b>", 10, bestFit: false);

        Assert.Equal("<b>굵게</b>", Assert.Single(text.Lines).Content);
    }

    [Fact]
    public void SurrogatePairsAreNeverSplitWhenCuttingWords()
    {
        // Each half of a pair counts 0.5: at size 10 one pair is 10 wide; width 15 holds one pair only.
        var (_, text) = Label(15, 100, "😀😀😀", 10, bestFit: false);

        Assert.All(text.Lines, l => Assert.Equal(2, l.Content.Length));
        Assert.Equal(3, text.Lines.Count);
    }
}
