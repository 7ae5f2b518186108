using Bivu.Servers.Practice.Api;
using Bivu.Servers.Practice.Storage;
using Bivu.Servers.Shared.Certificates;
using Bivu.Servers.Shared.Hosting;

namespace Bivu.Servers.Practice;

/// <summary>Starts practice service instances, in this process or from the command line.</summary>
public static class PracticeServerHost
{
    /// <summary>The common name of the authority the practice service creates for itself.</summary>
    public const string AuthorityName = "Bivu practice service authority";

    /// <summary>Creates the data folder, certificates and schema when missing, then serves HTTPS until the result is disposed.</summary>
    public static Task<RunningPracticeServer> StartAsync(PracticeServerOptions options, CancellationToken ct = default)
    {
        ArgumentNullException.ThrowIfNull(options);
        return StartAsync(options, data => PracticeStore.Open(options, data, serving: true), ct);
    }

    /// <summary>Serves with the store <paramref name="openStore"/> makes for the data folder (tests put faults in it).</summary>
    internal static async Task<RunningPracticeServer> StartAsync(PracticeServerOptions options, Func<string, PracticeStore> openStore, CancellationToken ct)
    {
        if (options.Validate() is { } problem) throw new ArgumentException(problem, nameof(options));
        var data = Path.GetFullPath(options.DataDirectory);
        ServerFolders.CreatePrivate(data);

        var authority = LocalAuthority.Ensure(options, data, AuthorityName);
        PracticeStore? store = null;
        WebApplication? app = null;
        try
        {
            store = openStore(data);
            await store.InitializeAsync(ct);
            app = HttpsHost.Create(options, authority, typeof(PracticeServerHost).Assembly.GetName().Name!, PracticeApi.MaxKestrelBodyBytes);
            var logs = app.Services.GetRequiredService<ILoggerFactory>();
            var context = new PracticeContext(options, store, logs.CreateLogger("Bivu.Servers.Practice.Login"), app.Services.GetRequiredService<RefusalLog>());
            app.MapPracticeApi(context);
            var origin = await HttpsHost.StartAsync(app, options, ct);
            return new RunningPracticeServer(app, context, store, authority, origin, logs.CreateLogger("Bivu.Servers.Practice.Maintenance"));
        }
        catch
        {
            if (app is not null) await app.DisposeAsync();
            if (store is not null) await store.DisposeAsync();
            authority.Dispose();
            throw;
        }
    }
}
