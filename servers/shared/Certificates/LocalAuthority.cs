using System.Net;
using System.Security.Cryptography;
using System.Security.Cryptography.X509Certificates;

namespace Bivu.Servers.Shared.Certificates;

/// <summary>
/// The server's own certificate authority and the HTTPS certificate it issued. The authority is limited by name
/// constraints to the names and addresses the server is issued for, so a device that trusts it trusts nothing else it
/// might sign; its private key lives in a folder apart from the data folder and is needed only to issue a server
/// certificate. An authority without those constraints (made by an earlier version), or one that does not cover a name
/// the server now needs, is replaced by a new one and its key destroyed.
/// </summary>
public sealed class LocalAuthority : IDisposable
{
    public const string FolderName = "certs";
    public const string AuthorityCertificateFile = "authority.crt";
    public const string AuthorityKeyFile = "authority.key";
    private const string ServerCertificateFile = "server.crt";
    private const string ServerKeyFile = "server.key";
    private const string LockFile = ".lock";
    private const string InsideKeyFolder = "authority-key";
    private static readonly TimeSpan RenewBefore = TimeSpan.FromDays(30);

    private LocalAuthority(X509Certificate2 authority, X509Certificate2 server, string authorityPath, string keyPath, string? notice)
    {
        Authority = authority;
        Server = server;
        AuthorityPath = authorityPath;
        KeyPath = keyPath;
        Notice = notice;
    }

    /// <summary>The authority certificate (public part only).</summary>
    public X509Certificate2 Authority { get; }

    /// <summary>The server certificate with its private key.</summary>
    public X509Certificate2 Server { get; }

    /// <summary>Where the authority certificate is kept, for clients to trust.</summary>
    public string AuthorityPath { get; }

    /// <summary>Where the authority's private key is kept (apart from the data folder).</summary>
    public string KeyPath { get; }

    /// <summary>Set when this start replaced the authority: what happened and what the devices that trusted the old one must do.</summary>
    public string? Notice { get; }

    /// <summary>
    /// The certificates for a server with these settings: the key folder is the configured one, else the one beside the data
    /// folder; where that cannot be made (a data folder whose parent the server may not write, as for a system service) the
    /// key goes to "authority-key" inside the data folder, and the notice says so.
    /// </summary>
    public static LocalAuthority Ensure(Hosting.ServerOptions options, string dataDirectory, string authorityName)
    {
        ArgumentNullException.ThrowIfNull(options);
        var keys = options.AuthorityKeyFolder();
        string? moved = null;
        if (options.AuthorityKeyDirectory is null)
        {
            try
            {
                Hosting.ServerFolders.CreatePrivate(keys);
            }
            catch (Exception e) when (e is UnauthorizedAccessException or IOException)
            {
                var inside = Path.Combine(dataDirectory, InsideKeyFolder);
                moved = $"The folder for the authority's key beside the data folder ({keys}) cannot be made here, so the key is kept in {inside} "
                    + "inside the data folder; --authority-key DIR keeps it apart.";
                keys = inside;
            }
        }
        var authority = Ensure(dataDirectory, keys, options.Time.GetUtcNow(), options.AllCertificateNames(), authorityName);
        if (moved is null) return authority;
        var both = authority.Notice is null ? moved : moved + " " + authority.Notice;
        return new LocalAuthority(authority.Authority, authority.Server, authority.AuthorityPath, authority.KeyPath, both);
    }

    /// <summary>
    /// Loads the certificates, issuing a server certificate when it is missing, near expiry or lacks a name, and making a
    /// new authority when there is none fit to issue it.
    /// </summary>
    /// <param name="keyDirectory">The folder for the authority's private key, apart from <paramref name="dataDirectory"/>.</param>
    /// <param name="authorityName">Shown to people who inspect the authority, e.g. "Bivu home server authority".</param>
    public static LocalAuthority Ensure(string dataDirectory, string keyDirectory, DateTimeOffset now, IReadOnlyList<string> extraNames, string authorityName)
    {
        ArgumentException.ThrowIfNullOrWhiteSpace(authorityName);
        ArgumentException.ThrowIfNullOrWhiteSpace(keyDirectory);
        var wanted = new SubjectNames(extraNames);
        var folder = Path.Combine(dataDirectory, FolderName);
        Hosting.ServerFolders.CreatePrivate(folder);
        // Two instances sharing a data folder must not both mint an authority.
        using var guard = OpenLock(Path.Combine(folder, LockFile));
        var caCrt = Path.Combine(folder, AuthorityCertificateFile);
        var caKey = Path.Combine(keyDirectory, AuthorityKeyFile);
        // Where else a key may be: beside the certificate (earlier versions), or inside the data folder (where the folder
        // beside it could not be made).
        var otherKeys = new[] { Path.Combine(folder, AuthorityKeyFile), Path.Combine(dataDirectory, InsideKeyFolder, AuthorityKeyFile) }
            .Where(k => !string.Equals(Path.GetFullPath(k), Path.GetFullPath(caKey), StringComparison.Ordinal)).ToArray();
        var srvCrt = Path.Combine(folder, ServerCertificateFile);
        var srvKey = Path.Combine(folder, ServerKeyFile);

        using var existing = File.Exists(caCrt) ? X509Certificate2.CreateFromPem(File.ReadAllText(caCrt)) : null;
        var fit = existing is not null && wanted.PermittedBy(existing) && existing.NotAfter.ToUniversalTime() > now.UtcDateTime + RenewBefore;
        if (fit && !File.Exists(caKey) && otherKeys.FirstOrDefault(File.Exists) is { } elsewhere)
        {
            Hosting.ServerFolders.CreatePrivate(keyDirectory);
            File.Move(elsewhere, caKey);
        }

        var server = fit ? LoadServer(srvCrt, srvKey, existing!, wanted, now) : null;
        string? notice = null;
        if (server is null)
        {
            using var authority = (fit ? LoadAuthority(caCrt, caKey) : null) ?? Replace(existing, caCrt, caKey, otherKeys, keyDirectory, folder, now, authorityName, wanted, out notice);
            using var key = ECDsa.Create(ECCurve.NamedCurves.nistP256);
            using var issued = CreateServer(authority, key, now, wanted);
            WritePem(srvKey, key.ExportPkcs8PrivateKeyPem(), secret: true);
            WritePem(srvCrt, issued.ExportCertificatePem(), secret: false);
            server = X509Certificate2.CreateFromPemFile(srvCrt, srvKey);
        }
        var publicAuthority = X509Certificate2.CreateFromPem(File.ReadAllText(caCrt));
        return new LocalAuthority(publicAuthority, server, caCrt, caKey, notice);
    }

