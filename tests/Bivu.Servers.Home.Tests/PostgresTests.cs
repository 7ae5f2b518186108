/*
 * Runs the server on PostgreSQL, where several instances can share one database. Each test creates
 * its own database, so tests do not see each other's members or state. The instance that handles a
 * write shows it at once, while another may answer from its cache for a moment; checks across
 * instances therefore poll with EventuallyAsync, and checks on the writing instance do not.
 */
using Bivu.Servers.Home.Tests.Support;

namespace Bivu.Servers.Home.Tests;

public sealed class PostgresTests
{
    [PostgresFact]
    public async Task LoginAndInteractionsWork()
    {
        using var dir = new TempDir();
        await using var db = await PostgresDatabase.CreateAsync();
        await using var server = await TestServers.StartAsync(TestServers.Options(dir.Path, db.ConnectionString));
        await Scenarios.LoginAndInteractAsync(server);
        Assert.False(File.Exists(Path.Combine(dir.Path, "home.db")));   // nothing went to SQLite
    }

    [PostgresFact]
    public async Task EightClientsRacingLoseNoUpdate()
    {
        using var dir = new TempDir();
        await using var db = await PostgresDatabase.CreateAsync();
        await using var server = await TestServers.StartAsync(TestServers.Options(dir.Path, db.ConnectionString));
        await Scenarios.RaceAsync(server, clients: 8, attemptsEach: 25);
    }

    [PostgresFact]
    public async Task TwoInstancesAgreeOnSessionsAndState()
    {
        // Behind one address: same database, same certificates, any request may land on either instance.
        using var dir = new TempDir();
        await using var db = await PostgresDatabase.CreateAsync();
        // Both starts are under way before either is awaited, so the two instances set up the same
        // empty database at the same time. Neither adds the member, which is created once, through
        // a, after both are running.
        var starting = new[] { TestServers.StartAsync(TestServers.Options(dir.Path, db.ConnectionString), addMember: false),
                               TestServers.StartAsync(TestServers.Options(dir.Path, db.ConnectionString), addMember: false) };
        await using var a = await starting[0];
        await using var b = await starting[1];
        Assert.Equal(a.AuthorityCertificate.Thumbprint, b.AuthorityCertificate.Thumbprint);
        Assert.Equal(AddMemberStatus.Created, await a.AddMemberAsync(TestServers.Family, TestServers.User, TestServers.Password));

        using var onA = new HomeClient(a);
        await onA.CsrfAsync();
        using var onB = new HomeClient(b) { Cookie = onA.Cookie, Token = onA.Token };
        var login = await onB.PostLoginAsync(TestServers.User, TestServers.Password);     // anonymous session from A, login at B
        Assert.Equal(200, login.Status);
        onA.Cookie = onB.Cookie = HomeClient.CookiePair(login.SetCookies[0]);
        // Login replaced the session, so the token fetched earlier no longer fits. A new one is
        // fetched from A alone and copied to B, which has to accept a token it did not issue.
        await onA.CsrfAsync();
        onB.Token = onA.Token;

        Assert.Equal(200, (await onB.SendAsync(HttpMethod.Get, "/api/me")).Status);
        var state = await onA.StateAsync();
        Assert.Equal(state.Body, (await onB.StateAsync()).Body);
        var moved = await onB.InteractAsync(state.Str("anchorId"), 0, "WAVE");           // token from A, accepted at B
        Assert.Equal(200, moved.Status);
        Assert.Equal(moved.Body, (await onB.StateAsync()).Body);                          // at once where it was written
        Assert.True(await Scenarios.EventuallyAsync(async () => (await onA.StateAsync()).Body == moved.Body));   // soon everywhere
        // The state moved from revision 0 to 1 through B, so A must refuse another write that
        // expects 0.
        Assert.Equal(409, (await onA.InteractAsync(state.Str("anchorId"), 0, "PET")).Status);     // writes always check the database

        await Scenarios.RaceAsync([a, b], clients: 8, attemptsEach: 10);

        Assert.Equal(200, (await onA.SendAsync(HttpMethod.Post, "/api/logout", "{}"u8.ToArray(), "application/json", csrf: true)).Status);
        Assert.Equal(401, (await onA.StateAsync()).Status);
        Assert.True(await Scenarios.EventuallyAsync(async () => (await onB.StateAsync()).Status == 401));
    }

    [PostgresFact]
    public async Task AnInstanceThatLosesItsListeningConnectionStillServesFreshState()
    {
        using var dir = new TempDir();
        await using var db = await PostgresDatabase.CreateAsync();
        await using var a = await TestServers.StartAsync(TestServers.Options(dir.Path, db.ConnectionString));
        await using var b = await TestServers.StartAsync(TestServers.Options(dir.Path, db.ConnectionString), addMember: false);
        using var onA = new HomeClient(a);
        using var onB = new HomeClient(b);
        Assert.True(await onA.LoginAsync());
        Assert.True(await onB.LoginAsync());
        var state = await onA.StateAsync();                      // cached on A

        await using var admin = new Npgsql.NpgsqlConnection(db.ConnectionString);
        await admin.OpenAsync();
        // Finds the listening connections by their latest statement. The database name keeps other
        // databases on the same PostgreSQL server out of the count, and the pid condition spares
        // the admin connection, which would otherwise terminate itself.
        const string listeners = "FROM pg_stat_activity WHERE datname = current_database() AND pid <> pg_backend_pid() AND (query LIKE 'LISTEN%' OR query = 'SELECT 1')";
        async Task<long> Count(string sql)
        {
            await using var command = new Npgsql.NpgsqlCommand(sql, admin);
            return (long)(await command.ExecuteScalarAsync())!;
        }
        // Waiting for two listeners at the start of a round proves that both instances reconnected
        // after the previous cut. Each accepted write raises the revision by one, so rounds 1, 2
        // and 3 expect 0, 1 and 2. A may miss the notice of B's write while cut off, yet must stop
        // serving its cached state.
        for (var round = 1; round <= 3; round++)
        {
            // Both instances listen (again); cut them off, and write while they may still be deaf.
            Assert.True(await Scenarios.EventuallyAsync(async () => await Count("SELECT COUNT(*) " + listeners) == 2));
            // The function runs once for each matching row, so this one query cuts the connections
            // and returns how many it matched.
            Assert.Equal(2L, await Count("SELECT COUNT(pg_terminate_backend(pid)) " + listeners));
            var moved = await onB.InteractAsync(state.Str("anchorId"), round - 1, "FEED");
            Assert.Equal(200, moved.Status);
            Assert.True(await Scenarios.EventuallyAsync(async () => (await onA.StateAsync()).Body == moved.Body));
        }
    }

    [PostgresFact]
    public async Task AdminCommandAndServerShareTheDatabase()
    {
        using var dir = new TempDir();
        await using var db = await PostgresDatabase.CreateAsync();
        var options = TestServers.Options(dir.Path, db.ConnectionString);
        // Adds the member with no server running. The server then starts with the same options and
        // adds nobody, so the login succeeds only if it reads what the command stored.
        Assert.Equal(AddMemberStatus.Created, await HomeServerAdmin.AddMemberAsync(options, TestServers.Family, TestServers.User, TestServers.Password));
        await using var server = await TestServers.StartAsync(options, addMember: false);
        using var client = new HomeClient(server);
        Assert.True(await client.LoginAsync());
    }
}
