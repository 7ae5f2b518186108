/*
 * Checks the family options of the desktop command line at two depths: as parsed values, and as
 * the exit codes and error text a user gets. Some tests go through BivuCommandLine.Run, which
 * takes the raw arguments, while others hand a ready DesktopOptions to FamilyStartup.Prepare,
 * which reads the password and checks files. Prepare returns null when the start may go on and an
 * exit code when it must stop. Readers and writers are passed in, so no real console is involved.
 */
using System.CommandLine;
using Bivu.Desktop.Cli;
using Bivu.Desktop.Hosting;

namespace Bivu.Desktop.Tests;

public sealed class FamilyCommandLineTests
{
    [Fact]
    public void ReadsTheFamilyOptionsWithTheOriginNormalised()
    {
        var options = new PlayCommand.Options();
        var root = new RootCommand();
        options.AddTo(root);
        // The origin comes back in lower case, without its trailing slash and without 443, the
        // default port of https.
        ParseResult result = root.Parse(["--scene", "BivuPrototype", "--origin", "HTTPS://Home.Example:443/", "--trust-authority", "certs/authority.crt", "--sign-in", "mina_01", "--hands", "wave.jsonl"]);
        Assert.Empty(result.Errors);
        DesktopOptions o = options.Read(result);
        Assert.Equal(("https://home.example", "certs/authority.crt", "mina_01", "wave.jsonl"), (o.FamilyOrigin, o.TrustAuthorityPath, o.SignInUser, o.HandsPath));
        Assert.Equal("mina_01", o.ToSceneOptions().FamilyUser);
    }

    [Theory]
    [InlineData("--origin", "http://127.0.0.1:8443", "--origin")]
    [InlineData("--origin", "https://127.0.0.1:8443/api", "--origin")]
    [InlineData("--origin", "https://user@127.0.0.1", "--origin")]
    [InlineData("--sign-in", "ab", "--sign-in")]
    [InlineData("--sign-in", "mina.kim", "--sign-in")]
    [InlineData("--trust-authority", "", "--trust-authority")]
    [InlineData("--hands", " ", "--hands")]
    public void BadFamilyValuesAreAUsageError(string name, string value, string expected)
    {
        var error = new StringWriter();
        // The valid origin matters to the sign-in rows: without it the message "--sign-in needs
        // --origin" would also contain the expected option name, and a bad user name could pass
        // unnoticed.
        int code = BivuCommandLine.Run([name, value, "--origin", "https://127.0.0.1:8443", "--screenshot", "/tmp/never.png"], new StringWriter(), error);
        Assert.Equal(ExitCodes.Usage, code);
        Assert.StartsWith("bivu: ", error.ToString());
        Assert.Contains(expected, error.ToString());
    }

    [Fact]
    public void ASignInNeedsAnOriginAndThePasswordOnStandardInput()
    {
        var error = new StringWriter();
        Assert.Equal(ExitCodes.Usage, BivuCommandLine.Run(["--sign-in", "mina", "--screenshot", "/tmp/never.png"], new StringWriter(), error));
        Assert.Contains("--sign-in needs --origin", error.ToString());

        var options = new DesktopOptions { SignInUser = "mina", FamilyOrigin = "https://127.0.0.1:8443" };
        error = new StringWriter();
        // The input ends at once, so there is no password to read and Prepare answers with a usage
        // error.
        Assert.Equal(ExitCodes.Usage, FamilyStartup.Prepare(options, new StringReader(""), inputIsTerminal: false, error));
        Assert.Contains("password on standard input", error.ToString());

        // Only the first line is the password: its inner space stays, its \r\n goes, and "next
        // line" is left out.
        Assert.Null(FamilyStartup.Prepare(options, new StringReader("pass word\r\nnext line\n"), inputIsTerminal: false, new StringWriter()));
        Assert.Equal("pass word", options.SignInSecret!.Take());
        Assert.Null(options.SignInSecret.Take()); // handed over once
        // The text form is only the type name, so printing the object does not show the password.
        Assert.Equal(nameof(Bivu.Scenes.FamilySignInSecret), options.SignInSecret.ToString());
    }

    [Theory]
    [InlineData("--trust-authority", "no such file")]
    [InlineData("--hands", "")]
    public void UnreadableFilesStopBeforeAnyWindow(string option, string expected)
    {
        // The random part makes it practically certain that the path does not exist.
        string missing = Path.Combine(Path.GetTempPath(), "bivu-missing-" + Guid.NewGuid().ToString("N"));
        var options = option == "--hands" ? new DesktopOptions { HandsPath = missing } : new DesktopOptions { TrustAuthorityPath = missing };
        var error = new StringWriter();
        Assert.Equal(ExitCodes.Usage, FamilyStartup.Prepare(options, new StringReader(""), inputIsTerminal: false, error));
        Assert.StartsWith("bivu: " + option + ": ", error.ToString());
        Assert.Contains(expected, error.ToString());
    }

    [Fact]
    public void TheFamilyCommandHasHelpAndMakesStrongPasswords()
    {
        var output = new StringWriter();
        Assert.Equal(ExitCodes.Ok, BivuCommandLine.Run(["family", "--help"], output, new StringWriter()));
        Assert.Contains("--data-dir", output.ToString());

        var seen = new HashSet<string>();
        for (int i = 0; i < 50; i++)
        {
            string password = FamilyCommand.NewPassword();
            Assert.Equal(16, password.Length);
            // These characters are easily confused when a password is copied by hand, such as 0
            // with O or 1 with l.
            Assert.DoesNotContain(password, c => "0O1lIo".Contains(c));
            // Add returns false for a value already in the set, so a repeat among the 50 passwords
            // fails here.
            Assert.True(seen.Add(password));
        }
    }
}
