using System.Diagnostics.CodeAnalysis;
using System.Net.Security;
using System.Security.Cryptography;
using System.Security.Cryptography.X509Certificates;

namespace Bivu.HomeServer;

/// <summary>
/// Extra certificate authorities this process trusts for its own HTTPS clients (a family's local home server
/// authority), without touching the user's or the system's trust stores.
/// </summary>
/// <remarks>
/// A handler configured here still runs the platform's full validation first; only a certificate whose sole
/// fault is an unknown issuer is accepted, and only when it chains to one of these authorities for server
/// authentication. A wrong host name or an expired certificate stays refused. Authorities can only be added.
/// </remarks>
public static class ProcessTrustedAuthorities
{
    /// <summary>Largest authority file read, in bytes.</summary>
    public const int MaximumFileBytes = 65536;

    private static readonly Oid ServerAuthentication = new("1.3.6.1.5.5.7.3.1");
    private static readonly object Gate = new();
    private static X509Certificate2[] authorities = [];

    /// <summary>How many authorities are trusted in addition to the platform's.</summary>
    public static int Count => Volatile.Read(ref authorities).Length;

    /// <summary>Reads an authority certificate (PEM or DER) and trusts it for this process; false with a reason when the file is not one.</summary>
    public static bool TryTrustFile(string path, [NotNullWhen(false)] out string? error)
    {
        ArgumentNullException.ThrowIfNull(path);
        byte[] bytes;
        try
        {
            var info = new FileInfo(path);
            if (!info.Exists)
            {
                error = "no such file: " + path;
                return false;
            }

            if (info.Length > MaximumFileBytes)
            {
                error = "the file is too large to be a certificate: " + path;
                return false;
            }

            bytes = File.ReadAllBytes(path);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            error = e.Message;
            return false;
        }

        X509Certificate2 certificate;
        try
        {
            certificate = X509CertificateLoader.LoadCertificate(bytes);
        }
        catch (CryptographicException)
        {
            error = "not a certificate in PEM or DER form: " + path;
            return false;
        }

        return TryTrust(certificate, out error);
    }

    /// <summary>Trusts an authority certificate for this process; false with a reason when it is not a certificate authority.</summary>
    public static bool TryTrust(X509Certificate2 authority, [NotNullWhen(false)] out string? error)
    {
        ArgumentNullException.ThrowIfNull(authority);
        var constraints = authority.Extensions.OfType<X509BasicConstraintsExtension>().FirstOrDefault();
        if (constraints is not { CertificateAuthority: true })
        {
            error = "the certificate is not a certificate authority";
            return false;
        }

        var copy = X509CertificateLoader.LoadCertificate(authority.RawData);
        lock (Gate)
        {
            var current = authorities;
            foreach (var known in current)
            {
                if (known.RawDataMemory.Span.SequenceEqual(copy.RawDataMemory.Span))
                {
                    copy.Dispose();
                    error = null;
                    return true;
                }
            }

            Volatile.Write(ref authorities, [.. current, copy]);
        }

        error = null;
        return true;
    }

    /// <summary>Lets a handler also accept servers issued by the extra authorities; with none trusted it is left at the platform's default.</summary>
    public static void Configure(SocketsHttpHandler handler)
    {
        ArgumentNullException.ThrowIfNull(handler);
        if (Count > 0)
        {
            handler.SslOptions.RemoteCertificateValidationCallback = Validate;
        }
    }

    // The platform has judged first; its verdict stands unless the only fault is an issuer it does not know.
    private static bool Validate(object sender, X509Certificate? certificate, X509Chain? chain, SslPolicyErrors errors)
    {
        if (errors == SslPolicyErrors.None)
        {
            return true;
        }

        if (errors != SslPolicyErrors.RemoteCertificateChainErrors || certificate is null)
        {
            return false;
        }

        var trusted = Volatile.Read(ref authorities);
        if (trusted.Length == 0)
        {
            return false;
        }

        using var leaf = X509CertificateLoader.LoadCertificate(certificate.GetRawCertData());
        using var custom = new X509Chain();
        var policy = custom.ChainPolicy;
        policy.TrustMode = X509ChainTrustMode.CustomRootTrust;
        policy.CustomTrustStore.AddRange(trusted);
        policy.RevocationMode = X509RevocationMode.NoCheck;
        policy.ApplicationPolicy.Add(ServerAuthentication);
        policy.VerificationFlags = X509VerificationFlags.NoFlag;
        if (chain is not null)
        {
            foreach (var element in chain.ChainElements)
            {
                policy.ExtraStore.Add(element.Certificate);
            }
        }

        return custom.Build(leaf);
    }
}
