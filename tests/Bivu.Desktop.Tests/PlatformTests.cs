using Bivu.Desktop.Hosting;
using Bivu.Desktop.Platform;

namespace Bivu.Desktop.Tests;

public sealed class PlatformTests
{
    [Theory]
    [InlineData("https://example.org/privacy", true)]
    [InlineData("HTTPS://Example.org/a?b=c#d", true)]
    [InlineData("http://example.org/", false)]                  // plain http is never opened
    [InlineData("file:///etc/passwd", false)]
    [InlineData("javascript:alert(1)", false)]
    [InlineData("https://user:pw@example.org/", false)]         // credentials in a link
    [InlineData("https://example.org/a b", false)]              // whitespace would split arguments
    [InlineData("https://example.org/\n--help", false)]
    [InlineData("-https://example.org", false)]                 // option-looking text
    [InlineData("https:///nohost", false)]
    [InlineData("", false)]
    public void OnlyPlainHttpsLinksMayBeOpened(string url, bool allowed) =>
        Assert.Equal(allowed, HttpsLinkOpener.IsAllowed(url));

    [Fact]
    public void OverlongLinksAreRefused() =>
        Assert.False(HttpsLinkOpener.IsAllowed("https://example.org/" + new string('a', HttpsLinkOpener.MaxLength)));

    [Theory]
    [InlineData(":0", 0)]
    [InlineData(":99", 99)]
    [InlineData(":1.0", 1)]
    [InlineData("unix:7", 7)]
    [InlineData("localhost:10.0", null)]   // network display, not a local socket
    [InlineData(":", null)]
    [InlineData(":x", null)]
    public void ReadsLocalDisplayNumbers(string display, int? expected) =>
        Assert.Equal(expected, DisplayCheck.LocalDisplayNumber(display));

    [Theory]
    [InlineData(null)]
    [InlineData("")]
    [InlineData(":65000")]   // nobody listens there
    public void UnsetOrDeadDisplaysAreNotUsable(string? display) =>
        Assert.False(DisplayCheck.IsUsableX11(display));

    [Theory]
    [InlineData("llvmpipe (LLVM 15.0.6, 256 bits)", true)]
    [InlineData("softpipe", true)]
    [InlineData("AMD Radeon RX 6600 (radeonsi, navy_flounder, LLVM 15.0.6, DRM 3.49, 6.1.0-13-amd64)", false)] // LLVM, but a card
    [InlineData("Mesa Intel(R) UHD Graphics 620 (KBL GT2)", false)]
    [InlineData("", false)]
    [InlineData(null, false)]
    public void OnlySoftwareRasterisersAreWaitedFor(string? renderer, bool software) =>
        Assert.Equal(software, SoftwareFinish.IsSoftware(renderer));
}

public sealed class DisplayScaleTests
{
    [Theory]
    [InlineData(96f, 1f)]
    [InlineData(140f, 1f)]      // ordinary dense monitors are left alone
    [InlineData(144f, 1.5f)]
    [InlineData(192f, 2f)]
    [InlineData(220f, 2.25f)]   // quarter steps
    [InlineData(1000f, 4f)]     // capped
    [InlineData(float.NaN, 1f)]
    public void DenseScreensGetQuarterSteps(float dpi, float expected) => Assert.Equal(expected, DisplayScale.FromDpi(dpi));

    [Theory]
    [InlineData("2", 2f)]
    [InlineData("1.25", 1.25f)]
    [InlineData("0.1", null)]   // below the smallest scale
    [InlineData("9", null)]
    [InlineData("two", null)]
    [InlineData(null, null)]
    public void TheOverrideIsReadWithinItsRange(string? text, float? expected) => Assert.Equal(expected, DisplayScale.Parse(text));
}

public sealed class WindowFitTests
{
    [Theory]
    [InlineData(2f, 420, 840, 3840, 2160, 2f)]      // a 4K screen holds the doubled window
    [InlineData(3f, 420, 840, 2560, 1440, 1.5f)]    // too tall at 3: the largest quarter step that fits
    [InlineData(2f, 420, 840, 800, 600, 1f)]        // never below 1, even when nothing fits
    [InlineData(1.25f, 420, 840, 3840, 2160, 1.25f)]
    public void AScaledWindowStaysOnScreen(float scale, int w, int h, int sw, int sh, float expected) =>
        Assert.Equal(expected, DisplayScale.FitOnScreen(scale, w, h, sw, sh));
}

public sealed class PointerQueueTests
{
    [Fact]
    public void ARunOfMovesDuringASlowFrameNeverCrowdsOutThePressOrTheRelease()
    {
        Span<PointerSample> drained = new PointerSample[4096];
        SdlEventWatch.Drain(drained);

        // A drag with a fast mouse while one frame takes long: thousands of moves between the press and the release.
        SdlEventWatch.Add(new PointerSample(PointerSampleKind.Down, 0, 10, 10, false));
        for (int i = 0; i < 3000; i++)
        {
            SdlEventWatch.Add(new PointerSample(PointerSampleKind.Move, 0, 10 + i % 50, 20, false));
        }

        SdlEventWatch.Add(new PointerSample(PointerSampleKind.Move, 1, 0.5f, 0.5f, true));
        SdlEventWatch.Add(new PointerSample(PointerSampleKind.Up, 0, 33, 40, false));

        int n = SdlEventWatch.Drain(drained);
        Assert.Equal(
            [PointerSampleKind.Down, PointerSampleKind.Move, PointerSampleKind.Move, PointerSampleKind.Up],
            drained[..n].ToArray().Select(s => s.Kind));
        Assert.Equal(10 + 2999 % 50, drained[1].X);   // the latest position of the run is the one kept
        Assert.Equal(1, drained[2].Pointer);          // another pointer's move is its own sample
        Assert.Equal((33f, 40f), (drained[3].X, drained[3].Y));
    }
}

public sealed class ClipboardBoundTests
{
    [Theory]
    [InlineData(10, 0, 10)]          // short texts pass whole
    [InlineData(70_000, 0, 65_536)]  // long ones are cut at the bound
    [InlineData(65_535, 2, 65_535)]  // a character outside the basic plane straddling the bound is left out, not halved
    public void PastedTextStaysWithinTheBoundAndWhole(int plain, int emojis, int expectedLength)
    {
        string text = new string('a', plain) + string.Concat(Enumerable.Repeat("😀", emojis));
        string bounded = SdlClipboard.Bounded(text);
        Assert.Equal(expectedLength, bounded.Length);
        Assert.False(bounded.Length > 0 && char.IsHighSurrogate(bounded[^1]), "a lone half of a character was kept");
    }
}
