using System.Security.Cryptography.X509Certificates;
using Bivu.Servers.Home.Api;
using Bivu.Servers.Shared.Certificates;
using Bivu.Servers.Shared.Hosting;

namespace Bivu.Servers.Home;

/// <summary>One started home server; disposing it stops serving and closes the database.</summary>
public sealed class RunningHomeServer : IAsyncDisposable
{
    private readonly WebApplication app;
    private readonly HomeServerContext context;
    private readonly LocalAuthority authority;
    private int disposed;

    internal RunningHomeServer(WebApplication app, HomeServerContext context, LocalAuthority authority, string origin)
    {
        this.app = app;
        this.context = context;
        this.authority = authority;
        Origin = origin;
    }

    /// <summary>The origin clients use, for example "https://127.0.0.1:50123".</summary>
    public string Origin { get; }

    /// <summary>The certificate of the authority that issued the server's certificate (public part only).</summary>
    public X509Certificate2 AuthorityCertificate => authority.Authority;

    /// <summary>Path of the authority certificate in PEM form, for clients to trust.</summary>
    public string AuthorityCertificatePath => authority.AuthorityPath;

    /// <summary>Path of the authority's private key, kept apart from the data folder.</summary>
    public string AuthorityKeyPath => authority.KeyPath;

    /// <summary>Set when this start replaced the certificate authority: what devices that trusted the old one must do.</summary>
    public string? AuthorityNotice => authority.Notice;

    internal HomeServerContext Context => context;

    /// <summary>Adds a member to a family (creating the family and its companion when new), or replaces the member's password.</summary>
    public Task<AddMemberStatus> AddMemberAsync(string family, string user, string password, CancellationToken ct = default)
    {
        ArgumentNullException.ThrowIfNull(family);
        ArgumentNullException.ThrowIfNull(user);
        ArgumentNullException.ThrowIfNull(password);
        return Membership.AddAsync(context.Store, context.Options, family, user, password, ct);
    }

    /// <summary>Completes when the host is asked to stop (Ctrl+C or SIGTERM from the command line).</summary>
    public Task WaitForShutdownAsync(CancellationToken ct = default) => app.WaitForShutdownAsync(ct);

    /// <summary>Stops serving and releases the database and certificates.</summary>
    public async ValueTask DisposeAsync()
    {
        if (Interlocked.Exchange(ref disposed, 1) != 0) return;
        try
        {
            await HttpsHost.StopAsync(app);
        }
        finally
        {
            await context.Store.DisposeAsync();
            authority.Dispose();
        }
    }
}
