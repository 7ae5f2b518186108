/*
 * Lets tests start real game windows on a virtual X screen and work them with mouse and keyboard.
 * A test marked with ClickableWindowFactAttribute is skipped unless both tools are found; it then
 * opens a VirtualScreen and hands its Display to one or more GameWindow objects. GameWindow starts
 * the program, waits until xdotool finds its window, and from then on sends input through Xdotool
 * and collects printed lines on background threads. Tests usually act with Click or Type and then
 * call WaitFor to see the effect in those lines. Dispose the windows before the screen they are
 * shown on.
 */
using System.Diagnostics;
using Bivu.Desktop.Hosting;

namespace Bivu.Desktop.Tests;

/// <summary>xdotool, which clicks and types into the windows of a virtual screen.</summary>
internal static class Xdotool
{
    /// <summary>
    /// Searched once, in PATH order; null when no folder holds the tool. System.IO.Path is written
    /// in full because this property hides the class name.
    /// </summary>
    public static string? Path { get; } = (Environment.GetEnvironmentVariable("PATH") ?? "").Split(System.IO.Path.PathSeparator)
        .Select(d => System.IO.Path.Combine(d, "xdotool")).FirstOrDefault(File.Exists);

    /// <summary>
    /// Gives back standard output without looking at the exit code, so a search that finds no
    /// window is simply empty text, which the GameWindow constructor uses to keep waiting.
    /// </summary>
    public static string Run(string display, params string[] args)
    {
        var info = new ProcessStartInfo("xdotool") { UseShellExecute = false, RedirectStandardOutput = true, RedirectStandardError = true };
        info.Environment["DISPLAY"] = display;
        foreach (var a in args)
        {
            info.ArgumentList.Add(a);
        }

        using var p = Process.Start(info)!;
        // Read to the end before waiting, because a child blocked on a full pipe would not exit.
        var text = p.StandardOutput.ReadToEnd();
        p.WaitForExit(10_000);
        return text;
    }
}

/// <summary>A virtual screen of the test's own that stays up between clients (the games check it before they connect).</summary>
internal sealed class VirtualScreen : IDisposable
{
    private readonly Process process;

    public VirtualScreen()
    {
        // The null-forgiving mark relies on the test being skipped by ClickableWindowFactAttribute
        // when Xvfb is missing.
        var info = new ProcessStartInfo(PrivateXServer.FindXvfb()!) { UseShellExecute = false, RedirectStandardOutput = true, RedirectStandardError = true };
        // With -displayfd 1 the server picks a free display number itself and writes it to
        // standard output once it is ready. That avoids clashes between screens and doubles as the
        // start signal: the line "7" becomes the display ":7".
        foreach (var a in new[] { "-displayfd", "1", "-screen", "0", "1280x1024x24", "-nolisten", "tcp" })
        {
            info.ArgumentList.Add(a);
        }

        process = Process.Start(info)!;
        // The lines are thrown away, but they have to be read, or the server could block once the
        // error pipe is full.
        process.ErrorDataReceived += static (_, _) => { };
        process.BeginErrorReadLine();
        var line = process.StandardOutput.ReadLineAsync();
        Assert.True(line.Wait(15_000), "Xvfb did not start");
        Display = ":" + line.Result!.Trim();
    }

    public string Display { get; }

    public void Dispose()
    {
        process.Kill(entireProcessTree: true);
        process.WaitForExit(5_000);
        process.Dispose();
    }
}

/// <summary>One game process on the shared screen, moved to its own place, with what it prints collected.</summary>
internal sealed class GameWindow : IDisposable
{
    private readonly string display;
    private readonly Process process;
    private readonly List<string> lines = [];
    private readonly string data;
    /// <summary>
    /// True when the folder was made up here; only then does Dispose delete it, so a test can start
    /// a second game on a folder it supplied.
    /// </summary>
    private readonly bool ownData;
    private readonly string id;

    public GameWindow(string display, int x, params string[] args)
        : this(display, x, null, null, args)
    {
    }

