using System.Net.Security;
using System.Security.Cryptography.X509Certificates;

namespace Bivu.Servers.Home.Tests.Support;

/// <summary>An HTTP handler the way the apps send: no cookie store, no redirects, no decompression, one authority as the only root.</summary>
public static class AuthorityHandler
{
    public static SocketsHttpHandler Create(X509Certificate2 authority)
    {
        var trusted = X509CertificateLoader.LoadCertificate(authority.RawData);
        return new SocketsHttpHandler
        {
            UseCookies = false,
            AllowAutoRedirect = false,
            AutomaticDecompression = System.Net.DecompressionMethods.None,
            UseProxy = false,
            SslOptions = new SslClientAuthenticationOptions
            {
                // Full chain validation, with only the server's own authority as root.
                RemoteCertificateValidationCallback = (_, certificate, _, errors) =>
                {
                    if (certificate is null || (errors & ~SslPolicyErrors.RemoteCertificateChainErrors) != 0) return false;
                    using var chain = new X509Chain();
                    chain.ChainPolicy.TrustMode = X509ChainTrustMode.CustomRootTrust;
                    chain.ChainPolicy.CustomTrustStore.Add(trusted);
                    chain.ChainPolicy.RevocationMode = X509RevocationMode.NoCheck;
                    return chain.Build(certificate as X509Certificate2 ?? X509CertificateLoader.LoadCertificate(certificate.GetRawCertData()));
                },
            },
        };
    }
}
