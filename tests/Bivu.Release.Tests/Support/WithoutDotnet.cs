using System.Diagnostics;

namespace Bivu.Release.Tests.Support;

/// <summary>
/// Starts programs as on a family's computer that never had .NET: an environment of only the variables given, a PATH
/// of a private folder holding only the few tools the launch scripts use, and, where this machine allows it (root
/// with mount namespaces), every .NET installation on the machine covered by an empty folder for that process alone.
/// The wrapper refuses to start anything while a dotnet command can still be found.
/// </summary>
internal sealed class WithoutDotnet
{
    private const string Wrapper =
        "set -e\n" +
        "mount=$1; shift\n" +
        "while [ \"$1\" != -- ]; do\n" +
        "  if [ \"$1\" = -o ]; then \"$mount\" -t overlay overlay -o \"lowerdir=$2,upperdir=$3,workdir=$4\" \"$2\"; shift 4\n" +
        "  else \"$mount\" -t tmpfs -o size=1m,mode=755 none \"$1\"; shift; fi\n" +
        "done\n" +
        "shift\n" +
        "if command -v dotnet >/dev/null 2>&1; then echo \"a dotnet command is still visible: $(command -v dotnet)\" >&2; exit 97; fi\n" +
        "exec \"$@\"\n";

    // Found first: the probe below uses it.
    private static readonly string? Unshare = FindOnPath("unshare");

    // The launcher needs these; install.sh needs the system's own PATH and runs only where the namespace hides .NET.
    private static readonly string[] LauncherTools = ["sh", "dirname", "readlink"];

    private readonly string bin;

    public WithoutDotnet(string folder)
    {
        bin = Path.Combine(folder, "bin");
        Directory.CreateDirectory(bin);
        foreach (string tool in LauncherTools)
        {
            string? found = FindOnPath(tool) ?? throw new InvalidOperationException(tool + " is not on PATH");
            File.CreateSymbolicLink(Path.Combine(bin, tool), found);
        }
    }

    /// <summary>True when this machine lets the tests hide the .NET installations (root and unshare work).</summary>
    public static bool CanHideInstallations { get; } = ProbeNamespaces();

    /// <summary>Where .NET is installed on this machine: the runtime running these tests and the usual places.</summary>
    public static IReadOnlyList<string> Installations { get; } = FindInstallations();

    /// <summary>The PATH given to programs: the private tool folder only.</summary>
    public string LauncherPath => bin;

    /// <summary>A start of the program with exactly these variables (PATH included only when given), .NET out of sight.</summary>
    public ProcessStartInfo Start(string program, IEnumerable<string> args, IReadOnlyDictionary<string, string> environment, IReadOnlyList<(string Folder, string Upper, string Work)>? overlays = null)
    {
        var info = new ProcessStartInfo(CanHideInstallations ? Unshare! : "/bin/sh") { UseShellExecute = false };
        if (CanHideInstallations)
        {
            foreach (string a in new[] { "--mount", "--propagation", "private", "--", "/bin/sh" })
            {
                info.ArgumentList.Add(a);
            }
        }
        else if (overlays is { Count: > 0 })
        {
            throw new InvalidOperationException("overlays need mount namespaces");
        }

        info.ArgumentList.Add("-c");
        info.ArgumentList.Add(Wrapper);
        info.ArgumentList.Add("sh");
        info.ArgumentList.Add(FindOnPath("mount") ?? "/bin/mount");
        if (CanHideInstallations)
        {
            foreach (string dir in Installations)
            {
                info.ArgumentList.Add(dir);
            }

            foreach (var (folder, upper, work) in overlays ?? [])
            {
                info.ArgumentList.Add("-o");
                info.ArgumentList.Add(folder);
                info.ArgumentList.Add(upper);
                info.ArgumentList.Add(work);
            }
        }

        info.ArgumentList.Add("--");
        info.ArgumentList.Add(program);
        foreach (string a in args)
        {
            info.ArgumentList.Add(a);
        }

        info.Environment.Clear();
        info.Environment["PATH"] = bin;
        foreach (var (key, value) in environment)
        {
            info.Environment[key] = value;
        }

        return info;
    }

    /// <summary>The full path of a tool on this process's PATH, or null.</summary>
    public static string? FindOnPath(string tool)
    {
        foreach (string dir in (Environment.GetEnvironmentVariable("PATH") ?? "/usr/bin:/bin").Split(':', StringSplitOptions.RemoveEmptyEntries))
        {
            string candidate = Path.Combine(dir, tool);
            if (File.Exists(candidate))
            {
                return candidate;
            }
        }

        return null;
    }

    private static IReadOnlyList<string> FindInstallations()
    {
        var found = new List<string>();
        // .../dotnet/shared/Microsoft.NETCore.App/<version>/System.Private.CoreLib.dll
        string? running = Directory.GetParent(typeof(object).Assembly.Location)?.Parent?.Parent?.Parent?.FullName;
        string home = Environment.GetFolderPath(Environment.SpecialFolder.UserProfile);
        foreach (string? dir in new[]
        {
            running, Environment.GetEnvironmentVariable("DOTNET_ROOT"), "/usr/share/dotnet", "/usr/lib/dotnet", "/usr/local/share/dotnet",
            "/opt/dotnet", "/etc/dotnet", string.IsNullOrEmpty(home) ? null : Path.Combine(home, ".dotnet"),
        })
        {
            if (!string.IsNullOrEmpty(dir) && Directory.Exists(dir))
            {
                string full = Path.GetFullPath(dir).TrimEnd('/');
                if (!found.Contains(full))
                {
                    found.Add(full);
                }
            }
        }

        return found;
    }

    private static bool ProbeNamespaces()
    {
        if (Environment.UserName != "root" || Unshare is null)
        {
            return false;
        }

        var info = new ProcessStartInfo(Unshare) { UseShellExecute = false, RedirectStandardError = true };
        foreach (string a in new[] { "--mount", "--propagation", "private", "--", "/bin/sh", "-c", "mount -t tmpfs none /mnt" })
        {
            info.ArgumentList.Add(a);
        }

        try
        {
            using var p = Process.Start(info)!;
            p.StandardError.ReadToEnd();
            return p.WaitForExit(10_000) && p.ExitCode == 0;
        }
        catch (System.ComponentModel.Win32Exception)
        {
            return false;
        }
    }
}
