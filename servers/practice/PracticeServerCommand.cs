using System.CommandLine;
using Bivu.Servers.Shared.CommandLine;
using Bivu.Servers.Shared.Hosting;

namespace Bivu.Servers.Practice;

/// <summary>
/// The practice service's command line: serving by default, "add-player" to add a player or change a password.
/// The PostgreSQL connection string comes from BIVU_PRACTICE_POSTGRES, never from the command line (it may hold a password).
/// </summary>
internal static class PracticeServerCommand
{
    private const string Name = "practice-server";
    private const string PostgresVariable = "BIVU_PRACTICE_POSTGRES";

    public static Task<int> RunAsync(string[] args, TextWriter output, TextWriter error)
        => ServerCommandLine.RunAsync(Build(output, error), Name, args, output, error);

    private static RootCommand Build(TextWriter output, TextWriter error)
    {
        var defaultData = ServerFolders.Default("practice-server");
        var data = ServerCommandLine.DataOption(defaultData);
        var listen = ServerCommandLine.ListenOption();
        var port = ServerCommandLine.PortOption(PracticeServerOptions.DefaultPort);
        var names = ServerCommandLine.CertificateNamesOption();
        var authorityKey = ServerCommandLine.AuthorityKeyOption();
        var root = new RootCommand($"The Bivu practice service for internet matches and friends: HTTPS on 127.0.0.1:{PracticeServerOptions.DefaultPort} "
            + $"by default. Set {PostgresVariable} to a PostgreSQL connection string to keep the data there instead of SQLite; "
            + "several instances may share one database.")
        {
            data, listen, port, names, authorityKey,
        };
        root.SetAction((result, ct) => ServerCommandLine.GuardAsync(Name, error, () => ServeAsync(new PracticeServerOptions
        {
            DataDirectory = result.GetValue(data) ?? defaultData,
            ListenAddress = result.GetValue(listen) ?? "127.0.0.1",
            Port = result.GetValue(port) ?? PracticeServerOptions.DefaultPort,
            CertificateNames = result.GetValue(names) ?? [],
            AuthorityKeyDirectory = result.GetValue(authorityKey),
            PostgresConnectionString = Environment.GetEnvironmentVariable(PostgresVariable),
            ConsoleLogging = true,
        }, output, error, ct)));

        var playerData = ServerCommandLine.DataOption(defaultData);
        var user = ServerCommandLine.RequiredText("--user", "NAME", "The player's user name: 3 to 40 ASCII letters, digits, '_' or '-'");
        var displayName = new Option<string?>("--display-name")
        {
            Description = "The name friends see, up to 40 characters (default: the user name)",
            HelpName = "NAME",
        };
        var addPlayer = new Command("add-player", "Adds a player, or changes a player's password. The password (8 to 128 characters) is read "
            + "from standard input (asked twice without echo at a terminal), never from the command line.")
        {
            user, displayName, playerData,
        };
        addPlayer.SetAction((result, ct) => ServerCommandLine.GuardAsync($"{Name} add-player", error, () => AddPlayerAsync(new PracticeServerOptions
        {
            DataDirectory = result.GetValue(playerData) ?? defaultData,
            PostgresConnectionString = Environment.GetEnvironmentVariable(PostgresVariable),
        }, result.GetValue(user)!, result.GetValue(displayName), output, error, ct)));
        root.Subcommands.Add(addPlayer);
        return root;
    }

    private static async Task<int> ServeAsync(PracticeServerOptions options, TextWriter output, TextWriter error, CancellationToken ct)
    {
        if (options.Validate() is { } problem)
        {
            error.WriteLine($"{Name}: {problem}");
            return ServerCommandLine.Usage;
        }
        await using var server = await PracticeServerHost.StartAsync(options, ct);
        output.WriteLine($"Bivu practice service listening on {server.Origin}");
        var port = new Uri(server.Origin).Port;
        foreach (var name in options.AllCertificateNames())
            output.WriteLine($"Also reachable as https://{(name.Contains(':') ? $"[{name}]" : name)}:{port}");
        output.WriteLine($"Authority certificate (trust this on the players' devices): {server.AuthorityCertificatePath}");
        output.WriteLine($"Authority key (keep it private; needed only to issue the server's certificate): {server.AuthorityKeyPath}");
        if (server.AuthorityNotice is { } notice) output.WriteLine(notice);
        output.WriteLine($"Data folder: {Path.GetFullPath(options.DataDirectory)}; storage: {(options.UsesPostgres ? "PostgreSQL" : "SQLite")}");
        output.Flush();
        await server.WaitForShutdownAsync(CancellationToken.None);
        return ServerCommandLine.Ok;
    }

    private static async Task<int> AddPlayerAsync(PracticeServerOptions options, string user, string? displayName, TextWriter output, TextWriter error, CancellationToken ct)
    {
        var password = ServerCommandLine.ReadPassword(error);
        if (password is null)
        {
            error.WriteLine($"{Name} add-player: no password on standard input");
            return ServerCommandLine.Usage;
        }
        var status = await PracticeServerAdmin.AddPlayerAsync(options, user, displayName, password, ct);
        var (message, code) = status switch
        {
            AddPlayerStatus.Created => ($"Added player {user}.", ServerCommandLine.Ok),
            AddPlayerStatus.Updated => ($"Changed the password of {user}.", ServerCommandLine.Ok),
            AddPlayerStatus.InvalidUserName => ("The user name must be 3 to 40 ASCII letters, digits, '_' or '-'.", ServerCommandLine.Failure),
            AddPlayerStatus.InvalidDisplayName => ("The display name must be 1 to 40 characters without control characters or surrounding spaces.", ServerCommandLine.Failure),
            AddPlayerStatus.InvalidPassword => ("The password must be 8 to 128 characters without control characters.", ServerCommandLine.Failure),
            _ => ("Unexpected result.", ServerCommandLine.Failure),
        };
        (code == ServerCommandLine.Ok ? output : error).WriteLine(message);
        return code;
    }
}