    /// <summary>The server certificate when it can go on serving: issued by the authority, covering every name, not near its end.</summary>
    private static X509Certificate2? LoadServer(string crt, string key, X509Certificate2 authority, SubjectNames wanted, DateTimeOffset now)
    {
        if (!File.Exists(crt) || !File.Exists(key)) return null;
        var server = X509Certificate2.CreateFromPemFile(crt, key);
        if (server.NotAfter.ToUniversalTime() >= now.UtcDateTime + RenewBefore && IssuedBy(server, authority) && wanted.CoveredBy(server)) return server;
        server.Dispose();
        return null;
    }

    /// <summary>The authority with its key, or null when the key is missing or is not the certificate's.</summary>
    private static X509Certificate2? LoadAuthority(string crt, string key)
    {
        if (!File.Exists(key)) return null;
        try
        {
            return X509Certificate2.CreateFromPemFile(crt, key);
        }
        catch (CryptographicException)
        {
            return null;
        }
    }

    /// <summary>A new authority in place of the old one (if any): the old certificate is set aside, its keys destroyed.</summary>
    private static X509Certificate2 Replace(X509Certificate2? old, string caCrt, string caKey, string[] otherKeys, string keyDirectory, string folder,
        DateTimeOffset now, string authorityName, SubjectNames wanted, out string? notice)
    {
        notice = null;
        if (old is not null)
        {
            var aside = Path.Combine(folder, $"replaced-authority-{now.UtcDateTime:yyyyMMdd-HHmmss}.crt");
            File.Copy(caCrt, aside, overwrite: true);
            notice = $"The certificate authority was replaced by one that vouches only for {wanted}. Devices that trusted the old one "
                + $"(\"{old.GetNameInfo(X509NameType.SimpleName, false)}\", kept as {aside}) must trust the new {caCrt} to reach the server, "
                + "and may remove the old one: its key is destroyed.";
        }
        foreach (var key in otherKeys) Destroy(key);
        Destroy(caKey);
        Hosting.ServerFolders.CreatePrivate(keyDirectory);
        var authority = CreateAuthority(now, authorityName, wanted);
        WritePem(caKey, authority.GetECDsaPrivateKey()!.ExportPkcs8PrivateKeyPem(), secret: true);
        WritePem(caCrt, authority.ExportCertificatePem(), secret: false);
        return authority;
    }

    // Overwritten before it goes, so the old key is not simply left in the freed blocks of an ordinary disk.
    private static void Destroy(string path)
    {
        if (!File.Exists(path)) return;
        using (var stream = new FileStream(path, FileMode.Open, FileAccess.Write, FileShare.None))
        {
            stream.Write(new byte[stream.Length]);
            stream.Flush(flushToDisk: true);
        }
        File.Delete(path);
    }

    public void Dispose()
    {
        Authority.Dispose();
        Server.Dispose();
    }

    private static X509Certificate2 CreateAuthority(DateTimeOffset now, string name, SubjectNames wanted)
    {
        using var key = ECDsa.Create(ECCurve.NamedCurves.nistP256);
        var subject = new X500DistinguishedNameBuilder();
        subject.AddCommonName($"{name} {Guid.NewGuid():N}");
        var request = new CertificateRequest(subject.Build(), key, HashAlgorithmName.SHA256);
        request.CertificateExtensions.Add(new X509BasicConstraintsExtension(true, true, 0, true));
        request.CertificateExtensions.Add(new X509KeyUsageExtension(X509KeyUsageFlags.KeyCertSign | X509KeyUsageFlags.CrlSign, true));
        request.CertificateExtensions.Add(new X509SubjectKeyIdentifierExtension(request.PublicKey, false));
        // Only the server's own names and addresses, and only for TLS servers.
        request.CertificateExtensions.Add(NameConstraints.Create(wanted.Dns, wanted.Addresses));
        request.CertificateExtensions.Add(new X509EnhancedKeyUsageExtension([new Oid("1.3.6.1.5.5.7.3.1")], false));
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

        /// <summary>True when the authority's name constraints let it vouch for every one of these names.</summary>
        public bool PermittedBy(X509Certificate2 authority) => NameConstraints.Permits(authority, Dns, Addresses);

        public override string ToString() => string.Join(", ", Dns.Concat(Addresses.Select(a => a.ToString())));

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
