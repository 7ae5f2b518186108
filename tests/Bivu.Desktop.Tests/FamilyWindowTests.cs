/*
 * Runs the built desktop program as a separate process on a virtual X screen and works it from
 * outside, with xdotool for keys and clicks and xwd for pictures. LiveDesktop gathers the
 * program's output lines, and the tests use those lines to know when a step has taken effect
 * before they take the next. In the sign-in test a Watcher, logged in as another member of the
 * same family, reads the server's state to confirm what the window's action changed. The demo test
 * starts the program twice on one data folder to compare a first run with a later one.
 */
using System.Collections.Concurrent;
using System.Diagnostics;
using System.Net.Sockets;
using Bivu.Desktop.Hosting;
using Bivu.HomeServer;
using Bivu.Servers.Home;

namespace Bivu.Desktop.Tests;

/// <summary>The family scene in real windows on a private Xvfb screen, against the reference home server on 127.0.0.1.</summary>
public sealed class FamilyWindowTests
{
    /// <summary>
    /// Shared by both members and the Watcher. Its space and Korean letters also have to survive
    /// the trip through the program's standard input.
    /// </summary>
    private const string Password = "window test 비밀";

    [XvfbFact(Tools = ["xdotool", "xwd"])]
    public async Task SignsInWithTheScriptedOptionPlacesTheMarkerFeedsTheCompanionAndTakesItsPhoto()
    {
        string data = Temp("bivu-family-window-");
        using var screen = new VirtualScreen();
        // Port 0 lets the system pick a free port, so the address must be read from server.Origin
        // afterwards. The key folder lies under the test's data folder and is removed with it.
        await using var server = await HomeServerHost.StartAsync(new HomeServerOptions { DataDirectory = Path.Combine(data, "server"), AuthorityKeyDirectory = Path.Combine(Path.Combine(data, "server"), "authority-key"), Port = 0, PasswordIterations = 1000 });
        try
        {
            Assert.Equal(AddMemberStatus.Created, await server.AddMemberAsync("Kim", "mina", Password));
            Assert.Equal(AddMemberStatus.Created, await server.AddMemberAsync("Kim", "papa", Password));
            using var watcher = new Watcher(server, "papa");
            // Read before the game starts, so that the later check can count the changes made from
            // here on.
            long start = watcher.Revision();

            using var game = LiveDesktop.Start(screen.Display, Password + "\n",
                "--scene", "BivuPrototype", "--origin", server.Origin, "--trust-authority", server.AuthorityCertificatePath,
                "--sign-in", "mina", "--data-dir", Path.Combine(data, "game"), "--size", "420x840");
            // The two lines may come on different streams, so each is waited for rather than taken in order.
            game.WaitFor("family status: READY / IDLE");
            game.WaitFor("family sign-in: SIGNED IN / FIND THE MARKER");
            // Lines holds what the waits above have taken in, so this covers the output up to the
            // sign-in.
            Assert.DoesNotContain(game.Lines, l => l.Contains(Password, StringComparison.Ordinal));

            // Take the marker away and put it back with the simulation's key.
            string window = XTool.Window(screen.Display);
            XTool.Run(screen.Display, "windowfocus", "--sync", window);
            // A machine starved by other test runs can drop an X key event, so a press is repeated when nothing came of it.
            game.PressUntil(screen.Display, "m", "family status: FIND THE 12cm MARKER / LOCKED");
            // "READY / IDLE" was already printed at the start, so only one that follows the latest
            // "LOCKED" line proves that the marker came back.
            game.PressUntil(screen.Display, "m", "family status: READY / IDLE", after: "family status: FIND THE 12cm MARKER / LOCKED");

            // The feed button (anchors 0.67–0.97 × 0.13–0.195, origin bottom left).
            XTool.Run(screen.Display, "mousemove", "--window", window, "344", "703", "click", "1");
            game.WaitFor("family status: READY / EAT");
            Thread.Sleep(600); // into the two-second reaction, past its ease-in
            var shot = Xwd.Capture(screen.Display, window);
            // The order inside the tuple matters: Revision() fetches the state and sets Animation,
            // which is read after it. Exactly one change since the start means that the feeding
            // was stored once and that nothing else wrote to the state.
            Assert.Equal((start + 1, "EAT"), (watcher.Revision(), watcher.Animation));

            string path = Path.Combine(DesktopProcess.ScreenshotFolder(), "BivuPrototype-fed-420x840.png");
            Directory.CreateDirectory(Path.GetDirectoryName(path)!);
            Bivu.Engine.PngWriter.Save(path, shot.Width, shot.Height, shot.Rgba);

            // The sky-blue companion stands in the middle of the view, and the status box carries its dark text.
            Assert.True(shot.Count(120, 300, 300, 470, p => p.B > 170 && p.B > p.R + 40 && p.G > 120) > 2000, "the companion is not on the marker");
            Assert.True(shot.Count(20, 110, 400, 190, p => p.R + p.G + p.B < 330) > 300, "the status line is not drawn");

            // A parent takes a photo: "사진 찍기" (0.55–0.97 × 0.705–0.755), then "동의하고 찍기" in the question.
            XTool.Run(screen.Display, "mousemove", "--window", window, "319", "227", "click", "1");
            Thread.Sleep(500);
            XTool.Run(screen.Display, "mousemove", "--window", window, "297", "553", "click", "1");
            string photos = Path.Combine(data, "game", "photos");
            string file = WaitForFile(photos, "bivu-*.png");
            Thread.Sleep(300); // the picture shows from the frame after it was saved
            var shown = Xwd.Capture(screen.Display, window);
            Bivu.Engine.PngWriter.Save(Path.Combine(DesktopProcess.ScreenshotFolder(), "BivuPrototype-photo-420x840.png"), shown.Width, shown.Height, shown.Rgba);
            File.Copy(file, Path.Combine(DesktopProcess.ScreenshotFolder(), "BivuPrototype-photo-saved.png"), overwrite: true);

            // The saved picture is the AR view with the companion in it; the window shows it in the result panel.
            var picture = WindowShot.Load(file);
            Assert.Equal((420, 840), (picture.Width, picture.Height));
            // The box spans the whole picture, so the companion may stand anywhere in the photo.
            int body = picture.Count(picture.Box((0f, 0f, 1f, 1f)), p => p.B > 170 && p.B > p.R + 40 && p.G > 120);
            Assert.True(body > 2000, "too little of the companion in the photo: " + body);
            // The panel shows the photo at a reduced size, so far fewer blue pixels are asked for
            // than in the full view.
            Assert.True(shown.Count(40, 140, 380, 370, p => p.B > 170 && p.B > p.R + 40 && p.G > 120) > 150, "the saved picture is not shown");
        }
        finally
        {
            Delete(data);
        }
    }

