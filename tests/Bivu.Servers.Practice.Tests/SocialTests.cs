/*
 * Exercises a practice server's friend and room-invitation endpoints over HTTP with three
 * signed-in players, and checks one large reply body for size. Each server test starts its own
 * server on a temporary directory, signs the players in through ThreeAsync and reads state back
 * through Lists or RoomLists, which run the reply through SnapshotCheck before handing out its
 * JSON. Actions on a relation or an invitation carry the revision last read, so revisions must
 * flow from each reply into the next call. BefriendAsync condenses the code, redeem and accept
 * steps for tests that start from an existing friendship.
 */
using System.Text.Json;
using Bivu.Servers.Practice.Tests.Support;

namespace Bivu.Servers.Practice.Tests;

public sealed class SocialTests
{
    [Fact]
    public async Task AFriendCodeBecomesAFriendshipAndARoomInvitationAMatch()
    {
        // Declared before the server, so it is disposed after it: the server shuts down while its
        // directory is still there.
        using var dir = new TempDir();
        await using var server = await PracticeServers.StartAsync(PracticeServers.Options(dir.Path));
        var (mina, junho, sora) = await ThreeAsync(server);

        // The client picks the code itself. The server answers with the same code behind the
        // "BIVUF1|" prefix, while redeeming takes the bare code.
        var code = PracticeClient.RandomHex();
        var created = await mina.CreateFriendCodeAsync(code);
        Assert.Equal(200, created.Status);
        Assert.Equal(("BIVUF1|" + code, mina.Participant), (created.Str("invitation"), created.Str("participantId")));
        // Single() is itself a check here: it throws unless exactly one invitation is open.
        var open = Lists(await mina.FriendsAsync(), mina).GetProperty("invites").EnumerateArray().Single();
        Assert.Equal(created.Str("id"), open.GetProperty("id").GetString());

        Assert.Equal(409, (await mina.RedeemAsync(code)).Status);                 // not by its owner
        var redeemed = await junho.RedeemAsync(code);
        Assert.Equal((200, junho.Participant), (redeemed.Status, redeemed.Str("participantId")));
        Assert.Equal(409, (await sora.RedeemAsync(code)).Status);                 // not twice
        // A redeemed code leaves the owner's list of open invitations.
        Assert.Empty(Lists(await mina.FriendsAsync(), mina).GetProperty("invites").EnumerateArray());

        // The request runs from the redeemer to the code's owner, so it is incoming for mina and
        // outgoing for junho, under one shared relation id.
        var incoming = Lists(await mina.FriendsAsync(), mina).GetProperty("incoming").EnumerateArray().Single();
        Assert.Equal(("준호", "PENDING"), (incoming.GetProperty("peerDisplayName").GetString(), incoming.GetProperty("status").GetString()));
        var relation = incoming.GetProperty("id").GetString()!;
        Assert.Equal(relation, Lists(await junho.FriendsAsync(), junho).GetProperty("outgoing").EnumerateArray().Single().GetProperty("id").GetString());
        // The revision is the right one, so the 409 can only come from junho being the wrong side
        // to accept.
        Assert.Equal(409, (await junho.FriendActionAsync(relation, Revision(incoming), "accept")).Status);   // only the asked one accepts
        Assert.Equal(409, (await mina.FriendActionAsync(relation, Revision(incoming) + 1, "accept")).Status); // a stale revision
        Assert.Equal(404, (await sora.FriendActionAsync(relation, Revision(incoming), "accept")).Status);     // not hers to see
        // This is the revision read before the three refused calls. That it still works shows that
        // a refusal does not move the relation on.
        Assert.Equal(200, (await mina.FriendActionAsync(relation, Revision(incoming), "accept")).Status);
        // Read again after the accept, because inviting a friend needs the relation's present
        // revision and not the one from the pending request.
        var friend = Lists(await mina.FriendsAsync(), mina).GetProperty("friends").EnumerateArray().Single();
        Assert.Equal(("ACCEPTED", "준호"), (friend.GetProperty("status").GetString(), friend.GetProperty("peerDisplayName").GetString()));
        Assert.Equal("미나", Lists(await junho.FriendsAsync(), junho).GetProperty("friends").EnumerateArray().Single().GetProperty("peerDisplayName").GetString());

        // An invitation into mina's waiting room: accepting it seats junho and play starts.
        var hosting = SnapshotCheck.Room(await mina.CreateRoomAsync(PracticeClient.RandomHex()), mina.Participant);
        var room = hosting.GetProperty("roomId").GetString()!;
        // An invitation names two revisions, the friendship's and the room's. Only the room's is
        // wrong here, so this isolates that check.
        Assert.Equal(409, (await mina.InviteAsync(room, relation, Revision(friend), hosting.GetProperty("revision").GetInt64() + 1)).Status);
        Assert.Equal(200, (await mina.InviteAsync(room, relation, Revision(friend), hosting.GetProperty("revision").GetInt64())).Status);
        Assert.Equal(409, (await mina.InviteAsync(room, relation, Revision(friend), hosting.GetProperty("revision").GetInt64())).Status);   // one at a time
        var invite = RoomLists(await junho.RoomInvitesAsync(), junho).GetProperty("incoming").EnumerateArray().Single();
        Assert.Equal((room, "PENDING", "미나"), (invite.GetProperty("roomId").GetString(), invite.GetProperty("status").GetString(), invite.GetProperty("peerDisplayName").GetString()));
        var inviteId = invite.GetProperty("id").GetString()!;
        Assert.Equal(404, (await sora.RoomInviteActionAsync(inviteId, Revision(invite), "accept")).Status);
        // Accepting an invitation goes straight to PLAYING. Joining by code stops at PENDING until
        // the creator accepts, as Duel.StartAsync shows.
        var seated = SnapshotCheck.Room(await junho.RoomInviteActionAsync(inviteId, Revision(invite), "accept"), junho.Participant);
        Assert.Equal((room, 1, "PLAYING"), (seated.GetProperty("roomId").GetString(), seated.GetProperty("ownSlot").GetInt32(), seated.GetProperty("status").GetString()));
        Assert.Equal("PLAYING", SnapshotCheck.Room(await mina.ReadRoomAsync(room), mina.Participant).GetProperty("status").GetString());
        Assert.Equal("ACCEPTED", RoomLists(await mina.RoomInvitesAsync(), mina).GetProperty("outgoing").EnumerateArray().Single().GetProperty("status").GetString());
        // An invitation that was already accepted stays closed, also when a higher revision is
        // sent.
        Assert.Equal(409, (await junho.RoomInviteActionAsync(inviteId, Revision(invite) + 1, "accept")).Status);
    }

