using System.Text.RegularExpressions;

namespace Bivu.Release.Tests.Support;

/// <summary>What --version prints ("0.1.0+<12 hex digits>", "-dirty" after a build from uncommitted changes) and the archive's VERSION file.</summary>
internal static partial class VersionText
{
    /// <summary>Checks one line of --version against the VERSION file ("NAME VERSION", "commit COMMIT", ...) of the archive.</summary>
    public static void AgreesWithFile(string printed, string versionFile, string program)
    {
        Match version = Line().Match(printed.Trim());
        Assert.True(version.Success, "--version printed: " + printed);
        string file = File.ReadAllText(versionFile);
        Assert.Contains(program + " " + version.Groups["version"].Value + "\n", file);
        Assert.Contains("commit " + version.Groups["commit"].Value + "\n", file);
    }

    [GeneratedRegex(@"^(?<version>\d+\.\d+\.\d+)\+(?<commit>[0-9a-f]{12}(-dirty)?)$")]
    public static partial Regex Line();
}
