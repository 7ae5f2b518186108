/*
 * Drives a signed-in internet client through whole rooms against a fake practice service, and
 * checks both what the client shows and what it sends. A test sets the service's answer in one of
 * two ways, by replacing Service.Room, the snapshot that reads return, or by putting a handler in
 * Service.Steps for one kind of request. It then calls the client and polls through the harness,
 * which moves the test clock 0.1 s per poll until the expected state or request appears. Later
 * tests pin down which failures end the session and which leave it signed in. Answers that must
 * arrive late are held on a TaskCompletionSource, so the order of events is set by the test and
 * not by timing.
 */
using Bivu.Friends;
using Bivu.HomeServer.Tests;
using Bivu.Rules;

namespace Bivu.Internet.Tests;

public sealed class InternetMatchTests
{
    /// <summary>
    /// Requests to the bare path are counted as reads of the room; accept, commit, reveal and leave
    /// each add their own suffix and are counted apart.
    /// </summary>
    private const string RoomPath = "/api/practice/rooms/" + RoomJson.RoomId;
    /// <summary>
    /// The message shown once the session itself is lost, whether through an unacceptable snapshot,
    /// a wrong slot or silence. Refused writes show other messages and keep the session.
    /// </summary>
    private const string SessionLost = "인터넷 대전 서버에 연결하지 못했어요. 다시 연결해 주세요.";

