namespace Bivu.Desktop.Tests;

public sealed class CommandLineTests
{
    [Fact]
    public void NoArgumentsOpenThePlaySceneAtThePortraitSize()
    {
        Assert.True(CommandLine.TryParse([], out CommandKind kind, out DesktopOptions? o, out _));
        Assert.Equal(CommandKind.Window, kind);
        Assert.Equal("BivuCompanionPlay", o.Scene);
        Assert.Equal((420, 840), (o.Width, o.Height));
        Assert.False(o.TakesScreenshot);
        Assert.False(o.AllFeatures);
        Assert.Null(o.DataDirectory);
    }

    [Fact]
    public void ReadsEveryOptionInBothSpellings()
    {
        string[] args = ["--scene", "BivuPrototype", "--screenshot=out/shot.png", "--frames", "12", "--size=1280x720", "--data-dir", "/tmp/bivu-data", "--all-features"];
        Assert.True(CommandLine.TryParse(args, out _, out DesktopOptions? o, out _));
        Assert.Equal("BivuPrototype", o.Scene);
        Assert.Equal("out/shot.png", o.ScreenshotPath);
        Assert.Equal(12, o.Frames);
        Assert.Equal((1280, 720), (o.Width, o.Height));
        Assert.Equal("/tmp/bivu-data", o.DataDirectory);
        Assert.True(o.AllFeatures);
    }

    [Theory]
    [InlineData("--size", "420", "--size")]              // no height
    [InlineData("--size", "10x10", "--size")]            // below the smallest side
    [InlineData("--size", "-5x800", "--size")]           // sign not accepted
    [InlineData("--size", "99999x800", "--size")]        // beyond the largest side
    [InlineData("--frames", "0", "--frames")]            // at least one frame
    [InlineData("--frames", "ten", "--frames")]
    [InlineData("--scene", " ", "--scene")]
    [InlineData("--screenshot", "", "--screenshot")]
    [InlineData("--data-dir", "", "--data-dir")]
    [InlineData("--bogus", "x", "unknown argument")]
    public void RejectsBadValuesWithAMessageNamingTheOption(string name, string value, string expected)
    {
        Assert.False(CommandLine.TryParse([name, value], out _, out _, out string? error));
        Assert.Contains(expected, error);
    }

    [Theory]
    [InlineData("--scene")]
    [InlineData("--screenshot")]
    [InlineData("--size")]
    public void AMissingValueIsAnError(string name)
    {
        Assert.False(CommandLine.TryParse([name], out _, out _, out string? error));
        Assert.Contains("needs a value", error);
    }

    [Fact]
    public void FramesWithoutAScreenshotIsAnError()
    {
        Assert.False(CommandLine.TryParse(["--frames", "5"], out _, out _, out string? error));
        Assert.Contains("--screenshot", error);
    }

    [Theory]
    [InlineData("lan-host")]
    [InlineData("lan-join")]
    [InlineData("lan-selftest")]
    public void LanSubcommandsGoToTheTryOutToolWithTheirArguments(string sub)
    {
        // The tool parses its own arguments, so even unknown ones after the subcommand pass.
        Assert.True(CommandLine.TryParse([sub, "BIVU1|whatever", "--odd"], out CommandKind kind, out _, out _));
        Assert.Equal(CommandKind.LanTool, kind);
    }

    [Fact]
    public void LanSubcommandsReachTheFriendTryOutTool()
    {
        // A join without its invitation is the tool's own usage error, so this runs no network at all.
        var output = new StringWriter();
        Assert.Equal(2, Bivu.Desktop.Hosting.LanToolDispatch.Run(["lan-join"], output));
        Assert.Contains("lan-join", output.ToString());
    }

    [Fact]
    public void DataDirectoryDefaultsToTheUserDataFolder()
    {
        string dir = DesktopOptions.DefaultDataDirectory();
        Assert.True(Path.IsPathRooted(dir));
        Assert.Equal("bivu", Path.GetFileName(dir));
    }
}
