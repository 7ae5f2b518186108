using System.CommandLine;
using Bivu.Servers.Shared.CommandLine;
using Bivu.Servers.Shared.Hosting;

namespace Bivu.Servers.Home;

/// <summary>
/// The home server's command line: serving by default, "add-member" to add a member or change a password.
/// The PostgreSQL connection string comes from BIVU_HOME_POSTGRES, never from the command line (it may hold a password).
/// </summary>
internal static class HomeServerCommand
{
    private const string Name = "home-server";
    private const string PostgresVariable = "BIVU_HOME_POSTGRES";

    public static Task<int> RunAsync(string[] args, TextWriter output, TextWriter error)
        => ServerCommandLine.RunAsync(Build(output, error), Name, args, output, error);

    private static RootCommand Build(TextWriter output, TextWriter error)
    {
        var defaultData = ServerFolders.Default("home-server");
        var data = ServerCommandLine.DataOption(defaultData);
        var listen = ServerCommandLine.ListenOption();
        var port = ServerCommandLine.PortOption(HomeServerOptions.DefaultPort);
        var names = ServerCommandLine.CertificateNamesOption();
        var authorityKey = ServerCommandLine.AuthorityKeyOption();
        var hostingMode = new Option<string?>("--hosting-mode")
        {
            Description = "What \"/api/me\" reports the server to be (default LOCAL_VESK)",
            HelpName = "LOCAL_VESK|MANAGED_CLOUD",
        };
        hostingMode.AcceptOnlyFromAmong(HomeServerOptions.LocalVesk, HomeServerOptions.ManagedCloud);
        var root = new RootCommand($"The Bivu reference home server: HTTPS on 127.0.0.1:{HomeServerOptions.DefaultPort} by default. "
            + $"Set {PostgresVariable} to a PostgreSQL connection string to keep the data there instead of SQLite.")
        {
            data, listen, port, hostingMode, names, authorityKey,
        };
        root.SetAction((result, ct) => ServerCommandLine.GuardAsync(Name, error, () => ServeAsync(new HomeServerOptions
        {
            DataDirectory = result.GetValue(data) ?? defaultData,
            ListenAddress = result.GetValue(listen) ?? "127.0.0.1",
            Port = result.GetValue(port) ?? HomeServerOptions.DefaultPort,
            HostingMode = result.GetValue(hostingMode) ?? HomeServerOptions.LocalVesk,
            CertificateNames = result.GetValue(names) ?? [],
            AuthorityKeyDirectory = result.GetValue(authorityKey),
            PostgresConnectionString = Environment.GetEnvironmentVariable(PostgresVariable),
            ConsoleLogging = true,
        }, output, error, ct)));

        var memberData = ServerCommandLine.DataOption(defaultData);
        var family = ServerCommandLine.RequiredText("--family", "NAME", "The family; created when new");
        var user = ServerCommandLine.RequiredText("--user", "NAME", "The member's user name: 3 to 40 ASCII letters, digits, '_' or '-'");
        var addMember = new Command("add-member", "Adds a member to a family, or changes a member's password. The password is read from "
            + "standard input (asked twice without echo at a terminal), never from the command line.")
        {
            family, user, memberData,
        };
        addMember.SetAction((result, ct) => ServerCommandLine.GuardAsync($"{Name} add-member", error, () => AddMemberAsync(new HomeServerOptions
        {
            DataDirectory = result.GetValue(memberData) ?? defaultData,
            PostgresConnectionString = Environment.GetEnvironmentVariable(PostgresVariable),
        }, result.GetValue(family)!, result.GetValue(user)!, output, error, ct)));
        root.Subcommands.Add(addMember);
        return root;
    }

    private static async Task<int> ServeAsync(HomeServerOptions options, TextWriter output, TextWriter error, CancellationToken ct)
    {
        if (options.Validate() is { } problem)
        {
            error.WriteLine($"{Name}: {problem}");
            return ServerCommandLine.Usage;
        }
        await using var server = await HomeServerHost.StartAsync(options, ct);
        output.WriteLine($"Bivu home server listening on {server.Origin}");
        var port = new Uri(server.Origin).Port;
        foreach (var name in options.AllCertificateNames())
            output.WriteLine($"Also reachable as https://{(name.Contains(':') ? $"[{name}]" : name)}:{port}");
        output.WriteLine($"Authority certificate (trust this on the family's devices): {server.AuthorityCertificatePath}");
        output.WriteLine($"Authority key (keep it private; needed only to issue the server's certificate): {server.AuthorityKeyPath}");
        if (server.AuthorityNotice is { } notice) output.WriteLine(notice);
        output.WriteLine($"Data folder: {Path.GetFullPath(options.DataDirectory)}; storage: {(options.UsesPostgres ? "PostgreSQL" : "SQLite")}");
        output.Flush();
        await server.WaitForShutdownAsync(CancellationToken.None);
        return ServerCommandLine.Ok;
    }

    private static async Task<int> AddMemberAsync(HomeServerOptions options, string family, string user, TextWriter output, TextWriter error, CancellationToken ct)
    {
        var password = ServerCommandLine.ReadPassword(error);
        if (password is null)
        {
            error.WriteLine($"{Name} add-member: no password on standard input");
            return ServerCommandLine.Usage;
        }
        var status = await HomeServerAdmin.AddMemberAsync(options, family, user, password, ct);
        var (message, code) = status switch
        {
            AddMemberStatus.Created => ($"Added {user} to family {family}.", ServerCommandLine.Ok),
            AddMemberStatus.PasswordChanged => ($"Changed the password of {user} in family {family}.", ServerCommandLine.Ok),
            AddMemberStatus.InvalidFamilyName => ("The family name must be 1 to 64 characters without control characters or surrounding spaces.", ServerCommandLine.Failure),
            AddMemberStatus.InvalidUserName => ("The user name must be 3 to 40 ASCII letters, digits, '_' or '-'.", ServerCommandLine.Failure),
            AddMemberStatus.InvalidPassword => ("The password must be 1 to 72 UTF-8 bytes without control characters.", ServerCommandLine.Failure),
            AddMemberStatus.UserInOtherFamily => ("That user name belongs to another family.", ServerCommandLine.Failure),
            _ => ("Unexpected result.", ServerCommandLine.Failure),
        };
        (code == ServerCommandLine.Ok ? output : error).WriteLine(message);
        return code;
    }
}
