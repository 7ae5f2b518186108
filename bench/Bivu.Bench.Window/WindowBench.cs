/*
 * Measures the game from outside, by running each window as a child process on one private X
 * server. Run reads the options, finds the built game, starts the screen and calls Timed for each
 * chosen page in each round. The children time their own frames and print one line, which Timed
 * parses into a Sample; Print then reduces the samples to medians and sets them against the first
 * page. Idle works differently: it lets the game run freely and reads the process's processor time
 * itself. A child that fails ends the whole run with exit code 1, since ratios need complete
 * samples.
 */
using System.Diagnostics;
using System.Globalization;
using System.Runtime.InteropServices;
using System.Text.RegularExpressions;
using Bivu.Desktop.Hosting;

namespace Bivu.Bench.Window;

/// <summary>
/// Draws each page of the game in a real window on a private Xvfb screen (Mesa's software renderer), as fast as it
/// can for a number of frames, beside a MonoGame window that only clears, and prints per-frame wall and processor
/// time, allocations and the ratios to the baseline; then keeps the home page open at its frame cap for a while and
/// prints how many cores it keeps busy. Pages run one after another in several rounds; medians are printed.
/// </summary>
internal static partial class WindowBench
{
    private const int Width = 420;
    private const int Height = 840;
    /// <summary>
    /// Covers a whole child run, start-up included, so a large --frames can reach it: 100,000
    /// frames fit only below 1.8 ms each.
    /// </summary>
    private const int ChildTimeoutMs = 180_000;

    /// <summary>
    /// The first entry must stay the baseline: Run includes it in every selection, Print divides by
    /// it, and Skip(1) keeps it from being named as an argument. Names serve as command-line words
    /// and as dictionary keys, so they must be unique.
    /// </summary>
    private static readonly Page[] Pages =
    [
        new("clear window", null, []),
        new("home", "BivuCompanionPlay", []),
        new("duel", "BivuCompanionPlay.battle", []),
        new("room", "BivuCompanionPlay.collection", []),
        new("friends", "BivuCompanionPlay.friends", []),
        new("AR", "BivuCompanionPlay.ar", []),
        new("worlds", "BivuPlayPreview.Worlds", []),
        new("star catch", "BivuPlayPreview.StarCatch", []),
        new("volleyball", "BivuPlayPreview.Volleyball", ["--all-features"]),
        new("family", "BivuPrototype", []),
        new("marker check", "BivuMarkerCheck.started", []),
        new("toolkit", "BivuToolkitDemo", []),
    ];

    /// <summary>
    /// Has to match the line ClearWindow prints, word for word. Groups 2 to 4 become the sample;
    /// the frame count in group 1 is not read.
    /// </summary>
    [GeneratedRegex(@"steady frame timing: (\d+) frames, ([\d.]+) ms wall, ([\d.]+) ms cpu, ([\d.]+) bytes allocated per frame")]
    private static partial Regex TimingLine();

