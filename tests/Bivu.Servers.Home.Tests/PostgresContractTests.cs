using Bivu.Servers.Home.Tests.Support;

namespace Bivu.Servers.Home.Tests;

/// <summary>The contract table against a server on PostgreSQL, with its cache of sessions and states in front.</summary>
public sealed class PostgresContractTests(SharedPostgresServer shared) : IClassFixture<SharedPostgresServer>
{
    [PostgresTheory]
    [MemberData(nameof(ContractTests.Rows), MemberType = typeof(ContractTests))]
    public Task EachRequestGetsItsStatus(string method, string path, Caller caller, CsrfHeader csrf, string body, int status, bool setsCookie)
        => ContractTests.CheckAsync(shared.Server!, method, path, caller, csrf, body, status, setsCookie);
}

/// <summary>One PostgreSQL-backed server for a test class (none when no PostgreSQL was started).</summary>
public sealed class SharedPostgresServer : IAsyncLifetime
{
    private readonly TempDir dir = new();
    private PostgresDatabase? database;

    public RunningHomeServer? Server { get; private set; }

    public async Task InitializeAsync()
    {
        if (string.IsNullOrEmpty(PostgresDatabase.ServerConnectionString)) return;
        database = await PostgresDatabase.CreateAsync();
        Server = await TestServers.StartAsync(TestServers.Options(dir.Path, database.ConnectionString));
    }

    public async Task DisposeAsync()
    {
        if (Server is not null) await Server.DisposeAsync();
        if (database is not null) await database.DisposeAsync();
        dir.Dispose();
    }
}
