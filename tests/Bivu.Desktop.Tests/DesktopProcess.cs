using System.Diagnostics;
using System.Text;

namespace Bivu.Desktop.Tests;

/// <summary>Runs the built desktop program as players start it, without a display, and collects what it says.</summary>
internal static class DesktopProcess
{
    private const int TimeoutMs = 120_000;

    public static (int ExitCode, string Output, string Error) Run(params string[] args) => RunWith(null, args);

    /// <summary>Runs the program with extra environment variables.</summary>
    public static (int ExitCode, string Output, string Error) RunWith(IReadOnlyDictionary<string, string>? environment, params string[] args) =>
        Start(Path.Combine(AppContext.BaseDirectory, "Bivu.Desktop.dll"), environment, args);

    /// <summary>
    /// Runs the development (Debug) build, as <c>./bivu play --dev</c> does, building it first from the repository
    /// beside this test (its packages are restored by the release build already).
    /// </summary>
    public static (int ExitCode, string Output, string Error) RunDevelopment(params string[] args) => Start(DevelopmentProgram.Value, null, args);

    // Built once per test run, however many tests ask for it at the same time.
    private static readonly Lazy<string> DevelopmentProgram = new(() =>
    {
        string root = RepositoryRoot() ?? throw new InvalidOperationException("the development build needs the repository around this test");
        string project = Path.Combine(root, "src", "desktop", "Bivu.Desktop.csproj");
        (int code, string output, string error) = Start(null, null,
            ["build", project, "-c", "Debug", "--no-restore", "-v", "q", "-nologo", "-clp:ErrorsOnly", "-nodeReuse:false", "-p:UseSharedCompilation=false"]);
        Assert.True(code == 0, "the development build failed:\n" + output + error);
        return Path.Combine(root, "src", "desktop", "bin", "Debug", "net10.0", "Bivu.Desktop.dll");
    });

    // Runs dotnet with a program (or, without one, as the SDK's own tool) and collects what it says.
    private static (int ExitCode, string Output, string Error) Start(string? program, IReadOnlyDictionary<string, string>? environment, string[] args)
    {
        var info = new ProcessStartInfo(Environment.GetEnvironmentVariable("DOTNET_HOST_PATH") is { Length: > 0 } host ? host : "dotnet")
        {
            UseShellExecute = false,
            RedirectStandardOutput = true,
            RedirectStandardError = true,
        };
        if (program is not null)
        {
            info.ArgumentList.Add(program);
        }

        foreach (string a in args)
        {
            info.ArgumentList.Add(a);
        }

        // No display of the developer's own, so every run makes its own private screen.
        info.Environment.Remove("DISPLAY");
        info.Environment.Remove("WAYLAND_DISPLAY");
        info.Environment.Remove("BIVU_FONT");
        foreach (var (key, value) in environment ?? new Dictionary<string, string>())
        {
            info.Environment[key] = value;
        }

        using Process p = Process.Start(info)!;
        var output = new StringBuilder();
        var error = new StringBuilder();
        p.OutputDataReceived += (_, e) => { if (e.Data is not null) { lock (output) { output.AppendLine(e.Data); } } };
        p.ErrorDataReceived += (_, e) => { if (e.Data is not null) { lock (error) { error.AppendLine(e.Data); } } };
        p.BeginOutputReadLine();
        p.BeginErrorReadLine();
        if (!p.WaitForExit(TimeoutMs))
        {
            p.Kill(entireProcessTree: true);
            p.WaitForExit(5_000);
            throw new TimeoutException("the desktop program did not finish within " + TimeoutMs / 1000 + " s: " + error);
        }

        p.WaitForExit();
        return (p.ExitCode, output.ToString(), error.ToString());
    }

    /// <summary>artifacts/screenshots under the repository root (found from the test's folder), for people to look at.</summary>
    public static string ScreenshotFolder() =>
        RepositoryRoot() is { } root ? Path.Combine(root, "artifacts", "screenshots") : Path.Combine(Path.GetTempPath(), "bivu-screenshots");

    private static string? RepositoryRoot()
    {
        for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir is not null; dir = dir.Parent)
        {
            if (File.Exists(Path.Combine(dir.FullName, "Bivu.slnx")))
            {
                return dir.FullName;
            }
        }

        return null;
    }
}