    /// <summary>
    /// Walks one match from creation to defeat as slot 0. The service's room is changed by hand at
    /// each stage, so the test plays both the service and the friend.
    /// </summary>
    [Fact]
    public async Task PlaysAMatchAsTheRoomsCreator()
    {
        await using var harness = await InternetHarness.SignedInAsync();
        var client = harness.Client;
        Assert.Equal(string.Empty, client.Create(18743));
        // Polled straight after Create, so it sees the client's own interim state and not yet the
        // hosting room.
        var creating = client.Poll();
        Assert.Equal((FriendMatchStatus.Connecting, "인터넷 대전방을 만들고 있어요."), (creating.Status, creating.Message));

        var hosting = await harness.UntilAsync(FriendMatchStatus.Hosting);
        var create = Json(harness.Service.To("/api/practice/rooms").Single());
        // The code is read back from the request body: the client sends the 64 digits alone and
        // puts the BIVU2 prefix on only for the invitation.
        Assert.Equal("BIVU2|" + PracticeJson.String(create, "code", false), hosting.Invitation);
        Assert.True(InternetFriendMatchClient.IsRoomCode(hosting.Invitation));
        Assert.Equal((RoomJson.RoomId, 0, "친구에게 인터넷 초대 코드를 전달해요."), (hosting.MatchId, hosting.OwnSlot, hosting.Message));

        // The revision is set explicitly because the client ignores a snapshot whose revision is
        // lower than the one it already holds.
        harness.Service.Room = RoomJson.Pending(0).Set("revision", 2);
        var pending = await harness.UntilAsync(s => s.Message == "참가할 친구의 이름을 확인하고 수락해 주세요.");
        // The status is still Hosting, but the invitation is withdrawn as soon as a friend is
        // waiting to be accepted.
        Assert.Equal((FriendMatchStatus.Hosting, ""), (pending.Status, pending.Invitation));
        Assert.True(client.CanAcceptPeer);
        Assert.Equal("민지", client.PendingPeerDisplayName);

        Assert.True(client.AcceptPeer());
        Assert.False(client.CanAcceptPeer); // the accept is on its way
        var playing = await harness.UntilAsync(FriendMatchStatus.Playing);
        Assert.Equal("인터넷으로 연결됐어요. 기술을 선택해요.", playing.Message);
        // The accept names revision 2, the snapshot in which the player saw the friend's name, so
        // it is tied to that state of the room.
        Assert.Equal(2, PracticeJson.Integer(Json(harness.Service.To(RoomPath + "/accept").Single()), "expectedRevision"));

        Assert.True(client.Commit(CompanionMove.Focus));
        // The choice shows as committed at once, before the service has confirmed it; the message
        // changes when the confirmation arrives.
        var committing = client.Poll();
        Assert.Equal((FriendMatchStatus.Waiting, "선택을 확정하고 있어요.", true), (committing.Status, committing.Message, committing.OwnCommitted));
        await harness.UntilAsync(s => s.Message == "친구의 선택을 기다려요.");
        var commit = Json(harness.Service.To(RoomPath + "/commit").Single());
        Assert.Equal(1, PracticeJson.Integer(commit, "turn"));
        // The commit carries a commitment but neither the move nor the nonce, so the choice is not
        // disclosed yet. Keys are compared in order, so a reordered body fails too.
        Assert.Equal(["requestId", "turn", "commitment"], commit.Keys);
        // Nothing may be revealed while the friend has not committed; otherwise the friend could
        // choose with the move known.
        Assert.Empty(harness.Service.To(RoomPath + "/reveal"));

        // The test makes no reveal call: the client sends it by itself when polling finds the room
        // in the REVEAL phase.
        harness.Service.Update(r => r.Set("peerCommitted", true).Set("phase", "REVEAL"));
        var reveal = Json((await harness.RequestsAsync(RoomPath + "/reveal")).Single());
        Assert.Equal(["requestId", "turn", "move", "nonce"], reveal.Keys);
        var nonce = PracticeJson.String(reveal, "nonce", false);
        // Focus travels as the number 2, for turn 1.
        Assert.Equal((1, 2L), (PracticeJson.Integer(reveal, "turn"), PracticeJson.Integer(reveal, "move")));
        // Recomputing the commitment from room, turn 1, slot 0, Focus and the revealed nonce must
        // give the value sent earlier. This shows that the revealed move is the committed one.
        Assert.Equal(PracticeJson.String(commit, "commitment", false), InternetFriendMatchClient.MoveCommitment(RoomJson.RoomId, 1, 0, CompanionMove.Focus, nonce));

        // The peer's Spark against own Focus: 3 damage here, 2 energy gained.
        harness.Service.Update(r => r.Set("turn", 2).Set("lastResolvedTurn", 1).Set("phase", "COMMIT").Set("ownCommitted", false).Set("peerCommitted", false)
            .Set("ownRevealed", false).Set("ownHp", 3).Set("ownEnergy", 3).Set("peerEnergy", 1).Set("lastOwnMove", 2).Set("lastPeerMove", 0).Set("lastOwnDamage", 3));
        // Own health is 6 in a fresh match, so 3 damage leaves 3. Waiting for turn 2 ensures that
        // the resolved turn is shown before the values are compared.
        var second = await harness.UntilAsync(s => s.Turn == 2);
        Assert.Equal((FriendMatchStatus.Playing, 1, CompanionMove.Focus, CompanionMove.Spark, 3, 3, 3), (second.Status, second.LastResolvedTurn, second.LastOwnMove, second.LastPeerMove, second.LastOwnDamage, second.OwnHp, second.OwnEnergy));
        Assert.False(second.OwnCommitted);

        // Ending at turn 2 is acceptable because own health is 0 and lastResolvedTurn equals the
        // turn. Without a fallen player, a result before turn 5 is refused, as the hostile cases
        // show.
        harness.Service.Update(r => r.Set("status", "COMPLETED").Set("phase", "FINISHED").Set("result", "LOST").Set("ownHp", 0).Set("lastResolvedTurn", 2));
        var done = await harness.UntilAsync(FriendMatchStatus.Completed);
        Assert.Equal((CompanionResult.Lost, "친구와 인터넷 대전을 마쳤어요. 별과 가족 성장 기록은 그대로예요."), (done.Result, done.Message));
        var reads = harness.Service.To(RoomPath).Length;
        // Five seconds on the test clock would make another read due, and the real 100 ms below
        // give such a request time to reach the service.
        harness.Clock.Advance(5);
        client.Poll();
        await Task.Delay(100);
        Assert.Equal(reads, harness.Service.To(RoomPath).Length); // a finished room is not read again
        Assert.False(client.Commit(CompanionMove.Guard));
    }

