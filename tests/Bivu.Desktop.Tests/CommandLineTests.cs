/*
 * Checks how command-line arguments become DesktopOptions, and which exit code and text a wrong
 * command gives. Read only parses and converts, for arguments that must be valid. Run goes through
 * BivuCommandLine.Run as a whole and returns the exit code and error text, for arguments that must
 * be refused before any window opens. Tests of text on standard output call BivuCommandLine.Run
 * directly with their own writer.
 */
using System.CommandLine;
using Bivu.Desktop.Cli;

namespace Bivu.Desktop.Tests;

public sealed class CommandLineTests
{
    /// <summary>
    /// Builds a fresh root command holding just the play options. Parse errors fail the test here,
    /// so a typing mistake in a test's arguments isn't taken for a default value.
    /// </summary>
    private static DesktopOptions Read(params string[] args)
    {
        var options = new PlayCommand.Options();
        var root = new RootCommand();
        options.AddTo(root);
        ParseResult result = root.Parse(args);
        Assert.Empty(result.Errors);
        return options.Read(result);
    }

    /// <summary>
    /// Drops standard output; a test that needs it has to pass its own writer.
    /// </summary>
    private static (int Code, string Error) Run(params string[] args)
    {
        var output = new StringWriter();
        var error = new StringWriter();
        int code = BivuCommandLine.Run(args, output, error);
        return (code, error.ToString());
    }

    [Fact]
    public void NoArgumentsOpenThePlaySceneAtThePortraitSize()
    {
        DesktopOptions o = Read();
        Assert.Equal("BivuCompanionPlay", o.Scene);
        Assert.Equal((420, 840), (o.Width, o.Height));
        Assert.False(o.TakesScreenshot);
        Assert.False(o.AllFeatures);
        Assert.Null(o.DataDirectory);
    }

    [Fact]
    public void ReadsEveryOptionInBothSpellings()
    {
        // Mixes "--name value" with "--name=value" on purpose, so both forms are covered in one
        // parse.
        DesktopOptions o = Read("--scene", "BivuPrototype", "--screenshot=out/shot.png", "--frames", "12", "--size=1280x720", "--data-dir", "/tmp/bivu-data", "--all-features");
        Assert.Equal("BivuPrototype", o.Scene);
        Assert.Equal("out/shot.png", o.ScreenshotPath);
        Assert.Equal(12, o.Frames);
        Assert.Equal((1280, 720), (o.Width, o.Height));
        Assert.Equal("/tmp/bivu-data", o.DataDirectory);
        Assert.True(o.AllFeatures);
    }

    /// <summary>
    /// The third column is the option name the error text must contain.
    /// </summary>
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
    [InlineData("--bogus", "x", "--bogus")]
    public void BadValuesAreAUsageErrorNamingTheOption(string name, string value, string expected)
    {
        (int code, string error) = Run(name, value, "--screenshot", "/tmp/never.png");
        // A screenshot path is passed with every row, so the --frames rows fail for their value
        // and not because --frames was given alone.
        Assert.Equal(ExitCodes.Usage, code);
        Assert.StartsWith("bivu: ", error);
        Assert.Contains(expected, error);
        Assert.Contains("--help", error);
    }

    [Theory]
    [InlineData("--scene")]
    [InlineData("--screenshot")]
    [InlineData("--size")]
    public void AMissingValueIsAUsageError(string name)
    {
        (int code, string error) = Run(name);
        Assert.Equal(ExitCodes.Usage, code);
        Assert.Contains(name, error);
    }

    /// <summary>
    /// 5 is a valid count by itself; the refusal comes from the rule between the two options.
    /// </summary>
    [Fact]
    public void FramesWithoutAScreenshotIsAUsageError()
    {
        (int code, string error) = Run("--frames", "5");
        Assert.Equal(ExitCodes.Usage, code);
        Assert.Contains("--frames only goes with --screenshot", error);
    }

    /// <summary>
    /// Scene and screenshot are each refused beside --page-shots, because the tour sets the scene
    /// itself and writes to its own folder.
    /// </summary>
    [Theory]
    [InlineData("--scene", "BivuCompanionPlay")]
    [InlineData("--screenshot", "/tmp/never.png")]
    public void ThePageTourChoosesItsOwnPages(string name, string value)
    {
        (int code, string error) = Run("--page-shots", "/tmp/never", name, value);
        Assert.Equal(ExitCodes.Usage, code);
        Assert.Contains("--page-shots visits the pages itself", error);

        // --size is still allowed with the tour. The relative folder comes back as a full path,
        // resolved against the current directory.
        DesktopOptions o = Read("--page-shots", "out/pages", "--size", "360x640");
        Assert.Equal((Bivu.Scenes.PageTourScene.SceneName, Path.GetFullPath("out/pages")), (o.Scene, o.PageShotsFolder));
        // The tour counts as unattended although it is not a screenshot run, so code must not
        // treat the two flags as one.
        Assert.True(o.Unattended);
        Assert.False(o.TakesScreenshot);
    }

    [Fact]
    public void AnUnknownSceneIsAUsageErrorThatListsTheKnownOnes()
    {
        (int code, string error) = Run("--scene", "NoSuchScene", "--screenshot", "/tmp/never.png");
        Assert.Equal(ExitCodes.Usage, code);
        // Naming a scene that does exist shows that the message offers the valid choices.
        Assert.Contains("BivuCompanionPlay", error);
    }

    /// <summary>
    /// Ports end at 65535, so 70000 is a number but still refused. All rows must fail while
    /// arguments are checked, before any network work.
    /// </summary>
    [Theory]
    [InlineData("lan-join")]                       // the invitation is required
    [InlineData("lan-host", "x")]                  // the port is a number
    [InlineData("lan-host", "70000")]              // within the port range
    [InlineData("lan-party")]
    [InlineData("lan-selftest", "extra")]
    public void LanCommandsCheckTheirArguments(params string[] args)
    {
        (int code, string error) = Run(args);
        Assert.Equal(ExitCodes.Usage, code);
        Assert.StartsWith("bivu: ", error);
    }

    [Fact]
    public void AJoinWithABadInvitationIsAFailedMatchNotAUsageError()
    {
        var output = new StringWriter();
        // The argument is present, so the command line itself is valid and the result is Failure,
        // not Usage. The message, which asks the player to check the invitation code, goes to
        // standard output; the error writer is discarded here.
        Assert.Equal(ExitCodes.Failure, BivuCommandLine.Run(["lan-join", "BIVU1|nope"], output, TextWriter.Null));
        Assert.Contains("초대 코드를 확인해주세요.", output.ToString());
    }

    /// <summary>
    /// Help asked for at the top or after a command, in long or short form, is a success and prints
    /// to standard output.
    /// </summary>
    [Theory]
    [InlineData("--help")]
    [InlineData("lan-host", "--help")]
    [InlineData("lan-join", "-h")]
    public void EveryCommandHasHelp(params string[] args)
    {
        var output = new StringWriter();
        Assert.Equal(ExitCodes.Ok, BivuCommandLine.Run(args, output, TextWriter.Null));
        Assert.Contains("Usage:", output.ToString());
    }

    [Fact]
    public void DataDirectoryDefaultsToTheUserDataFolder()
    {
        // Only the shape is checked, a full path ending in "bivu", since the parent folder depends
        // on the machine and user.
        string dir = DesktopOptions.DefaultDataDirectory();
        Assert.True(Path.IsPathRooted(dir));
        Assert.Equal("bivu", Path.GetFileName(dir));
    }
}