    [XvfbFact]
    public void TheFamilyDemoMakesItsMemberOnceAndStopsItsServerWithTheWindow()
    {
        string data = Temp("bivu-family-demo-");
        using var screen = new VirtualScreen();
        try
        {
            int port;
            using (var first = LiveDesktop.Start(screen.Display, "", "family", "--data-dir", data))
            {
                // Lines grows only while a wait is running, so this wait also brings in the
                // password and origin lines that are read next.
                first.WaitFor("Closing the window stops the family server.");
                string password = first.Lines.Single(l => l.StartsWith("Password for parent", StringComparison.Ordinal)).Split(": ")[1];
                Assert.Equal(16, password.Length);
                string origin = first.Lines.Single(l => l.StartsWith("Family server: ", StringComparison.Ordinal)).Split(' ')[2];
                Assert.StartsWith("https://127.0.0.1:", origin);
                port = new Uri(origin).Port;
                Assert.True(Listening(port));
                Assert.True(File.Exists(Path.Combine(data, "family-server", "certs", "authority.crt")));
                // The window id is not needed. The call waits until the window exists, so that
                // Stop closes a program whose window is open.
                XTool.Window(screen.Display);
                Assert.Equal(0, first.Stop());
            }

            Assert.False(Listening(port)); // the window closed, the server went with it

            // The same data folder is used again, so the member already exists: the program names
            // the account to sign in with but prints no password.
            using var second = LiveDesktop.Start(screen.Display, "", "family", "--data-dir", data);
            second.WaitFor("Closing the window stops the family server.");
            Assert.Contains(second.Lines, l => l.StartsWith("Sign in as \"parent\"", StringComparison.Ordinal));
            Assert.DoesNotContain(second.Lines, l => l.StartsWith("Password for", StringComparison.Ordinal));
            XTool.Window(screen.Display);
            Assert.Equal(0, second.Stop());
        }
        finally
        {
            Delete(data);
        }
    }

    /// <summary>
    /// A refused connection raises SocketException, which here simply means that nobody listens on
    /// the port.
    /// </summary>
    private static bool Listening(int port)
    {
        try
        {
            using var client = new TcpClient();
            client.Connect("127.0.0.1", port);
            return true;
        }
        catch (SocketException)
        {
            return false;
        }
    }