    /// <summary>
    /// The joining side: the client must end up in slot 1 and wait for the host, with no right to
    /// accept anyone.
    /// </summary>
    [Fact]
    public async Task JoinsByRoomCodeAndWaitsForTheHost()
    {
        await using var harness = await InternetHarness.SignedInAsync();
        var code = "BIVU2|" + new string('7', 64);
        Assert.True(harness.Client.Join(code));
        Assert.Equal((FriendMatchStatus.Connecting, "친구의 인터넷 대전방에 참가를 요청해요."), (harness.Client.Poll().Status, harness.Client.Poll().Message));
        // The wait is on the slot because the status is Connecting both before and after the join
        // is answered. Slot 1 is what shows that the answer has been taken in.
        var waiting = await harness.UntilAsync(s => s.OwnSlot == 1);
        Assert.Equal((FriendMatchStatus.Connecting, "방장이 참가 요청을 확인하고 있어요."), (waiting.Status, waiting.Message));
        // Only the 64 digits are sent; the prefix serves to recognise the code locally.
        Assert.Equal(new string('7', 64), PracticeJson.String(Json(harness.Service.To("/api/practice/join").Single()), "code", false));
        Assert.False(harness.Client.CanAcceptPeer);
    }

    /// <summary>
    /// Each row breaks the form that a room code must have: the exact BIVU2 prefix followed by 64
    /// lower-case hex digits, with nothing before it.
    /// </summary>
    [Theory]
    [InlineData("BIVU2|AAAAAAAAAAAAAAAAAAAAAAAAAAAAAAAAAAAAAAAAAAAAAAAAAAAAAAAAAAAAAAAA")] // upper-case hex
    [InlineData("BIVU2|aaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaa")] // 63
    [InlineData("BIVU1|aaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaa")]
    [InlineData("BIVUF1|aaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaa")] // a friend code
    [InlineData(" BIVU2|aaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaa")]
    [InlineData("")]
    public async Task RefusesWhatIsNotARoomCode(string code)
    {
        await using var harness = await InternetHarness.SignedInAsync();
        Assert.False(harness.Client.Join(code));
        // A refused code leaves the client Idle instead of moving it to Connecting or Failed.
        Assert.Equal(FriendMatchStatus.Idle, harness.Client.Poll().Status);
    }

    /// <summary>
    /// Checks the two conditions for starting a write: a signed-in session, and no other write in
    /// progress.
    /// </summary>
    [Fact]
    public async Task OneWriteAtATimeAndNothingBeforeSignIn()
    {
        await using var harness = new InternetHarness();
        // Create answers null when it refuses and an empty string when it has started, so the two
        // must not be treated alike.
        Assert.Null(harness.Client.Create(18743));
        Assert.False(harness.Client.Commit(CompanionMove.Guard));
        Assert.False(harness.Client.AcceptPeer());
        Assert.Equal(InternetSignInResult.Authenticated, await harness.SignInAsync());

        var release = new TaskCompletionSource();
        // Holding the answer keeps the create in flight, so the calls below surely meet a busy
        // client.
        harness.Service.Steps["create"] = async e =>
        {
            await release.Task;
            await e.RespondAsync(200, RoomJson.Hosting().ToString());
        };
        Assert.Equal(string.Empty, harness.Client.Create(18743));
        Assert.Null(harness.Client.Create(18743)); // a write is queued
        Assert.False(harness.Client.Join("BIVU2|" + new string('a', 64)));
        Assert.False(harness.Client.Commit(CompanionMove.Guard));
        release.SetResult();
        await harness.UntilAsync(FriendMatchStatus.Hosting);
        // One request in total shows that the refused second create was dropped and not queued for
        // later.
        Assert.Single(harness.Service.To("/api/practice/rooms"));
    }

