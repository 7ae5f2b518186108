using System.Diagnostics;
using Bivu.Desktop.Hosting;

namespace Bivu.Desktop.Tests;

/// <summary>Two game windows on one private screen, each with its own data folder, play a LAN match over 127.0.0.1.</summary>
public sealed class FriendWindowTests
{
    // Centres of the friends page's controls, as fractions of the window from its bottom-left corner.
    private static readonly (float X, float Y) SameWifi = (0.74f, 0.8206f);
    private static readonly (float X, float Y) HostRoom = (0.2744f, 0.2868f);
    private static readonly (float X, float Y) CopyCode = (0.2744f, 0.3912f);
    private static readonly (float X, float Y) PasteCode = (0.7256f, 0.3912f);
    private static readonly (float X, float Y) JoinRoom = (0.7256f, 0.2868f);
    private static readonly (float X, float Y) Spark = (0.1875f, 0.292f);
    private static readonly (float X, float Y) Focus = (0.813f, 0.292f);

    [ClickableWindowFact]
    public void TwoWindowsPlayALanMatchToTheEndEachClickingItsOwnMoves()
    {
        using var screen = new Screen();
        using var host = new Window(screen.Display, 0);
        using var guest = new Window(screen.Display, 460);

        host.Click(SameWifi);
        guest.Click(SameWifi);
        host.Click(HostRoom);
        host.WaitFor("friend match: Hosting");
        host.Click(CopyCode);
        guest.Click(PasteCode);
        guest.Click(JoinRoom);
        host.WaitFor("friend match: Playing, turn 1");
        guest.WaitFor("friend match: Playing, turn 1");

        (float, float)[] hostMoves = [Spark, Focus, Spark];
        for (var turn = 1; turn <= 3; turn++)
        {
            host.Click(hostMoves[turn - 1]);
            guest.Click(Focus);
            host.WaitFor("resolved " + turn);
            guest.WaitFor("resolved " + turn);
        }

        Assert.Contains("friend match: Completed, turn 3, resolved 3, own 6 friend 0, Won", host.WaitFor("Completed"));
        Assert.Contains("friend match: Completed, turn 3, resolved 3, own 0 friend 6, Lost", guest.WaitFor("Completed"));
    }

    internal static string? Find(string tool) =>
        (Environment.GetEnvironmentVariable("PATH") ?? "").Split(Path.PathSeparator).Select(d => Path.Combine(d, tool)).FirstOrDefault(File.Exists);

    private static string Run(string display, params string[] args)
    {
        var info = new ProcessStartInfo("xdotool") { UseShellExecute = false, RedirectStandardOutput = true, RedirectStandardError = true };
        info.Environment["DISPLAY"] = display;
        foreach (var a in args)
        {
            info.ArgumentList.Add(a);
        }

        using var p = Process.Start(info)!;
        var text = p.StandardOutput.ReadToEnd();
        p.WaitForExit(10_000);
        return text;
    }

    // A virtual screen of its own that stays up between clients (the games check it before they connect).
    private sealed class Screen : IDisposable
    {
        private readonly Process process;

        public Screen()
        {
            var info = new ProcessStartInfo(PrivateXServer.FindXvfb()!) { UseShellExecute = false, RedirectStandardOutput = true, RedirectStandardError = true };
            foreach (var a in new[] { "-displayfd", "1", "-screen", "0", "1280x1024x24", "-nolisten", "tcp" })
            {
                info.ArgumentList.Add(a);
            }

            process = Process.Start(info)!;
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

    // One game process on the shared screen, moved to its own place, with what it prints collected.
    private sealed class Window : IDisposable
    {
        private readonly string display;
        private readonly Process process;
        private readonly List<string> lines = [];
        private readonly string data = Path.Combine(Path.GetTempPath(), "bivu-friend-window-" + Guid.NewGuid().ToString("N"));
        private readonly string id;

        public Window(string display, int x)
        {
            this.display = display;
            var info = new ProcessStartInfo(Environment.GetEnvironmentVariable("DOTNET_HOST_PATH") is { Length: > 0 } dotnet ? dotnet : "dotnet")
            {
                UseShellExecute = false,
                RedirectStandardOutput = true,
                RedirectStandardError = true,
            };
            foreach (var a in new[] { Path.Combine(AppContext.BaseDirectory, "Bivu.Desktop.dll"), "--scene", "BivuCompanionPlay.friends", "--lan-loopback", "--size", "420x840", "--data-dir", data })
            {
                info.ArgumentList.Add(a);
            }

            info.Environment["DISPLAY"] = display;
            info.Environment["BIVU_SCALE"] = "1";
            info.Environment.Remove("WAYLAND_DISPLAY");
            process = Process.Start(info)!;
            process.OutputDataReceived += (_, e) => Add(e.Data);
            process.ErrorDataReceived += (_, e) => Add(e.Data);
            process.BeginOutputReadLine();
            process.BeginErrorReadLine();

            var watch = Stopwatch.StartNew();
            string found;
            while ((found = Run(display, "search", "--onlyvisible", "--pid", process.Id.ToString(System.Globalization.CultureInfo.InvariantCulture)).Trim()).Length == 0)
            {
                Assert.True(watch.Elapsed < TimeSpan.FromSeconds(60), "the window did not open: " + string.Join("\n", Lines()));
                Thread.Sleep(200);
            }

            id = found.Split('\n')[0];
            Run(display, "windowmove", id, x.ToString(System.Globalization.CultureInfo.InvariantCulture), "0");
            Thread.Sleep(1500);
        }

        public void Click((float X, float Y) at)
        {
            var px = ((int)(at.X * 420)).ToString(System.Globalization.CultureInfo.InvariantCulture);
            var py = ((int)((1 - at.Y) * 840)).ToString(System.Globalization.CultureInfo.InvariantCulture);
            Run(display, "mousemove", "--window", id, px, py);
            Thread.Sleep(150);
            Run(display, "click", "1");
            Thread.Sleep(350);
        }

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

            process.WaitForExit(5_000);
            process.Dispose();
            if (Directory.Exists(data))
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

        private string[] Lines()
        {
            lock (lines)
            {
                return [.. lines];
            }
        }
    }
}

/// <summary>A window test that clicks: skipped, with the reason, on a machine without Xvfb or xdotool (./bivu test installs both).</summary>
public sealed class ClickableWindowFactAttribute : FactAttribute
{
    public ClickableWindowFactAttribute()
    {
        if (PrivateXServer.FindXvfb() is null || FriendWindowTests.Find("xdotool") is null)
        {
            Skip = "Xvfb or xdotool is not installed (apt-get install xvfb xdotool); this window test clicks on a virtual screen.";
        }
    }
}