    /// <summary>
    /// The block falls while a friendship and a pending room invitation both exist, so that one
    /// action can be seen to hide the relation, end the invitation and make mina's codes unusable
    /// for junho.
    /// </summary>
    [Fact]
    public async Task ABlockHidesThePlayerAndStopsTheirRequests()
    {
        using var dir = new TempDir();
        await using var server = await PracticeServers.StartAsync(PracticeServers.Options(dir.Path));
        var (mina, junho, _) = await ThreeAsync(server);
        var relation = await BefriendAsync(mina, junho);
        var hosting = SnapshotCheck.Room(await mina.CreateRoomAsync(PracticeClient.RandomHex()), mina.Participant);
        var room = hosting.GetProperty("roomId").GetString()!;
        Assert.Equal(200, (await mina.InviteAsync(room, relation.Id, relation.Revision, hosting.GetProperty("revision").GetInt64())).Status);
        var invite = RoomLists(await junho.RoomInvitesAsync(), junho).GetProperty("incoming").EnumerateArray().Single();

        Assert.Equal(200, (await mina.FriendActionAsync(relation.Id, relation.Revision, "block")).Status);
        // This entry also supplies the revision after the block, which the unblock below has to
        // send.
        var blocked = Lists(await mina.FriendsAsync(), mina).GetProperty("blocked").EnumerateArray().Single();
        Assert.Equal(("BLOCKED", "준호"), (blocked.GetProperty("status").GetString(), blocked.GetProperty("peerDisplayName").GetString()));
        // Only the blocking side sees the relation. For junho it is gone from all four lists,
        // "blocked" included, so nothing there tells him of the block.
        var seen = Lists(await junho.FriendsAsync(), junho);
        foreach (var list in new[] { "friends", "incoming", "outgoing", "blocked" }) Assert.Empty(seen.GetProperty(list).EnumerateArray());
        // Sent with the current revision, so the 404 means that the relation is hidden from him
        // and not that his data is stale.
        Assert.Equal(404, (await junho.FriendActionAsync(relation.Id, Revision(blocked), "remove")).Status);
        // Unlike the relation, the invitation stays visible to junho: he gets a 409 instead of a
        // 404, and it remains listed as INVALIDATED.
        Assert.Equal(409, (await junho.RoomInviteActionAsync(invite.GetProperty("id").GetString()!, Revision(invite), "accept")).Status);
        Assert.Equal("INVALIDATED", RoomLists(await junho.RoomInvitesAsync(), junho).GetProperty("incoming").EnumerateArray().Single().GetProperty("status").GetString());
        var code = PracticeClient.RandomHex();
        Assert.Equal(200, (await mina.CreateFriendCodeAsync(code)).Status);
        Assert.Equal(404, (await junho.RedeemAsync(code)).Status);               // as if there were no code

        Assert.Equal(200, (await mina.FriendActionAsync(relation.Id, Revision(blocked), "unblock")).Status);
        Assert.Empty(Lists(await mina.FriendsAsync(), mina).GetProperty("blocked").EnumerateArray());
        // The same code works now, so the refused attempt during the block did not use it up.
        Assert.Equal(200, (await junho.RedeemAsync(code)).Status);               // a fresh request reuses the relation
        var again = Lists(await mina.FriendsAsync(), mina).GetProperty("incoming").EnumerateArray().Single();
        Assert.Equal(relation.Id, again.GetProperty("id").GetString());
        // Revisions keep rising when a relation is reused, so one remembered from before the block
        // cannot match the new request.
        Assert.True(Revision(again) > Revision(blocked));
    }