    /// <summary>
    /// Checks that a move is refused locally for the wrong state, too little energy, an undefined
    /// value or a repeated choice, and that a refused move sends no request.
    /// </summary>
    [Fact]
    public async Task MovesFollowTheRulesOfTheTurn()
    {
        await using var harness = await InternetHarness.SignedInAsync();
        await harness.HostAsync();
        Assert.False(harness.Client.Commit(CompanionMove.Guard)); // hosting, not playing
        // With energy 0, Spark is refused but Guard is still allowed, so the same room serves both
        // checks.
        harness.Service.Room = RoomJson.Playing().Set("revision", 5).Set("ownEnergy", 0);
        await harness.UntilAsync(FriendMatchStatus.Playing);
        Assert.False(harness.Client.Commit(CompanionMove.Spark)); // no energy
        Assert.False(harness.Client.Commit((CompanionMove)7));
        Assert.True(harness.Client.Commit(CompanionMove.Guard));
        Assert.False(harness.Client.Commit(CompanionMove.Focus)); // already committed
        await harness.UntilAsync(s => s.Message == "친구의 선택을 기다려요.");
        // Repeated after the service has confirmed, since the check above ran while the commit was
        // still on its way. The commit must stay final in both states.
        Assert.False(harness.Client.Commit(CompanionMove.Focus));
        Assert.Single(harness.Service.To(RoomPath + "/commit"));
    }

    /// <summary>
    /// Names of the bad answers. Apply turns each name into a reply and throws ArgumentException
    /// for one it doesn't know, so a new name here needs a case there.
    /// </summary>
    public static TheoryData<string> HostileRooms() => new()
    {
        "other room", "other participant", "upper-case room", "turn 0", "turn 6", "resolved above turn", "resolved 6", "health 7",
        "health -1", "energy 4", "move 3", "move -1 after a resolved turn", "damage 4", "revision -1", "revision 2^31", "status unknown",
        "phase unknown", "result unknown", "won while playing", "completed with equal health won", "completed before turn 5",
        "completed unresolved", "completed resolved behind", "accept while playing", "accept without a name", "accept as joiner",
        "deadline 186 s", "deadline 0 s", "deadline before", "deadline not a date", "member missing", "turn as text", "name of 41",
        "name with control", "peer name with control", "committed as text", "extra nesting", "malformed", "read 404", "read 500",
        "read 302", "read sets cookie", "read gzip", "read oversized", "read vanishes", "read 401",
    };

    /// <summary>
    /// One unacceptable answer to a read is enough to end a running match: the client fails, signs
    /// out and tells the service, without trying to go on from the last good snapshot.
    /// </summary>
    [Theory]
    [MemberData(nameof(HostileRooms))]
    public async Task AHostileSnapshotEndsTheSession(string answer)
    {
        await using var harness = await InternetHarness.SignedInAsync();
        await harness.PlayAsync();
        Apply(harness.Service, answer);
        var failed = await harness.UntilAsync(FriendMatchStatus.Failed);
        Assert.Equal(SessionLost, failed.Message);
        Assert.Equal(SessionLost, harness.Client.ConnectionMessage);
        Assert.False(harness.Client.IsAuthenticated);
        var logout = (await harness.RequestsAsync("/api/logout")).Single();
        // The logout still carries the session cookie, so the client must not forget the cookie
        // before that request is built.
        Assert.Equal(FakePracticeService.SessionCookie, logout.Header("Cookie"));
        Assert.Single(harness.Service.To(RoomPath + "/leave")); // the room is left on the way out
    }

    /// <summary>
    /// The slot follows from how the room was entered, so a first snapshot that contradicts it is
    /// refused even when its other fields are acceptable.
    /// </summary>
    [Theory]
    [InlineData("join", 0)] // a join must give slot 1
    [InlineData("create", 1)] // a create must give slot 0
    public async Task AFirstSnapshotInTheWrongSlotEndsTheSession(string step, int slot)
    {
        await using var harness = await InternetHarness.SignedInAsync();
        // canAccept is switched off because a joiner who may accept is refused for that alone. The
        // slot is then the only thing wrong.
        harness.Service.Steps[step] = e => e.RespondAsync(200, RoomJson.Pending(slot).Set("canAccept", false).ToString());
        if (step == "join")
        {
            Assert.True(harness.Client.Join("BIVU2|" + new string('b', 64)));
        }
        else
        {
            Assert.NotNull(harness.Client.Create(18743));
        }

        Assert.Equal(SessionLost, (await harness.UntilAsync(FriendMatchStatus.Failed)).Message);
    }

