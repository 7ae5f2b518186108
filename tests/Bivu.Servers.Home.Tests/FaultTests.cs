/*
 * Checks that a database failure in the middle of a write leaves either the whole change or none
 * of it, and that the client can carry on afterwards. Each test gives Plan.EachFaultAsync a
 * function that prepares a round and returns two things: the request to run under the fault, and a
 * check that is told whether the change was committed. The checks read the SQLite file directly
 * through Scalar and then repeat the request over HTTP, so storage and server must agree.
 */
using Bivu.Servers.Home.Storage;
using Bivu.Servers.Home.Tests.Support;
using Bivu.Servers.Shared.Security;
using Bivu.Servers.Shared.Storage;

namespace Bivu.Servers.Home.Tests;

/// <summary>Every write of the server, with its database connection failing at each step in turn, before and after the step runs.</summary>
public sealed class FaultTests : IAsyncLifetime
{
    private readonly TempDir dir = new();
    /// <summary>
    /// Set by the store factory while the server starts, so Plan can be used only after
    /// InitializeAsync.
    /// </summary>
    private FaultyDatabase database = null!;
    private RunningHomeServer server = null!;

    private FaultPlan Plan => database.Plan;

    public async Task InitializeAsync()
    {
        server = await HomeServerHost.StartAsync(TestServers.Options(dir.Path), data =>
        {
            // The real SQLite database sits inside the faulty one, and the cache lies on top of
            // both. A failed write thus passes through the cache too, and a state it kept wrongly
            // would show in the checks.
            database = new FaultyDatabase(new SqliteDatabase(Path.Combine(data, SqliteHomeStore.FileName), null, "in use"));
            return new CachingHomeStore(new FaultyHomeStore(database));
        }, CancellationToken.None);
        // Added before a test starts its fault rounds, so the setup itself is not disturbed.
        Assert.Equal(AddMemberStatus.Created, await server.AddMemberAsync(TestServers.Family, TestServers.User, TestServers.Password));
    }

    public async Task DisposeAsync()
    {
        // The server goes first, since its database lies in the folder deleted next.
        await server.DisposeAsync();
        dir.Dispose();
    }

    [Fact]
    public async Task AnInteractionIsStoredWholeOrNotAtAll()
    {
        using var member = new HomeClient(server);
        Assert.True(await member.LoginAsync());
        var anchor = (await member.StateAsync()).Str("anchorId");
        await Plan.EachFaultAsync(async () =>
        {
            // Read afresh in each round, because every round ends with the interaction applied
            // once and so leaves the revision one higher.
            var before = await Scalar("SELECT revision FROM ar_states");
            var id = Guid.NewGuid();
            return (() => member.InteractAsync(anchor, before, "PET", id), async committed =>
            {
                // Each stored interaction is one row and one revision, never one without the other.
                var revision = await Scalar("SELECT revision FROM ar_states");
                Assert.Equal(revision, await Scalar("SELECT COUNT(*) FROM interactions"));
                // With 3 before the round, the file must hold 4 if the fault struck after the
                // commit and 3 if it struck earlier.
                Assert.Equal(before + (committed ? 1 : 0), revision);
                Assert.Equal(revision, (await member.StateAsync()).Json.GetProperty("revision").GetInt64());   // no stale cache
                // Sent again, it is applied once in all: recognised when it went through, applied now when it did not.
                var again = await member.InteractAsync(anchor, before, "PET", id);
                Assert.Equal(200, again.Status);
                Assert.Equal(before + 1, again.Json.GetProperty("revision").GetInt64());
            });
        });
    }

    [Fact]
    public async Task ALoginReplacesTheAnonymousSessionWholeOrNotAtAll()
    {
        await Plan.EachFaultAsync(async () =>
        {
            // Not disposed here, because the request and the check run after this function has
            // returned; the check takes over and disposes it.
            var client = new HomeClient(server);
            await client.CsrfAsync();
            // The cookie reads name=id, and the sessions table is keyed by the hash of the id, so
            // the id is cut out and hashed to find the row.
            var anonymous = SessionIds.Hash(client.Cookie!.Split('=')[1]);
            // Earlier rounds leave their member sessions behind, so the check compares with this
            // count and not with a fixed number.
            var members = await Scalar("SELECT COUNT(*) FROM sessions WHERE member_id IS NOT NULL");
            return (() => client.PostLoginAsync(TestServers.User, TestServers.Password), async committed =>
            {
                using var _ = client;
                var kept = await Scalar("SELECT COUNT(*) FROM sessions WHERE id_hash = @h", ("h", anonymous));
                Assert.Equal(committed ? 0 : 1, kept);
                Assert.Equal(members + (committed ? 1 : 0), await Scalar("SELECT COUNT(*) FROM sessions WHERE member_id IS NOT NULL"));
                // Not acknowledged either way: the client tries again, from a fresh token when its anonymous session is spent.
                var again = await client.PostLoginAsync(TestServers.User, TestServers.Password);
                // A committed login has removed the anonymous session, and its token went with it:
                // 403. Otherwise both still stand, and the same request succeeds.
                Assert.Equal(committed ? 403 : 200, again.Status);
            });
        });
    }

    [Fact]
    public async Task ALogoutEndsTheSessionOrLeavesIt()
    {
        await Plan.EachFaultAsync(async () =>
        {
            var client = new HomeClient(server);
            Assert.True(await client.LoginAsync());
            return (() => client.SendAsync(HttpMethod.Post, "/api/logout", "{}"u8.ToArray(), "application/json", csrf: true), async committed =>
            {
                using var _ = client;
                // The session must be gone or fully usable: reading the state and logging out
                // again have to give the same answer.
                Assert.Equal(committed ? 401 : 200, (await client.StateAsync()).Status);
                Assert.Equal(committed ? 401 : 200, (await client.SendAsync(HttpMethod.Post, "/api/logout", "{}"u8.ToArray(), "application/json", csrf: true)).Status);
            });
        });
    }

    [Fact]
    public async Task AnAnonymousSessionIsStartedWholeOrNotAtAll()
    {
        await Plan.EachFaultAsync(async () =>
        {
            var client = new HomeClient(server);
            var before = await Scalar("SELECT COUNT(*) FROM sessions WHERE member_id IS NULL");
            return (() => client.CsrfAsync(), async committed =>
            {
                using var _ = client;
                Assert.Equal(before + (committed ? 1 : 0), await Scalar("SELECT COUNT(*) FROM sessions WHERE member_id IS NULL"));
                // Whatever became of the first request, the next one must leave the client holding
                // a session cookie.
                Assert.Equal(200, (await client.CsrfAsync()).Status);
                Assert.NotNull(client.Cookie);
            });
        });
    }

    /// <summary>
    /// Opens the file by its path instead of going through the faulty database, so a planned fault
    /// cannot strike the check itself.
    /// </summary>
    private Task<long> Scalar(string sql, params (string Name, object Value)[] parameters)
        => SqliteFile.CountAsync(Path.Combine(dir.Path, SqliteHomeStore.FileName), sql, parameters);

    /// <summary>
    /// Adds nothing to SqlHomeStore; the faults come from the database it is given.
    /// </summary>
    private sealed class FaultyHomeStore(SqlDatabase database) : SqlHomeStore(database);
}
