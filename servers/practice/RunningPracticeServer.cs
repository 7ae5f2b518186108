using System.Security.Cryptography.X509Certificates;
using Bivu.Servers.Practice.Api;
using Bivu.Servers.Practice.Storage;
using Bivu.Servers.Shared.Certificates;
using Bivu.Servers.Shared.Hosting;

namespace Bivu.Servers.Practice;

/// <summary>One started practice service; disposing it stops serving, the maintenance loop and the database.</summary>
public sealed class RunningPracticeServer : IAsyncDisposable
{
    private readonly WebApplication app;
    private readonly PracticeContext context;
    private readonly PracticeStore store;
    private readonly LocalAuthority authority;
    private readonly CancellationTokenSource stopping = new();
    private readonly Task maintenance;
    private int disposed;

    internal RunningPracticeServer(WebApplication app, PracticeContext context, PracticeStore store, LocalAuthority authority, string origin, ILogger log)
    {
        this.app = app;
        this.context = context;
        this.store = store;
        this.authority = authority;
        Origin = origin;
        maintenance = MaintainAsync(log);
    }

    /// <summary>The origin clients use, for example "https://127.0.0.1:8444".</summary>
    public string Origin { get; }

    /// <summary>The certificate of the authority that issued the server's certificate (public part only).</summary>
    public X509Certificate2 AuthorityCertificate => authority.Authority;

    /// <summary>Path of the authority certificate in PEM form, for clients to trust.</summary>
    public string AuthorityCertificatePath => authority.AuthorityPath;

    /// <summary>Path of the authority's private key, kept apart from the data folder.</summary>
    public string AuthorityKeyPath => authority.KeyPath;

    /// <summary>Set when this start replaced the certificate authority: what devices that trusted the old one must do.</summary>
    public string? AuthorityNotice => authority.Notice;

    internal PracticeContext Context => context;

    /// <summary>Adds a player, or replaces a player's password (and display name, when given).</summary>
    public Task<AddPlayerStatus> AddPlayerAsync(string user, string? displayName, string password, CancellationToken ct = default)
    {
        ArgumentNullException.ThrowIfNull(user);
        ArgumentNullException.ThrowIfNull(password);
        return Players.AddAsync(store, context.Options, user, displayName, password, ct);
    }

    /// <summary>Completes when the host is asked to stop (Ctrl+C or SIGTERM from the command line).</summary>
    public Task WaitForShutdownAsync(CancellationToken ct = default) => app.WaitForShutdownAsync(ct);

    /// <summary>Stops serving and releases the database and certificates.</summary>
    public async ValueTask DisposeAsync()
    {
        if (Interlocked.Exchange(ref disposed, 1) != 0) return;
        await stopping.CancelAsync();
        try
        {
            await HttpsHost.StopAsync(app);
            await maintenance;
        }
        finally
        {
            await store.DisposeAsync();
            authority.Dispose();
            stopping.Dispose();
        }
    }

    // Rooms nobody reads still end at their deadline; every instance runs this, and the work is the same whoever does it.
    private async Task MaintainAsync(ILogger log)
    {
        using var timer = new PeriodicTimer(context.Options.MaintenanceInterval);
        try
        {
            while (await timer.WaitForNextTickAsync(stopping.Token))
            {
                try
                {
                    await context.Service.MaintainAsync(stopping.Token);
                }
                catch (Exception e) when (e is System.Data.Common.DbException or InvalidOperationException or TimeoutException)
                {
                    log.LogWarning("Maintenance pass failed: {Message}", e.Message);
                }
            }
        }
        catch (OperationCanceledException)
        {
        }
    }
}
