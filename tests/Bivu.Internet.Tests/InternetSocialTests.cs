/*
 * Drives the client's friend lists, friend codes and room invitations against a loopback service.
 * A call returns true once its work has started in the background; tests then wait until the
 * social snapshot is no longer busy and read it. One social request runs at a time and refreshes
 * keep two seconds apart on the harness clock, which is why tests advance it. The fake's Friends
 * and RoomInvites hold the list replies and Steps replaces a single reply, each set before the
 * call that should meet it. Unusable replies keep the lists and the session, while a 401 or 403
 * ends the session.
 */
using Bivu.Friends;
using Bivu.HomeServer.Tests;

namespace Bivu.Internet.Tests;

public sealed class InternetSocialTests
{
    /// <summary>
    /// Names the relation between two players, not the other player: room invitations send it as
    /// relationId.
    /// </summary>
    private const string FriendId = FakePracticeService.FriendId;
    /// <summary>
    /// Shared by the bad replies below, so the text alone does not tell which check refused a
    /// reply.
    /// </summary>
    private const string Failed = "친구 목록을 연결하지 못했어요. 잠시 후 다시 확인해 주세요.";

    /// <summary>
    /// Takes one refresh from start to finish, then checks the pause, the independence of snapshots
    /// and the clearing at sign-out.
    /// </summary>
    [Fact]
    public async Task RefreshesBothListsAtMostEveryTwoSeconds()
    {
        await using var harness = await InternetHarness.SignedInAsync();
        var client = harness.Client;
        // Signing in loads no lists, so the first snapshot is empty and carries the hint about
        // friend codes.
        var empty = client.PollSocial();
        Assert.Equal(("친구 초대 코드로 서로 친구가 될 수 있어요.", 0), (empty.Message, empty.Friends.Length));
        // No friends argument is given, so the accepted friend checked below comes from the
        // default body.
        harness.Service.Friends = FakePracticeService.FriendsBody(
            incoming: FakePracticeService.Entry("12345678-1234-4234-8234-123456789012", "PENDING", "INCOMING", "준호", 4),
            invites: FakePracticeService.CodeEntry(FakePracticeService.InvitationId),
            extra: ",\"hasMoreFriends\":true");
        harness.Service.RoomInvites = FakePracticeService.RoomInvitesBody(incoming: FakePracticeService.RoomInvitationEntry(FakePracticeService.RoomInvitationId));

        Assert.True(client.RefreshSocial());
        // Busy is set before RefreshSocial returns; there is no moment in which a second call
        // could slip in.
        Assert.True(client.PollSocial().Busy);
        Assert.False(client.RefreshSocial()); // one social request at a time
        var social = await harness.UntilSocialAsync(s => !s.Busy);
        Assert.Equal("친구와 받은 초대를 확인했어요.", social.Message);
        Assert.Equal(("민지", "FRIEND", "ACCEPTED", 1), (social.Friends[0].PeerDisplayName, social.Friends[0].Direction, social.Friends[0].Status, social.Friends[0].Revision));
        Assert.Equal(("준호", 4), (social.Incoming[0].PeerDisplayName, social.Incoming[0].Revision));
        Assert.Equal(("OPEN", "2001-01-01T01:00:00Z"), (social.Invites[0].Status, social.Invites[0].ExpiresAtUtc));
        Assert.Equal((RoomJson.RoomId, "준호", "PENDING"), (social.RoomIncoming[0].RoomId, social.RoomIncoming[0].PeerDisplayName, social.RoomIncoming[0].Status));
        Assert.Empty(social.RoomOutgoing);
        // The extra text above sets just the friends flag, which shows that the flags are read
        // separately.
        Assert.True(social.HasMoreFriends);
        Assert.False(social.HasMoreIncoming);

        Assert.False(client.RefreshSocial()); // within two seconds of the last one
        // Moves the harness clock, not real time. Exactly two seconds is enough, so the limit
        // itself is allowed.
        harness.Clock.Advance(2);
        Assert.True(client.RefreshSocial());
        await harness.UntilSocialAsync(s => !s.Busy);

        social.Friends[0].PeerDisplayName = "changed"; // snapshots are the caller's own
        Assert.Equal("민지", client.PollSocial().Friends[0].PeerDisplayName);
        client.SignOut();
        // The lists belong to the session and go with it, so a next account cannot see them.
        Assert.Empty(client.PollSocial().Friends);
        Assert.False(client.RefreshSocial());
    }

