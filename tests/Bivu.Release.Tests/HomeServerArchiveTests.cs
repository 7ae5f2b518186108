/*
 * Runs the packaged home server end to end, checking the unpacked archive the way its users meet
 * it. Two tests go through Box.Start, which unpacks the server, adds one member, starts it on a
 * free loopback port and reads its address and authority file path from its output. One test then
 * signs in over HTTPS with an HttpClient, the other with the unpacked game. The third test runs
 * install.sh inside overlays of the system folders and checks both what the script printed and the
 * service unit it left behind.
 */
using System.Diagnostics;
using System.Net;
using System.Net.Security;
using System.Security.Cryptography.X509Certificates;
using System.Text.Json;
using System.Text.RegularExpressions;
using Bivu.Release.Tests.Support;

namespace Bivu.Release.Tests;

/// <summary>bivu-home-server-linux-x64.tar.gz unpacked and run as a home box runs it, with no .NET in sight.</summary>
[Collection(ReleaseArchivesCollection.Name)]
public sealed partial class HomeServerArchiveTests(ReleaseArchives archives)
{
    /// <summary>
    /// Limit for each single command and for each wait on a line of output; the install script,
    /// which chains many commands, gets four minutes of its own.
    /// </summary>
    private static readonly TimeSpan RunTimeout = TimeSpan.FromMinutes(2);
    private const string SystemPath = "/usr/local/sbin:/usr/local/bin:/usr/sbin:/usr/bin:/sbin:/bin";

    [Fact]
    public async Task UnpackedItTellsItsVersionAddsAMemberAndServesHttpsOnLoopback()
    {
        // Declared first so that it is disposed last: using declarations unwind in reverse, so the
        // server is stopped before its folder is deleted.
        using var dir = new TempDir("home-server");
        using var box = Box.Start(archives, dir);
        VersionText.AgreesWithFile(box.Version, Path.Combine(box.Folder, "VERSION"), "Bivu home server");

        // The first HTTPS reply, then a whole sign-in, trusting the server's own authority and nothing else.
        using var authority = X509CertificateLoader.LoadCertificateFromFile(box.AuthorityPath);
        // The client's certificate callback keeps using the authority on each new connection, so
        // the authority has to outlive the client; the order of these declarations sees to that.
        using var client = TrustingOnly(authority, box.Origin);
        // GetStringAsync throws on a non-success status, so a failed handshake or an error reply
        // ends the test here. The handler's cookie container carries cookies from this reply into
        // the login, and from the login into /api/me.
        using var csrf = JsonDocument.Parse(await client.GetStringAsync(new Uri("/api/csrf", UriKind.Relative)));
        string header = csrf.RootElement.GetProperty("headerName").GetString()!;
        string token = csrf.RootElement.GetProperty("token").GetString()!;
        using var login = new HttpRequestMessage(HttpMethod.Post, "/api/login")
        {
            Content = new FormUrlEncodedContent(new Dictionary<string, string> { ["username"] = Box.User, ["password"] = Box.Password }),
        };
        // Both the header's name and its value come from the /api/csrf reply, so the test does not
        // depend on what the server calls the header.
        login.Headers.Add(header, token);
        using var loggedIn = await client.SendAsync(login);
        Assert.Equal(HttpStatusCode.OK, loggedIn.StatusCode);
        using var me = JsonDocument.Parse(await client.GetStringAsync(new Uri("/api/me", UriKind.Relative)));
        Assert.Equal("LOCAL_VESK", me.RootElement.GetProperty("hostingMode").GetString());
        // Answering the requests is not enough: the server must still be running afterwards, and
        // its standard error becomes the failure message if it is not.
        Assert.False(box.Server.HasExited, box.Server.Error);
    }

