using System.Security.Cryptography.X509Certificates;
using BenchmarkDotNet.Attributes;
using BenchmarkDotNet.Engines;
using Bivu.HomeServer;
using Bivu.Servers.Home;
using Bivu.Servers.Shared.Security;

namespace Bivu.Bench;

/// <summary>
/// The app's whole login (CSRF, login, fresh CSRF, identity) against the reference home server with its default
/// password hashing, beside that hashing alone: one PBKDF2 check at the server's iteration count is the floor
/// under every login, and the difference is the HTTPS exchange, the sessions and the database.
/// </summary>
[SimpleJob(RunStrategy.Monitoring, launchCount: 1, warmupCount: 2, iterationCount: 10)]
public class HomeLoginReferenceBenchmarks
{
    private const string User = "bench";
    private const string Password = "bench-password-1";

    private readonly HomeServerOptions defaults = new() { DataDirectory = "unused" };
    private string data = "";
    private RunningHomeServer? server;
    private X509Certificate2? trusted;
    private VeskLoginFlow? flow;
    private string stored = "";
    private string decoy = "";

    [GlobalSetup]
    public void Setup() => SetupAsync().GetAwaiter().GetResult();

    private async Task SetupAsync()
    {
        data = Path.Combine(Path.GetTempPath(), "bivu-bench-login-" + Guid.NewGuid().ToString("N"));
        server = await HomeServerHost.StartAsync(new HomeServerOptions { DataDirectory = data, AuthorityKeyDirectory = Path.Combine(data, "authority-key"), Port = 0 });
        await server.AddMemberAsync("Bench", User, Password);

        // The app checks certificates against the platform's roots, so the server's own authority is trusted
        // in the current user's store for this run only.
        trusted = X509CertificateLoader.LoadCertificate(server.AuthorityCertificate.RawData);
        using (var store = new X509Store(StoreName.Root, StoreLocation.CurrentUser))
        {
            store.Open(OpenFlags.ReadWrite);
            store.Add(trusted);
        }

        flow = new VeskLoginFlow();
        stored = PasswordHashing.Hash(Password, defaults.PasswordIterations);
        decoy = PasswordHashing.Hash("decoy", defaults.PasswordIterations);
        if (await WholeLogin() != VeskLoginState.Authenticated || !PasswordCheck())
        {
            throw new InvalidOperationException("the reference login did not succeed");
        }
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        flow?.Dispose();
        server?.DisposeAsync().AsTask().GetAwaiter().GetResult();
        if (trusted is not null)
        {
            using var store = new X509Store(StoreName.Root, StoreLocation.CurrentUser);
            store.Open(OpenFlags.ReadWrite);
            store.Remove(trusted);
        }

        try { Directory.Delete(data, recursive: true); } catch (IOException) { }
    }

    /// <summary>One password check at the reference server's iteration count, as its login endpoint runs it.</summary>
    [Benchmark(Baseline = true)]
    public bool PasswordCheck() => PasswordHashing.Verify(Password, stored, decoy);

    /// <summary>CSRF, login, fresh CSRF and identity against the reference server over one kept-alive connection.</summary>
    [Benchmark]
    public async Task<VeskLoginState> WholeLogin()
    {
        using var outcome = await flow!.LoginAsync(server!.Origin, User, Password, CancellationToken.None);
        return outcome.State == VeskLoginState.Authenticated ? outcome.State : throw new InvalidOperationException(outcome.State.ToString());
    }
}
