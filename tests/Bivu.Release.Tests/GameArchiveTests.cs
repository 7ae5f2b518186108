using System.Diagnostics;
using System.Globalization;
using System.Text.Json;
using System.Text.RegularExpressions;
using Bivu.Release.Tests.Support;

namespace Bivu.Release.Tests;

/// <summary>bivu-linux-x64.tar.gz unpacked in a temporary folder and started with no .NET anywhere in sight.</summary>
[Collection(ReleaseArchivesCollection.Name)]
public sealed partial class GameArchiveTests(ReleaseArchives archives)
{
    private static readonly TimeSpan RunTimeout = TimeSpan.FromMinutes(2);

    [Fact]
    public void UnpackedItTellsItsVersionAndDrawsTheHomePage()
    {
        using var dir = new TempDir("game");
        ReleaseArchives.Unpack(archives.Game, dir.Path);
        string game = Path.Combine(dir.Path, "bivu");
        var bare = new WithoutDotnet(dir.Sub("env"));
        using var screen = VirtualScreen.Start();
        var env = new Dictionary<string, string> { ["HOME"] = dir.Sub("home"), ["DISPLAY"] = screen.Display, ["LIBGL_ALWAYS_SOFTWARE"] = "1" };

        // The version and the commit, the same as in the archive's VERSION file.
        (int code, string output, string error) = ProgramRun.Run(bare.Start(Path.Combine(game, "bivu"), ["--version"], env), RunTimeout);
        Assert.True(code == 0, $"--version exited {code}: {output}{error}");
        VersionText.AgreesWithFile(output, Path.Combine(game, "VERSION"), "Bivu");

        string shot = Path.Combine(dir.Path, "home.png");
        string data = dir.Sub("data");
        (code, output, error) = ProgramRun.Run(bare.Start(Path.Combine(game, "bivu"), ["--screenshot", shot, "--data-dir", data], env), RunTimeout);
        Assert.True(code == 0, $"the game exited {code}:\n{output}\n{error}");
        Assert.DoesNotContain("failed", error);
        Directory.CreateDirectory(Repository.Screenshots);
        File.Copy(shot, Path.Combine(Repository.Screenshots, "release-linux-x64-home.png"), overwrite: true);

        var home = Picture.Load(shot);
        Assert.Equal((420, 840), (home.Width, home.Height));
        Assert.True(home.DistinctColours() > 200, "the home page is nearly blank");
        // The title's Korean glyphs at the top, dark ink on the light page.
        Assert.True(home.Count(0.05f, 0.01f, 0.95f, 0.06f, p => Luma(p) < 110) > 250, "no title text at the top of the home page");
        // The companion's sky-blue body on the stage in the middle.
        Assert.True(home.Count(0.2f, 0.25f, 0.8f, 0.5f, p => p.B > 170 && p.B > p.R + 40 && p.G > 120) > 3000, "the companion is not on the stage");
        // The navy navigation bar along the bottom.
        Assert.True(home.Count(0f, 0.9f, 1f, 1f, p => Near(p, 38, 39, 89, 10)) > 2000, "the navigation bar is missing");

        // Play was saved on the way out: the settings file holds the progress record.
        using var settings = JsonDocument.Parse(File.ReadAllText(Path.Combine(data, "settings.json")));
        Assert.True(settings.RootElement.TryGetProperty("bivu.companion.practice.v1", out _), "no progress record was saved");
    }

    [Fact]
    public void TheMenuEntryStartsTheGameInAWindowWithTheIcon()
    {
        if (WithoutDotnet.FindOnPath("xwininfo") is null || WithoutDotnet.FindOnPath("xprop") is null)
        {
            Assert.Fail("xwininfo and xprop are missing: apt-get install x11-utils (./bivu test installs it)");
        }

        // A folder name with a space and characters a desktop entry must escape.
        using var dir = new TempDir("menu");
        string unpacked = Path.Combine(dir.Path, "Bivu games $1 \"100%\"");
        ReleaseArchives.Unpack(archives.Game, unpacked);
        string game = Path.Combine(unpacked, "bivu");
        string home = dir.Sub("home");

        // install.sh is plain shell: it runs as a person runs it, with only HOME of its own.
        var install = new ProcessStartInfo(Path.Combine(game, "install.sh"));
        install.Environment["HOME"] = home;
        install.Environment.Remove("XDG_DATA_HOME");
        (int code, string output, string error) = ProgramRun.Run(install, RunTimeout);
        Assert.True(code == 0, $"install.sh exited {code}: {output}{error}");
        string share = Path.Combine(home, ".local", "share");
        var entry = DesktopEntry(Path.Combine(share, "applications", "bivu.desktop"));
        Assert.Equal("bivu", entry["Icon"]);
        Assert.Equal("bivu", entry["StartupWMClass"]);
        string launcher = ExecProgram(entry["Exec"]);
        Assert.Equal(Path.Combine(game, "bivu"), launcher);
        Assert.Equal(launcher, entry["TryExec"]);
        foreach (int size in new[] { 48, 128, 256 })
        {
            string icon = Path.Combine(share, "icons", "hicolor", $"{size}x{size}", "apps", "bivu.png");
            Assert.Equal((size, size), (Picture.Load(icon).Width, Picture.Load(icon).Height));
        }

        // Started as the menu starts it, on a screen of its own, with no .NET to be found.
        using var screen = VirtualScreen.Start();
        var bare = new WithoutDotnet(dir.Sub("env"));
        var env = new Dictionary<string, string> { ["HOME"] = home, ["DISPLAY"] = screen.Display, ["LIBGL_ALWAYS_SOFTWARE"] = "1" };
        using var running = ProgramRun.Start(bare.Start(launcher, ["--data-dir", dir.Sub("data")], env));
        string window = WaitForWindow(screen.Display, running);

        // The window carries the game's own 128 x 128 icon, pixel for pixel the drawn one.
        uint[] icon128 = WindowIcon(screen.Display, window);
        Assert.Equal(128u, icon128[0]);
        Assert.Equal(128u, icon128[1]);
        var drawn = Picture.Load(Path.Combine(Repository.Root, "assets", "icon", "bivu-128.png"));
        foreach ((int x, int y) in new[] { (64, 90), (54, 80), (64, 20), (20, 20), (64, 120) })
        {
            uint argb = icon128[2 + y * 128 + x];
            var want = drawn.At(x, y);
            var got = ((byte)(argb >> 16), (byte)(argb >> 8), (byte)argb, (byte)(argb >> 24));
            Assert.True(Close(got, want), $"icon pixel {x},{y} is {got}, drawn {want}");
        }

        Assert.False(running.HasExited, "the game closed by itself: " + running.Error);
    }

