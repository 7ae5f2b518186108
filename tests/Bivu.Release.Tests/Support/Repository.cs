namespace Bivu.Release.Tests.Support;

/// <summary>Places in the repository these tests run from.</summary>
internal static class Repository
{
    /// <summary>The checkout's root folder, found from the test's own folder.</summary>
    public static string Root { get; } = FindRoot();

    /// <summary>artifacts/screenshots, for people to look at what the tests saw.</summary>
    public static string Screenshots => Path.Combine(Root, "artifacts", "screenshots");

    private static string FindRoot()
    {
        for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir is not null; dir = dir.Parent)
        {
            if (File.Exists(Path.Combine(dir.FullName, "Bivu.slnx")))
            {
                return dir.FullName;
            }
        }

        throw new InvalidOperationException("the repository root (Bivu.slnx) is not above " + AppContext.BaseDirectory);
    }
}