    /// <summary>
    /// A snapshot that arrives late must not turn the match back, yet it is no reason to end the
    /// session either.
    /// </summary>
    [Fact]
    public async Task AnOlderRevisionIsIgnored()
    {
        await using var harness = await InternetHarness.SignedInAsync();
        await harness.PlayAsync();
        // Revision 4 is below the 5 already shown, and health 1 differs from 6, so a wrongly
        // applied snapshot would be seen.
        harness.Service.Room = RoomJson.Playing().Set("revision", 4).Set("ownHp", 1);
        var reads = harness.Service.To(RoomPath).Length;
        // Two further reads are awaited so that a stale answer has had the chance to come back
        // before the state is checked.
        await harness.RequestsAsync(RoomPath, reads + 2);
        var state = harness.Client.Poll();
        Assert.Equal((FriendMatchStatus.Playing, 5, 6), (state.Status, state.Revision, state.OwnHp));
        Assert.True(harness.Client.IsAuthenticated);
    }

    /// <summary>
    /// A refused write differs from a refused read: 404 on a read ends the session, while on accept
    /// or create it only gives a message. 429 has its own text, since waiting helps there.
    /// </summary>
    [Theory]
    [InlineData(409, "방 상태가 바뀌었어요. 연결을 끝내고 새 방을 만들어 주세요.")]
    [InlineData(404, "방 상태가 바뀌었어요. 연결을 끝내고 새 방을 만들어 주세요.")]
    [InlineData(400, "방 상태가 바뀌었어요. 연결을 끝내고 새 방을 만들어 주세요.")]
    [InlineData(429, "잠시 쉬었다가 다시 시도해 주세요.")]
    public async Task ARefusedWriteKeepsTheSessionAndReadsTheRoomAtOnce(int status, string message)
    {
        await using var harness = await InternetHarness.SignedInAsync();
        await harness.HostAsync();
        harness.Service.Room = RoomJson.Pending(0).Set("revision", 2);
        // The condition looks at the client and not at the state, because an AcceptPeer call is
        // only taken once CanAcceptPeer is true.
        await harness.UntilAsync(_ => harness.Client.CanAcceptPeer);
        harness.Service.Steps["accept"] = e => e.RespondAsync(status, "{}");
        var reads = harness.Service.To(RoomPath).Length;
        Assert.True(harness.Client.AcceptPeer());
        var refused = await harness.UntilAsync(s => s.Message == message);
        // A room is known here, so the refusal changes the message but not the Hosting status.
        Assert.Equal(FriendMatchStatus.Hosting, refused.Status);
        Assert.True(harness.Client.IsAuthenticated);
        await harness.RequestsAsync(RoomPath, reads + 1);

        // Refused before any room is known: nothing to show but the failure; the session stays.
        harness.Client.Leave();
        await harness.UntilAsync(FriendMatchStatus.Cancelled);
        harness.Service.Steps["create"] = e => e.RespondAsync(status, "{}");
        Assert.NotNull(harness.Client.Create(18743));
        // The same refusal now gives Failed, because there is no room to fall back on.
        var failed = await harness.UntilAsync(FriendMatchStatus.Failed);
        Assert.Equal(message, failed.Message);
        Assert.True(harness.Client.IsAuthenticated);
    }