    /// <summary>
    /// The client makes up the code and sends it without the prefix. It is shown only after the
    /// reloaded list contains the id from the reply as open.
    /// </summary>
    [Fact]
    public async Task ShowsAFriendCodeOnlyWhileTheServiceListsItAsOpen()
    {
        await using var harness = await InternetHarness.SignedInAsync();
        var client = harness.Client;
        // Set before the command, because the reload after the write decides whether the code may
        // be shown.
        harness.Service.Friends = FakePracticeService.FriendsBody(invites: FakePracticeService.CodeEntry(FakePracticeService.InvitationId));
        Assert.True(client.CreateFriendInvitation());
        var shown = await harness.UntilSocialAsync(s => !s.Busy);
        var sent = PracticeJson.Parse(harness.Service.To("/api/practice/friend-invites").Single().Body);
        // The shown text is the prefix plus the very code in the request body, so the two can be
        // compared.
        Assert.Equal("BIVUF1|" + PracticeJson.String(sent, "code", false), shown.Invitation);
        Assert.True(InternetFriendMatchClient.IsFriendCode(shown.Invitation));
        Assert.Equal((FakePracticeService.InvitationId, "친구 놀이 기록을 새로 확인했어요."), (shown.InvitationId, shown.Message));

        harness.Service.Friends = FakePracticeService.FriendsBody(); // no longer open
        harness.Clock.Advance(2);
        Assert.True(client.RefreshSocial());
        // Asking for a higher revision keeps the wait from returning the old snapshot, which is
        // not busy either.
        var gone = await harness.UntilSocialAsync(s => !s.Busy && s.Revision > shown.Revision);
        // Code and id are cleared together, so no id is left that could be cancelled without its
        // code.
        Assert.Equal(("", ""), (gone.Invitation, gone.InvitationId));
    }

    /// <summary>
    /// Forgets the code while its request is still unanswered; the good reply that follows must not
    /// bring it back.
    /// </summary>
    [Fact]
    public async Task AForgottenCodeIsNeverShown()
    {
        await using var harness = await InternetHarness.SignedInAsync();
        // Holds the service's reply until the test has forgotten the code.
        var release = new TaskCompletionSource();
        harness.Service.Friends = FakePracticeService.FriendsBody(invites: FakePracticeService.CodeEntry(FakePracticeService.InvitationId));
        // Echoes the code that was sent and an id listed as open. The reply is therefore
        // acceptable, and only the forgetting can explain an empty code.
        harness.Service.Steps["friend-invite"] = async e =>
        {
            await release.Task;
            var code = PracticeJson.String(PracticeJson.Parse(e.Request.Body), "code", false);
            await e.RespondAsync(200, "{\"participantId\":\"" + RoomJson.ParticipantId + "\",\"invitation\":\"BIVUF1|" + code + "\",\"id\":\"" + FakePracticeService.InvitationId + "\"}");
        };
        Assert.True(harness.Client.CreateFriendInvitation());
        // The request has to have arrived first, so that the forgetting falls between request and
        // reply.
        await harness.RequestsAsync("/api/practice/friend-invites");
        harness.Client.ForgetFriendInvitation();
        release.SetResult();
        var after = await harness.UntilSocialAsync(s => !s.Busy);
        Assert.Equal("", after.Invitation);
        // Forgetting is not a failure: the command still completes and the lists are reloaded.
        Assert.Equal("친구 놀이 기록을 새로 확인했어요.", after.Message);
    }

    /// <summary>
    /// The start of a name matters: "code" runs CreateFriendInvitation, "write" runs FriendAction
    /// and the others run RefreshSocial. Hostile picks the step to replace by the same prefixes, so
    /// a new name has to follow them.
    /// </summary>
    public static TheoryData<string> HostileSocialReplies() => new()
    {
        "code differs", "code without id", "write other owner", "incoming as outgoing", "expired code", "no blocked array",
        "other owner", "other protocol", "repeated id", "negative revision", "unknown status", "room invite bad room",
        "room invite no name", "friends 500", "friends 404", "friends gzip", "friends sets cookie", "friends malformed", "more as text",
    };

