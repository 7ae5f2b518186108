/*
 * Checks how the home server makes, keeps and replaces its certificate authority, by starting real
 * servers on temporary data folders and inspecting the files they leave. A test often starts
 * several servers in turn on one folder, and each is disposed before the next starts, so that only
 * what is on disk carries over. The authority's key normally lives in a folder beside the data
 * folder, while the certificates and the server's own key are under certs. Further tests build
 * certificates by hand, to see that the name constraints hold and that an old unconstrained
 * authority is replaced. The last one asks the platform's own TLS validation.
 */
using System.Security.Cryptography;
using System.Security.Cryptography.X509Certificates;
using Bivu.Servers.Home.Tests.Support;

namespace Bivu.Servers.Home.Tests;

public sealed class CertificateTests
{
    [Fact]
    public async Task FirstStartMakesAnAuthorityThatLaterStartsKeep()
    {
        using var dir = new TempDir();
        string thumbprint;
        var authorityKey = Path.Combine(dir.KeyFolder, "authority.key");
        // The block disposes the server before the folder is examined and before the next start
        // uses the same database.
        await using (var first = await TestServers.StartAsync(TestServers.Options(dir.Path)))
        {
            thumbprint = first.AuthorityCertificate.Thumbprint;
            // The certificate the server exposes must not carry the private key, which belongs in
            // its own file only.
            Assert.False(first.AuthorityCertificate.HasPrivateKey);
            Assert.Equal(Path.Combine(dir.Path, "certs", "authority.crt"), first.AuthorityCertificatePath);
            Assert.Equal(authorityKey, first.AuthorityKeyPath);
            Assert.Null(first.AuthorityNotice);
            Assert.Equal(thumbprint, X509Certificate2.CreateFromPem(File.ReadAllText(first.AuthorityCertificatePath)).Thumbprint);
            Assert.StartsWith("https://127.0.0.1:", first.Origin);
        }
        // The authority's key is not in the data folder with the database; only the server's own key is.
        Assert.Equal(["server.key"], Directory.GetFiles(dir.Path, "*.key", SearchOption.AllDirectories).Select(Path.GetFileName));
        Assert.True(File.Exists(authorityKey));
        // Unix file modes are not supported on Windows, where reading them throws. Elsewhere the
        // files must be 600 and the key folder 700, as a folder needs the execute bit to be
        // entered.
        if (!OperatingSystem.IsWindows())
        {
            foreach (var file in new[] { authorityKey, Path.Combine(dir.Path, "certs", "server.key"), Path.Combine(dir.Path, "home.db") })
                Assert.Equal(UnixFileMode.UserRead | UnixFileMode.UserWrite, File.GetUnixFileMode(file));
            Assert.Equal(UnixFileMode.UserRead | UnixFileMode.UserWrite | UnixFileMode.UserExecute, File.GetUnixFileMode(dir.KeyFolder));
        }

        // No member is added this time: the login below can only succeed with the one stored in
        // the database by the first run.
        await using (var second = await TestServers.StartAsync(TestServers.Options(dir.Path), addMember: false))
        {
            Assert.Equal(thumbprint, second.AuthorityCertificate.Thumbprint);
            using var client = new HomeClient(second);
            Assert.True(await client.LoginAsync());     // the member from the first run is still there
        }

        // While the server certificate is good the key is not needed at all: it may live offline.
        Directory.Move(dir.KeyFolder, dir.KeyFolder + "-offline");
        // The renamed folder is deleted even when the start or an assertion fails.
        try
        {
            await using var third = await TestServers.StartAsync(TestServers.Options(dir.Path), addMember: false);
            Assert.Equal(thumbprint, third.AuthorityCertificate.Thumbprint);
            // A start without the key must not quietly make a new one in its place.
            Assert.False(File.Exists(authorityKey));
        }
        finally
        {
            Directory.Delete(dir.KeyFolder + "-offline", recursive: true);
        }
    }

