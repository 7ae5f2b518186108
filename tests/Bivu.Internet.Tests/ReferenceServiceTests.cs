/*
 * Plays whole scenarios of sign-in, rooms, turns and friendships against one running service and
 * checks what both sides see. A test gives a command to one Player, then UntilAsync polls that
 * player, and the peers passed along, until the expected state appears; a peer who has to react is
 * therefore passed in. StartAsync brings two signed-in players to the point where moves can be
 * committed. RawPlayer sends hand-written requests where a test has to break the protocol.
 * Accounts and their friend lists live in the shared service, so they outlast a single test.
 */
using System.Text;
using Bivu.Friends;
using Bivu.Rules;
using Bivu.Servers.Home.Tests.Support;

namespace Bivu.Internet.Tests;

/// <summary>The internet client against the reference practice service over HTTPS on 127.0.0.1.</summary>
public sealed class ReferenceServiceTests(ReferenceService service) : IClassFixture<ReferenceService>
{
    /// <summary>
    /// Checks the result from both ends: each client reports its own view, so the loser's numbers
    /// must mirror the winner's. Junho starts with 6 HP and loses 3 in each of two turns: 6, 3, 0.
    /// </summary>
    [Fact]
    public async Task TwoPlayersPlayAWholeMatch()
    {
        using var mina = await service.SignedInAsync("mina");
        using var junho = await service.SignedInAsync("junho");
        await StartAsync(mina, junho);

        // Spark into Focus twice: junho takes 3 a turn and is out after turn 2.
        foreach (var turn in new[] { 1, 2 })
        {
            // Commit only returns whether the client took the move. The turn resolves later, while
            // both players are polled, which is why each wait below passes the other player in.
            Assert.True(mina.Client.Commit(CompanionMove.Spark));
            Assert.True(junho.Client.Commit(CompanionMove.Focus));
            await mina.UntilAsync(s => s.LastResolvedTurn == turn, junho);
            // Mina has already seen the turn resolve, but junho's client learns it through its own
            // polling, so he needs a wait of his own before his moves and damage are read.
            var seen = await junho.UntilAsync(s => s.LastResolvedTurn == turn, mina);
            Assert.Equal((CompanionMove.Focus, CompanionMove.Spark, 3), (seen.LastOwnMove, seen.LastPeerMove, seen.LastOwnDamage));
        }

        // The last resolved turn and the Completed status are awaited separately, so the test does
        // not depend on both arriving in the same poll.
        var won = await mina.UntilAsync(s => s.Status == FriendMatchStatus.Completed, junho);
        var lost = await junho.UntilAsync(s => s.Status == FriendMatchStatus.Completed, mina);
        Assert.Equal((CompanionResult.Won, 6, 0, 2), (won.Result, won.OwnHp, won.PeerHp, won.LastResolvedTurn));
        Assert.Equal((CompanionResult.Lost, 0, 6, 3), (lost.Result, lost.OwnHp, lost.PeerHp, lost.OwnEnergy));
        Assert.Equal(won.MatchId, lost.MatchId);

        // Leaving a finished match turns the room state to Cancelled at the next poll but keeps
        // the sign-in, so the same client could open another room.
        mina.Client.Leave();
        Assert.Equal(FriendMatchStatus.Cancelled, mina.Client.Poll().Status);
        Assert.True(mina.Client.IsAuthenticated);
    }

    /// <summary>
    /// Ends a room in the middle of a turn, with one move committed and the other missing. The one
    /// who leaves and the one left behind get different messages, and both stay signed in.
    /// </summary>
    [Fact]
    public async Task LeavingEndsTheRoomForTheFriendToo()
    {
        using var sora = await service.SignedInAsync("sora");
        using var dami = await service.SignedInAsync("dami");
        await StartAsync(sora, dami);
        Assert.True(sora.Client.Commit(CompanionMove.Guard));
        dami.Client.Leave();
        // The status alone is not enough here: the wait polls past any Cancelled state whose
        // message does not yet speak of a new room, and then compares the full text.
        Assert.Equal("대전방을 나왔어요. 새 방에서 다시 만나요.", (await dami.UntilAsync(s => s.Status == FriendMatchStatus.Cancelled && s.Message.Contains("새 방"))).Message);
        var ended = await sora.UntilAsync(s => s.Status == FriendMatchStatus.Cancelled, dami);
        Assert.Equal("대전방이 끝났어요. 새 방에서 다시 만나요.", ended.Message);
        Assert.True(sora.Client.IsAuthenticated && dami.Client.IsAuthenticated);
    }