    // xwininfo lists each window as: 0x600008 "title": ("instance" "class")  420x840+0+0  +0+0
    [GeneratedRegex(@"^\s*(?<id>0x[0-9a-f]+) .*\(""bivu"" ""bivu""\)", RegexOptions.Multiline)]
    private static partial Regex BivuWindow();

    private static string WaitForWindow(string display, ProgramRun game)
    {
        var until = DateTime.UtcNow + TimeSpan.FromSeconds(90);
        while (DateTime.UtcNow < until && !game.HasExited)
        {
            var info = new ProcessStartInfo("xwininfo");
            foreach (string a in new[] { "-display", display, "-root", "-tree" })
            {
                info.ArgumentList.Add(a);
            }

            Match m = BivuWindow().Match(ProgramRun.Run(info, TimeSpan.FromSeconds(30)).Output);
            if (m.Success)
            {
                return m.Groups["id"].Value;
            }

            Thread.Sleep(250);
        }

        throw new InvalidOperationException("no window of class \"bivu\" appeared\n" + game.Output + game.Error);
    }

    // _NET_WM_ICON: width, height, then one ARGB value a pixel, rows top to bottom.
    private static uint[] WindowIcon(string display, string window)
    {
        var info = new ProcessStartInfo("xprop");
        foreach (string a in new[] { "-display", display, "-id", window, "-notype", "-f", "_NET_WM_ICON", "32c", "=$0+", "_NET_WM_ICON" })
        {
            info.ArgumentList.Add(a);
        }

        string text = ProgramRun.Run(info, TimeSpan.FromSeconds(30)).Output;
        int eq = text.IndexOf('=', StringComparison.Ordinal);
        Assert.True(eq > 0, "the window has no icon: " + text);
        return text[(eq + 1)..].Split(',', StringSplitOptions.TrimEntries | StringSplitOptions.RemoveEmptyEntries)
            .Select(v => uint.Parse(v, CultureInfo.InvariantCulture)).ToArray();
    }

    private static Dictionary<string, string> DesktopEntry(string path)
    {
        var keys = new Dictionary<string, string>(StringComparer.Ordinal);
        foreach (string line in File.ReadAllLines(path))
        {
            int eq = line.IndexOf('=', StringComparison.Ordinal);
            if (eq > 0 && !line.StartsWith('#'))
            {
                keys.TryAdd(line[..eq], Unescape(line[(eq + 1)..]));
            }
        }

        return keys;
    }

    // A desktop entry string value: \s \n \t \r \\ escapes.
    private static string Unescape(string value) => Regex.Replace(value, @"\\(.)", m => m.Groups[1].Value switch
    {
        "s" => " ",
        "n" => "\n",
        "t" => "\t",
        "r" => "\r",
        var other => other,
    });

    // The program of an Exec value whose first argument is quoted: inside the quotes \" \` \$ \\ stand for the character.
    private static string ExecProgram(string exec)
    {
        Assert.StartsWith("\"", exec);
        var program = new System.Text.StringBuilder();
        for (int i = 1; i < exec.Length; i++)
        {
            if (exec[i] == '\\' && i + 1 < exec.Length)
            {
                program.Append(exec[++i]);
            }
            else if (exec[i] == '"')
            {
                return program.ToString().Replace("%%", "%", StringComparison.Ordinal);
            }
            else
            {
                program.Append(exec[i]);
            }
        }

        throw new InvalidOperationException("unterminated quote in Exec=" + exec);
    }

    private static int Luma((byte R, byte G, byte B, byte A) p) => (p.R * 299 + p.G * 587 + p.B * 114) / 1000;

    private static bool Near((byte R, byte G, byte B, byte A) p, int r, int g, int b, int tolerance) =>
        Math.Abs(p.R - r) <= tolerance && Math.Abs(p.G - g) <= tolerance && Math.Abs(p.B - b) <= tolerance;

    private static bool Close((byte R, byte G, byte B, byte A) a, (byte R, byte G, byte B, byte A) b) =>
        Math.Abs(a.A - b.A) <= 2 && (a.A == 0 || (Math.Abs(a.R - b.R) <= 2 && Math.Abs(a.G - b.G) <= 2 && Math.Abs(a.B - b.B) <= 2));
}
