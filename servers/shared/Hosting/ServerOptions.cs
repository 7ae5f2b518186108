using System.Net;

namespace Bivu.Servers.Shared.Hosting;

/// <summary>Settings every reference server has: where it listens and keeps its data, and how it treats logins and sessions.</summary>
public abstract class ServerOptions
{
    /// <summary>Folder for the SQLite database and the certificates; created when missing.</summary>
    public required string DataDirectory { get; init; }

    /// <summary>Address to listen on; loopback unless other devices must reach the server.</summary>
    public string ListenAddress { get; init; } = "127.0.0.1";

    /// <summary>HTTPS port; 0 picks any free port.</summary>
    public int Port { get; init; }

    /// <summary>Extra DNS names or IP addresses for the server certificate, for devices that reach the server by them.</summary>
    public IReadOnlyList<string> CertificateNames { get; init; } = [];

    /// <summary>PostgreSQL connection string; when empty the server uses SQLite in the data folder.</summary>
    public string? PostgresConnectionString { get; init; }

    /// <summary>PBKDF2-SHA256 iterations for new password hashes.</summary>
    public int PasswordIterations { get; init; } = 600_000;

    /// <summary>Folder for the authority's private key, kept apart from the data folder and its database; by default
    /// the data folder's name with "-authority" beside it.</summary>
    public string? AuthorityKeyDirectory { get; init; }

    /// <summary>Wrong passwords one address may send for one account before each further try has to wait.</summary>
    public int FailuresBeforeDelay { get; init; } = 5;

    /// <summary>Wrong passwords one address may send over all accounts before its tries have to wait.</summary>
    public int FailuresPerAddressBeforeDelay { get; init; } = 20;

    /// <summary>The first wait past those limits; it doubles with every further wrong password.</summary>
    public TimeSpan FirstLoginDelay { get; init; } = TimeSpan.FromSeconds(30);

    /// <summary>The longest wait between tries.</summary>
    public TimeSpan LongestLoginDelay { get; init; } = TimeSpan.FromMinutes(15);

    /// <summary>How long after the last wrong password the failures are forgotten; the right password forgets them at once.</summary>
    public TimeSpan ThrottleMemory { get; init; } = TimeSpan.FromHours(24);

    /// <summary>Open connections in all.</summary>
    public int MaxConnections { get; init; } = 1000;

    /// <summary>Open connections from one address (IPv4) or network (IPv6 /64).</summary>
    public int MaxConnectionsPerAddress { get; init; } = 32;

    /// <summary>How long a connection that has not yet carried a signed-in request may sit idle.</summary>
    public TimeSpan IdleBeforeSignIn { get; init; } = TimeSpan.FromSeconds(5);

    /// <summary>Anonymous (pre-login) sessions kept at most; beyond it the oldest go first.</summary>
    public int MaxAnonymousSessions { get; init; } = 10_000;

    /// <summary>Anonymous sessions one address may start at once; the allowance comes back over <see cref="AnonymousSessionLifetime"/>.</summary>
    public int AnonymousSessionsPerAddress { get; init; } = 200;

    /// <summary>Lifetime of a logged-in session.</summary>
    public TimeSpan SessionLifetime { get; init; } = TimeSpan.FromHours(12);

    /// <summary>Lifetime of an anonymous (pre-login) session.</summary>
    public TimeSpan AnonymousSessionLifetime { get; init; } = TimeSpan.FromMinutes(10);

    /// <summary>Clock used for sessions, throttling and time stamps.</summary>
    public TimeProvider Time { get; init; } = TimeProvider.System;

    /// <summary>Write information lines to the console (the command line does; tests usually do not).</summary>
    public bool ConsoleLogging { get; init; }

    /// <summary>Extra log sink, for example to check what the server writes.</summary>
    public Microsoft.Extensions.Logging.ILoggerProvider? LoggerProvider { get; init; }

    /// <summary>True when the data lives in PostgreSQL.</summary>
    public bool UsesPostgres => !string.IsNullOrEmpty(PostgresConnectionString);

    /// <summary>How the login throttle counts, from these settings.</summary>
    public Security.LoginThrottleSettings ThrottleSettings()
        => new(FailuresBeforeDelay, FailuresPerAddressBeforeDelay, FirstLoginDelay, LongestLoginDelay, ThrottleMemory);

    /// <summary>The authority key folder: the one configured, else the data folder's name with "-authority" beside it.</summary>
    public string AuthorityKeyFolder()
    {
        if (!string.IsNullOrWhiteSpace(AuthorityKeyDirectory)) return Path.GetFullPath(AuthorityKeyDirectory);
        var data = Path.TrimEndingDirectorySeparator(Path.GetFullPath(DataDirectory));
        return Path.GetFileName(data) is { Length: > 0 } name ? Path.Combine(Path.GetDirectoryName(data)!, name + "-authority") : Path.Combine(data, "authority-key");
    }

    /// <summary>Names the certificate must cover besides loopback: the configured ones and a specific listen address.</summary>
    public IReadOnlyList<string> AllCertificateNames()
    {
        var names = new List<string>(CertificateNames);
        var listen = IPAddress.Parse(ListenAddress);
        if (!IPAddress.IsLoopback(listen) && !listen.Equals(IPAddress.Any) && !listen.Equals(IPAddress.IPv6Any))
            names.Add(listen.ToString());
        return names;
    }

    /// <summary>Null when the settings can be used; otherwise what is wrong, as a short phrase.</summary>
    public virtual string? Validate()
    {
        if (string.IsNullOrWhiteSpace(DataDirectory)) return "a data folder is required";
        if (!IPAddress.TryParse(ListenAddress, out _)) return "the listen address must be an IP address";
        if (Port is < 0 or > 65535) return "the port must be between 0 and 65535";
        foreach (var name in CertificateNames)
            if (Uri.CheckHostName(name) is not (UriHostNameType.Dns or UriHostNameType.IPv4 or UriHostNameType.IPv6))
                return $"'{name}' is neither a host name nor an IP address";
        if (PasswordIterations < 1) return "password iterations must be positive";
        if (FailuresBeforeDelay < 1 || FailuresPerAddressBeforeDelay < 1) return "throttle limits must be positive";
        if (MaxConnections < 1 || MaxConnectionsPerAddress < 1 || MaxAnonymousSessions < 1 || AnonymousSessionsPerAddress < 1)
            return "connection and session limits must be positive";
        if (FirstLoginDelay <= TimeSpan.Zero || LongestLoginDelay < FirstLoginDelay || ThrottleMemory <= TimeSpan.Zero || IdleBeforeSignIn <= TimeSpan.Zero
            || SessionLifetime <= TimeSpan.Zero || AnonymousSessionLifetime <= TimeSpan.Zero)
            return "time spans must be positive";
        if (AuthorityKeyDirectory is { } keys && string.IsNullOrWhiteSpace(keys)) return "the authority key folder must not be blank";
        return null;
    }
}
