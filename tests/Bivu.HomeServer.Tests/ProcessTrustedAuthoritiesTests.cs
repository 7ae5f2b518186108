/*
 * Checks that ProcessTrustedAuthorities makes the HTTPS transport accept servers issued by an
 * added authority, while other certificate faults still refuse the connection. Each test creates
 * its own authority with NewAuthority, signs server certificates with Issue, and reads the outcome
 * from Send as a status code. Trust lasts for the whole process and is shared by the tests, so
 * authorities carry unique names and the untrusted case is tried before TryTrust.
 */
using System.Net;
using System.Security.Cryptography;
using System.Security.Cryptography.X509Certificates;

namespace Bivu.HomeServer.Tests;

/// <summary>An authority trusted for this process only: servers it issued are reached, nothing else is loosened.</summary>
public sealed class ProcessTrustedAuthoritiesTests
{
    [Fact]
    public async Task AServerOfATrustedAuthorityIsReachedWithoutTouchingTheStores()
    {
        using var authority = NewAuthority();
        await using var server = new LoopbackHttpsServer(x => x.RespondAsync(200, "{}"), Issue(authority, ["127.0.0.1"], TimeSpan.FromHours(1)));
        Assert.True(await Send(server.Origin) == 0); // unknown to the platform: refused

        Assert.True(ProcessTrustedAuthorities.TryTrust(authority, out string? error), error);
        Assert.Equal(200, await Send(server.Origin));
        Assert.True(ProcessTrustedAuthorities.TryTrust(authority, out _)); // trusting again changes nothing

        foreach (var location in new[] { StoreLocation.CurrentUser, StoreLocation.LocalMachine })
        {
            using var store = new X509Store(StoreName.Root, location);
            store.Open(OpenFlags.ReadOnly);
            // The last argument turns off the validity filter. With it on, Find would hide a
            // certificate that does not validate, and the check could pass although the store had
            // been changed.
            Assert.Empty(store.Certificates.Find(X509FindType.FindByThumbprint, authority.Thumbprint, false));
        }
    }

    [Theory]
    [InlineData("other name")]
    [InlineData("expired")]
    [InlineData("other authority")]
    public async Task EverythingElseTheChainCheckRefusesStaysRefused(string fault)
    {
        using var trusted = NewAuthority();
        // The authority is trusted in all three cases, so a refusal comes from the server
        // certificate and not from missing trust.
        Assert.True(ProcessTrustedAuthorities.TryTrust(trusted, out _));
        using var other = NewAuthority();
        // The server listens on 127.0.0.1. The first certificate names another host, the second
        // ended an hour ago, and the third is sound except that its issuer was never trusted.
        var certificate = fault switch
        {
            "other name" => Issue(trusted, ["home.example"], TimeSpan.FromHours(1)),
            "expired" => Issue(trusted, ["127.0.0.1"], TimeSpan.FromHours(-1)),
            _ => Issue(other, ["127.0.0.1"], TimeSpan.FromHours(1)),
        };
        await using var server = new LoopbackHttpsServer(x => x.RespondAsync(200, "{}"), certificate);
        Assert.Equal(0, await Send(server.Origin));
    }