    [Fact]
    public void TheUnpackedGameSignsInToTheUnpackedServerTrustingItsAuthority()
    {
        using var dir = new TempDir("family");
        using var box = Box.Start(archives, dir);
        ReleaseArchives.Unpack(archives.Game, dir.Sub("game"));
        using var screen = VirtualScreen.Start();
        var env = new Dictionary<string, string> { ["HOME"] = dir.Sub("game-home"), ["DISPLAY"] = screen.Display, ["LIBGL_ALWAYS_SOFTWARE"] = "1" };
        string[] args =
        [
            "--scene", "BivuPrototype", "--origin", box.Origin.GetLeftPart(UriPartial.Authority), "--trust-authority", box.AuthorityPath,
            "--sign-in", Box.User, "--data-dir", dir.Sub("game-data"),
        ];
        // The password goes in through standard input, ended by a newline, and so never appears
        // among the arguments.
        using var game = ProgramRun.Start(box.Bare.Start(Path.Combine(dir.Path, "game", "bivu", "bivu"), args, env), input: Box.Password + "\n");
        // Returns as soon as the line appears, while the game may still be running; null means the
        // game exited or two minutes passed without it. Disposing the run stops the game.
        string? signedIn = game.WaitForLine(l => l.StartsWith("family sign-in: SIGNED IN", StringComparison.Ordinal), RunTimeout);
        Assert.True(signedIn is not null, "the game did not sign in:\n" + game.Output + game.Error);
        Assert.DoesNotContain(Box.Password, game.Output + game.Error, StringComparison.Ordinal);
    }