    public static int Run(string[] args, TextWriter output, TextWriter error)
    {
        // Bad arguments return 2 along with the usage text, while a missing game, a missing screen
        // or a failed child returns 1.
        if (!TryOptions(args, out var options, out string? problem))
        {
            error.WriteLine("window bench: " + problem);
            error.WriteLine("usage: Bivu.Bench.Window [--frames N] [--rounds N] [--idle-seconds N] [--full-redraw] [PAGE ...]; pages: " + string.Join(", ", Pages.Skip(1).Select(p => p.Name)));
            return 2;
        }

        string? game = GameProgram();
        if (game is null)
        {
            error.WriteLine("window bench: the game is not built; run it with `dotnet run -c Release --project bench/Bivu.Bench.Window`.");
            return 1;
        }

        // When Xvfb is not found, TryStart is not called and problem is still null from the
        // successful option parsing, which selects the "not installed" message below.
        string? xvfb = PrivateXServer.FindXvfb();
        using PrivateXServer? screen = xvfb is null ? null : PrivateXServer.TryStart(xvfb, Width, Height, out problem, outliveClients: true);
        if (screen is null)
        {
            error.WriteLine("window bench: no Xvfb screen: " + (problem ?? "Xvfb is not installed"));
            return 1;
        }

        // Rows follow the order of Pages, not of the arguments, and an empty selection means every
        // page.
        Page[] chosen = [Pages[0], .. Pages.Skip(1).Where(p => options.Pages.Count == 0 || options.Pages.Contains(p.Name))];
        if (options.FullRedraw)
        {
            // Each page once more with everything drawn every frame, as the renderer did before it kept pictures.
            chosen = [.. chosen, .. chosen.Skip(1).Select(p => p with { Name = p.Name + " (full redraw)", FullRedraw = true })];
        }

        output.WriteLine($"Window benchmark: {Width}x{Height} on Xvfb {screen.DisplayName} (Mesa software renderer), {options.Frames} frames a run " +
            $"(the second half timed), {options.Rounds} rounds, medians; {Environment.ProcessorCount} processors.");
        // ToDictionary throws on a repeated key; the " (full redraw)" suffix is what keeps a
        // page's two variants apart.
        var samples = chosen.ToDictionary(p => p.Name, _ => new List<Sample>());
        for (int round = 1; round <= options.Rounds; round++)
        {
            // Going through all pages within a round spreads a slow spell of the machine over
            // several pages instead of putting it all on one page's samples.
            foreach (Page page in chosen)
            {
                Sample? sample = Timed(page, game, screen.DisplayName, options.Frames, error);
                if (sample is null)
                {
                    return 1;
                }

                samples[page.Name].Add(sample.Value);
                error.WriteLine($"  round {round}: {page.Name,-12} {sample.Value.WallMs,8:F3} ms wall {sample.Value.CpuMs,8:F3} ms cpu");
            }
        }

        Print(output, chosen, samples);
        // Without --full-redraw this is a single ordinary pass; with it, a second pass redraws
        // everything. It measures the home page even when other pages were chosen, and
        // --idle-seconds 0 skips it.
        foreach (bool full in options.FullRedraw ? new[] { false, true } : [false])
        {
            if (options.IdleSeconds == 0)
            {
                break;
            }

            double? cores = Idle(game, screen.DisplayName, options.IdleSeconds, full, error);
            if (cores is null)
            {
                return 1;
            }

            output.WriteLine(string.Create(CultureInfo.InvariantCulture,
                $"Home page in an ordinary window at its frame cap{(full ? ", everything drawn every frame" : "")}, {options.IdleSeconds} s after start-up: {cores:F2} cores busy."));
        }

        return 0;
    }

    private static void Print(TextWriter output, Page[] pages, Dictionary<string, List<Sample>> samples)
    {
        Sample clear = Median(samples[pages[0].Name]);
        output.WriteLine();
        output.WriteLine("| page | wall ms/frame | frames/s | cpu ms/frame | cores busy | bytes/frame | wall × clear | cpu × clear |");
        output.WriteLine("|---|---:|---:|---:|---:|---:|---:|---:|");
        foreach (Page page in pages)
        {
            Sample s = Median(samples[page.Name]);
            // Frames per second and busy cores both derive from the medians: 4 ms wall and 6 ms
            // cpu print as 250 frames/s and 1.50 cores. The baseline's own row shows 1.00 in both
            // ratio columns.
            output.WriteLine(string.Create(CultureInfo.InvariantCulture,
                $"| {page.Name} | {s.WallMs:F2} | {1000 / s.WallMs:F0} | {s.CpuMs:F2} | {s.CpuMs / s.WallMs:F2} | {s.Bytes:F0} | {s.WallMs / clear.WallMs:F2} | {s.CpuMs / clear.CpuMs:F2} |"));
        }

        output.WriteLine();
    }

    /// <summary>
    /// Each figure gets its own median, so the three may come from different rounds.
    /// </summary>
    private static Sample Median(List<Sample> all) => new(
        MedianOf(all.Select(s => s.WallMs)), MedianOf(all.Select(s => s.CpuMs)), MedianOf(all.Select(s => s.Bytes)));

    /// <summary>
    /// An even count averages the two middle values: 1, 2, 3, 10 gives 2.5. It needs at least one
    /// value, which the minimum of one round ensures.
    /// </summary>
    private static double MedianOf(IEnumerable<double> values)
    {
        double[] sorted = values.Order().ToArray();
        return sorted.Length % 2 == 1 ? sorted[sorted.Length / 2] : (sorted[sorted.Length / 2 - 1] + sorted[sorted.Length / 2]) / 2;
    }

