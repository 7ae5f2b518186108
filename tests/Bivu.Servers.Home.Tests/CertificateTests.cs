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
        await using (var first = await TestServers.StartAsync(TestServers.Options(dir.Path)))
        {
            thumbprint = first.AuthorityCertificate.Thumbprint;
            Assert.False(first.AuthorityCertificate.HasPrivateKey);
            Assert.Equal(Path.Combine(dir.Path, "certs", "authority.crt"), first.AuthorityCertificatePath);
            Assert.Equal(thumbprint, X509Certificate2.CreateFromPem(File.ReadAllText(first.AuthorityCertificatePath)).Thumbprint);
            Assert.StartsWith("https://127.0.0.1:", first.Origin);
        }
        if (!OperatingSystem.IsWindows())
        {
            var keys = Directory.GetFiles(Path.Combine(dir.Path, "certs"), "*.key");
            Assert.Equal(2, keys.Length);
            foreach (var key in keys.Append(Path.Combine(dir.Path, "home.db")))
                Assert.Equal(UnixFileMode.UserRead | UnixFileMode.UserWrite, File.GetUnixFileMode(key));
        }

        await using var second = await TestServers.StartAsync(TestServers.Options(dir.Path), addMember: false);
        Assert.Equal(thumbprint, second.AuthorityCertificate.Thumbprint);
        using var client = new HomeClient(second);
        Assert.True(await client.LoginAsync());     // the member from the first run is still there
    }

    [Fact]
    public async Task TheServerCertificateIsIssuedAgainOnlyWhenItsNamesChange()
    {
        using var dir = new TempDir();
        var serverCrt = Path.Combine(dir.Path, "certs", "server.crt");
        await (await TestServers.StartAsync(TestServers.Options(dir.Path), addMember: false)).DisposeAsync();
        var first = X509Certificate2.CreateFromPem(File.ReadAllText(serverCrt));
        await (await TestServers.StartAsync(TestServers.Options(dir.Path), addMember: false)).DisposeAsync();
        Assert.Equal(first.Thumbprint, X509Certificate2.CreateFromPem(File.ReadAllText(serverCrt)).Thumbprint);

        var withNames = new HomeServerOptions { DataDirectory = dir.Path, Port = 0, PasswordIterations = 1000, CertificateNames = ["bivu-box.local", "192.168.0.20"] };
        await using var server = await TestServers.StartAsync(withNames, addMember: false);
        var second = X509Certificate2.CreateFromPem(File.ReadAllText(serverCrt));
        Assert.NotEqual(first.Thumbprint, second.Thumbprint);
        Assert.True(second.MatchesHostname("bivu-box.local"));
        Assert.True(second.MatchesHostname("192.168.0.20"));
        Assert.True(second.MatchesHostname("localhost"));
        Assert.Equal(first.Issuer, second.Issuer);                 // same authority: devices keep trusting it
        using var client = new HomeClient(server);
        Assert.Equal(200, (await client.CsrfAsync()).Status);
    }

    [Fact]
    public async Task PlatformValidationAcceptsTheServerOnlyWhileItsAuthorityIsTrusted()
    {
        using var dir = new TempDir();
        await using var server = await TestServers.StartAsync(TestServers.Options(dir.Path), addMember: false);
        var origins = new[] { server.Origin, server.Origin.Replace("127.0.0.1", "localhost") };

        foreach (var origin in origins) Assert.False(await Reachable(origin));
        using (AuthorityTrust.ForCurrentUser(server.AuthorityCertificate))
            foreach (var origin in origins) Assert.True(await Reachable(origin));
        Assert.False(await Reachable(server.Origin));
    }

    private static async Task<bool> Reachable(string origin)
    {
        // A fresh client each time: no TLS session is reused across the trust change.
        using var http = new HttpClient(new SocketsHttpHandler { UseProxy = false, UseCookies = false }) { Timeout = TimeSpan.FromSeconds(10) };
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