    /// <summary>
    /// Loads good lists, then meets one bad reply, and expects the old lists to stay with the
    /// failure text.
    /// </summary>
    [Theory]
    [MemberData(nameof(HostileSocialReplies))]
    public async Task AHostileSocialReplyKeepsTheListsAndTheSession(string answer)
    {
        await using var harness = await InternetHarness.SignedInAsync();
        var client = harness.Client;
        Assert.True(client.RefreshSocial());
        var before = await harness.UntilSocialAsync(s => !s.Busy);
        Assert.Single(before.Friends);
        // Without this the next refresh would be refused for the pause and the bad reply never
        // requested.
        harness.Clock.Advance(2);

        // Installed after the good refresh, which supplies the lists that must survive.
        Hostile(harness.Service, answer);
        Assert.True(answer.StartsWith("code", StringComparison.Ordinal) ? client.CreateFriendInvitation()
            : answer.StartsWith("write", StringComparison.Ordinal) ? client.FriendAction(FriendId, 1, "remove")
            : client.RefreshSocial());
        var after = await harness.UntilSocialAsync(s => !s.Busy);
        Assert.Equal(Failed, after.Message);
        // The same entry must still be there, neither emptied nor joined by entries from the
        // refused reply.
        Assert.Equal(before.Friends[0].Id, Assert.Single(after.Friends).Id);
        Assert.Equal("", after.Invitation);
        Assert.True(client.IsAuthenticated);
        Assert.False(client.RefreshSocial()); // the pause follows a failure too
    }

    /// <summary>
    /// Unlike the 500 and 404 rows above, these statuses say that the session itself is no longer
    /// accepted, so the client signs out.
    /// </summary>
    [Theory]
    [InlineData(401)]
    [InlineData(403)]
    public async Task ARefusedSessionOnASocialRequestSignsOut(int status)
    {
        await using var harness = await InternetHarness.SignedInAsync();
        harness.Service.Steps["room-invites"] = e => e.RespondAsync(status, "{}");
        Assert.True(harness.Client.RefreshSocial());
        // The match state turns to Failed although no room was open, because the lost session is
        // reported there as well.
        await harness.UntilAsync(FriendMatchStatus.Failed);
        Assert.Equal("인터넷 연결이 끝났어요. 다시 연결해 주세요.", harness.Client.ConnectionMessage);
        Assert.False(harness.Client.IsAuthenticated);
        // The social snapshot is back at its initial text: the lost session is reported by the
        // connection message, not as a failed list.
        Assert.Equal("친구 초대 코드로 서로 친구가 될 수 있어요.", harness.Client.PollSocial().Message);
        // Needs no assertion on the result: the wait itself requires the background logout to
        // reach the service.
        await harness.RequestsAsync("/api/logout");
    }

    /// <summary>
    /// Malformed arguments are refused before anything is sent; then four good commands run and
    /// their request bodies are compared.
    /// </summary>
    [Fact]
    public async Task CommandsSendTheirBodiesAndRefuseWhatIsMalformed()
    {
        await using var harness = await InternetHarness.SignedInAsync();
        var client = harness.Client;
        // A valid code body. The refused codes below each depart from the good form in one
        // respect: letter case, prefix or a length of 63.
        var hex = new string('c', 64);
        Assert.False(client.RequestFriend("BIVUF1|" + new string('C', 64))); // upper-case hex
        Assert.False(client.RequestFriend("BIVU2|" + hex)); // a room code
        Assert.False(client.RequestFriend("BIVUF1|" + hex[1..]));
        // The action becomes the last part of the request path, so a word that is not a known
        // action has to be refused.
        Assert.False(client.FriendAction(FriendId, 1, "invites"));
        Assert.False(client.FriendAction(FriendId, -1, "remove"));
        // Works as a test only while FriendId contains a letter from a to f; digits alone would
        // not change with upper-casing.
        Assert.False(client.FriendAction(FriendId.ToUpperInvariant(), 1, "remove"));
        Assert.False(client.CancelFriendInvitation("not-an-id", 0));
        // "block" is an action on a friendship, not on a room invitation.
        Assert.False(client.RoomInvitationAction(FakePracticeService.RoomInvitationId, 1, "block"));

        // Steps over the pause, starts the command, checks that a refresh is refused meanwhile and
        // waits for the success text. Finishing each command before the next keeps the request
        // counts below exact.
        async Task Run(Func<bool> command)
        {
            harness.Clock.Advance(2);
            Assert.True(command());
            Assert.False(client.RefreshSocial()); // one at a time
            Assert.Equal("친구 놀이 기록을 새로 확인했어요.", (await harness.UntilSocialAsync(s => !s.Busy)).Message);
        }

        await Run(() => client.RequestFriend("BIVUF1|" + hex));
        await Run(() => client.FriendAction(FriendId, 3, "block"));
        await Run(() => client.CancelFriendInvitation(FakePracticeService.InvitationId, 0));
        await Run(() => client.RoomInvitationAction(FakePracticeService.RoomInvitationId, 2, "decline"));

        // The prefix is for people and the client; the service receives the 64 hex characters
        // alone.
        Assert.Equal(hex, PracticeJson.String(Body(harness, "/api/practice/friend-requests"), "code", false));
        Assert.Equal(3, PracticeJson.Integer(Body(harness, "/api/practice/friendships/" + FriendId + "/block"), "expectedRevision"));
        // Revision 0 is sent as it is: the lowest allowed value, with -1 refused above.
        Assert.Equal(0, PracticeJson.Integer(Body(harness, "/api/practice/friend-invites/" + FakePracticeService.InvitationId + "/cancel"), "expectedRevision"));
        Assert.Equal(["requestId", "expectedRevision"], Body(harness, "/api/practice/room-invites/" + FakePracticeService.RoomInvitationId + "/decline").Keys);
        Assert.Equal(4, harness.Service.To("/api/practice/friends").Length); // every command reloads both lists
        Assert.Equal(4, harness.Service.To("/api/practice/room-invites").Length);
    }

