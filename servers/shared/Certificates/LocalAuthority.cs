using System.Net;
using System.Security.Cryptography;
using System.Security.Cryptography.X509Certificates;

namespace Bivu.Servers.Shared.Certificates;

/// <summary>The server's own certificate authority and the HTTPS certificate it issued.</summary>
public sealed class LocalAuthority : IDisposable
{
    public const string FolderName = "certs";
    public const string AuthorityCertificateFile = "authority.crt";
    private const string AuthorityKeyFile = "authority.key";
    private const string ServerCertificateFile = "server.crt";
    private const string ServerKeyFile = "server.key";
    private const string LockFile = ".lock";

    private LocalAuthority(X509Certificate2 authority, X509Certificate2 server, string authorityPath)
    {
        Authority = authority;
        Server = server;
        AuthorityPath = authorityPath;
    }

    /// <summary>The authority certificate (public part only).</summary>
    public X509Certificate2 Authority { get; }

    /// <summary>The server certificate with its private key.</summary>
    public X509Certificate2 Server { get; }

    /// <summary>Where the authority certificate is kept, for clients to trust.</summary>
    public string AuthorityPath { get; }

    /// <summary>Loads the certificates from the data folder, creating the authority and the server certificate when missing or near expiry.</summary>
    /// <param name="authorityName">Shown to people who inspect the authority, e.g. "Bivu home server authority".</param>
    public static LocalAuthority Ensure(string dataDirectory, DateTimeOffset now, IReadOnlyList<string> extraNames, string authorityName)
    {
        ArgumentException.ThrowIfNullOrWhiteSpace(authorityName);
        var wanted = new SubjectNames(extraNames);
        var folder = Path.Combine(dataDirectory, FolderName);
        Hosting.ServerFolders.CreatePrivate(folder);
        // Two instances sharing a data folder must not both mint an authority.
        using var guard = OpenLock(Path.Combine(folder, LockFile));
        var caCrt = Path.Combine(folder, AuthorityCertificateFile);
        var caKey = Path.Combine(folder, AuthorityKeyFile);
        var srvCrt = Path.Combine(folder, ServerCertificateFile);
        var srvKey = Path.Combine(folder, ServerKeyFile);

        X509Certificate2 authority;
        if (File.Exists(caCrt) && File.Exists(caKey))
        {
            authority = X509Certificate2.CreateFromPemFile(caCrt, caKey);
        }
        else
        {
            authority = CreateAuthority(now, authorityName);
            WritePem(caKey, authority.GetECDsaPrivateKey()!.ExportPkcs8PrivateKeyPem(), secret: true);
            WritePem(caCrt, authority.ExportCertificatePem(), secret: false);
            File.Delete(srvCrt);
        }

        using (authority)
        {
            X509Certificate2? server = null;
            if (File.Exists(srvCrt) && File.Exists(srvKey))
            {
                server = X509Certificate2.CreateFromPemFile(srvCrt, srvKey);
                if (server.NotAfter.ToUniversalTime() < now.UtcDateTime.AddDays(30) || !IssuedBy(server, authority) || !wanted.CoveredBy(server))
                {
                    server.Dispose();
                    server = null;
                }
            }
            if (server is null)
            {
                using var key = ECDsa.Create(ECCurve.NamedCurves.nistP256);
                using var issued = CreateServer(authority, key, now, wanted);
                WritePem(srvKey, key.ExportPkcs8PrivateKeyPem(), secret: true);
                WritePem(srvCrt, issued.ExportCertificatePem(), secret: false);
                server = X509Certificate2.CreateFromPemFile(srvCrt, srvKey);
            }
            var publicAuthority = X509CertificateLoader.LoadCertificate(authority.RawData);
            return new LocalAuthority(publicAuthority, server, caCrt);
        }
    }

    public void Dispose()
    {
        Authority.Dispose();
        Server.Dispose();
    }

    private static X509Certificate2 CreateAuthority(DateTimeOffset now, string name)
    {
        using var key = ECDsa.Create(ECCurve.NamedCurves.nistP256);
        var subject = new X500DistinguishedNameBuilder();
        subject.AddCommonName($"{name} {Guid.NewGuid():N}");
        var request = new CertificateRequest(subject.Build(), key, HashAlgorithmName.SHA256);
        request.CertificateExtensions.Add(new X509BasicConstraintsExtension(true, true, 0, true));
        request.CertificateExtensions.Add(new X509KeyUsageExtension(X509KeyUsageFlags.KeyCertSign | X509KeyUsageFlags.CrlSign, true));
        request.CertificateExtensions.Add(new X509SubjectKeyIdentifierExtension(request.PublicKey, false));
        return request.CreateSelfSigned(now.AddDays(-1), now.AddYears(10));
    }

