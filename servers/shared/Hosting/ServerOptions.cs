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

    /// <summary>Failed logins allowed per account within <see cref="ThrottleWindow"/>.</summary>
    public int MaxFailuresPerAccount { get; init; } = 5;

    /// <summary>Failed logins allowed per client address within <see cref="ThrottleWindow"/>.</summary>
    public int MaxFailuresPerAddress { get; init; } = 20;

    /// <summary>Length of the login throttling window.</summary>
    public TimeSpan ThrottleWindow { get; init; } = TimeSpan.FromMinutes(15);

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
        if (MaxFailuresPerAccount < 1 || MaxFailuresPerAddress < 1) return "throttle limits must be positive";
        if (ThrottleWindow <= TimeSpan.Zero || SessionLifetime <= TimeSpan.Zero || AnonymousSessionLifetime <= TimeSpan.Zero)
            return "time spans must be positive";
        return null;
    }
}