    /// <summary>
    /// Walks through the three states that matter: no room, an own room that is waiting, and an own
    /// room in which someone already asks to join.
    /// </summary>
    [Fact]
    public async Task InvitesAFriendOnlyIntoOwnWaitingRoom()
    {
        await using var harness = await InternetHarness.SignedInAsync();
        var client = harness.Client;
        Assert.False(client.InviteFriendToRoom(FriendId, 1)); // no room
        await harness.HostAsync();
        Assert.False(client.InviteFriendToRoom(FriendId, -1));
        // The refused call just before started nothing, so no clock step is needed here.
        Assert.True(client.InviteFriendToRoom(FriendId, 1));
        await harness.UntilSocialAsync(s => !s.Busy);
        // The caller gives only the friend's revision; the room revision in this body comes from
        // the client's own room state.
        var body = Body(harness, "/api/practice/rooms/" + RoomJson.RoomId + "/invites");
        Assert.Equal(["requestId", "relationId", "expectedFriendRevision", "expectedRoomRevision"], body.Keys);
        Assert.Equal((FriendId, 1L, 1L), (PracticeJson.String(body, "relationId", false), PracticeJson.Integer(body, "expectedFriendRevision"), PracticeJson.Integer(body, "expectedRoomRevision")));

        // Revision 2 is above the 1 sent before, so the client takes this snapshot as the newer
        // one.
        harness.Service.Room = RoomJson.Pending(0).Set("revision", 2);
        await harness.UntilAsync(_ => client.CanAcceptPeer);
        // Rules out the pause as the reason for the refusal that follows.
        harness.Clock.Advance(2);
        Assert.False(client.InviteFriendToRoom(FriendId, 1)); // a friend already waits to be accepted
    }

    /// <summary>
    /// The accept reply is itself a room, so the client enters it without a separate join. The
    /// second half checks the slot in that reply.
    /// </summary>
    [Fact]
    public async Task AcceptingARoomInvitationJoinsThatRoom()
    {
        await using var harness = await InternetHarness.SignedInAsync();
        var client = harness.Client;
        var invitation = FakePracticeService.RoomInvitationId;
        Assert.True(client.RoomInvitationAction(invitation, 2, "accept"));
        // Read straight after the call: the status changes at once, before the service has
        // answered.
        var moving = client.Poll();
        Assert.Equal((FriendMatchStatus.Connecting, "친구의 방으로 이동하고 있어요."), (moving.Status, moving.Message));
        // Slot 1 is the guest's place, slot 0 the creator's, so this waits until the client has
        // entered as guest.
        var joined = await harness.UntilAsync(s => s.OwnSlot == 1);
        Assert.Equal("방장이 참가 요청을 확인하고 있어요.", joined.Message);
        Assert.Equal(2, PracticeJson.Integer(Body(harness, "/api/practice/room-invites/" + invitation + "/accept"), "expectedRevision"));
        Assert.False(client.RoomInvitationAction(invitation, 2, "accept")); // already in a room

        // An acceptance answered with the creator's slot is not this player's room.
        client.Leave();
        await harness.UntilAsync(FriendMatchStatus.Cancelled);
        // A well-formed room seen from the creator's side: nothing but the slot makes it unfit as
        // an answer to an acceptance.
        harness.Service.Steps["room-invite-accept"] = e => e.RespondAsync(200, RoomJson.Hosting().ToString());
        Assert.True(client.RoomInvitationAction(invitation, 2, "accept"));
        Assert.Equal("인터넷 대전 서버에 연결하지 못했어요. 다시 연결해 주세요.", (await harness.UntilAsync(FriendMatchStatus.Failed)).Message);
    }

    /// <summary>
    /// Single throws when the path was requested not at all or more than once, so each use also
    /// checks that the command was sent exactly once.
    /// </summary>
    private static PracticeMap Body(InternetHarness harness, string path) => PracticeJson.Parse(harness.Service.To(path).Single().Body);

