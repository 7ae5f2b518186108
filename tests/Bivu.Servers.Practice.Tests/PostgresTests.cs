/*
 * Runs the practice server on PostgreSQL instead of its SQLite file. One test plays a match on a
 * single server, one splits the two players over two servers that share a database and a
 * certificate folder, and one changes accounts through the admin call while a server is running.
 * Each test creates its own database and folder, so accounts and rooms do not carry over between
 * them.
 */
using Bivu.Servers.Practice.Tests.Support;

namespace Bivu.Servers.Practice.Tests;

public sealed class PostgresTests
{
    [PostgresFact]
    public async Task AWholeMatchAndTheFriendsOnPostgres()
    {
        // The folder is still needed with PostgreSQL, since the options take it as well as the
        // connection string.
        using var dir = new TempDir();
        await using var db = await PostgresDatabase.CreateAsync();
        await using var server = await PracticeServers.StartAsync(PracticeServers.Options(dir.Path, db.ConnectionString));
        using var mina = new PracticeClient(server);
        using var junho = new PracticeClient(server);
        Assert.True(await mina.SignInAsync("mina"));
        Assert.True(await junho.SignInAsync("junho"));
        await SocialTests.BefriendAsync(mina, junho);
        var (creator, joiner) = await Scripts.PlayAsync(await Duel.StartAsync(mina, junho), "0:2 0:2");
        Scripts.AssertEnd(creator, joiner, "COMPLETED", "WON", 6, 0, 2);
        Assert.False(File.Exists(Path.Combine(dir.Path, "practice.db")));   // nothing went to SQLite
    }

    [PostgresFact]
    public async Task TwoInstancesPlayOneMatchWithThePlayersOnDifferentInstances()
    {
        // Behind one address: same database, same certificates; each player's requests land on their own instance.
        using var dir = new TempDir();
        await using var db = await PostgresDatabase.CreateAsync();
        // Both starts are under way before either is awaited, so the instances meet an empty
        // database and an empty certificate folder together. Players are left out here and added
        // once through the first instance, where each must come back as Created.
        var starting = new[] { PracticeServers.StartAsync(PracticeServers.Options(dir.Path, db.ConnectionString), addPlayers: false),
                               PracticeServers.StartAsync(PracticeServers.Options(dir.Path, db.ConnectionString), addPlayers: false) };
        await using var a = await starting[0];
        await using var b = await starting[1];
        // Equal thumbprints mean both ended up with one authority, even though they started
        // together.
        Assert.Equal(a.AuthorityCertificate.Thumbprint, b.AuthorityCertificate.Thumbprint);
        foreach (var (user, name) in PracticeServers.Players) Assert.Equal(AddPlayerStatus.Created, await a.AddPlayerAsync(user, name, PracticeServers.Password));

        using var mina = new PracticeClient(a);
        using var junho = new PracticeClient(b);
        Assert.True(await mina.SignInAsync("mina"));
        Assert.True(await junho.SignInAsync("junho"));
        var duel = await Duel.StartAsync(mina, junho);
        await duel.TurnAsync(1, 0, 1);

        // A move sent to one instance is seen by a poll on the other; the session and token work on both.
        var nonce = PracticeClient.RandomHex();
        SnapshotCheck.Room(await mina.CommitAsync(duel.Room, 2, PracticeClient.Commitment(duel.Room, 2, 0, 0, nonce)), mina.Participant);
        // Mina's session from the first instance, used on the second without signing in there.
        using var minaOnB = new PracticeClient(b) { Cookie = mina.Cookie, Token = mina.Token };
        Assert.True(SnapshotCheck.Room(await junho.ReadRoomAsync(duel.Room), junho.Participant).GetProperty("peerCommitted").GetBoolean());
        var junhoNonce = PracticeClient.RandomHex();
        SnapshotCheck.Room(await junho.CommitAsync(duel.Room, 2, PracticeClient.Commitment(duel.Room, 2, 1, 2, junhoNonce)), junho.Participant);
        Assert.Equal("REVEAL", SnapshotCheck.Room(await mina.ReadRoomAsync(duel.Room), mina.Participant).GetProperty("phase").GetString());
        // The commitment was stored through one instance and is opened through the other, so the
        // check must work from the database and not from memory.
        SnapshotCheck.Room(await minaOnB.RevealAsync(duel.Room, 2, 0, nonce), mina.Participant);
        SnapshotCheck.Room(await junho.RevealAsync(duel.Room, 2, 2, junhoNonce), junho.Participant);
        // Turns 1 and 2 are already played, so the script starts at 3. The joiner lost nothing
        // guarding in turn 1 and 3 for focusing in turn 2; nobody sparks after that, which gives 6
        // to 3.
        var (creator, joiner) = await Scripts.PlayAsync(duel, "1:1 2:1 1:1", firstTurn: 3);
        Scripts.AssertEnd(creator, joiner, "COMPLETED", "WON", 6, 3, 5);

        // Both instances race to take one friend code: exactly one wins.
        var code = PracticeClient.RandomHex();
        Assert.Equal(200, (await mina.CreateFriendCodeAsync(code)).Status);
        using var sora = new PracticeClient(a);
        Assert.True(await sora.SignInAsync("sora"));
        using var soraOnB = new PracticeClient(b) { Cookie = sora.Cookie, Token = sora.Token };
        // Sora races herself on both instances as well as junho, so the code must be taken once
        // across servers, sessions and accounts.
        var raced = await Task.WhenAll(junho.RedeemAsync(code), sora.RedeemAsync(code), soraOnB.RedeemAsync(code));
        Assert.Equal(1, raced.Count(r => r.Status == 200));
        Assert.All(raced, r => Assert.True(r.Status is 200 or 409));
    }

    [PostgresFact]
    public async Task TheAdminCommandAndTheServerShareTheDatabase()
    {
        using var dir = new TempDir();
        await using var db = await PostgresDatabase.CreateAsync();
        var options = PracticeServers.Options(dir.Path, db.ConnectionString);
        // Runs before any server has started, so this call has to manage with a database that is
        // still empty.
        Assert.Equal(AddPlayerStatus.Created, await PracticeServerAdmin.AddPlayerAsync(options, "mina", "미나", PracticeServers.Password));
        await using var server = await PracticeServers.StartAsync(options, addPlayers: false);
        using var mina = new PracticeClient(server);
        Assert.True(await mina.SignInAsync("mina"));
        // The account exists by now, so the answer is Updated. The change is made beside the
        // running server, not through it.
        Assert.Equal(AddPlayerStatus.Updated, await PracticeServerAdmin.AddPlayerAsync(options, "mina", null, "a new password"));
        Assert.Equal(401, (await mina.GetAsync("/api/practice/session")).Status);      // a new password ends the old sessions
    }
}
