/*
 * Checks storage behaviour at two levels: through a running server driven by HomeClient, and
 * directly on SqliteHomeStore and CachingHomeStore. Each test makes its own TempDir, so no
 * database is shared between tests. Two of the cache tests put a second store on the same folder,
 * seeded by OtherInstanceAsync, and deliver its changes to the cache by calling OnChange by hand.
 * PausingStore makes races repeatable: it gives back a task to await and an action that lets the
 * held read go on.
 */
using Bivu.Servers.Home.Storage;
using Bivu.Servers.Home.Tests.Support;
using Microsoft.Data.Sqlite;

namespace Bivu.Servers.Home.Tests;

public sealed class StorageTests
{
    [Fact]
    public async Task ASecondServerOnOneSqliteFolderIsRefused()
    {
        using var dir = new TempDir();
        // Disposal runs in reverse order of declaration, so the server stops before its folder's
        // TempDir is disposed.
        await using var first = await TestServers.StartAsync(TestServers.Options(dir.Path));
        var error = await Assert.ThrowsAsync<InvalidOperationException>(() => HomeServerHost.StartAsync(TestServers.Options(dir.Path)));
        Assert.Contains("already using this data folder", error.Message);
        using var client = new HomeClient(first);
        Assert.True(await client.LoginAsync());       // the first one is unharmed
    }

    [Fact]
    public async Task APasswordChangedByTheAdminCommandEndsSessionsOfTheRunningServer()
    {
        using var dir = new TempDir();
        var time = new ManualTime();
        // The server and the admin command get the same options, so they share both the folder and
        // the manual clock.
        var options = new HomeServerOptions { DataDirectory = dir.Path, Port = 0, PasswordIterations = 1000, Time = time };
        await using var server = await TestServers.StartAsync(options);
        using var client = new HomeClient(server);
        Assert.True(await client.LoginAsync());
        Assert.Equal(200, (await client.StateAsync()).Status);

        // The admin command works on the same file from outside the server.
        Assert.Equal(AddMemberStatus.PasswordChanged, await HomeServerAdmin.AddMemberAsync(options, TestServers.Family, TestServers.User, "a new password"));
        // The server accepted this session just above, so a 401 now shows that the earlier answer
        // is not reused once the clock has moved one second.
        time.Advance(TimeSpan.FromSeconds(1));
        Assert.Equal(401, (await client.StateAsync()).Status);
        using var again = new HomeClient(server);
        Assert.True(await again.LoginAsync(TestServers.User, "a new password"));
    }

    [Fact]
    public async Task ALookupThatOverlapsALogoutDoesNotBringTheSessionBack()
    {
        using var dir = new TempDir();
        var sqlite = new SqliteHomeStore(dir.Path, ownFolder: false);
        var pausing = new PausingStore(sqlite);
        await using var store = new CachingHomeStore(pausing);
        await store.InitializeAsync(CancellationToken.None);
        // It expires at 10,000 while the lookups below use times 1 and 2, so expiry cannot explain
        // a missing session.
        var session = new SessionRecord("ab12", null, null, Guid.NewGuid().ToString("D"), ExpiresAt: 10_000);
        await store.CreateSessionAsync(session, null, 0, CancellationToken.None);

        // The hold must be set before the lookup starts, or the lookup would run through without
        // pausing.
        var (read, resume) = pausing.HoldNextLookup();
        var lookup = store.FindSessionAsync("ab12", 1, CancellationToken.None);
        await read.WaitAsync(TimeSpan.FromSeconds(20));        // it has the row in hand
        // The delete completes while the lookup still holds the old row; if the lookup cached that
        // row on resuming, the final find would return a deleted session.
        Assert.True(await store.DeleteSessionAsync("ab12", CancellationToken.None));
        resume();
        await lookup.WaitAsync(TimeSpan.FromSeconds(20));

        Assert.Null(await store.FindSessionAsync("ab12", 2, CancellationToken.None));
    }

    [Fact]
    public async Task ACacheTrustsOnlyWhatItCanHearAbout()
    {
        // Two instances on one database: "other" writes directly, "cached" serves from memory as a PostgreSQL instance does.
        using var dir = new TempDir();
        var (other, member, family, anchor) = await OtherInstanceAsync(dir);
        await using var _ = other;
        // The lambda below captures this variable, so assigning it later changes what the cache
        // sees without building a new one.
        var listening = true;
        await using var cached = new CachingHomeStore(new SqliteHomeStore(dir.Path, ownFolder: false)) { Listening = () => listening };
        async Task<long> Write(long revision)
            => (await other.ApplyInteractionAsync(family, member.Id, new InteractionRequest(anchor, revision, Guid.NewGuid(), "PET"), 1, CancellationToken.None)).State!.Revision;
        async Task<long> Read() => (await cached.GetStateAsync(family, CancellationToken.None))!.Revision;

        // This first read puts revision 0 in the cache; without it the next read would go to the
        // database and find 1.
        Assert.Equal(0, await Read());
        Assert.Equal(1, await Write(0));
        Assert.Equal(0, await Read());                          // not announced yet: the cached row stands
        cached.OnChange(HomeChanges.State(family, 1));
        Assert.Equal(1, await Read());

        listening = false;                                      // deaf: every read goes to the database
        // No OnChange follows these two writes, so revisions 2 and 3 can be seen only if the
        // cached row is bypassed.
        Assert.Equal(2, await Write(1));
        Assert.Equal(2, await Read());
        Assert.Equal(3, await Write(2));
        Assert.Equal(3, await Read());

        listening = true;
        var session = new SessionRecord("cd34", member.Id, family, Guid.NewGuid().ToString("D"), ExpiresAt: 10_000);
        await other.CreateSessionAsync(session, null, 0, CancellationToken.None);
        // The session must be found once before the delete, so that the announcement has a cached
        // entry to remove.
        Assert.NotNull(await cached.FindSessionAsync("cd34", 1, CancellationToken.None));
        Assert.True(await other.DeleteSessionAsync("cd34", CancellationToken.None));
        cached.OnChange(HomeChanges.Session("cd34"));
        Assert.Null(await cached.FindSessionAsync("cd34", 2, CancellationToken.None));
    }