    [RootWithNamespacesFact]
    public void TheInstallScriptCreatesTheUserAndTheDataFolderAndRunsTheFirstStart()
    {
        using var dir = new TempDir("box");
        ReleaseArchives.Unpack(archives.HomeServer, dir.Path);
        string folder = Path.Combine(dir.Path, "bivu-home-server");

        // The box's system folders are overlays for this one process tree: what install.sh writes lands in the
        // upper folders here and the machine stays as it was. systemd is hidden, as on a box where it is not running.
        var overlays = new List<(string Folder, string Upper, string Work)>();
        // The order matters: the unit file is read back through overlays[0] further down, so /etc
        // has to stay first.
        foreach (string system in new[] { "/etc", "/opt", "/var/lib", "/usr/local" })
        {
            // Flattens the path into one folder name, so /var/lib gives upper-var-lib and
            // work-var-lib, side by side in the temporary folder.
            string name = system.Trim('/').Replace('/', '-');
            overlays.Add((system, dir.Sub("upper-" + name), dir.Sub("work-" + name)));
        }

        string first = Path.Combine(dir.Path, "first-authority.crt");
        // One script does it all because the overlays last only for its process tree. With set -e
        // a failing plain command ends the script with a non-zero code, but a failure on the left
        // of && does not. Those checks therefore echo a phrase on success, and the assertions
        // below look for the phrase.
        string script =
            "set -e\n" +
            (Directory.Exists("/run/systemd") ? "mount -t tmpfs none /run/systemd\n" : "") +
            $"cd '{folder}'\n" +
            "./install.sh --listen 127.0.0.1 --port 18443 --name localhost --name bivu-box.test\n" +
            $"cp /opt/bivu-home-server/authority.crt '{first}'\n" +
            // Run again, as an update does: the user, the data and the authority stay.
            "./install.sh --listen 127.0.0.1 --port 18443 --name localhost --name bivu-box.test\n" +
            $"cmp /opt/bivu-home-server/authority.crt '{first}' && echo 'authority kept'\n" +
            "printf 'pw-for-minji\\n' | bivu-home-server add-member --family Kim --user minji\n" +
            // As the service's user by hand, with root's HOME still set: the server must not need a home of its own.
            "printf 'pw-for-papa\\n' | setpriv --reuid=bivu-home --regid=bivu-home --clear-groups -- " +
            "/opt/bivu-home-server/lib/Bivu.Servers.Home add-member --family Kim --user papa --data /var/lib/bivu-home-server\n" +
            "stat -c 'data folder: %U %a' /var/lib/bivu-home-server\n" +
            "stat -c 'authority: %U' /var/lib/bivu-home-server/certs/authority.crt\n" +
            "stat -c 'authority key: %U %a' /var/lib/bivu-home-server-authority/authority.key\n" +
            "test ! -e /var/lib/bivu-home-server/authority-key && echo 'no key in the data folder'\n" +
            "bivu-home-server --version\n" +
            (WithoutDotnet.FindOnPath("systemd-analyze") is not null
                ? "systemd-analyze verify /etc/systemd/system/bivu-home-server.service && echo 'unit verified'\n"
                : "echo 'unit verified (systemd-analyze is not installed)'\n");
        var bare = new WithoutDotnet(dir.Sub("env"));
        // The script calls bivu-home-server by its bare name, so PATH has to include the folder
        // where the installer puts that command.
        var env = new Dictionary<string, string> { ["PATH"] = SystemPath, ["HOME"] = "/root", ["SYSTEMD_LOG_LEVEL"] = "err" };
        (int code, string output, string error) = ProgramRun.Run(bare.Start("/bin/sh", ["-c", script], env, overlays), TimeSpan.FromMinutes(4));
        Assert.True(code == 0, $"install exited {code}:\n{output}\n{error}");

        // Exactly one match although install.sh ran twice: the second run must find the user and
        // not create it again.
        Assert.Single(Regex.Matches(output, "Created the system user 'bivu-home'"));
        Assert.Contains("  https://localhost:18443\n", output);
        Assert.Contains("  https://bivu-box.test:18443\n", output);
        Assert.Contains("Authority file to carry to each computer and trust there: /opt/bivu-home-server/authority.crt", output);
        Assert.Contains("authority kept", output);
        Assert.Contains("Added minji to family Kim.", output);
        Assert.Contains("Added papa to family Kim.", output);
        Assert.Contains("data folder: bivu-home 700", output);
        Assert.Contains("authority: bivu-home", output);
        // Accepts mode 400 or 600: the owner alone may read the key, and whether the owner may
        // also write it is left open.
        Assert.Matches("authority key: bivu-home [46]00", output);
        Assert.Contains("no key in the data folder", output);
        Assert.Matches(VersionText.Line(), output.Split('\n').First(l => l.StartsWith("0.", StringComparison.Ordinal)));
        Assert.Contains("unit verified", output);

        // The service as installed: its own user, the box's options, nothing left to fill in.
        string unit = File.ReadAllText(Path.Combine(overlays[0].Upper, "systemd", "system", "bivu-home-server.service"));
        // The newlines on both sides make this a whole-line match, so User=bivu-home2 or a
        // commented-out line would not pass. For CapabilityBoundingSet= below they also prove that
        // the value is empty.
        Assert.Contains("\nUser=bivu-home\n", unit);
        Assert.Contains("\nExecStart=/opt/bivu-home-server/lib/Bivu.Servers.Home --data /var/lib/bivu-home-server --authority-key /var/lib/bivu-home-server-authority --listen 127.0.0.1 --port 18443 --cert-names localhost,bivu-box.test\n", unit);
        Assert.Contains("\nProtectSystem=strict\n", unit);
        Assert.Contains("\nCapabilityBoundingSet=\n", unit);
        Assert.DoesNotContain("@", unit.Replace("@system-service", "", StringComparison.Ordinal));
    }

    /// <summary>The unpacked home server with one member, serving on a free port of 127.0.0.1 with no .NET in sight.</summary>
    /// <param name="Version">What --version printed.</param>
    private sealed record Box(string Folder, WithoutDotnet Bare, string Version, ProgramRun Server, Uri Origin, string AuthorityPath) : IDisposable
    {
        public const string User = "minji";
        /// <summary>
        /// Korean letters make the password cross standard input and the login form as non-ASCII
        /// text, so an encoding mismatch on either way would fail the sign-in.
        /// </summary>
        public const string Password = "별빛-비밀번호";

