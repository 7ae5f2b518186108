using System.Net;
using System.Net.Security;
using System.Net.Sockets;
using System.Security.Cryptography.X509Certificates;

namespace Bivu.Servers.Home.Tests.Support;

/// <summary>An HTTP handler the way the apps send: no cookie store, no redirects, no decompression, one authority as the only root.</summary>
public static class AuthorityHandler
{
    /// <param name="from">A loopback address to connect from (127.0.0.2, ...), to look like another device; the default one when null.</param>
    public static SocketsHttpHandler Create(X509Certificate2 authority, IPAddress? from = null)
    {
        var trusted = X509CertificateLoader.LoadCertificate(authority.RawData);
        return new SocketsHttpHandler
        {
            ConnectCallback = from is null ? null : (context, ct) => ConnectFromAsync(from, context.DnsEndPoint, ct),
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

    /// <summary>A TCP connection from the given local address.</summary>
    public static async ValueTask<Stream> ConnectFromAsync(IPAddress from, EndPoint to, CancellationToken ct)
    {
        var socket = new Socket(from.AddressFamily, SocketType.Stream, ProtocolType.Tcp) { NoDelay = true };
        try
        {
            socket.Bind(new IPEndPoint(from, 0));
            await socket.ConnectAsync(to, ct);
            return new NetworkStream(socket, ownsSocket: true);
        }
        catch
        {
            socket.Dispose();
            throw;
        }
    }
}
