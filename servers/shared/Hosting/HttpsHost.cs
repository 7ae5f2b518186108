using System.Net;
using Bivu.Servers.Shared.Certificates;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Hosting;
using Microsoft.AspNetCore.Hosting.Server;
using Microsoft.AspNetCore.Hosting.Server.Features;
using Microsoft.AspNetCore.Server.Kestrel.Core;
using Microsoft.Extensions.DependencyInjection;
using Microsoft.Extensions.Logging;

namespace Bivu.Servers.Shared.Hosting;

/// <summary>
/// The Kestrel host both servers run: HTTPS only, with the local authority's certificate, tight request limits, and a
/// guard that keeps one address from holding the connections others need.
/// </summary>
public static class HttpsHost
{
    /// <summary>Streams one HTTP/2 connection may run at once.</summary>
    public const int MaxStreamsPerConnection = 8;

    private static readonly TimeSpan RefusalLogInterval = TimeSpan.FromSeconds(30);

    /// <summary>A built (not yet started) application listening as the options say; the caller maps its endpoints.</summary>
    public static WebApplication Create(ServerOptions options, LocalAuthority authority, string applicationName, int maxBodyBytes)
    {
        ArgumentNullException.ThrowIfNull(options);
        ArgumentNullException.ThrowIfNull(authority);
        var builder = WebApplication.CreateSlimBuilder(new WebApplicationOptions
        {
            Args = [],
            ApplicationName = applicationName,
            ContentRootPath = Path.GetFullPath(options.DataDirectory),
        });
        builder.Logging.ClearProviders();
        builder.Logging.SetMinimumLevel(LogLevel.Information);
        // The hosting log lines carry the request target; nothing of ours puts secrets there, but a client might.
        builder.Logging.AddFilter("Microsoft.AspNetCore", LogLevel.Warning);
        // A failed start (a port in use) is reported once, in one line, by the command; the host's own account of it is a stack trace.
        builder.Logging.AddFilter("Microsoft.Extensions.Hosting", LogLevel.None);
        builder.Logging.AddFilter("Microsoft.Hosting.Lifetime", LogLevel.Warning);
        if (options.ConsoleLogging) builder.Logging.AddSimpleConsole(o => o.SingleLine = true);
        if (options.LoggerProvider is { } provider) builder.Logging.AddProvider(provider);

        builder.Services.AddSingleton(services => new RefusalLog(
            services.GetRequiredService<ILoggerFactory>().CreateLogger("Bivu.Servers.Refusals"), options.Time, RefusalLogInterval));
        builder.Services.AddSingleton(services => new ConnectionGuard(
            options.MaxConnections, options.MaxConnectionsPerAddress, options.IdleBeforeSignIn, services.GetRequiredService<RefusalLog>()));
        builder.Services.AddHostedService(services => services.GetRequiredService<ConnectionGuard>());

        var listen = IPAddress.Parse(options.ListenAddress);
        builder.WebHost.ConfigureKestrel(kestrel =>
        {
            kestrel.AddServerHeader = false;
            var limits = kestrel.Limits;
            limits.MaxRequestBodySize = maxBodyBytes;
            limits.MaxRequestHeaderCount = 32;
            limits.MaxRequestHeadersTotalSize = 16 * 1024;
            limits.MaxRequestLineSize = 4096;
            limits.RequestHeadersTimeout = TimeSpan.FromSeconds(10);
            // For signed-in clients, which poll every second or so; strangers are closed far sooner by the guard.
            limits.KeepAliveTimeout = TimeSpan.FromSeconds(30);
            limits.MinRequestBodyDataRate = new MinDataRate(240, TimeSpan.FromSeconds(5));
            // The guard counts connections (in all and per address) and logs its refusals at a bounded rate.
            limits.MaxConcurrentConnections = null;
            // The apps send one request at a time with small bodies: a few streams and small windows per connection are plenty.
            limits.Http2.MaxStreamsPerConnection = MaxStreamsPerConnection;
            limits.Http2.MaxRequestHeaderFieldSize = 8 * 1024;
            limits.Http2.HeaderTableSize = 4096;
            limits.Http2.InitialConnectionWindowSize = 128 * 1024;
            limits.Http2.InitialStreamWindowSize = 64 * 1024;
            // Pings find peers that vanished; a peer that only pings is still closed when idle.
            limits.Http2.KeepAlivePingDelay = TimeSpan.FromSeconds(30);
            limits.Http2.KeepAlivePingTimeout = TimeSpan.FromSeconds(20);
            kestrel.Listen(listen, options.Port, endpoint =>
            {
                endpoint.Protocols = HttpProtocols.Http1AndHttp2;
                endpoint.Use(endpoint.ApplicationServices.GetRequiredService<ConnectionGuard>().Wrap);
                endpoint.UseHttps(https =>
                {
                    https.ServerCertificate = authority.Server;
                    https.HandshakeTimeout = TimeSpan.FromSeconds(5);
                });
            });
        });
        var app = builder.Build();
        app.Use(ConnectionGuard.TrackRequestAsync);
        return app;
    }

    /// <summary>Starts the application and returns the origin clients use, e.g. "https://127.0.0.1:8444".</summary>
    public static async Task<string> StartAsync(WebApplication app, ServerOptions options, CancellationToken ct)
    {
        ArgumentNullException.ThrowIfNull(app);
        ArgumentNullException.ThrowIfNull(options);
        await app.StartAsync(ct);
        var address = app.Services.GetRequiredService<IServer>().Features.Get<IServerAddressesFeature>()!.Addresses.First();
        return OriginFor(options.ListenAddress, new Uri(address).Port);
    }

    /// <summary>Stops within five seconds, then releases the application.</summary>
    public static async ValueTask StopAsync(WebApplication app)
    {
        ArgumentNullException.ThrowIfNull(app);
        try
        {
            using var stop = new CancellationTokenSource(TimeSpan.FromSeconds(5));
            await app.StopAsync(stop.Token);
        }
        finally
        {
            await app.DisposeAsync();
        }
    }

    /// <summary>The origin for a listen address: a wildcard address is reached over loopback on this machine.</summary>
    public static string OriginFor(string listen, int port)
    {
        var address = IPAddress.Parse(listen);
        // The certificate names loopback only; a server listening everywhere is still reached by name or address from outside.
        if (address.Equals(IPAddress.Any)) address = IPAddress.Loopback;
        if (address.Equals(IPAddress.IPv6Any)) address = IPAddress.IPv6Loopback;
        var host = address.AddressFamily == System.Net.Sockets.AddressFamily.InterNetworkV6 ? $"[{address}]" : address.ToString();
        return port == 443 ? $"https://{host}" : $"https://{host}:{port}";
    }
}