        /// <summary>
        /// Runs the program three times on one environment: for its version, to add the member,
        /// then to serve. The member is added before the server opens the same data folder. The
        /// caller disposes the Box, while the folder stays the caller's TempDir.
        /// </summary>
        public static Box Start(ReleaseArchives archives, TempDir dir)
        {
            ReleaseArchives.Unpack(archives.HomeServer, dir.Path);
            string folder = Path.Combine(dir.Path, "bivu-home-server");
            string program = Path.Combine(folder, "lib", "Bivu.Servers.Home");
            string data = Path.Combine(dir.Path, "data");
            var bare = new WithoutDotnet(dir.Sub("env"));
            var env = new Dictionary<string, string> { ["HOME"] = dir.Sub("home") };

            (int code, string version, string error) = ProgramRun.Run(bare.Start(program, ["--version"], env), RunTimeout);
            Assert.True(code == 0, $"--version exited {code}: {version}{error}");
            (code, string output, error) = ProgramRun.Run(
                bare.Start(program, ["add-member", "--family", "김씨네", "--user", User, "--data", data], env), RunTimeout, input: Password + "\n");
            Assert.True(code == 0, $"add-member exited {code}: {output}{error}");

            // Port 0 lets the system choose a free port, so the real one is known only from the
            // line the server prints.
            var server = ProgramRun.Start(bare.Start(program, ["--data", data, "--listen", "127.0.0.1", "--port", "0"], env));
            string? listening = server.WaitForLine(l => l.StartsWith("Bivu home server listening on https://127.0.0.1:", StringComparison.Ordinal), RunTimeout);
            // WaitForLine searches the whole output from its start, so it does not matter which of
            // the two lines was printed first.
            string? authority = server.WaitForLine(l => l.StartsWith("Authority certificate", StringComparison.Ordinal), TimeSpan.FromSeconds(10));
            if (listening is null || authority is null)
            {
                // No Box exists yet to own the process, so it is stopped here before the failure
                // is thrown.
                string said = server.Output + server.Error;
                server.Dispose();
                Assert.Fail("the server did not start:\n" + said);
            }

            // Cuts the address out after the fixed prefix, and the file path out after the last
            // colon and space: "Authority certificate: /tmp/a.crt" gives /tmp/a.crt.
            return new Box(folder, bare, version.Trim(), server, new Uri(listening["Bivu home server listening on ".Length..]),
                authority[(authority.LastIndexOf(": ", StringComparison.Ordinal) + 2)..]);
        }

        public void Dispose() => Server.Dispose();
    }

    /// <summary>
    /// Builds a client that accepts a server only when its certificate chains to the given
    /// authority, whatever the machine's own store holds.
    /// </summary>
    private static HttpClient TrustingOnly(X509Certificate2 authority, Uri origin)
    {
        var handler = new SocketsHttpHandler
        {
            UseCookies = true,
            CookieContainer = new CookieContainer(),
            SslOptions = new SslClientAuthenticationOptions
            {
                RemoteCertificateValidationCallback = (_, certificate, _, errors) =>
                {
                    // Chain errors alone are let through, because the system store does not know
                    // this authority and the chain is judged again below. Any other error refuses:
                    // a name mismatch (2) with a chain error (4) is 6, and clearing the 4 leaves
                    // 2, not None.
                    if (certificate is not X509Certificate2 presented || (errors & ~SslPolicyErrors.RemoteCertificateChainErrors) != SslPolicyErrors.None)
                    {
                        return false;
                    }

                    // CustomRootTrust makes the added authority the sole accepted root, and
                    // NoCheck keeps the build from looking up revocation data.
                    using var chain = new X509Chain();
                    chain.ChainPolicy.TrustMode = X509ChainTrustMode.CustomRootTrust;
                    chain.ChainPolicy.CustomTrustStore.Add(authority);
                    chain.ChainPolicy.RevocationMode = X509RevocationMode.NoCheck;
                    return chain.Build(presented);
                },
            },
        };
        return new HttpClient(handler) { BaseAddress = origin, Timeout = TimeSpan.FromSeconds(30) };
    }
}