    [Fact]
    public async Task WhereNoFolderCanBeMadeBesideTheDataFolderTheKeyStaysInsideItAndSaysSo()
    {
        // As for a system service whose data folder's parent it may not write: here a file takes the name.
        using var dir = new TempDir();
        // An empty file under the folder's name makes creating the folder fail without any change
        // of permissions, so the test works the same on each platform.
        File.WriteAllText(dir.KeyFolder, "");
        string thumbprint;
        await using (var server = await TestServers.StartAsync(TestServers.Options(dir.Path)))
        {
            var inside = Path.Combine(dir.Path, "authority-key", "authority.key");
            Assert.Equal(inside, server.AuthorityKeyPath);
            Assert.True(File.Exists(inside));
            // The notice has to name the option with which the key can be kept elsewhere.
            Assert.Contains("--authority-key", server.AuthorityNotice);
            thumbprint = server.AuthorityCertificate.Thumbprint;
            using var client = new HomeClient(server);
            Assert.True(await client.LoginAsync());
        }

        // Once the folder beside it can be made, the key moves there at the next start: the authority stays the same.
        File.Delete(dir.KeyFolder);
        // With a good server certificate the key would not be needed. Removing the certificate
        // forces the next start to sign a new one with the authority's key.
        File.Delete(Path.Combine(dir.Path, "certs", "server.crt"));
        await using var later = await TestServers.StartAsync(TestServers.Options(dir.Path), addMember: false);
        Assert.Equal(thumbprint, later.AuthorityCertificate.Thumbprint);
        Assert.Null(later.AuthorityNotice);
        Assert.True(File.Exists(Path.Combine(dir.KeyFolder, "authority.key")));
        // The key has to be moved, not copied: no second one may stay inside the data folder.
        Assert.False(File.Exists(Path.Combine(dir.Path, "authority-key", "authority.key")));
    }

    [Fact]
    public async Task NamesTheAuthorityDoesNotCoverGetANewAuthorityAndTheOldOneIsSetAside()
    {
        using var dir = new TempDir();
        var serverCrt = Path.Combine(dir.Path, "certs", "server.crt");
        // Starts and stops a server just for the files it writes. The second start below, with the
        // same options, must leave the server certificate as it is.
        await (await TestServers.StartAsync(TestServers.Options(dir.Path), addMember: false)).DisposeAsync();
        var first = X509Certificate2.CreateFromPem(File.ReadAllText(serverCrt));
        await (await TestServers.StartAsync(TestServers.Options(dir.Path), addMember: false)).DisposeAsync();
        Assert.Equal(first.Thumbprint, X509Certificate2.CreateFromPem(File.ReadAllText(serverCrt)).Thumbprint);
        // Read now, because the start with more names overwrites this file.
        var oldKey = File.ReadAllText(Path.Combine(dir.KeyFolder, "authority.key"));

        // Port 0 lets the system pick a free port, so servers in parallel tests do not collide.
        var withNames = new HomeServerOptions { DataDirectory = dir.Path, Port = 0, PasswordIterations = 1000, CertificateNames = ["bivu-box.local", "192.168.0.20"] };
        string issuer;
        await using (var server = await TestServers.StartAsync(withNames, addMember: false))
        {
            var second = X509Certificate2.CreateFromPem(File.ReadAllText(serverCrt));
            Assert.True(second.MatchesHostname("bivu-box.local"));
            Assert.True(second.MatchesHostname("192.168.0.20"));
            // The configured names are added to the built-in ones and do not take their place.
            Assert.True(second.MatchesHostname("localhost"));
            // The old authority could not vouch for the new names: a new one does, and the old key is gone.
            Assert.NotEqual(first.Issuer, second.Issuer);
            Assert.NotEqual(oldKey, File.ReadAllText(Path.Combine(dir.KeyFolder, "authority.key")));
            Assert.Contains("replaced", server.AuthorityNotice);
            var aside = Assert.Single(Directory.GetFiles(Path.Combine(dir.Path, "certs"), "replaced-authority-*.crt"));
            // The file set aside is matched by name: the subject of an authority is the issuer of
            // the certificates it signed.
            Assert.Equal(first.Issuer, X509Certificate2.CreateFromPem(File.ReadAllText(aside)).Subject);
            using var client = new HomeClient(server);
            Assert.Equal(200, (await client.CsrfAsync()).Status);
            issuer = second.Issuer;
        }

        // Fewer names again: the authority covers them already and stays.
        await using var fewer = await TestServers.StartAsync(TestServers.Options(dir.Path), addMember: false);
        Assert.Null(fewer.AuthorityNotice);
        // The subject is compared with the issuer noted in the previous run, which tells that the
        // authority made for more names is still in use.
        Assert.Equal(issuer, fewer.AuthorityCertificate.Subject);
    }

