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
        await onA.CsrfAsync();
        onB.Token = onA.Token;

        Assert.Equal(200, (await onB.SendAsync(HttpMethod.Get, "/api/me")).Status);
        var state = await onA.StateAsync();
        Assert.Equal(state.Body, (await onB.StateAsync()).Body);
        var moved = await onB.InteractAsync(state.Str("anchorId"), 0, "WAVE");           // token from A, accepted at B
        Assert.Equal(200, moved.Status);
        Assert.Equal(moved.Body, (await onA.StateAsync()).Body);
        Assert.Equal(409, (await onA.InteractAsync(state.Str("anchorId"), 0, "PET")).Status);

        await Scenarios.RaceAsync([a, b], clients: 8, attemptsEach: 10);

        Assert.Equal(200, (await onA.SendAsync(HttpMethod.Post, "/api/logout", "{}"u8.ToArray(), "application/json", csrf: true)).Status);
        Assert.Equal(401, (await onB.StateAsync()).Status);
    }

    [PostgresFact]
    public async Task AdminCommandAndServerShareTheDatabase()
    {
        using var dir = new TempDir();
        await using var db = await PostgresDatabase.CreateAsync();
        var options = TestServers.Options(dir.Path, db.ConnectionString);
        Assert.Equal(AddMemberStatus.Created, await HomeServerAdmin.AddMemberAsync(options, TestServers.Family, TestServers.User, TestServers.Password));
        await using var server = await TestServers.StartAsync(options, addMember: false);
        using var client = new HomeClient(server);
        Assert.True(await client.LoginAsync());
    }
}