    /// <summary>A game with its data in a given folder (kept afterwards) and extra environment variables.</summary>
    public GameWindow(string display, int x, string? dataFolder, IReadOnlyDictionary<string, string>? environment, params string[] args)
    {
        this.display = display;
        ownData = dataFolder is null;
        data = dataFolder ?? Path.Combine(Path.GetTempPath(), "bivu-friend-window-" + Guid.NewGuid().ToString("N"));
        var info = new ProcessStartInfo(Environment.GetEnvironmentVariable("DOTNET_HOST_PATH") is { Length: > 0 } dotnet ? dotnet : "dotnet")
        {
            UseShellExecute = false,
            RedirectStandardOutput = true,
            RedirectStandardError = true,
        };
        foreach (var a in (string[])[Path.Combine(AppContext.BaseDirectory, "Bivu.Desktop.dll"), "--size", "420x840", "--data-dir", data, .. args])
        {
            info.ArgumentList.Add(a);
        }

        info.Environment["DISPLAY"] = display;
        info.Environment["BIVU_SCALE"] = "1";
        info.Environment.Remove("WAYLAND_DISPLAY");
        // Applied last, so a caller's variable replaces the DISPLAY or BIVU_SCALE set above.
        foreach (var (key, value) in environment ?? new Dictionary<string, string>())
        {
            info.Environment[key] = value;
        }

        process = Process.Start(info)!;
        // These handlers run on background threads while the test reads the lines, which is why
        // Add and Lines take the same lock.
        process.OutputDataReceived += (_, e) => Add(e.Data);
        process.ErrorDataReceived += (_, e) => Add(e.Data);
        process.BeginOutputReadLine();
        process.BeginErrorReadLine();

        var watch = Stopwatch.StartNew();
        string found;
        // Asks every 200 ms for a visible window of this process. After 60 s the test fails with
        // what the game printed, usually the only clue to why it did not open.
        while ((found = Xdotool.Run(display, "search", "--onlyvisible", "--pid", process.Id.ToString(System.Globalization.CultureInfo.InvariantCulture)).Trim()).Length == 0)
        {
            Assert.True(watch.Elapsed < TimeSpan.FromSeconds(60), "the window did not open: " + string.Join("\n", Lines()));
            Thread.Sleep(200);
        }

        // The search prints one window id per line; the first is used for all later input.
        id = found.Split('\n')[0];
        // Windows sharing a screen need different x values so they don't cover each other: at 420
        // pixels each, three fit in the 1280 of the screen (1260).
        Xdotool.Run(display, "windowmove", id, x.ToString(System.Globalization.CultureInfo.InvariantCulture), "0");
        Thread.Sleep(1500);
    }

    /// <summary>
    /// Takes fractions of the window with Y counted from the bottom, while xdotool counts pixels
    /// from the top. (0.5, 0.25) becomes x 210 and y (1 - 0.25) * 840 = 630. X of 1 or Y of 0 lands
    /// just outside the window. The factors must match the --size passed at the start.
    /// </summary>
    public void Click((float X, float Y) at)
    {
        var px = ((int)(at.X * 420)).ToString(System.Globalization.CultureInfo.InvariantCulture);
        var py = ((int)((1 - at.Y) * 840)).ToString(System.Globalization.CultureInfo.InvariantCulture);
        Xdotool.Run(display, "mousemove", "--window", id, px, py);
        Thread.Sleep(150);
        Xdotool.Run(display, "click", "1");
        Thread.Sleep(350);
    }

    /// <summary>Types into the field under the pointer (the window takes the keyboard first).</summary>
    public void Type(string text)
    {
        Xdotool.Run(display, "windowfocus", "--sync", id);
        Xdotool.Run(display, "type", "--delay", "20", text);
        Thread.Sleep(300);
    }

    /// <summary>
    /// Looks through everything printed so far and returns the newest match, so a line from before
    /// the call counts too. Wait for text that only the expected event prints.
    /// </summary>
    public string WaitFor(string text)
    {
        var watch = Stopwatch.StartNew();
        while (watch.Elapsed < TimeSpan.FromSeconds(30))
        {
            if (Lines().LastOrDefault(l => l.Contains(text, StringComparison.Ordinal)) is { } line)
            {
                return line;
            }

            Thread.Sleep(50);
        }

        throw new TimeoutException("no line with '" + text + "':\n" + string.Join("\n", Lines()));
    }

    public void Dispose()
    {
        if (!process.HasExited)
        {
            process.Kill(entireProcessTree: true);
        }

        // The process must be gone before its folder is deleted, as it may still be writing there.
        process.WaitForExit(5_000);
        process.Dispose();
        if (ownData && Directory.Exists(data))
        {
            Directory.Delete(data, true);
        }
    }

    private void Add(string? line)
    {
        if (line is not null)
        {
            lock (lines)
            {
                lines.Add(line);
            }
        }
    }

    /// <summary>True while the program runs.</summary>
    public bool Running => !process.HasExited;

    /// <summary>What the program printed so far, both streams.</summary>
    public string[] Lines()
    {
        // Returns a copy, so callers can go through it while the game keeps printing.
        lock (lines)
        {
            return [.. lines];
        }
    }
}

/// <summary>A window test that clicks: skipped, with the reason, on a machine without Xvfb or xdotool (./bivu test installs both).</summary>
public sealed class ClickableWindowFactAttribute : FactAttribute
{
    public ClickableWindowFactAttribute()
    {
        if (PrivateXServer.FindXvfb() is null || Xdotool.Path is null)
        {
            Skip = "Xvfb or xdotool is not installed (apt-get install xvfb xdotool); this window test clicks on a virtual screen.";
        }
    }
}
