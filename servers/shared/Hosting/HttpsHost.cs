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

/// <summary>The Kestrel host both servers run: HTTPS only, with the local authority's certificate and tight request limits.</summary>
public static class HttpsHost
{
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
        if (options.ConsoleLogging) builder.Logging.AddSimpleConsole(o => o.SingleLine = true);
        if (options.LoggerProvider is { } provider) builder.Logging.AddProvider(provider);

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
            limits.KeepAliveTimeout = TimeSpan.FromSeconds(60);
            limits.MinRequestBodyDataRate = new MinDataRate(240, TimeSpan.FromSeconds(5));
            limits.MaxConcurrentConnections = 1000;
            limits.Http2.MaxRequestHeaderFieldSize = 8 * 1024;
            kestrel.Listen(listen, options.Port, endpoint =>
            {
                endpoint.Protocols = HttpProtocols.Http1AndHttp2;
                endpoint.UseHttps(https =>
                {
                    https.ServerCertificate = authority.Server;
                    https.HandshakeTimeout = TimeSpan.FromSeconds(10);
                });
            });
        });
        return builder.Build();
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
