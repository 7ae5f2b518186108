using System.Globalization;
using System.Text;
using Bivu.Servers.Home;

// bivu home-server [--data DIR] [--listen ADDRESS] [--port N] [--hosting-mode LOCAL_VESK|MANAGED_CLOUD] [--cert-names NAME,...]
// bivu home-server add-member --family NAME --user NAME [--data DIR]   (password on standard input)
// The PostgreSQL connection string comes from BIVU_HOME_POSTGRES, never from the command line (it may hold a password).
return await HomeServerCommand.RunAsync(args);

internal static class HomeServerCommand
{
    public static async Task<int> RunAsync(string[] args)
    {
        if (args is ["--version"])
        {
            // "0.1.0+<commit>": the release and the commit this program was built from.
            Console.WriteLine(System.Reflection.CustomAttributeExtensions.GetCustomAttribute<System.Reflection.AssemblyInformationalVersionAttribute>(typeof(HomeServerCommand).Assembly)?.InformationalVersion);
            return 0;
        }
        var addMember = args.Length > 0 && args[0] == "add-member";
        var settings = new Dictionary<string, string>(StringComparer.Ordinal);
        for (var i = addMember ? 1 : 0; i < args.Length; i++)
        {
            var name = args[i];
            if (name is "-h" or "--help") return Usage(0);
            if (!name.StartsWith("--", StringComparison.Ordinal) || i + 1 >= args.Length) return Usage(2);
            settings[name[2..]] = args[++i];
        }
        var allowed = addMember ? new[] { "data", "family", "user" } : ["data", "listen", "port", "hosting-mode", "cert-names"];
        foreach (var key in settings.Keys)
            if (Array.IndexOf(allowed, key) < 0)
            {
                Console.Error.WriteLine($"home-server: unknown option --{key}");
                return Usage(2);
            }

        var data = settings.GetValueOrDefault("data")
            ?? Path.Combine(Environment.GetFolderPath(Environment.SpecialFolder.LocalApplicationData, Environment.SpecialFolderOption.Create), "bivu", "home-server");
        var port = 8443;
        if (settings.TryGetValue("port", out var portText) && !int.TryParse(portText, NumberStyles.None, CultureInfo.InvariantCulture, out port))
        {
            Console.Error.WriteLine("home-server: --port needs a number");
            return 2;
        }
        var options = new HomeServerOptions
        {
            DataDirectory = data,
            ListenAddress = settings.GetValueOrDefault("listen") ?? "127.0.0.1",
            Port = port,
            HostingMode = settings.GetValueOrDefault("hosting-mode") ?? HomeServerOptions.LocalVesk,
            CertificateNames = (settings.GetValueOrDefault("cert-names") ?? "").Split(',', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries),
            PostgresConnectionString = Environment.GetEnvironmentVariable("BIVU_HOME_POSTGRES"),
            ConsoleLogging = true,
        };
        if (options.Validate() is { } problem)
        {
            Console.Error.WriteLine($"home-server: {problem}");
            return 2;
        }
        try
        {
            return addMember ? await AddMemberAsync(options, settings) : await ServeAsync(options);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or InvalidOperationException
            or System.Data.Common.DbException or System.Security.Cryptography.CryptographicException)
        {
            // A port or folder in use, a database out of reach: one clear line, not a stack trace.
            Console.Error.WriteLine($"home-server: {e.Message}");
            return 1;
        }
    }

    private static async Task<int> ServeAsync(HomeServerOptions options)
    {
        await using var server = await HomeServerHost.StartAsync(options);
        Console.WriteLine($"Bivu home server listening on {server.Origin}");
        var port = new Uri(server.Origin).Port;
        foreach (var name in options.AllCertificateNames())
            Console.WriteLine($"Also reachable as https://{(name.Contains(':') ? $"[{name}]" : name)}:{port}");
        Console.WriteLine($"Authority certificate (trust this on the family's devices): {server.AuthorityCertificatePath}");
        Console.WriteLine($"Data folder: {Path.GetFullPath(options.DataDirectory)}; storage: {(string.IsNullOrEmpty(options.PostgresConnectionString) ? "SQLite" : "PostgreSQL")}");
        Console.Out.Flush();
        await server.WaitForShutdownAsync();
        return 0;
    }

    private static async Task<int> AddMemberAsync(HomeServerOptions options, Dictionary<string, string> settings)
    {
        if (!settings.TryGetValue("family", out var family) || !settings.TryGetValue("user", out var user))
        {
            Console.Error.WriteLine("home-server add-member: --family NAME and --user NAME are required");
            return 2;
        }
        var password = ReadPassword();
        if (password is null)
        {
            Console.Error.WriteLine("home-server add-member: no password on standard input");
            return 2;
        }
        var status = await HomeServerAdmin.AddMemberAsync(options, family, user, password);
        var (message, code) = status switch
        {
            AddMemberStatus.Created => ($"Added {user} to family {family}.", 0),
            AddMemberStatus.PasswordChanged => ($"Changed the password of {user} in family {family}.", 0),
            AddMemberStatus.InvalidFamilyName => ("The family name must be 1 to 64 characters without control characters or surrounding spaces.", 1),
            AddMemberStatus.InvalidUserName => ("The user name must be 3 to 40 ASCII letters, digits, '_' or '-'.", 1),
            AddMemberStatus.InvalidPassword => ("The password must be 1 to 72 UTF-8 bytes without control characters.", 1),
            AddMemberStatus.UserInOtherFamily => ("That user name belongs to another family.", 1),
            _ => ("Unexpected result.", 1),
        };
        (code == 0 ? Console.Out : Console.Error).WriteLine(message);
        return code;
    }

    // From a terminal: asked twice without echo. From a pipe: the first line.
    private static string? ReadPassword()
    {
        if (!Console.IsInputRedirected)
        {
            var first = Prompt("Password: ");
            var second = Prompt("Password again: ");
            return first is not null && first == second ? first : null;
        }
        var line = Console.In.ReadLine();
        return string.IsNullOrEmpty(line) ? null : line;
    }

    private static string? Prompt(string text)
    {
        Console.Error.Write(text);
        var typed = new StringBuilder();
        while (true)
        {
            var key = Console.ReadKey(intercept: true);
            if (key.Key == ConsoleKey.Enter) break;
            if (key.Key == ConsoleKey.Backspace) { if (typed.Length > 0) typed.Length--; continue; }
            if (!char.IsControl(key.KeyChar)) typed.Append(key.KeyChar);
        }
        Console.Error.WriteLine();
        return typed.Length == 0 ? null : typed.ToString();
    }

    private static int Usage(int code)
    {
        (code == 0 ? Console.Out : Console.Error).WriteLine(
            "usage: home-server [--version] [--data DIR] [--listen ADDRESS] [--port N] [--hosting-mode LOCAL_VESK|MANAGED_CLOUD] [--cert-names NAME,...]\n"
            + "       home-server add-member --family NAME --user NAME [--data DIR]   (password on standard input)\n"
            + "PostgreSQL: set BIVU_HOME_POSTGRES to a connection string; otherwise SQLite in the data folder.");
        return code;
    }
}
