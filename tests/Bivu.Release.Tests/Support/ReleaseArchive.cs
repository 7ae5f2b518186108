/*
 * Builds one release archive by running scripts/publish.sh in the constructor, so an instance that
 * exists has had a successful build. Each derived class only supplies the script's target and the
 * archive's file name. The archive lives in a temporary folder owned by the instance, so
 * UnpackInto has to be called before Dispose.
 */
using System.Diagnostics;

namespace Bivu.Release.Tests.Support;

/// <summary>One release archive built by scripts/publish.sh into a folder of its own, removed with the fixture.</summary>
public abstract class ReleaseArchive : IDisposable
{
    private static readonly TimeSpan PublishTimeout = TimeSpan.FromMinutes(15);
    private readonly TempDir folder;

    /// <summary>
    /// Blocks until the script ends, for up to fifteen minutes; past that ProgramRun.Run stops it
    /// and throws.
    /// </summary>
    protected ReleaseArchive(string target, string archiveName)
    {
        folder = new TempDir(target);
        var info = new ProcessStartInfo(Path.Combine(Repository.Root, "scripts", "publish.sh")) { WorkingDirectory = Repository.Root };
        // ArgumentList passes each entry as one argument, so paths with spaces need no quoting.
        foreach (string a in new[] { "--only", target, "--out", Path.Combine(folder.Path, "dist"), "--build-dir", Path.Combine(folder.Path, "build") })
        {
            info.ArgumentList.Add(a);
        }

        (int code, string output, string error) = ProgramRun.Run(info, PublishTimeout);
        // Set before the exit code is checked, because the exception below quotes it.
        PublishLog = output + error;
        if (code != 0)
        {
            throw new InvalidOperationException("scripts/publish.sh --only " + target + " failed with " + code + ":\n" + PublishLog);
        }

        Archive = Path.Combine(folder.Path, "dist", archiveName);
        // Only the intermediate build output goes; dist stays because Archive points into it.
        Directory.Delete(Path.Combine(folder.Path, "build"), recursive: true);
    }

    /// <summary>The archive file.</summary>
    public string Archive { get; }

    /// <summary>What the publish script said.</summary>
    public string PublishLog { get; }

    /// <summary>Unpacks the archive with tar into a folder, as a family would.</summary>
    public void UnpackInto(string destination)
    {
        // tar -C needs an existing folder; CreateDirectory does nothing if it is already there.
        Directory.CreateDirectory(destination);
        var info = new ProcessStartInfo("tar");
        foreach (string a in new[] { "-xzf", Archive, "-C", destination })
        {
            info.ArgumentList.Add(a);
        }

        (int code, _, string error) = ProgramRun.Run(info, TimeSpan.FromMinutes(2));
        Assert.True(code == 0, "tar could not unpack " + Archive + ": " + error);
    }

    public void Dispose()
    {
        folder.Dispose();
        GC.SuppressFinalize(this);
    }
}

/// <summary>bivu-linux-x64.tar.gz.</summary>
public sealed class LinuxGameArchive() : ReleaseArchive("game-linux-x64", "bivu-linux-x64.tar.gz");

/// <summary>bivu-home-server-linux-x64.tar.gz.</summary>
public sealed class LinuxHomeServerArchive() : ReleaseArchive("home-server-linux-x64", "bivu-home-server-linux-x64.tar.gz");