    // One timed run: the baseline window, or the game on one page with its own frame count and a fresh data folder.
    private static Sample? Timed(Page page, string game, string display, int frames, TextWriter error)
    {
        // Only a name so far; nothing is created here. The baseline is not given the folder, and
        // TryDelete accepts that it does not exist.
        string data = Path.Combine(Path.GetTempPath(), "bivu-window-bench-" + Guid.NewGuid().ToString("N"));
        try
        {
            // The baseline's numbers must come in the order ClearWindow.Run parses them: frames,
            // width, height. Program.Main strips the command word in front of them.
            ProcessStartInfo info = page.Scene is null
                ? Start(Self(), display, [.. SelfArguments(), ClearWindow.Command, Num(frames), Num(Width), Num(Height)])
                : Start("dotnet", display, [game, "--scene", page.Scene, "--size", Width + "x" + Height, "--data-dir", data, .. page.Arguments]);
            if (page.Scene is not null)
            {
                info.Environment["BIVU_BENCH_FRAMES"] = Num(frames);
            }

            if (page.FullRedraw)
            {
                info.Environment["BIVU_REDRAW_ALL"] = "1";
            }

            using var p = Process.Start(info)!;
            // Both pipes are read while the child runs. Otherwise a child that filled one would
            // block on writing, never exit and be reported as a timeout.
            Task<string> said = p.StandardOutput.ReadToEndAsync();
            Task<string> complained = p.StandardError.ReadToEndAsync();
            if (!p.WaitForExit(ChildTimeoutMs))
            {
                p.Kill(entireProcessTree: true);
                error.WriteLine($"window bench: {page.Name} did not finish within {ChildTimeoutMs / 1000} s");
                return null;
            }

            Match m = TimingLine().Match(said.Result);
            // A zero exit code is not enough: a run that ended without printing its timing line
            // also counts as failed.
            if (p.ExitCode != 0 || !m.Success)
            {
                error.WriteLine($"window bench: {page.Name} failed (exit {p.ExitCode}):\n{said.Result}{complained.Result}");
                return null;
            }

            return new Sample(
                double.Parse(m.Groups[2].Value, CultureInfo.InvariantCulture),
                double.Parse(m.Groups[3].Value, CultureInfo.InvariantCulture),
                double.Parse(m.Groups[4].Value, CultureInfo.InvariantCulture));
        }
        finally
        {
            TryDelete(data);
        }
    }

    // The home page in an ordinary window, frame cap and all: processor time over a stretch after start-up, per second.
    private static double? Idle(string game, string display, int seconds, bool fullRedraw, TextWriter error)
    {
        string data = Path.Combine(Path.GetTempPath(), "bivu-window-bench-" + Guid.NewGuid().ToString("N"));
        try
        {
            // No frame count is set in the environment here, so the run is ended by the signal
            // below rather than by a number of frames.
            ProcessStartInfo info = Start("dotnet", display, [game, "--size", Width + "x" + Height, "--data-dir", data]);
            if (fullRedraw)
            {
                info.Environment["BIVU_REDRAW_ALL"] = "1";
            }

            using var p = Process.Start(info)!;
            // The text is not used, but it must still be drained so that the game cannot stall on
            // a full pipe.
            _ = p.StandardOutput.ReadToEndAsync();
            _ = p.StandardError.ReadToEndAsync();
            // Keeps the first three seconds of start-up work out of the measurement, and gives an
            // early failure time to show as an exit.
            Thread.Sleep(3_000);
            if (p.HasExited)
            {
                error.WriteLine("window bench: the game closed during start-up (exit " + p.ExitCode + ")");
                return null;
            }

            // Drops cached process information so that the starting value is current; the same is
            // done before the second reading.
            p.Refresh();
            TimeSpan before = p.TotalProcessorTime;
            var clock = Stopwatch.StartNew();
            Thread.Sleep(seconds * 1000);
            p.Refresh();
            // Processor seconds per real second: 5 s used over 10 s gives 0.50, and several busy
            // threads can exceed 1. The divisor is the measured time because Sleep may overrun.
            double cores = (p.TotalProcessorTime - before).TotalSeconds / clock.Elapsed.TotalSeconds;

            // Closed the way a window manager asks, so the game saves and ends normally.
            _ = Terminate(p.Id, 15);
            // The figure is already taken, so having to kill a slow game does not discard it.
            if (!p.WaitForExit(15_000))
            {
                p.Kill(entireProcessTree: true);
            }

            return cores;
        }
        finally
        {
            TryDelete(data);
        }
    }