    /// <summary>
    /// Each row gives the names for one forged certificate, separated by commas, and whether its
    /// chain must be accepted. All rows use a server set up with the same two configured names.
    /// </summary>
    [Theory]
    [InlineData("localhost", true)]
    [InlineData("127.0.0.1", true)]
    [InlineData("::1", true)]
    [InlineData("bivu-box.local", true)]              // a configured name
    [InlineData("printer.bivu-box.local", true)]      // a name below it is within the constraint too
    [InlineData("bank.example", false)]
    [InlineData("localhost,bank.example", false)]     // one foreign name spoils the whole certificate
    [InlineData("192.168.0.21", false)]               // the neighbour of a configured address
    [InlineData("10.0.0.1", false)]
    public async Task TheAuthorityVouchesOnlyForTheServersNames(string names, bool valid)
    {
        using var dir = new TempDir();
        // The empty body is enough: starting the server writes the authority's certificate and
        // key, which are all the test needs from it.
        await using (await TestServers.StartAsync(new HomeServerOptions
        {
            DataDirectory = dir.Path, Port = 0, PasswordIterations = 1000, CertificateNames = ["bivu-box.local", "192.168.0.20"],
        }, addMember: false)) { }
        // Whoever holds the key can sign any certificate; name constraints make validators refuse the foreign ones.
        using var authority = X509Certificate2.CreateFromPemFile(Path.Combine(dir.Path, "certs", "authority.crt"), Path.Combine(dir.KeyFolder, "authority.key"));
        using var key = ECDsa.Create(ECCurve.NamedCurves.nistP256);
        var request = new CertificateRequest("CN=forged", key, HashAlgorithmName.SHA256);
        var san = new SubjectAlternativeNameBuilder();
        foreach (var name in names.Split(','))
        {
            // Addresses and host names are separate kinds of entry, each checked against its own
            // kind of constraint. "::1" parses as an address, while "localhost,bank.example"
            // yields two DNS entries in one certificate.
            if (System.Net.IPAddress.TryParse(name, out var ip)) san.AddIpAddress(ip);
            else san.AddDnsName(name);
        }
        request.CertificateExtensions.Add(san.Build());
        // This identifier stands for TLS server authentication.
        request.CertificateExtensions.Add(new X509EnhancedKeyUsageExtension([new Oid("1.3.6.1.5.5.7.3.1")], false));
        // Signing works because the authority was loaded together with its key. The start lies
        // five minutes back, so the certificate is already valid when the chain is built.
        using var forged = request.Create(authority, DateTimeOffset.UtcNow.AddMinutes(-5), DateTimeOffset.UtcNow.AddDays(1), [1, 2, 3, 4]);

        using var chain = new X509Chain();
        // Only the authority added here counts as a root, so the result does not depend on the
        // machine's certificate store. Together with the disabled revocation check, this leaves
        // the names as what differs between rows.
        chain.ChainPolicy.TrustMode = X509ChainTrustMode.CustomRootTrust;
        chain.ChainPolicy.CustomTrustStore.Add(X509CertificateLoader.LoadCertificate(authority.RawData));
        chain.ChainPolicy.RevocationMode = X509RevocationMode.NoCheck;
        Assert.Equal(valid, chain.Build(forged));
    }