    /// <summary>
    /// Walks one friendship from invitation code to block, with a room invitation in between. Every
    /// list is checked with Assert.Single, so hana and junho must enter this test with no other
    /// friends or requests; a new test that befriends either of them in the shared service would
    /// break it.
    /// </summary>
    [Fact]
    public async Task FriendsInviteEachOtherIntoARoom()
    {
        using var hana = await service.SignedInAsync("hana");
        using var junho = await service.SignedInAsync("junho");

        // SocialAsync waits for the previous request to end and moves the clock 2 s before each
        // command, so the social steps can follow one another without pauses here.
        var code = (await hana.SocialAsync(c => c.CreateFriendInvitation())).Invitation;
        Assert.True(InternetFriendMatchClient.IsFriendCode(code));
        var asked = await junho.SocialAsync(c => c.RequestFriend(code));
        Assert.Equal("하나", Assert.Single(asked.Outgoing).PeerDisplayName);

        // Hana's lists are read again from the service, because junho's request was made through
        // another client.
        var request = Assert.Single((await hana.SocialAsync(c => c.RefreshSocial())).Incoming);
        Assert.Equal(("준호", "INCOMING"), (request.PeerDisplayName, request.Direction));
        // An action names its entry by id and revision, both taken from the list just fetched. The
        // accepted friend has its own id and revision, used for the room invitation and the block
        // below.
        var friends = await hana.SocialAsync(c => c.FriendAction(request.Id, request.Revision, "accept"));
        var friend = Assert.Single(friends.Friends);
        Assert.Equal("준호", friend.PeerDisplayName);
        Assert.Equal("하나", Assert.Single((await junho.SocialAsync(c => c.RefreshSocial())).Friends).PeerDisplayName);

        // Into hana's waiting room by invitation, not by room code.
        Assert.Equal(string.Empty, hana.Client.Create(18743));
        // Hana must be hosting before she can invite, since the invitation is for the room she is
        // in; its RoomId is compared with her MatchId below.
        await hana.UntilAsync(s => s.Status == FriendMatchStatus.Hosting);
        var sent = await hana.SocialAsync(c => c.InviteFriendToRoom(friend.Id, friend.Revision));
        Assert.Equal("준호", Assert.Single(sent.RoomOutgoing).PeerDisplayName);
        var invitation = Assert.Single((await junho.SocialAsync(c => c.RefreshSocial())).RoomIncoming);
        Assert.Equal((hana.Client.Poll().MatchId, "PENDING"), (invitation.RoomId, invitation.Status));
        await junho.SocialAsync(c => c.RoomInvitationAction(invitation.Id, invitation.Revision, "accept"));
        // Slot 1 is the joiner's side. Reaching it shows that the accepted invitation put junho
        // into the room without his typing a code.
        Assert.Equal(1, (await junho.UntilAsync(s => s.OwnSlot == 1)).OwnSlot);

        // The service may seat an invited friend at once or let the creator accept as for a room code.
        await hana.UntilAsync(s => s.Status == FriendMatchStatus.Playing || hana.Client.CanAcceptPeer, junho);
        // Either outcome of the wait above is valid. Accepting is tried only when the client
        // offers it, because AcceptPeer has to return true here.
        if (hana.Client.CanAcceptPeer)
        {
            Assert.Equal("준호", hana.Client.PendingPeerDisplayName);
            Assert.True(hana.Client.AcceptPeer());
        }

        await hana.UntilAsync(s => s.Status == FriendMatchStatus.Playing, junho);
        await junho.UntilAsync(s => s.Status == FriendMatchStatus.Playing, hana);
        hana.Client.Leave();

        // Blocking ends the friendship on both sides.
        var blocked = await hana.SocialAsync(c => c.FriendAction(friend.Id, Assert.Single(c.PollSocial().Friends).Revision, "block"));
        Assert.Empty(blocked.Friends);
        Assert.Equal("준호", Assert.Single(blocked.Blocked).PeerDisplayName);
        // Junho did nothing himself, so only a refresh shows him that the friendship is gone.
        Assert.Empty((await junho.SocialAsync(c => c.RefreshSocial())).Friends);
    }