    private static string WaitForFile(string folder, string pattern)
    {
        var deadline = DateTime.UtcNow + TimeSpan.FromSeconds(30);
        while (true)
        {
            // The list pattern matches exactly one file. With none, or with two or more, the loop
            // goes on until the deadline fails the test.
            if (Directory.Exists(folder) && Directory.GetFiles(folder, pattern) is [var file])
            {
                return file;
            }

            Assert.True(DateTime.UtcNow < deadline, "no photo was saved in " + folder);
            Thread.Sleep(100);
        }
    }

    private static string Temp(string prefix) => Path.Combine(Path.GetTempPath(), prefix + Guid.NewGuid().ToString("N"));

    /// <summary>
    /// Runs in finally blocks, where an exception would hide the test's own failure. A folder that
    /// was never created is therefore accepted, while other errors still come through.
    /// </summary>
    private static void Delete(string folder)
    {
        try
        {
            Directory.Delete(folder, recursive: true);
        }
        catch (DirectoryNotFoundException)
        {
        }
    }

    /// <summary>A second family member who reads the shared state over a session bridge of its own (on the calling thread).</summary>
    private sealed class Watcher : IDisposable
    {
        private readonly Bivu.Engine.Headless h = new();
        private readonly MemorySessionBridge bridge;

        public Watcher(RunningHomeServer server, string user)
        {
            // Only this process trusts the server's authority; the stores of the user and the system stay as they are.
            Assert.True(ProcessTrustedAuthorities.TryTrust(server.AuthorityCertificate, out string? error), error);
            bridge = h.Engine.CreateObject("watcher").AddComponent(new MemorySessionBridge(new DesktopLocalNetworkPermissionPlatform()));
            // The login finishes inside the constructor, so a Watcher that exists is signed in and
            // Revision can be called at once.
            Assert.Equal(VeskLoginState.Authenticated, Pump(bridge.LoginAsync(server.Origin, user, Password, "LOCAL_VESK", CancellationToken.None)));
        }

        /// <summary>
        /// Null until Revision has run, and afterwards the value from its latest read.
        /// </summary>
        public string? Animation { get; private set; }

        /// <summary>
        /// Makes a fresh request on each call: the bridge prepares it, sends it and must accept the
        /// reply before the body is parsed and validated. A failure at any stage fails the test
        /// instead of returning an old number.
        /// </summary>
        public long Revision()
        {
            Assert.True(bridge.TryPrepare("GET", "/api/ar/state", null, out var read));
            var reply = Pump(bridge.SendAsync(read));
            Assert.True(bridge.AcceptResponse(read, reply), "state read answered " + reply.StatusCode);
            Assert.True(Bivu.Ar.SharedArState.TryParse(reply.Body, out var state) && state.IsValid());
            Animation = state.Animation;
            return state.Revision;
        }

        public void Dispose() => h.Engine.Quit();

        /// <summary>
        /// Steps the headless engine while the task is pending. Blocking on the task directly would
        /// stop those steps, since they run on this same thread.
        /// </summary>
        private T Pump<T>(Task<T> task)
        {
            var deadline = DateTime.UtcNow + TimeSpan.FromSeconds(30);
            while (!task.IsCompleted)
            {
                Assert.True(DateTime.UtcNow < deadline, "the watcher's request did not finish");
                h.Step();
                Thread.Sleep(2);
            }

            // The task is complete here, so this does not block. It rethrows a failed task's own
            // exception rather than an AggregateException.
            return task.GetAwaiter().GetResult();
        }
    }

    /// <summary>The desktop program running in a window: its output lines as they come, stopped the way a closed window is.</summary>
    private sealed class LiveDesktop : IDisposable
    {
        private readonly Process process;
        /// <summary>
        /// The output callbacks run on other threads and only add to this queue. The plain list
        /// below is touched by the test's thread alone, which moves lines across in WaitFor.
        /// </summary>
        private readonly BlockingCollection<string> incoming = [];
        private readonly List<string> lines = [];

        private LiveDesktop(Process process) => this.process = process;

        /// <summary>
        /// A line the program has printed appears here only after a WaitFor call has taken it from
        /// the queue.
        /// </summary>
        public IReadOnlyList<string> Lines => lines;