    /// <summary>
    /// The deadline is taken as a distance from the service's own time and then counted on the
    /// local clock, so the two clocks need not agree.
    /// </summary>
    [Fact]
    public async Task AWaitingRoomExpiresOnTheLocalClockFromTheServicesOwnGap()
    {
        await using var harness = await InternetHarness.SignedInAsync();
        // 19:00:30 at +09:00 is 10:00:30 UTC. The service time has no zone and is taken as UTC
        // 10:00:00, so the gap is 30 s.
        harness.Service.Steps["create"] = e => e.RespondAsync(200, RoomJson.Hosting().Set("serverTimeUtc", "1999-05-05T10:00:00").Set("deadlineUtc", "1999-05-05T19:00:30+09:00").ToString());
        Assert.NotNull(harness.Client.Create(18743));
        harness.Service.Steps["read"] = HostileReplies.SilentAsync; // no read may land before the deadline
        var hosting = harness.Client.Poll();
        // Polls by hand because UntilAsync would move the clock 0.1 s each time and use up part of
        // the 30 s measured below.
        while (hosting.Status != FriendMatchStatus.Hosting)
        {
            await Task.Delay(5);
            hosting = harness.Client.Poll();
        }

        Assert.NotEmpty(hosting.Invitation);
        // At 29.9 s the room is still open; the further 0.2 s makes 30.1 s, just past the
        // deadline.
        harness.Clock.Advance(29.9);
        Assert.Equal(FriendMatchStatus.Hosting, harness.Client.Poll().Status);
        harness.Clock.Advance(0.2);
        var expired = harness.Client.Poll();
        Assert.Equal((FriendMatchStatus.Cancelled, "대기 시간이 끝났어요. 새 방을 만들어 주세요.", ""), (expired.Status, expired.Message, expired.Invitation));
    }

    /// <summary>
    /// Leaving an open room is a request of its own: the client shows that it is leaving until the
    /// service answers, and only then reports the room as left.
    /// </summary>
    [Fact]
    public async Task LeavingTellsTheServiceAndEndsTheRoom()
    {
        await using var harness = await InternetHarness.SignedInAsync();
        await harness.PlayAsync();
        var release = new TaskCompletionSource();
        harness.Service.Steps["leave"] = async e =>
        {
            await release.Task;
            await e.RespondAsync(409, "{}"); // any answer but 401 or 403 will do
        };
        harness.Client.Leave();
        var leaving = harness.Client.Poll();
        Assert.Equal((FriendMatchStatus.Connecting, "대전방 연결을 끝내고 있어요."), (leaving.Status, leaving.Message));
        harness.Client.Leave(); // already leaving
        // No new room can be started until the leave is answered.
        Assert.Null(harness.Client.Create(18743));
        release.SetResult();
        var left = await harness.UntilAsync(FriendMatchStatus.Cancelled);
        Assert.Equal("대전방을 나왔어요. 새 방에서 다시 만나요.", left.Message);
        Assert.Single(harness.Service.To(RoomPath + "/leave"));
        Assert.True(harness.Client.IsAuthenticated);

        // With no room open, Leave finishes locally with a shorter message; the count of leave
        // requests stays at one.
        harness.Client.Leave(); // nothing open
        Assert.Equal("대전방을 나왔어요.", harness.Client.Poll().Message);
        Assert.Single(harness.Service.To(RoomPath + "/leave"));
    }

    /// <summary>
    /// Leaving while a create is unanswered: the client doesn't know the room's id yet, so it can
    /// leave the room only after the late answer names it.
    /// </summary>
    [Fact]
    public async Task ARoomCreatedAfterThePlayerMovedOnIsLeftAndNeverShown()
    {
        await using var harness = await InternetHarness.SignedInAsync();
        var release = new TaskCompletionSource();
        harness.Service.Steps["create"] = async e =>
        {
            await release.Task;
            await e.RespondAsync(200, RoomJson.Hosting().ToString());
        };
        Assert.NotNull(harness.Client.Create(18743));
        // Without this wait, Leave could come before the create was sent, and there would be no
        // late room to clean up.
        await harness.RequestsAsync("/api/practice/rooms"); // the create is with the service
        harness.Client.Leave();
        // The player sees Cancelled at once, although the create is still open at the service.
        Assert.Equal((FriendMatchStatus.Cancelled, "대전방을 나왔어요."), (harness.Client.Poll().Status, harness.Client.Poll().Message));
        release.SetResult();
        // The released answer brings the room id, and the client uses it only to send the leave.
        await harness.RequestsAsync(RoomPath + "/leave");
        var state = harness.Client.Poll();
        Assert.Equal((FriendMatchStatus.Cancelled, "", ""), (state.Status, state.MatchId, state.Invitation));
        Assert.True(harness.Client.IsAuthenticated);
    }

