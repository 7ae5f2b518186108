using System.Net;
using System.Security.Cryptography;
using System.Security.Cryptography.X509Certificates;

namespace Bivu.HomeServer.Tests;

/// <summary>A throw-away certificate authority trusted through the current user's root store for this test run only, and a 127.0.0.1 server certificate it issued.</summary>
internal static class TestCertificates
{
    /// <summary>
    /// Trust finds authorities of earlier runs by this prefix, so changing it would strand the ones
    /// already stored.
    /// </summary>
    private const string AuthorityPrefix = "CN=Bivu home client tests CA ";
    /// <summary>
    /// This mode lets one thread run Create while the others wait, so parallel tests share one
    /// authority and the store is changed once.
    /// </summary>
    private static readonly Lazy<X509Certificate2> LazyServer = new(Create, LazyThreadSafetyMode.ExecutionAndPublication);
    /// <summary>
    /// Set by Trust after the store accepted the authority; null means Untrust has nothing to
    /// remove.
    /// </summary>
    private static X509Certificate2? trusted;

    /// <summary>The server certificate with its private key, for 127.0.0.1 and localhost.</summary>
    public static X509Certificate2 Server => LazyServer.Value;

    private static readonly Lazy<X509Certificate2> LazyUntrusted = new(CreateUntrusted, LazyThreadSafetyMode.ExecutionAndPublication);

    /// <summary>A self-signed 127.0.0.1 certificate that nothing trusts.</summary>
    public static X509Certificate2 Untrusted => LazyUntrusted.Value;

    private static X509Certificate2 CreateUntrusted()
    {
        using var key = ECDsa.Create(ECCurve.NamedCurves.nistP256);
        var request = new CertificateRequest("CN=127.0.0.1", key, HashAlgorithmName.SHA256);
        var names = new SubjectAlternativeNameBuilder();
        names.AddIpAddress(IPAddress.Loopback);
        request.CertificateExtensions.Add(names.Build());
        using var self = request.CreateSelfSigned(DateTimeOffset.UtcNow.AddHours(-1), DateTimeOffset.UtcNow.AddHours(12));
        // The PKCS#12 round trip yields a certificate with its own key, which outlives the
        // disposed key and self.
        return X509CertificateLoader.LoadPkcs12(self.Export(X509ContentType.Pkcs12), null);
    }

    private static X509Certificate2 Create()
    {
        var now = DateTimeOffset.UtcNow;
        using var authorityKey = ECDsa.Create(ECCurve.NamedCurves.nistP256);
        var authorityRequest = new CertificateRequest(AuthorityPrefix + Guid.NewGuid().ToString("N"), authorityKey, HashAlgorithmName.SHA256);
        authorityRequest.CertificateExtensions.Add(new X509BasicConstraintsExtension(true, false, 0, true));
        authorityRequest.CertificateExtensions.Add(new X509KeyUsageExtension(X509KeyUsageFlags.KeyCertSign | X509KeyUsageFlags.CrlSign, true));
        // The server certificate's authority key identifier is copied from this extension, and
        // CreateFromCertificate throws when it is absent.
        authorityRequest.CertificateExtensions.Add(new X509SubjectKeyIdentifierExtension(authorityRequest.PublicKey, false));
        using var authority = authorityRequest.CreateSelfSigned(now.AddHours(-1), now.AddDays(1));

        using var serverKey = ECDsa.Create(ECCurve.NamedCurves.nistP256);
        var serverRequest = new CertificateRequest("CN=127.0.0.1", serverKey, HashAlgorithmName.SHA256);
        var names = new SubjectAlternativeNameBuilder();
        names.AddIpAddress(IPAddress.Loopback);
        names.AddDnsName("localhost");
        serverRequest.CertificateExtensions.Add(names.Build());
        serverRequest.CertificateExtensions.Add(new X509BasicConstraintsExtension(false, false, 0, false));
        serverRequest.CertificateExtensions.Add(new X509EnhancedKeyUsageExtension([new Oid("1.3.6.1.5.5.7.3.1")], false));
        serverRequest.CertificateExtensions.Add(X509AuthorityKeyIdentifierExtension.CreateFromCertificate(authority, true, false));
        // Create throws if these dates leave the issuer's validity. Both start at the same now
        // minus one hour, and 12 hours ends before the authority's one day.
        using var issued = serverRequest.Create(authority, now.AddHours(-1), now.AddHours(12), RandomNumberGenerator.GetBytes(12));
        using var withKey = issued.CopyWithPrivateKey(serverKey);
        var server = X509CertificateLoader.LoadPkcs12(withKey.Export(X509ContentType.Pkcs12), null);

        // RawData holds no private key, so only the public certificate reaches the store.
        Trust(X509CertificateLoader.LoadCertificate(authority.RawData));
        return server;
    }

    private static void Trust(X509Certificate2 authority)
    {
        using var store = new X509Store(StoreName.Root, StoreLocation.CurrentUser);
        store.Open(OpenFlags.ReadWrite);

        // Authorities left behind by a run that was killed are removed once they expire.
        foreach (var old in store.Certificates)
        {
            // An unexpired match may belong to another run still going, so it stays. NotAfter is
            // local time, hence DateTime.Now.
            if (old.Subject.StartsWith(AuthorityPrefix, StringComparison.Ordinal) && old.NotAfter < DateTime.Now)
            {
                store.Remove(old);
            }
        }

        store.Add(authority);
        trusted = authority;
        // A killed process skips this handler, which is why the loop above exists.
        AppDomain.CurrentDomain.ProcessExit += (_, _) => Untrust();
    }

    private static void Untrust()
    {
        if (trusted is null)
        {
            return;
        }

        using var store = new X509Store(StoreName.Root, StoreLocation.CurrentUser);
        store.Open(OpenFlags.ReadWrite);
        store.Remove(trusted);
        trusted = null;
    }
}
