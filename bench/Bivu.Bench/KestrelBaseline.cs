using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Hosting;
using Microsoft.AspNetCore.Server.Kestrel.Core;
using Microsoft.Extensions.Logging;

namespace Bivu.Bench;

/// <summary>The baselines of the server benchmarks: Kestrel on loopback with a server's own certificate, and nothing else.</summary>
internal static class KestrelBaseline
{
    /// <summary>Starts an app with the certificate in <paramref name="data"/>/certs and the endpoints <paramref name="map"/> adds; returns it with its origin.</summary>
    public static async Task<(WebApplication App, string Origin)> StartAsync(string data, Action<WebApplication> map)
    {
        var builder = WebApplication.CreateSlimBuilder();
        builder.Logging.ClearProviders();
        var certificate = System.Security.Cryptography.X509Certificates.X509Certificate2.CreateFromPemFile(
            Path.Combine(data, "certs", "server.crt"), Path.Combine(data, "certs", "server.key"));
        builder.WebHost.ConfigureKestrel(k => k.Listen(System.Net.IPAddress.Loopback, 0, l =>
        {
            l.Protocols = HttpProtocols.Http1AndHttp2;
            l.UseHttps(certificate);
        }));
        var app = builder.Build();
        map(app);
        await app.StartAsync();
        return (app, app.Urls.First());
    }

    public static void Stop(WebApplication? app)
    {
        app?.StopAsync().GetAwaiter().GetResult();
        (app as IDisposable)?.Dispose();
    }
}
