using System.CommandLine;
using System.Security.Cryptography;
using Bivu.Desktop.Hosting;
using Bivu.HomeServer;
using Bivu.Scenes;
using Bivu.Servers.Home;

namespace Bivu.Desktop.Cli;

/// <summary>
/// The one-command family demo: the reference home server on a free loopback port with its data under the data
/// folder, a family and a member made on the first run (the password printed once), and the family scene opened
/// with the origin filled in and the server's authority trusted for this process. Closing the window stops the server.
/// </summary>
internal static class FamilyCommand
{
    /// <summary>The demo family's name.</summary>
    public const string FamilyName = "bivu-family";

    /// <summary>The member the first run creates.</summary>
    public const string MemberName = "parent";

    /// <summary>The server's folder under the data folder.</summary>
    public const string ServerFolder = "family-server";

    // Remembers which member the first run made (never the password), so later runs can say whom to sign in as.
    private const string MemberFile = "demo-member.txt";

    // Letters and digits that cannot be mistaken for one another when read off a terminal.
    private const string PasswordAlphabet = "abcdefghjkmnpqrstuvwxyzACDEFGHJKLMNPQRSTUVWXYZ23456789";

    public static Command Create(TextWriter output, TextWriter error)
    {
        var dataDir = new Option<string?>("--data-dir")
        {
            Description = "The game's data folder; the family server keeps its data in " + ServerFolder + " under it (default $XDG_DATA_HOME/bivu, else ~/.local/share/bivu)",
            HelpName = "DIR",
            CustomParser = r => PlayCommand.NonBlank(r, "--data-dir needs a folder path"),
        };
        var command = new Command("family", "Starts a family home server on this machine and opens the family scene with its address filled in (one-command demo)") { dataDir };
        var camera = new TrackingOptions();
        camera.AddTo(command);
        command.SetAction(r => Run(r.GetValue(dataDir), camera.Read(r), output, error));
        return command;
    }

    /// <summary>A fresh password of 16 characters from an unambiguous alphabet.</summary>
    public static string NewPassword() => new(RandomNumberGenerator.GetItems<char>(PasswordAlphabet, 16));

    private static int Run(string? dataDir, (string? Device, double Fov, string? Calibration) camera, TextWriter output, TextWriter error)
    {
        // Checked first, so a machine without a screen does not get a server it cannot use.
        if (!DisplayCheck.HasDisplay())
        {
            error.WriteLine("bivu: no display (DISPLAY is unset or unreachable); the family demo opens a window, so run it in a desktop session.");
            return ExitCodes.NoDisplay;
        }

        string data = Path.GetFullPath(dataDir ?? DesktopOptions.DefaultDataDirectory());
        string serverData = Path.Combine(data, ServerFolder);
        RunningHomeServer server;
        try
        {
            server = HomeServerHost.StartAsync(new HomeServerOptions { DataDirectory = serverData, Port = 0 }).GetAwaiter().GetResult();
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or InvalidOperationException
            or System.Data.Common.DbException or CryptographicException)
        {
            error.WriteLine("bivu: the family server could not start (" + serverData + "): " + e.Message);
            return ExitCodes.Failure;
        }

        try
        {
            string? member = Member(server, serverData, output, error);
            if (member is null)
            {
                return ExitCodes.Failure;
            }

            output.WriteLine("Family server: " + server.Origin + " (data in " + serverData + ")");
            output.WriteLine("Its authority, for a second window or computer: " + server.AuthorityCertificatePath);
            if (server.AuthorityNotice is { } notice)
            {
                output.WriteLine(notice);
            }

            output.WriteLine("Another member: ./bivu home-server add-member --data " + Quote(serverData) + " --family " + FamilyName + " --user NAME");
            output.WriteLine("Their window:   ./bivu play --scene " + FamilyScene.SceneName + " --data-dir OTHER_DIR --origin " + server.Origin
                + " --trust-authority " + Quote(server.AuthorityCertificatePath));
            output.WriteLine("Closing the window stops the family server.");
            output.Flush();
            if (!ProcessTrustedAuthorities.TryTrust(server.AuthorityCertificate, out string? why))
            {
                error.WriteLine("bivu: the family server's authority cannot be trusted: " + why);
                return ExitCodes.Failure;
            }

            return WindowRun.Run(
                new DesktopOptions
                {
                    Scene = FamilyScene.SceneName, DataDirectory = data, FamilyOrigin = server.Origin, FamilyUser = member,
                    Camera = camera.Device, CameraFov = camera.Fov, CameraCalibration = camera.Calibration,
                },
                output,
                error);
        }
        finally
        {
            server.DisposeAsync().AsTask().GetAwaiter().GetResult();
        }
    }

    // The first run makes the family and its member and prints the password once; later runs only name the member.
    private static string? Member(RunningHomeServer server, string serverData, TextWriter output, TextWriter error)
    {
        string file = Path.Combine(serverData, MemberFile);
        if (File.Exists(file) && File.ReadAllText(file).Trim() is { Length: > 0 } known)
        {
            output.WriteLine("Sign in as \"" + known + "\" with the password printed on the first run.");
            output.WriteLine("Forgot it? Stop the demo and run: ./bivu home-server add-member --data " + Quote(serverData) + " --family " + FamilyName + " --user " + known);
            return known;
        }

        string password = NewPassword();
        var status = server.AddMemberAsync(FamilyName, MemberName, password).GetAwaiter().GetResult();
        if (status is not (AddMemberStatus.Created or AddMemberStatus.PasswordChanged))
        {
            error.WriteLine("bivu: the demo member could not be made (" + status + ")");
            return null;
        }

        File.WriteAllText(file, MemberName + "\n");
        output.WriteLine("Made the family \"" + FamilyName + "\" with the member \"" + MemberName + "\".");
        output.WriteLine("Password for " + MemberName + " (shown only this once, keep it): " + password);
        return MemberName;
    }

    private static string Quote(string path) => path.Contains(' ', StringComparison.Ordinal) ? "\"" + path + "\"" : path;
}