        public static LiveDesktop Start(string display, string input, params string[] args)
        {
            // The dotnet command sets this variable to its own path. When it is missing or empty,
            // the dotnet found on the search path is used.
            var info = new ProcessStartInfo(Environment.GetEnvironmentVariable("DOTNET_HOST_PATH") is { Length: > 0 } host ? host : "dotnet")
            {
                UseShellExecute = false,
                RedirectStandardInput = true,
                RedirectStandardOutput = true,
                RedirectStandardError = true,
            };
            info.ArgumentList.Add(Path.Combine(AppContext.BaseDirectory, "Bivu.Desktop.dll"));
            foreach (string a in args)
            {
                info.ArgumentList.Add(a);
            }

            info.Environment["DISPLAY"] = display;
            info.Environment["SDL_VIDEODRIVER"] = "x11";
            info.Environment["LIBGL_ALWAYS_SOFTWARE"] = "1";
            info.Environment["BIVU_SCALE"] = "1";
            // With a Wayland display inherited from the developer's session, a window could open
            // there instead of on the private X screen.
            info.Environment.Remove("WAYLAND_DISPLAY");
            info.Environment.Remove("BIVU_FONT");
            var live = new LiveDesktop(Process.Start(info)!);
            // The handlers are attached before reading begins so that no early line is missed. A
            // null Data marks the end of the stream and is not a line.
            live.process.OutputDataReceived += (_, e) =>
            {
                if (e.Data is not null)
                {
                    live.incoming.Add(e.Data);
                }
            };
            live.process.ErrorDataReceived += (_, e) =>
            {
                if (e.Data is not null)
                {
                    // The prefix tells the two streams apart in the time-out message. WaitFor
                    // compares whole lines, prefix included.
                    live.incoming.Add("stderr: " + e.Data);
                }
            };
            live.process.BeginOutputReadLine();
            live.process.BeginErrorReadLine();
            live.process.StandardInput.Write(input);
            // Closing gives the program an end of input, so a read beyond the given text returns
            // instead of waiting forever.
            live.process.StandardInput.Close();
            return live;
        }

        /// <summary>Presses a key and waits for a line, pressing again (at most three times) while it does not come.</summary>
        public void PressUntil(string display, string key, string line, string? after = null)
        {
            // The waits are 20, 20 and 90 seconds. On the third attempt the filter below no longer
            // matches, so the TimeoutException reaches the test with the collected output.
            for (int attempt = 1; ; attempt++)
            {
                XTool.Press(display, key);
                try
                {
                    WaitFor(line, after, attempt < 3 ? 20 : 90);
                    return;
                }
                catch (TimeoutException) when (attempt < 3)
                {
                }
            }
        }

        /// <summary>Waits for a line (after another one, when given), failing with everything seen on a time-out.</summary>
        public void WaitFor(string line, string? after = null, int seconds = 90)
        {
            // The search starts behind the last occurrence of the earlier line: if that is at
            // index 4, it starts at 5. When the earlier line has not been seen, LastIndexOf gives
            // −1 and the search starts at 0.
            int from = after is null ? 0 : lines.LastIndexOf(after) + 1;
            var deadline = DateTime.UtcNow + TimeSpan.FromSeconds(seconds);
            while (lines.IndexOf(line, from) < 0)
            {
                var left = deadline - DateTime.UtcNow;
                // An exited program ends the wait early, but only once the queue is empty, so its
                // last lines are still examined.
                if (left <= TimeSpan.Zero || process.HasExited && incoming.Count == 0)
                {
                    throw new TimeoutException("no \"" + line + "\" from the program; it said:\n" + string.Join('\n', lines));
                }

                // Waiting at most a second at a time lets the loop notice an exit long before the
                // deadline.
                if (incoming.TryTake(out string? next, left < TimeSpan.FromSeconds(1) ? left : TimeSpan.FromSeconds(1)))
                {
                    lines.Add(next);
                }
            }
        }

        /// <summary>Asks the program to close its window (as the desktop's close does) and returns its exit code.</summary>
        public int Stop()
        {
            // Process.Kill would end the program at once. SIGTERM can be handled, which gives the
            // program the chance to shut down in order and return its own exit code.
            using (var kill = Process.Start("kill", ["-TERM", process.Id.ToString(System.Globalization.CultureInfo.InvariantCulture)]))
            {
                kill.WaitForExit();
            }

            Assert.True(process.WaitForExit(30_000), "the program did not close");
            // The timed wait can return before the redirected output has been fully delivered.
            // This call without a limit also waits for the end of both streams.
            process.WaitForExit();
            return process.ExitCode;
        }

        public void Dispose()
        {
            // Still running here means that the test failed before Stop, or that it never calls
            // Stop. Child processes are ended too, so none outlives the test.
            if (!process.HasExited)
            {
                process.Kill(entireProcessTree: true);
                process.WaitForExit(5_000);
            }

            process.Dispose();
        }
    }