    [Fact]
    public async Task AnAnnouncementDuringAReadKeepsTheOlderRowOutOfTheCache()
    {
        using var dir = new TempDir();
        var (other, member, family, anchor) = await OtherInstanceAsync(dir);
        await using var _ = other;
        var pausing = new PausingStore(new SqliteHomeStore(dir.Path, ownFolder: false));
        await using var cached = new CachingHomeStore(pausing);

        var (read, resume) = pausing.HoldNextStateRead();
        var slow = cached.GetStateAsync(family, CancellationToken.None);
        await read.WaitAsync(TimeSpan.FromSeconds(20));           // it holds revision 0
        // The write goes through the other store, not the pausing one, so it finishes while the
        // slow read is held.
        await other.ApplyInteractionAsync(family, member.Id, new InteractionRequest(anchor, 0, Guid.NewGuid(), "WAVE"), 1, CancellationToken.None);
        cached.OnChange(HomeChanges.State(family, 1));
        resume();
        // The slow caller may still get revision 0, since its read began before the write. What
        // matters is the next read: it gives 1 only if the late row was not cached after the
        // announcement.
        Assert.Equal(0, (await slow.WaitAsync(TimeSpan.FromSeconds(20)))!.Revision);
        Assert.Equal(1, (await cached.GetStateAsync(family, CancellationToken.None))!.Revision);
    }

    [Fact]
    public async Task NeitherCookiesNorPasswordsAreStoredInClear()
    {
        using var dir = new TempDir();
        await using var server = await TestServers.StartAsync(TestServers.Options(dir.Path));
        using var client = new HomeClient(server);
        Assert.True(await client.LoginAsync());
        using var anonymous = new HomeClient(server);
        await anonymous.CsrfAsync();

        var stored = new List<string>();
        // With pooling off, the connection really closes at the end of the block and keeps no
        // handle on the file when the folder is cleaned up.
        await using (var db = new SqliteConnection($"Data Source={Path.Combine(dir.Path, "home.db")};Mode=ReadOnly;Pooling=false"))
        {
            await db.OpenAsync();
            // Joining both columns into one string lets a single search cover them. A NULL in
            // either would make the whole value NULL and GetString would throw.
            foreach (var sql in new[] { "SELECT id_hash || ' ' || csrf_secret FROM sessions", "SELECT user_key || ' ' || password_hash FROM members" })
            {
                await using var command = db.CreateCommand();
                command.CommandText = sql;
                await using var reader = await command.ExecuteReaderAsync();
                while (await reader.ReadAsync()) stored.Add(reader.GetString(0));
            }
        }
        // The count also guards the loop below, which would pass on an empty list without checking
        // anything.
        Assert.Equal(3, stored.Count);      // two live sessions, one member
        foreach (var secret in new[] { client.Cookie!.Split('=')[1], anonymous.Cookie!.Split('=')[1], TestServers.Password })
            Assert.DoesNotContain(stored, row => row.Contains(secret, StringComparison.Ordinal));
    }

    [Fact]
    public async Task SessionsExpire()
    {
        using var dir = new TempDir();
        var time = new ManualTime();
        await using var server = await TestServers.StartAsync(new HomeServerOptions
        {
            DataDirectory = dir.Path, Port = 0, PasswordIterations = 1000, Time = time,
            SessionLifetime = TimeSpan.FromHours(1), AnonymousSessionLifetime = TimeSpan.FromMinutes(5),
        });
        using var member = new HomeClient(server);
        Assert.True(await member.LoginAsync());
        using var anonymous = new HomeClient(server);
        await anonymous.CsrfAsync();

        time.Advance(TimeSpan.FromMinutes(6));
        // At 6 minutes the anonymous session is past its 5, so the login is refused although the
        // password is right.
        Assert.Equal(403, (await anonymous.PostLoginAsync(TestServers.User, TestServers.Password)).Status);
        Assert.Equal(200, (await member.StateAsync()).Status);
        // The total is now 61 minutes against a lifetime of 60. The state request at minute 6
        // succeeded, so using a session does not extend it by another full hour.
        time.Advance(TimeSpan.FromMinutes(55));
        Assert.Equal(401, (await member.StateAsync()).Status);
    }

    // A store on the folder's database standing for another instance, with one member whose family has its companion.
    private static async Task<(SqliteHomeStore Other, MemberRecord Member, Guid Family, Guid Anchor)> OtherInstanceAsync(TempDir dir)
    {
        // The caller takes over this store and must dispose it.
        var other = new SqliteHomeStore(dir.Path, ownFolder: false);
        await other.InitializeAsync(CancellationToken.None);
        Assert.Equal(AddMemberStatus.Created, await other.AddMemberAsync("Kim", "mina", "hash", 0, CancellationToken.None));
        var member = (await other.FindMemberAsync("mina", CancellationToken.None))!;
        var family = member.FamilyId!.Value;
        return (other, member, family, (await other.GetStateAsync(family, CancellationToken.None))!.AnchorId);
    }
}