    /// <summary>
    /// Five open codes are the limit for one player; cancelling one makes it useless to others and
    /// takes it off the list.
    /// </summary>
    [Fact]
    public async Task FriendCodesAreLimitedAndCanBeCancelled()
    {
        using var dir = new TempDir();
        await using var server = await PracticeServers.StartAsync(PracticeServers.Options(dir.Path));
        var (mina, junho, _) = await ThreeAsync(server);
        var first = PracticeClient.RandomHex();
        var id = (await mina.CreateFriendCodeAsync(first)).Str("id");
        // Starts at 1 because the first code is already made: four more bring the total to five.
        for (var i = 1; i < 5; i++) Assert.Equal(200, (await mina.CreateFriendCodeAsync(PracticeClient.RandomHex())).Status);
        var sixth = await mina.CreateFriendCodeAsync(PracticeClient.RandomHex());
        Assert.Equal(429, sixth.Status);
        Assert.NotNull(sixth.Headers.RetryAfter);
        // junho holds no codes yet, so the 409 is about the duplicate and not about the limit.
        Assert.Equal(409, (await junho.CreateFriendCodeAsync(first)).Status);     // a code is one player's
        // The first revision of an invitation is 1, as mina's successful cancel below confirms.
        // junho sends the same revision and gets a 404 because the invitation is not his.
        Assert.Equal(404, (await junho.PostAsync($"/api/practice/friend-invites/{id}/cancel", $"{{\"requestId\":\"{PracticeClient.NewId()}\",\"expectedRevision\":1}}")).Status);
        Assert.Equal(200, (await mina.PostAsync($"/api/practice/friend-invites/{id}/cancel", $"{{\"requestId\":\"{PracticeClient.NewId()}\",\"expectedRevision\":1}}")).Status);
        Assert.Equal(409, (await junho.RedeemAsync(first)).Status);
        // Five created less one cancelled leaves four, which also shows that the refused sixth was
        // not stored.
        Assert.Equal(4, Lists(await mina.FriendsAsync(), mina).GetProperty("invites").GetArrayLength());
    }