    /// <summary>
    /// Prepares the fake for one named reply. The groups are tried in order: write replies, whole
    /// friends replies, room invitations, then altered friends bodies. An unknown name falls
    /// through to the last switch and throws, unless it starts with "room invite", which is then
    /// treated as the case without a name.
    /// </summary>
    private static void Hostile(FakePracticeService service, string answer)
    {
        const string owner = RoomJson.ParticipantId;
        var friend = FakePracticeService.Entry(FriendId, "ACCEPTED", "FRIEND");
        // The first arm returns a code other than the one sent, the second echoes the right code
        // but omits the id, and the third answers for another participant.
        Func<LoopbackExchange, Task>? write = answer switch
        {
            "code differs" => e => e.RespondAsync(200, "{\"participantId\":\"" + owner + "\",\"invitation\":\"BIVUF1|" + new string('0', 64) + "\",\"id\":\"" + FakePracticeService.InvitationId + "\"}"),
            "code without id" => e => e.RespondAsync(200, "{\"participantId\":\"" + owner + "\",\"invitation\":\"BIVUF1|" + PracticeJson.String(PracticeJson.Parse(e.Request.Body), "code", false) + "\"}"),
            "write other owner" => e => e.RespondAsync(200, "{\"participantId\":\"" + RoomJson.PeerId + "\"}"),
            _ => null,
        };
        if (write is not null)
        {
            service.Steps[answer.StartsWith("code", StringComparison.Ordinal) ? "friend-invite" : "social-write"] = write;
            service.Steps["friends"] = e => e.RespondAsync(500, "{}"); // the lists are not reloaded over the failure
            return;
        }

        // These replies go wrong in status or headers; the gzip and cookie arms carry an otherwise
        // normal body, so the header is what gets them refused.
        Func<LoopbackExchange, Task>? reply = answer switch
        {
            "friends 500" => e => e.RespondAsync(500, "{}"),
            "friends 404" => e => e.RespondAsync(404, "{}"),
            "friends gzip" => e => e.RespondAsync(200, FakePracticeService.FriendsBody(), "Content-Encoding: gzip"),
            "friends sets cookie" => e => e.RespondAsync(200, FakePracticeService.FriendsBody(), "Set-Cookie: " + FakePracticeService.SessionCookie + FakePracticeService.Attributes),
            _ => null,
        };
        if (reply is not null)
        {
            service.Steps["friends"] = reply;
            return;
        }

        if (answer.StartsWith("room invite", StringComparison.Ordinal))
        {
            // One entry gets a room id that is not in id form; the other has its display name
            // replaced by an empty one.
            service.RoomInvites = FakePracticeService.RoomInvitesBody(outgoing: answer == "room invite bad room"
                ? FakePracticeService.RoomInvitationEntry(FakePracticeService.RoomInvitationId, roomId: "room")
                : FakePracticeService.RoomInvitationEntry(FakePracticeService.RoomInvitationId).Replace("\"준호\"", "\"\""));
            return;
        }

        // Each body departs from the normal one in a single point. "repeated id" lists the same
        // entry twice, "friends malformed" drops the last character, and "more as text" sends the
        // flag as a string instead of a boolean. The arms that use Replace depend on the exact
        // text of the default body: without a match the reply stays normal and the test fails.
        service.Friends = answer switch
        {
            "incoming as outgoing" => FakePracticeService.FriendsBody(incoming: FakePracticeService.Entry(FriendId, "PENDING", "OUTGOING")),
            "expired code" => FakePracticeService.FriendsBody(invites: FakePracticeService.CodeEntry(FakePracticeService.InvitationId, "EXPIRED")),
            "no blocked array" => FakePracticeService.FriendsBody().Replace(",\"blocked\":[]", ""),
            "other owner" => FakePracticeService.FriendsBody().Replace(owner, RoomJson.PeerId),
            "other protocol" => FakePracticeService.FriendsBody().Replace("BIVU_PRACTICE_SOCIAL_1", "BIVU_PRACTICE_1"),
            "repeated id" => FakePracticeService.FriendsBody(friends: friend + "," + friend),
            "negative revision" => FakePracticeService.FriendsBody(friends: FakePracticeService.Entry(FriendId, "ACCEPTED", "FRIEND", revision: -1)),
            "unknown status" => FakePracticeService.FriendsBody(friends: FakePracticeService.Entry(FriendId, "MAYBE", "FRIEND")),
            "friends malformed" => FakePracticeService.FriendsBody()[..^1],
            "more as text" => FakePracticeService.FriendsBody(extra: ",\"hasMoreBlocked\":\"false\""),
            _ => throw new ArgumentException(answer),
        };
    }
}