    [Fact]
    public void OnlyAnAuthorityCertificateFileIsTrusted()
    {
        string folder = Path.Combine(Path.GetTempPath(), "bivu-trust-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(folder);
        try
        {
            using var authority = NewAuthority();
            string pem = Path.Combine(folder, "authority.crt");
            File.WriteAllText(pem, authority.ExportCertificatePem());
            Assert.True(ProcessTrustedAuthorities.TryTrustFile(pem, out string? error), error);

            string leaf = Path.Combine(folder, "server.crt");
            // The authority is trusted by now, yet a certificate it issued must not become an
            // authority itself: its basic constraints say that it is none.
            File.WriteAllText(leaf, Issue(authority, ["127.0.0.1"], TimeSpan.FromHours(1)).ExportCertificatePem());
            Assert.False(ProcessTrustedAuthorities.TryTrustFile(leaf, out error));
            Assert.Contains("not a certificate authority", error);

            string garbage = Path.Combine(folder, "notes.txt");
            File.WriteAllText(garbage, "not a certificate");
            Assert.False(ProcessTrustedAuthorities.TryTrustFile(garbage, out error));
            Assert.False(ProcessTrustedAuthorities.TryTrustFile(Path.Combine(folder, "missing.crt"), out error));
            Assert.Contains("no such file", error);
        }
        finally
        {
            Directory.Delete(folder, recursive: true);
        }
    }

    /// <summary>
    /// Returns the HTTP status, or 0 when no answer came because the connection was refused. A new
    /// transport per call means that no connection opened under earlier trust is reused.
    /// </summary>
    private static async Task<int> Send(string origin)
    {
        using var transport = new IsolatedVeskHttpTransport();
        return (await transport.SendAsync(IsolatedVeskHttpTransportTests.StateRequest(origin), CancellationToken.None)).StatusCode;
    }

    private static X509Certificate2 NewAuthority()
    {
        using var key = ECDsa.Create(ECCurve.NamedCurves.nistP256);
        // The random part keeps subject names distinct, so chain building cannot confuse this
        // authority with that of another test.
        var request = new CertificateRequest("CN=Bivu process trust test " + Guid.NewGuid().ToString("N"), key, HashAlgorithmName.SHA256);
        request.CertificateExtensions.Add(new X509BasicConstraintsExtension(true, false, 0, true));
        request.CertificateExtensions.Add(new X509KeyUsageExtension(X509KeyUsageFlags.KeyCertSign | X509KeyUsageFlags.CrlSign, true));
        request.CertificateExtensions.Add(new X509SubjectKeyIdentifierExtension(request.PublicKey, false));
        // Starts two hours back. Issue also starts its certificates two hours back but runs later,
        // so their period begins inside this one.
        using var self = request.CreateSelfSigned(DateTimeOffset.UtcNow.AddHours(-2), DateTimeOffset.UtcNow.AddDays(1));
        // Exporting and loading again gives a certificate that holds its own private key, since
        // the key object above is disposed on return.
        return X509CertificateLoader.LoadPkcs12(self.Export(X509ContentType.Pkcs12), null);
    }

    // A server certificate for the names, valid until now + lifetime (a negative lifetime has already expired).
    private static X509Certificate2 Issue(X509Certificate2 authority, string[] names, TimeSpan lifetime)
    {
        using var key = ECDsa.Create(ECCurve.NamedCurves.nistP256);
        var request = new CertificateRequest("CN=" + names[0], key, HashAlgorithmName.SHA256);
        var san = new SubjectAlternativeNameBuilder();
        foreach (string name in names)
        {
            if (IPAddress.TryParse(name, out var address))
            {
                san.AddIpAddress(address);
            }
            else
            {
                san.AddDnsName(name);
            }
        }

        request.CertificateExtensions.Add(san.Build());
        request.CertificateExtensions.Add(new X509BasicConstraintsExtension(false, false, 0, false));
        // This identifier is the server authentication usage, which TLS clients look for in a
        // server certificate.
        request.CertificateExtensions.Add(new X509EnhancedKeyUsageExtension([new Oid("1.3.6.1.5.5.7.3.1")], false));
        // Links to the authority by its key identifier, which is there because NewAuthority adds
        // that extension.
        request.CertificateExtensions.Add(X509AuthorityKeyIdentifierExtension.CreateFromCertificate(authority, true, false));
        var now = DateTimeOffset.UtcNow;
        // With a lifetime of -1 hour the period runs from two hours ago to one hour ago: expired
        // but in order. A lifetime below -2 hours would end before it starts, and Create would
        // throw.
        using var issued = request.Create(authority, now.AddHours(-2), now + lifetime, RandomNumberGenerator.GetBytes(12));
        // Create returns only the public certificate, and a TLS server also needs the private key.
        using var withKey = issued.CopyWithPrivateKey(key);
        return X509CertificateLoader.LoadPkcs12(withKey.Export(X509ContentType.Pkcs12), null);
    }
}