    [Fact]
    public void FullListsOfLongNamesStayWithinTheClientsLimit()
    {
        // 40 units of the widest text per name in every list: the reply must still fit the client's 65,536 bytes.
        var name = string.Concat(Enumerable.Repeat("\"가", 20));
        // Used for four lists, so 200 entries in all, each with a ten-digit revision to make the
        // numbers long as well.
        var entries = Enumerable.Range(0, 50).Select(_ => new Storage.SocialEntry(Guid.NewGuid(), int.MaxValue, "ACCEPTED", name, 0, Guid.Empty)).ToList();
        var codes = Enumerable.Range(0, 5).Select(_ => new Storage.SocialEntry(Guid.NewGuid(), int.MaxValue, "OPEN", "", 253_402_300_799_000, Guid.Empty)).ToList();
        var body = Api.PracticeReplies.Friends(Guid.NewGuid(), new Storage.FriendLists(entries, true, entries, true, entries, true, entries, true, codes));
        // The lower bound keeps the test honest: a body that lost its entries or names would pass
        // the upper limit without proving anything.
        Assert.InRange(body.Length, 40_000, 65_536);
        var parsed = JsonDocument.Parse(body).RootElement;
        // Index 49 is the last of 50 entries, so the list was not cut, and the quotes and Hangul
        // in the name survived the JSON escaping.
        Assert.Equal(name, parsed.GetProperty("blocked")[49].GetProperty("peerDisplayName").GetString());
    }

    /// <summary>
    /// Sign-in fills in Participant, which Lists and RoomLists pass to their checks, so a failed
    /// sign-in has to stop the test here.
    /// </summary>
    private static async Task<(PracticeClient, PracticeClient, PracticeClient)> ThreeAsync(RunningPracticeServer server)
    {
        var clients = new[] { new PracticeClient(server), new PracticeClient(server), new PracticeClient(server) };
        Assert.True(await clients[0].SignInAsync("mina"));
        Assert.True(await clients[1].SignInAsync("junho"));
        Assert.True(await clients[2].SignInAsync("sora"));
        return (clients[0], clients[1], clients[2]);
    }

    /// <summary>
    /// Returns the revision read after the accept, ready for an invitation or a block. The owner
    /// must start without friends or incoming requests, since Single() throws on a second entry.
    /// </summary>
    internal static async Task<(string Id, long Revision)> BefriendAsync(PracticeClient owner, PracticeClient other)
    {
        var code = PracticeClient.RandomHex();
        Assert.Equal(200, (await owner.CreateFriendCodeAsync(code)).Status);
        Assert.Equal(200, (await other.RedeemAsync(code)).Status);
        var incoming = Lists(await owner.FriendsAsync(), owner).GetProperty("incoming").EnumerateArray().Single();
        Assert.Equal(200, (await owner.FriendActionAsync(incoming.GetProperty("id").GetString()!, Revision(incoming), "accept")).Status);
        var friend = Lists(await owner.FriendsAsync(), owner).GetProperty("friends").EnumerateArray().Single();
        return (friend.GetProperty("id").GetString()!, Revision(friend));
    }

    /// <summary>
    /// The client must be the one that fetched the reply, because its participant id is checked
    /// along with the lists.
    /// </summary>
    private static JsonElement Lists(Reply reply, PracticeClient client) => SnapshotCheck.Lists(reply, client.Participant, friends: true);

    private static JsonElement RoomLists(Reply reply, PracticeClient client) => SnapshotCheck.Lists(reply, client.Participant, friends: false);

    private static long Revision(JsonElement entry) => entry.GetProperty("revision").GetInt64();
}
