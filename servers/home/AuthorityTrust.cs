using System.Security.Cryptography.X509Certificates;

namespace Bivu.Servers.Home;

/// <summary>Trusts a home server's authority for the current user until disposed (tests and demos on this machine).</summary>
public sealed class AuthorityTrust : IDisposable
{
    private readonly X509Certificate2 authority;
    private int disposed;

    private AuthorityTrust(X509Certificate2 authority) => this.authority = authority;

    /// <summary>Adds the authority to the current user's root store; .NET's platform validation honours it at once.</summary>
    public static AuthorityTrust ForCurrentUser(X509Certificate2 authorityCertificate)
    {
        ArgumentNullException.ThrowIfNull(authorityCertificate);
        var copy = X509CertificateLoader.LoadCertificate(authorityCertificate.RawData);
        using var store = new X509Store(StoreName.Root, StoreLocation.CurrentUser);
        store.Open(OpenFlags.ReadWrite);
        store.Add(copy);
        return new AuthorityTrust(copy);
    }

    /// <summary>Removes the authority from the store again.</summary>
    public void Dispose()
    {
        if (Interlocked.Exchange(ref disposed, 1) != 0) return;
        using (var store = new X509Store(StoreName.Root, StoreLocation.CurrentUser))
        {
            store.Open(OpenFlags.ReadWrite);
            store.Remove(authority);
        }
        authority.Dispose();
    }
}