    /// <summary>
    /// An answer to a read begun before sign-out must not bring the match back afterwards.
    /// </summary>
    [Fact]
    public async Task ASignOutDuringARequestDropsItsAnswer()
    {
        await using var harness = await InternetHarness.SignedInAsync();
        await harness.PlayAsync();
        var release = new TaskCompletionSource();
        var reads = harness.Service.To(RoomPath).Length;
        harness.Service.Steps["read"] = async e =>
        {
            await release.Task;
            await e.RespondAsync(200, RoomJson.Playing().Set("revision", 9).Set("ownHp", 2).ToString());
        };
        // Moving the clock one second makes the next read due, and the poll after it lets the
        // client start that read.
        harness.Clock.Advance(1);
        harness.Client.Poll();
        await harness.RequestsAsync(RoomPath, reads + 1);
        harness.Client.SignOut();
        release.SetResult();
        await harness.RequestsAsync("/api/logout");
        var state = harness.Client.Poll();
        // Health 6 and not 2 shows that the held snapshot was dropped.
        Assert.Equal((FriendMatchStatus.Idle, "인터넷 서비스에 연결해 주세요.", 6), (state.Status, state.Message, state.OwnHp));
    }

    /// <summary>
    /// No answer at all counts as a lost session, just like a bad one. UntilAsync waits up to 15
    /// real seconds, which leaves room for the client's own limit.
    /// </summary>
    [Fact]
    public async Task ASilentServiceEndsTheSessionAfterFiveSeconds()
    {
        await using var harness = await InternetHarness.SignedInAsync();
        harness.Service.Steps["create"] = HostileReplies.SilentAsync;
        Assert.NotNull(harness.Client.Create(18743));
        var failed = await harness.UntilAsync(FriendMatchStatus.Failed);
        Assert.Equal(SessionLost, failed.Message);
    }

    /// <summary>
    /// Parses a recorded request body; the resulting map keeps the members in order, which the key
    /// comparisons above rely on.
    /// </summary>
    private static PracticeMap Json(LoopbackRequest request) => PracticeJson.Parse(request.Body);

