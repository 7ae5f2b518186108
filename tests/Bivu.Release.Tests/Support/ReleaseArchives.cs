using System.Diagnostics;

namespace Bivu.Release.Tests.Support;

/// <summary>
/// The two Linux x64 release archives, built side by side by scripts/publish.sh into a folder of their own once for
/// all the tests, and removed after them.
/// </summary>
public sealed class ReleaseArchives : IDisposable
{
    private static readonly TimeSpan PublishTimeout = TimeSpan.FromMinutes(15);
    private readonly TempDir folder = new("archives");

    public ReleaseArchives()
    {
        var game = Task.Run(() => Publish("game-linux-x64", "bivu-linux-x64.tar.gz"));
        var server = Task.Run(() => Publish("home-server-linux-x64", "bivu-home-server-linux-x64.tar.gz"));
        Game = game.GetAwaiter().GetResult();
        HomeServer = server.GetAwaiter().GetResult();
    }

    /// <summary>bivu-linux-x64.tar.gz.</summary>
    public string Game { get; }

    /// <summary>bivu-home-server-linux-x64.tar.gz.</summary>
    public string HomeServer { get; }

    /// <summary>Unpacks an archive with tar into a folder, as a family would.</summary>
    public static void Unpack(string archive, string destination)
    {
        Directory.CreateDirectory(destination);
        var info = new ProcessStartInfo("tar");
        foreach (string a in new[] { "-xzf", archive, "-C", destination })
        {
            info.ArgumentList.Add(a);
        }

        (int code, _, string error) = ProgramRun.Run(info, TimeSpan.FromMinutes(2));
        Assert.True(code == 0, "tar could not unpack " + archive + ": " + error);
    }

    public void Dispose() => folder.Dispose();

    private string Publish(string target, string archiveName)
    {
        string output = Path.Combine(folder.Path, target);
        string build = Path.Combine(folder.Path, "build-" + target);
        // At the lowest priority: the build runs beside the other test projects, whose window tests keep time.
        var info = new ProcessStartInfo("nice") { WorkingDirectory = Repository.Root };
        foreach (string a in new[] { "-n", "19", Path.Combine(Repository.Root, "scripts", "publish.sh"), "--only", target, "--out", output, "--build-dir", build })
        {
            info.ArgumentList.Add(a);
        }

        (int code, string said, string error) = ProgramRun.Run(info, PublishTimeout);
        if (code != 0)
        {
            throw new InvalidOperationException("scripts/publish.sh --only " + target + " failed with " + code + ":\n" + said + error);
        }

        Directory.Delete(build, recursive: true);
        return Path.Combine(output, archiveName);
    }
}

/// <summary>The tests that share the release archives (they run one after another).</summary>
[CollectionDefinition(Name)]
public sealed class ReleaseArchivesCollection : ICollectionFixture<ReleaseArchives>
{
    public const string Name = "release archives";
}