    [Fact]
    public async Task AnAuthorityWithoutNameConstraintsIsReplacedAndItsKeyDestroyed()
    {
        // A data folder as earlier versions left it: an unconstrained ten-year authority with its key beside the certificates.
        using var dir = new TempDir();
        var certs = Path.Combine(dir.Path, "certs");
        Directory.CreateDirectory(certs);
        using var oldKey = ECDsa.Create(ECCurve.NamedCurves.nistP256);
        var authorityRequest = new CertificateRequest("CN=Bivu home server authority old", oldKey, HashAlgorithmName.SHA256);
        // A critical CA extension with path length 0: this authority may sign server certificates
        // but no further authorities. It sets no limit on names.
        authorityRequest.CertificateExtensions.Add(new X509BasicConstraintsExtension(true, true, 0, true));
        authorityRequest.CertificateExtensions.Add(new X509KeyUsageExtension(X509KeyUsageFlags.KeyCertSign, true));
        using var old = authorityRequest.CreateSelfSigned(DateTimeOffset.UtcNow.AddDays(-1), DateTimeOffset.UtcNow.AddYears(10));
        using var serverKey = ECDsa.Create(ECCurve.NamedCurves.nistP256);
        var serverRequest = new CertificateRequest("CN=localhost", serverKey, HashAlgorithmName.SHA256);
        var san = new SubjectAlternativeNameBuilder();
        san.AddDnsName("localhost");
        san.AddIpAddress(System.Net.IPAddress.Loopback);
        san.AddIpAddress(System.Net.IPAddress.IPv6Loopback);
        serverRequest.CertificateExtensions.Add(san.Build());
        // Still valid for 300 days and covering the local names, so neither expiry nor a missing
        // name can be what causes the replacement.
        using var oldServer = serverRequest.Create(old, DateTimeOffset.UtcNow.AddDays(-1), DateTimeOffset.UtcNow.AddDays(300), [5, 6, 7, 8]);
        File.WriteAllText(Path.Combine(certs, "authority.crt"), old.ExportCertificatePem());
        File.WriteAllText(Path.Combine(certs, "authority.key"), oldKey.ExportPkcs8PrivateKeyPem());
        File.WriteAllText(Path.Combine(certs, "server.crt"), oldServer.ExportCertificatePem());
        File.WriteAllText(Path.Combine(certs, "server.key"), serverKey.ExportPkcs8PrivateKeyPem());

        await using var server = await TestServers.StartAsync(TestServers.Options(dir.Path));
        Assert.NotEqual(old.Thumbprint, server.AuthorityCertificate.Thumbprint);
        Assert.NotNull(server.AuthorityCertificate.Extensions["2.5.29.30"]);            // name constraints
        Assert.False(File.Exists(Path.Combine(certs, "authority.key")));                 // the old key is destroyed
        Assert.True(File.Exists(server.AuthorityKeyPath));
        Assert.Contains("Bivu home server authority old", server.AuthorityNotice);
        var aside = Assert.Single(Directory.GetFiles(certs, "replaced-authority-*.crt"));
        // The thumbprint shows that the old certificate itself was set aside unchanged; only its
        // key is destroyed.
        Assert.Equal(old.Thumbprint, X509Certificate2.CreateFromPem(File.ReadAllText(aside)).Thumbprint);
        using var client = new HomeClient(server);                                         // trusting the new authority only
        Assert.True(await client.LoginAsync());
    }

    [Fact]
    public async Task PlatformValidationAcceptsTheServerOnlyWhileItsAuthorityIsTrusted()
    {
        using var dir = new TempDir();
        await using var server = await TestServers.StartAsync(TestServers.Options(dir.Path), addMember: false);
        // The same server is reached by address and by name, so both kinds of entry in its
        // certificate are put to the test.
        var origins = new[] { server.Origin, server.Origin.Replace("127.0.0.1", "localhost") };

        // Before the authority is trusted, both must be refused; otherwise the later success would
        // prove nothing.
        foreach (var origin in origins) Assert.False(await Reachable(origin));
        // Other test runs change the same user store at the same time, and the platform rereads a store it has cached
        // only every few seconds.
        using (AuthorityTrust.ForCurrentUser(server.AuthorityCertificate))
            foreach (var origin in origins) Assert.True(await Scenarios.EventuallyAsync(() => Reachable(origin), seconds: 15));
        // Leaving the using block ends the trust. The refusal is polled for as well, because a
        // cached store can go on accepting the server for a while.
        Assert.True(await Scenarios.EventuallyAsync(async () => !await Reachable(server.Origin), seconds: 15));
    }

    private static async Task<bool> Reachable(string origin)
    {
        // A fresh client each time: no TLS session is reused across the trust change.
        using var http = new HttpClient(new SocketsHttpHandler { UseProxy = false, UseCookies = false }) { Timeout = TimeSpan.FromSeconds(10) };
        // A refused certificate surfaces as HttpRequestException and counts as not reachable, as
        // does an unsuccessful status. A timeout throws a different exception, which is not caught
        // here and fails the test.
        try
        {
            return (await http.GetAsync(origin + "/api/csrf")).IsSuccessStatusCode;
        }
        catch (HttpRequestException)
        {
            return false;
        }
    }
}
