using Bivu.Servers.Home.Api;
using Bivu.Servers.Home.Storage;
using Bivu.Servers.Shared.Certificates;
using Bivu.Servers.Shared.Hosting;

namespace Bivu.Servers.Home;

/// <summary>Starts home server instances, in this process or from the command line.</summary>
public static class HomeServerHost
{
    /// <summary>The common name of the authority the home server creates for itself.</summary>
    public const string AuthorityName = "Bivu home server authority";

    /// <summary>Creates the data folder, certificates and schema when missing, then serves HTTPS until the result is disposed.</summary>
    public static Task<RunningHomeServer> StartAsync(HomeServerOptions options, CancellationToken ct = default)
    {
        ArgumentNullException.ThrowIfNull(options);
        return StartAsync(options, data => OpenStore(options, data, serving: true), ct);
    }

    /// <summary>Serves with the store <paramref name="openStore"/> makes for the data folder (tests put faults in it).</summary>
    internal static async Task<RunningHomeServer> StartAsync(HomeServerOptions options, Func<string, IHomeStore> openStore, CancellationToken ct)
    {
        if (options.Validate() is { } problem) throw new ArgumentException(problem, nameof(options));
        var data = Path.GetFullPath(options.DataDirectory);
        ServerFolders.CreatePrivate(data);

        var authority = LocalAuthority.Ensure(options, data, AuthorityName);
        IHomeStore? store = null;
        WebApplication? app = null;
        try
        {
            store = openStore(data);
            await store.InitializeAsync(ct);
            app = HttpsHost.Create(options, authority, typeof(HomeServerHost).Assembly.GetName().Name!, HomeApi.MaxBodyBytes);
            var context = new HomeServerContext(options, store, app.Services.GetRequiredService<ILoggerFactory>().CreateLogger("Bivu.Servers.Home.Login"),
                app.Services.GetRequiredService<RefusalLog>());
            app.MapHomeApi(context);
            var origin = await HttpsHost.StartAsync(app, options, ct);
            return new RunningHomeServer(app, context, authority, origin);
        }
        catch
        {
            if (app is not null) await app.DisposeAsync();
            if (store is not null) await store.DisposeAsync();
            authority.Dispose();
            throw;
        }
    }

    /// <summary>
    /// The store for the settings. A serving instance caches: on SQLite it owns the file alone, on PostgreSQL it hears the
    /// other instances' changes. The admin command reads and writes the database directly.
    /// </summary>
    internal static IHomeStore OpenStore(HomeServerOptions options, string data, bool serving = false)
    {
        if (options.UsesPostgres)
            return serving ? PostgresHomeStore.Shared(options.PostgresConnectionString!) : new PostgresHomeStore(options.PostgresConnectionString!);
        return serving ? new CachingHomeStore(new SqliteHomeStore(data, ownFolder: true)) : new SqliteHomeStore(data, ownFolder: false);
    }
}