    /// <summary>
    /// Shows that a move cannot be changed after it is committed. Mina uses the real client and
    /// sora a RawPlayer, so sora's side moves only by the requests written here, and mina's waits
    /// need no other player.
    /// </summary>
    [Fact]
    public async Task AForgedRevealIsRefusedByTheServiceAndNeverShown()
    {
        using var mina = await service.SignedInAsync("mina");
        using var sora = await RawPlayer.SignInAsync(service, "sora");
        Assert.Equal(string.Empty, mina.Client.Create(18743));
        var code = (await mina.UntilAsync(s => s.Invitation.Length > 0)).Invitation;
        // The join request takes the invitation without its first six characters. Each request
        // carries a fresh requestId, so none of them repeats an earlier one.
        Assert.Equal(200, (await sora.PostAsync("/api/practice/join", $"{{\"requestId\":\"{Guid.NewGuid()}\",\"code\":\"{code[6..]}\"}}")).Status);
        await mina.UntilAsync(_ => mina.Client.CanAcceptPeer);
        Assert.True(mina.Client.AcceptPeer());
        var room = (await mina.UntilAsync(s => s.Status == FriendMatchStatus.Playing)).MatchId;

        // Sora commits to Spark and then claims Guard with the same nonce.
        var nonce = FriendWire.RandomHex(32);
        // The commitment is computed over the room, the move and the nonce, so a reveal with the
        // same nonce but another move no longer matches it.
        var commitment = InternetFriendMatchClient.MoveCommitment(room, 1, 1, CompanionMove.Spark, nonce);
        Assert.Equal(200, (await sora.PostAsync($"/api/practice/rooms/{room}/commit", $"{{\"requestId\":\"{Guid.NewGuid()}\",\"turn\":1,\"commitment\":\"{commitment}\"}}")).Status);
        Assert.True(mina.Client.Commit(CompanionMove.Guard));
        // A reveal belongs to the phase after both commitments. Sending it earlier could get it
        // refused for its timing, and the test would then prove nothing about the forged move.
        await sora.UntilRevealedAsync(room);
        var forged = await sora.PostAsync($"/api/practice/rooms/{room}/reveal", $"{{\"requestId\":\"{Guid.NewGuid()}\",\"turn\":1,\"move\":1,\"nonce\":\"{nonce}\"}}");
        // Any 4xx status counts as a refusal; the exact code is left open.
        Assert.InRange(forged.Status, 400, 499);
        // The clock moves only when the test moves it. This gives mina's client three seconds at
        // once, where UntilAsync would need thirty polls of 0.1 s.
        mina.Clock.Advance(3);
        var waiting = await mina.UntilAsync(s => s.Status == FriendMatchStatus.Waiting);
        // Turn 1 is still open and no turn has resolved, so the forged Guard left no trace in
        // mina's state.
        Assert.Equal((1, 0), (waiting.Turn, waiting.LastResolvedTurn));

        // The honest reveal resolves the turn as committed.
        Assert.Equal(200, (await sora.PostAsync($"/api/practice/rooms/{room}/reveal", $"{{\"requestId\":\"{Guid.NewGuid()}\",\"turn\":1,\"move\":0,\"nonce\":\"{nonce}\"}}")).Status);
        var resolved = await mina.UntilAsync(s => s.LastResolvedTurn == 1);
        // Mina sees Spark, the committed move, and her Guard takes 0 damage from it. The refused
        // attempt did not use up sora's right to reveal.
        Assert.Equal((CompanionMove.Guard, CompanionMove.Spark, 0), (resolved.LastOwnMove, resolved.LastPeerMove, resolved.LastOwnDamage));
    }

    /// <summary>
    /// The service is started with FailuresBeforeDelay = 2. Two wrong passwords use that up, so the
    /// third attempt is throttled even though its password is right.
    /// </summary>
    [Fact]
    public async Task WrongPasswordsEndInAPlainWait()
    {
        // Player is used instead of SignedInAsync, which would already assert a successful
        // sign-in.
        using var dami = service.Player("dami");
        Assert.Equal(InternetSignInResult.InvalidCredentials, await dami.SignInAsync("wrong password 1"));
        Assert.Equal(InternetSignInResult.InvalidCredentials, await dami.SignInAsync("wrong password 2"));
        var throttled = await dami.SignInAsync();
        Assert.Equal(InternetSignInResult.Throttled, throttled);
        // The waiting time varies, so the pattern accepts any whole number of seconds or minutes.
        // The anchors make the whole message match, with nothing before or after it.
        Assert.Matches(@"\A로그인 시도가 너무 많았어요\. \d+(초|분) 뒤에 다시 시도해 주세요\.\z", dami.Client.ConnectionMessage);
    }