    /// <summary>xdotool on the private screen.</summary>
    private static class XTool
    {
        /// <summary>
        /// The window appears some time after the process starts, so the search is repeated for up
        /// to 30 seconds. When several windows match, the first id is taken.
        /// </summary>
        public static string Window(string display)
        {
            var deadline = DateTime.UtcNow + TimeSpan.FromSeconds(30);
            while (true)
            {
                string found = Run(display, "search", "--name", "Bivu").Trim();
                if (found.Length > 0)
                {
                    return found.Split('\n')[0];
                }

                Assert.True(DateTime.UtcNow < deadline, "no game window appeared");
                Thread.Sleep(200);
            }
        }

        /// <summary>Presses a key for a tenth of a second, as a person does (the game looks at its keys once a frame).</summary>
        public static void Press(string display, string key)
        {
            Run(display, "keydown", key);
            Thread.Sleep(100);
            Run(display, "keyup", key);
        }

        /// <summary>
        /// The exit code is not checked: a search without a match just gives empty text, which
        /// Window takes as a reason to try again.
        /// </summary>
        public static string Run(string display, params string[] args)
        {
            var info = new ProcessStartInfo("xdotool") { UseShellExecute = false, RedirectStandardOutput = true, RedirectStandardError = true };
            foreach (string a in args)
            {
                info.ArgumentList.Add(a);
            }

            info.Environment["DISPLAY"] = display;
            using var p = Process.Start(info)!;
            // Reading comes before waiting, because a process whose output pipe is full would
            // block and never exit.
            string output = p.StandardOutput.ReadToEnd();
            p.WaitForExit(30_000);
            return output;
        }
    }

    /// <summary>A screenshot of one window through xwd (32-bit pixels, as Xvfb draws at depth 24).</summary>
    private sealed record Xwd(int Width, int Height, byte[] Rgba)
    {
        public static Xwd Capture(string display, string window)
        {
            var info = new ProcessStartInfo("xwd") { UseShellExecute = false, RedirectStandardOutput = true };
            info.ArgumentList.Add("-silent");
            info.ArgumentList.Add("-id");
            info.ArgumentList.Add(window);
            info.Environment["DISPLAY"] = display;
            using var p = Process.Start(info)!;
            using var bytes = new MemoryStream();
            p.StandardOutput.BaseStream.CopyTo(bytes);
            p.WaitForExit(30_000);
            byte[] d = bytes.ToArray();
            // Header fields are 32-bit numbers with the highest byte first, whatever the pixel
            // order is. Bytes 0, 0, 1, 164 give 256 + 164 = 420.
            uint Field(int i) => (uint)(d[i * 4] << 24 | d[(i * 4) + 1] << 16 | d[(i * 4) + 2] << 8 | d[(i * 4) + 3]);
            int headerSize = (int)Field(0), width = (int)Field(4), height = (int)Field(5), bitsPerPixel = (int)Field(11), bytesPerLine = (int)Field(12), colours = (int)Field(19);
            // With the lowest byte first a pixel is stored as blue, green, red, unused; otherwise
            // as unused, red, green, blue. The copy below picks its offsets by this.
            bool lsbFirst = Field(7) == 0;
            Assert.Equal(32, bitsPerPixel);
            // The pixels follow the header and a colour table of 12 bytes per entry, so skipping
            // only the header would read table data as pixels.
            int at = headerSize + (colours * 12);
            var rgba = new byte[width * height * 4];
            for (int y = 0; y < height; y++)
            {
                for (int x = 0; x < width; x++)
                {
                    // Rows in the dump may be padded, so the source advances by bytesPerLine,
                    // while the result is packed at width × 4 bytes a row.
                    int s = at + (y * bytesPerLine) + (x * 4);
                    int o = ((y * width) + x) * 4;
                    (byte r, byte g, byte b) = lsbFirst ? (d[s + 2], d[s + 1], d[s]) : (d[s + 1], d[s + 2], d[s + 3]);
                    (rgba[o], rgba[o + 1], rgba[o + 2], rgba[o + 3]) = (r, g, b, 255);
                }
            }

            return new Xwd(width, height, rgba);
        }

        /// <summary>
        /// The right and bottom edges are exclusive and cut to the picture's size. (120, 300, 300,
        /// 470) looks at 180 × 170 = 30600 pixels. The left and top edges are not cut, so they must
        /// not be negative.
        /// </summary>
        public int Count(int x0, int y0, int x1, int y1, Func<(byte R, byte G, byte B), bool> test)
        {
            int n = 0;
            for (int y = y0; y < Math.Min(y1, Height); y++)
            {
                for (int x = x0; x < Math.Min(x1, Width); x++)
                {
                    int i = ((y * Width) + x) * 4;
                    n += test((Rgba[i], Rgba[i + 1], Rgba[i + 2])) ? 1 : 0;
                }
            }

            return n;
        }
    }
}
