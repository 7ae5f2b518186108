using System.Net;
using Bivu.Servers.Home.Api;
using Bivu.Servers.Home.Certificates;
using Bivu.Servers.Home.Storage;
using Microsoft.AspNetCore.Hosting.Server;
using Microsoft.AspNetCore.Hosting.Server.Features;
using Microsoft.AspNetCore.Server.Kestrel.Core;
using Microsoft.Extensions.Logging;

namespace Bivu.Servers.Home;

/// <summary>Starts home server instances, in this process or from the command line.</summary>
public static class HomeServerHost
{
    /// <summary>Creates the data folder, certificates and schema when missing, then serves HTTPS until the result is disposed.</summary>
    public static async Task<RunningHomeServer> StartAsync(HomeServerOptions options, CancellationToken ct = default)
    {
        ArgumentNullException.ThrowIfNull(options);
        if (options.Validate() is { } problem) throw new ArgumentException(problem, nameof(options));
        var data = Path.GetFullPath(options.DataDirectory);
        CreatePrivateDirectory(data);

        var authority = LocalAuthority.Ensure(data, options.Time.GetUtcNow(), options.AllCertificateNames());
        IHomeStore? store = null;
        WebApplication? app = null;
        try
        {
            store = OpenStore(options, data, serving: true);
            await store.InitializeAsync(ct);
            var context = new HomeServerContext(options, store);
            app = Build(options, context, authority);
            await app.StartAsync(ct);
            var address = app.Services.GetRequiredService<IServer>().Features.Get<IServerAddressesFeature>()!.Addresses.First();
            var port = new Uri(address).Port;
            return new RunningHomeServer(app, context, authority, OriginFor(options.ListenAddress, port));
        }
        catch
        {
            if (app is not null) await app.DisposeAsync();
            if (store is not null) await store.DisposeAsync();
            authority.Dispose();
            throw;
        }
    }

    /// <summary>The store for the settings; a serving instance of SQLite owns its file alone and may cache.</summary>
    internal static IHomeStore OpenStore(HomeServerOptions options, string data, bool serving = false)
    {
        if (!string.IsNullOrEmpty(options.PostgresConnectionString)) return new PostgresHomeStore(options.PostgresConnectionString);
        return serving ? new CachingHomeStore(new SqliteHomeStore(data, ownFolder: true)) : new SqliteHomeStore(data, ownFolder: false);
    }

    internal static void CreatePrivateDirectory(string folder)
    {
        if (OperatingSystem.IsWindows()) Directory.CreateDirectory(folder);
        else Directory.CreateDirectory(folder, UnixFileMode.UserRead | UnixFileMode.UserWrite | UnixFileMode.UserExecute);
    }

    private static string OriginFor(string listen, int port)
    {
        var address = IPAddress.Parse(listen);
        // The certificate names loopback only; a box listening everywhere is still reached by name or address from outside.
        if (address.Equals(IPAddress.Any)) address = IPAddress.Loopback;
        if (address.Equals(IPAddress.IPv6Any)) address = IPAddress.IPv6Loopback;
        var host = address.AddressFamily == System.Net.Sockets.AddressFamily.InterNetworkV6 ? $"[{address}]" : address.ToString();
        return port == 443 ? $"https://{host}" : $"https://{host}:{port}";
    }

    private static WebApplication Build(HomeServerOptions options, HomeServerContext context, LocalAuthority authority)
    {
        var builder = WebApplication.CreateSlimBuilder(new WebApplicationOptions
        {
            Args = [],
            ApplicationName = typeof(HomeServerHost).Assembly.GetName().Name,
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
            limits.MaxRequestBodySize = HomeApi.MaxBodyBytes;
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

        var app = builder.Build();
        app.MapHomeApi(context);
        return app;
    }
}