    // The creator opens a room, the joiner enters with its code, the creator accepts.
    private static async Task StartAsync(Player creator, Player joiner)
    {
        Assert.Equal(string.Empty, creator.Client.Create(18743));
        // The invitation can arrive some polls after Create has returned, so the wait is for its
        // text and the status is checked on the same state.
        var hosting = await creator.UntilAsync(s => s.Invitation.Length > 0);
        Assert.Equal(FriendMatchStatus.Hosting, hosting.Status);
        Assert.True(joiner.Client.Join(hosting.Invitation));
        Assert.Equal("방장이 참가 요청을 확인하고 있어요.", (await joiner.UntilAsync(s => s.OwnSlot == 1)).Message);
        // The predicate ignores the polled state and asks the client, because the right to accept
        // is a property of the client.
        await creator.UntilAsync(_ => creator.Client.CanAcceptPeer, joiner);
        Assert.True(creator.Client.AcceptPeer());
        // Both sides have to see Playing before the helper returns; otherwise a caller's first
        // Commit could meet a client that still considers itself waiting.
        await creator.UntilAsync(s => s.Status == FriendMatchStatus.Playing, joiner);
        await joiner.UntilAsync(s => s.Status == FriendMatchStatus.Playing, creator);
    }

    /// <summary>A player who talks to the service by hand through the practice transport, free to misbehave.</summary>
    private sealed class RawPlayer : IDisposable
    {
        private readonly PracticeHttpsTransport transport;
        /// <summary>
        /// Empty until sign-in has finished, then the token PostAsync sends with every request.
        /// </summary>
        private string token = "";

        private RawPlayer(PracticeHttpsTransport transport) => this.transport = transport;

        /// <summary>
        /// The order matters: a first token is fetched, the login is posted with it, and a second
        /// token is fetched for the signed-in session. Cookies are allowed for the first two
        /// requests only.
        /// </summary>
        public static async Task<RawPlayer> SignInAsync(ReferenceService service, string user)
        {
            var player = new RawPlayer(new PracticeHttpsTransport(InternetFriendMatchClient.OfficialOrigin, PracticeNetwork.Redirect(AuthorityHandler.Create(service.Server.AuthorityCertificate), service.Port)));
            var first = await player.TokenAsync(allowCookies: true);
            // The form is percent-encoded because the shared password holds spaces and Hangul; a
            // space, for instance, becomes %20.
            var form = Encoding.UTF8.GetBytes("username=" + Uri.EscapeDataString(user) + "&password=" + Uri.EscapeDataString(ReferenceService.Password));
            using (var login = await player.transport.SendAsync("POST", "/api/login", first, form, true, CancellationToken.None))
            {
                Assert.Equal(200, login.Status);
            }

            player.token = await player.TokenAsync(allowCookies: false);
            return player;
        }

        public async Task<PracticeReply> PostAsync(string path, string json) =>
            await transport.SendAsync("POST", path, token, Encoding.UTF8.GetBytes(json), false, CancellationToken.None);

        /// <summary>
        /// Asks the service for the phase every 20 ms and fails after 20 s of real time. No client
        /// is polled and no test clock moves meanwhile.
        /// </summary>
        public async Task UntilRevealedAsync(string room)
        {
            var until = DateTime.UtcNow + TimeSpan.FromSeconds(20);
            while (true)
            {
                using var reply = await transport.SendAsync("GET", "/api/practice/rooms/" + room, null, null, false, CancellationToken.None);
                if (PracticeJson.String(PracticeJson.Parse(reply.Body), "phase", false) == "REVEAL")
                {
                    return;
                }

                Assert.True(DateTime.UtcNow < until, "the room never reached its reveal phase");
                await Task.Delay(20);
            }
        }

        public void Dispose() => transport.Dispose();

        private async Task<string> TokenAsync(bool allowCookies)
        {
            using var reply = await transport.SendAsync("GET", "/api/csrf", null, null, allowCookies, CancellationToken.None);
            return PracticeJson.String(PracticeJson.Parse(reply.Body), "token", false);
        }
    }
}