    private static X509Certificate2 CreateServer(X509Certificate2 authority, ECDsa key, DateTimeOffset now, SubjectNames wanted)
    {
        var request = new CertificateRequest("CN=localhost", key, HashAlgorithmName.SHA256);
        var names = new SubjectAlternativeNameBuilder();
        foreach (var dns in wanted.Dns) names.AddDnsName(dns);
        foreach (var ip in wanted.Addresses) names.AddIpAddress(ip);
        request.CertificateExtensions.Add(names.Build());
        request.CertificateExtensions.Add(new X509BasicConstraintsExtension(false, false, 0, true));
        request.CertificateExtensions.Add(new X509KeyUsageExtension(X509KeyUsageFlags.DigitalSignature, true));
        request.CertificateExtensions.Add(new X509EnhancedKeyUsageExtension([new Oid("1.3.6.1.5.5.7.3.1")], false));
        request.CertificateExtensions.Add(X509AuthorityKeyIdentifierExtension.CreateFromCertificate(authority, true, false));
        var serial = RandomNumberGenerator.GetBytes(16);
        serial[0] &= 0x7f;
        // Kept under the 398-day limit that platform validators apply to server certificates.
        var notAfter = now.AddDays(390);
        if (notAfter > authority.NotAfter) notAfter = authority.NotAfter;
        return request.Create(authority, now.AddDays(-1), notAfter, serial);
    }

    /// <summary>Loopback always, plus the configured names; a certificate lacking any of them is issued again.</summary>
    private sealed class SubjectNames
    {
        public SubjectNames(IReadOnlyList<string> extra)
        {
            Dns.Add("localhost");
            Addresses.Add(IPAddress.Loopback);
            Addresses.Add(IPAddress.IPv6Loopback);
            foreach (var name in extra)
            {
                if (IPAddress.TryParse(name, out var ip)) { if (!Addresses.Contains(ip)) Addresses.Add(ip); }
                else if (!Dns.Contains(name.ToLowerInvariant())) Dns.Add(name.ToLowerInvariant());
            }
        }

        public List<string> Dns { get; } = [];

        public List<IPAddress> Addresses { get; } = [];

        public bool CoveredBy(X509Certificate2 certificate)
        {
            var extension = certificate.Extensions.OfType<X509SubjectAlternativeNameExtension>().FirstOrDefault();
            if (extension is null) return false;
            var dns = extension.EnumerateDnsNames().Select(n => n.ToLowerInvariant()).ToHashSet();
            var ips = extension.EnumerateIPAddresses().ToHashSet();
            return Dns.All(dns.Contains) && Addresses.All(ips.Contains);
        }
    }

    private static bool IssuedBy(X509Certificate2 server, X509Certificate2 authority)
    {
        using var chain = new X509Chain();
        chain.ChainPolicy.TrustMode = X509ChainTrustMode.CustomRootTrust;
        chain.ChainPolicy.CustomTrustStore.Add(authority);
        chain.ChainPolicy.RevocationMode = X509RevocationMode.NoCheck;
        return chain.Build(server);
    }

    private static FileStream OpenLock(string path)
    {
        for (var attempt = 0; ; attempt++)
        {
            try
            {
                return new FileStream(path, FileMode.OpenOrCreate, FileAccess.ReadWrite, FileShare.None);
            }
            catch (IOException) when (attempt < 100)
            {
                Thread.Sleep(50);
            }
        }
    }

    // Written to a temporary file with its final mode first, then renamed, so a key is never readable by others.
    private static void WritePem(string path, string pem, bool secret)
    {
        var temporary = path + ".tmp";
        var options = new FileStreamOptions { Mode = FileMode.Create, Access = FileAccess.Write, Share = FileShare.None };
        if (!OperatingSystem.IsWindows())
            options.UnixCreateMode = secret ? UnixFileMode.UserRead | UnixFileMode.UserWrite
                : UnixFileMode.UserRead | UnixFileMode.UserWrite | UnixFileMode.GroupRead | UnixFileMode.OtherRead;
        using (var stream = new FileStream(temporary, options))
        using (var writer = new StreamWriter(stream))
        {
            writer.Write(pem);
            writer.Flush();
            stream.Flush(flushToDisk: true);
        }
        if (!OperatingSystem.IsWindows() && secret)
            File.SetUnixFileMode(temporary, UnixFileMode.UserRead | UnixFileMode.UserWrite);
        File.Move(temporary, path, overwrite: true);
    }
}