    /// <summary>
    /// Replaces what the next reads return. Faults of the reply itself, such as status, headers or
    /// broken text, go through a read handler; faults in the values go into the room.
    /// </summary>
    private static void Apply(FakePracticeService service, string answer)
    {
        // Revision 6 is above the 5 left by PlayAsync, so the snapshot can't be skipped as old and
        // has to be judged by its content.
        var room = RoomJson.Playing().Set("revision", 6);
        // Most of these replies keep a well-formed room, so only the named fault can cause the
        // refusal: "read gzip" claims an encoding over plain text, and "malformed" just loses its
        // closing brace. 16385 is one more than 16 KiB. Names without a handler give null and are
        // treated below.
        Func<LoopbackExchange, Task>? step = answer switch
        {
            "read 404" => e => e.RespondAsync(404, "{}"),
            "read 500" => e => e.RespondAsync(500, "{}"),
            "read 401" => e => e.RespondAsync(401, "{}"),
            "read 302" => e => e.RespondAsync(302, room.ToString(), "Location: https://127.0.0.1:1/"),
            "read sets cookie" => e => e.RespondAsync(200, room.ToString(), "Set-Cookie: " + FakePracticeService.SessionCookie + FakePracticeService.Attributes),
            "read gzip" => e => e.RespondAsync(200, room.ToString(), "Content-Encoding: gzip"),
            "read oversized" => e => HostileReplies.ChunkedAsync(e, 16385),
            "read vanishes" => HostileReplies.CloseMidBodyAsync,
            "malformed" => e => e.RespondAsync(200, room.ToString()[..^1]),
            "extra nesting" => e => e.RespondAsync(200, room.Raw("extra", "{\"a\":1}").ToString()),
            _ => null,
        };
        if (step is not null)
        {
            service.Steps["read"] = step;
            return;
        }

        // Related fields are set along with the bad one so that no other rule is broken first:
        // "resolved above turn" supplies both moves, because a resolved turn without them is
        // refused as well. Cases built from Pending start a new room and must set revision 6
        // again. Deadlines are measured from midnight: 00:03:06 is 3 × 60 + 6 = 186 s. Revision
        // 2147483648 is one above the largest int.
        service.Room = answer switch
        {
            "other room" => room.Set("roomId", "5a1d0c3e-8b7f-4a2e-9c6d-3e4f5a6b7c8e"),
            "other participant" => room.Set("participantId", RoomJson.PeerId),
            "upper-case room" => room.Set("roomId", RoomJson.RoomId.ToUpperInvariant()),
            "turn 0" => room.Set("turn", 0),
            "turn 6" => room.Set("turn", 6),
            "resolved above turn" => room.Set("turn", 2).Set("lastResolvedTurn", 3).Set("lastOwnMove", 0).Set("lastPeerMove", 0),
            "resolved 6" => room.Set("turn", 5).Set("lastResolvedTurn", 6).Set("lastOwnMove", 0).Set("lastPeerMove", 0),
            "health 7" => room.Set("ownHp", 7),
            "health -1" => room.Set("peerHp", -1),
            "energy 4" => room.Set("peerEnergy", 4),
            "move 3" => room.Set("lastOwnMove", 3),
            "move -1 after a resolved turn" => room.Set("turn", 2).Set("lastResolvedTurn", 1).Set("lastOwnMove", 1),
            "damage 4" => room.Set("lastPeerDamage", 4),
            "revision -1" => room.Set("revision", -1),
            "revision 2^31" => room.Set("revision", 2147483648L),
            "status unknown" => room.Set("status", "PAUSED"),
            "phase unknown" => room.Set("phase", "reveal"),
            "result unknown" => room.Set("result", "TIE"),
            "won while playing" => room.Set("result", "WON"),
            "completed with equal health won" => Completed(room, "WON").Set("turn", 5).Set("lastResolvedTurn", 5),
            "completed before turn 5" => Completed(room, "DRAW").Set("turn", 3).Set("lastResolvedTurn", 3),
            "completed unresolved" => room.Set("status", "COMPLETED").Set("result", "DRAW").Set("turn", 5).Set("lastResolvedTurn", 0),
            "completed resolved behind" => Completed(room, "WON").Set("peerHp", 0).Set("turn", 3).Set("lastResolvedTurn", 2),
            "accept while playing" => room.Set("canAccept", true).Set("pendingPeerDisplayName", "민지"),
            "accept without a name" => RoomJson.Pending(0).Set("revision", 6).Set("pendingPeerDisplayName", ""),
            "accept as joiner" => RoomJson.Pending(0).Set("revision", 6).Set("ownSlot", 1),
            "deadline 186 s" => room.Set("deadlineUtc", "2001-01-01T00:03:06Z"),
            "deadline 0 s" => room.Set("deadlineUtc", "2001-01-01T00:00:00Z"),
            "deadline before" => room.Set("deadlineUtc", "2000-12-31T23:59:00Z"),
            "deadline not a date" => room.Set("deadlineUtc", "soon"),
            "member missing" => room.Remove("peerRevealed"),
            "turn as text" => room.Set("turn", "1"),
            "name of 41" => room.Set("peerDisplayName", new string('가', 41)),
            "name with control" => RoomJson.Pending(0).Set("revision", 6).Set("pendingPeerDisplayName", "민\u0085지"),
            "peer name with control" => room.Set("peerDisplayName", "a\u0007"),
            "committed as text" => room.Set("ownCommitted", "true"),
            _ => throw new ArgumentException(answer),
        };
    }

    /// <summary>
    /// Gives a finished room with both last moves filled in, as a resolved turn requires. Turn,
    /// lastResolvedTurn and health are left to the caller, since those are what the completed cases
    /// get wrong.
    /// </summary>
    private static RoomJson Completed(RoomJson room, string result) =>
        room.Set("status", "COMPLETED").Set("phase", "FINISHED").Set("result", result).Set("lastOwnMove", 1).Set("lastPeerMove", 1);
}