    /// <summary>
    /// Callers must read both redirected streams. Arguments go through ArgumentList, so paths with
    /// spaces need no quoting.
    /// </summary>
    private static ProcessStartInfo Start(string program, string display, IEnumerable<string> arguments)
    {
        var info = new ProcessStartInfo(program)
        {
            UseShellExecute = false,
            RedirectStandardOutput = true,
            RedirectStandardError = true,
        };
        foreach (string a in arguments)
        {
            info.ArgumentList.Add(a);
        }

        info.Environment["DISPLAY"] = display;
        info.Environment["SDL_VIDEODRIVER"] = "x11";
        info.Environment["LIBGL_ALWAYS_SOFTWARE"] = "1";
        // The child inherits this process's environment, so a desktop session's Wayland display or
        // a user's scale setting would otherwise reach the measured window.
        info.Environment.Remove("WAYLAND_DISPLAY");
        info.Environment.Remove("BIVU_SCALE");
        return info;
    }

    // This program again, for the baseline window: through its apphost, or through dotnet when started that way.
    private static string Self() => Environment.ProcessPath!;

    /// <summary>
    /// Under dotnet the process path is the host itself, which needs this assembly's path as its
    /// first argument; an apphost needs nothing extra.
    /// </summary>
    private static string[] SelfArguments() =>
        Path.GetFileNameWithoutExtension(Environment.ProcessPath) == "dotnet" ? [typeof(WindowBench).Assembly.Location] : [];

    // The game as ./bivu play runs it: the desktop program's own build output in this checkout.
    private static string? GameProgram()
    {
        // The output folder's parent names the configuration, as in bin/Release/net10.0, so the
        // game is taken from the same configuration as this bench.
        string configuration = new DirectoryInfo(AppContext.BaseDirectory).Parent?.Name ?? "Release";
        // Climbs to the nearest folder holding the solution file and stops there, returning null
        // if the game's build output is missing.
        for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir is not null; dir = dir.Parent)
        {
            if (File.Exists(Path.Combine(dir.FullName, "Bivu.slnx")))
            {
                string dll = Path.Combine(dir.FullName, "src", "desktop", "bin", configuration, "net10.0", "Bivu.Desktop.dll");
                return File.Exists(dll) ? dll : null;
            }
        }

        return null;
    }

    private static bool TryOptions(string[] args, out Options options, out string? problem)
    {
        options = new Options();
        problem = null;
        for (int i = 0; i < args.Length; i++)
        {
            string a = args[i];
            if (a == "--full-redraw")
            {
                options = options with { FullRedraw = true };
            }
            else if (a is "--frames" or "--rounds" or "--idle-seconds")
            {
                // NumberStyles.None refuses signs and spaces. Zero is allowed only for
                // --idle-seconds, and the upper limit keeps seconds * 1000 in Idle within an int.
                // The ++i consumes the value, so the loop does not see it as an argument.
                if (i + 1 >= args.Length || !int.TryParse(args[++i], NumberStyles.None, CultureInfo.InvariantCulture, out int n) || n < (a == "--idle-seconds" ? 0 : 1) || n > 100_000)
                {
                    problem = a + " needs a whole number";
                    return false;
                }

                // A frame count of 1 becomes 2, so that both the untimed and the timed half hold a
                // frame.
                options = a switch
                {
                    "--frames" => options with { Frames = Math.Max(2, n) },
                    "--rounds" => options with { Rounds = n },
                    _ => options with { IdleSeconds = n },
                };
            }
            else if (Pages.Skip(1).Any(p => p.Name == a))
            {
                options.Pages.Add(a);
            }
            else
            {
                problem = "unknown argument " + a;
                return false;
            }
        }

        return true;
    }

    private static string Num(int n) => n.ToString(CultureInfo.InvariantCulture);

    private static void TryDelete(string dir)
    {
        try
        {
            if (Directory.Exists(dir))
            {
                Directory.Delete(dir, recursive: true);
            }
        }
        catch (IOException)
        {
        }
    }

    /// <summary>
    /// Calls the C library's kill, which ties the idle measurement to Unix-like systems.
    /// </summary>
    [LibraryImport("libc", EntryPoint = "kill")]
    private static partial int Terminate(int pid, int signal);

    /// <summary>
    /// A null Scene marks the baseline and makes Timed start this program instead of the game.
    /// </summary>
    private sealed record Page(string Name, string? Scene, string[] Arguments, bool FullRedraw = false);

    private sealed record Options
    {
        public int Frames { get; init; } = 600;

        public int Rounds { get; init; } = 3;

        public int IdleSeconds { get; init; } = 10;

        public bool FullRedraw { get; init; }

        /// <summary>
        /// A with expression copies the reference, so every copy shares this set and page names
        /// given before a later option are kept.
        /// </summary>
        public HashSet<string> Pages { get; } = new(StringComparer.Ordinal);
    }

    private readonly record struct Sample(double WallMs, double CpuMs, double Bytes);
}
