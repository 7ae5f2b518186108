/*
 * Sends the server requests it must turn down and checks both the status and that nothing else
 * changed. The large theory brings a room to the state a case needs, takes a snapshot, sends one
 * bad write and compares the room with that snapshot. The other tests start servers of their own,
 * because they need tight limits or a clock moved by hand: they cover too many new rooms, repeated
 * wrong passwords and rooms that pass their deadline.
 */
using System.Text;
using Bivu.Servers.Practice.Tests.Support;

namespace Bivu.Servers.Practice.Tests;

public sealed class RefusalTests(SharedPracticeServer shared) : IClassFixture<SharedPracticeServer>
{
    /// <summary>
    /// The statuses follow a pattern: 400 for a body whose form or values are not allowed, 404 for
    /// a room or code the sender cannot reach, and 409 for a well-formed request that does not fit
    /// the current state.
    /// </summary>
    [Theory]
    [InlineData("reveal-other-move", 409)]         // the reveal does not match its commitment
    [InlineData("reveal-other-nonce", 409)]
    [InlineData("reveal-move-3", 400)]             // a move outside the game
    [InlineData("reveal-move-minus-1", 400)]
    [InlineData("reveal-in-commit-phase", 409)]
    [InlineData("spark-without-energy", 409)]
    [InlineData("commit-next-turn", 409)]
    [InlineData("commit-twice", 409)]
    [InlineData("commit-upper-hex", 400)]
    [InlineData("commit-turn-as-fraction", 400)]
    [InlineData("commit-turn-with-exponent", 400)]   // 1e0 is 1, but no client writes it so
    [InlineData("commit-turn-beyond-64-bits", 400)]
    [InlineData("replayed-request", 409)]
    [InlineData("other-players-room", 404)]         // a third player writing into someone else's room
    [InlineData("join-wrong-code", 404)]
    [InlineData("join-own-room", 409)]
    [InlineData("join-as-third-player", 409)]
    [InlineData("create-with-used-code", 409)]
    [InlineData("accept-by-joiner", 409)]
    [InlineData("accept-stale-revision", 409)]
    [InlineData("malformed-json", 400)]
    [InlineData("unknown-member", 400)]
    [InlineData("duplicate-member", 400)]
    [InlineData("nested-value", 400)]
    [InlineData("upper-case-request-id", 400)]
    [InlineData("oversized-body", 400)]
    [InlineData("invalid-utf8-in-name", 400)]       // found by fuzzing: once a 500 with a stack trace in the log
    [InlineData("invalid-utf8-in-value", 400)]
    [InlineData("lone-surrogate-escape", 400)]
    public async Task BadWritesAreRefusedAndChangeNothing(string kind, int status)
    {
        using var mina = new PracticeClient(shared.Server);
        using var junho = new PracticeClient(shared.Server);
        using var sora = new PracticeClient(shared.Server);
        Assert.True(await mina.SignInAsync("mina"));
        Assert.True(await junho.SignInAsync("junho"));
        Assert.True(await sora.SignInAsync("sora"));

        string room, code = PracticeClient.RandomHex();
        // These cases need a room whose duel has not begun; the rest need one where turns are
        // being played.
        if (kind is "join-own-room" or "join-as-third-player" or "create-with-used-code" or "accept-by-joiner" or "accept-stale-revision")
        {
            room = (await mina.CreateRoomAsync(code)).Str("roomId");
            // The two excluded cases keep mina alone in the room. For the others the join also
            // moves the revision on, which is what makes revision 1 stale later.
            if (kind != "join-own-room" && kind != "create-with-used-code") SnapshotCheck.Room(await junho.JoinAsync(code), junho.Participant);
        }
        else
        {
            var duel = await Duel.StartAsync(mina, junho);
            room = duel.Room;
            if (kind == "spark-without-energy")
            {
                await duel.TurnAsync(1, 0, 1);
                await duel.TurnAsync(2, 0, 1);     // mina's energy: 2 → 1 → 0
            }
        }
        // Kept as raw text so that the comparison at the end covers the whole snapshot. Cases that
        // write successfully before their bad request must take it again.
        var before = (await mina.ReadRoomAsync(room)).Body;
        // Read from the room, not assumed: it is 1 in a fresh duel but 3 after the two turns that
        // use up mina's energy.
        var turn = (int)SnapshotCheck.Room(await mina.ReadRoomAsync(room), mina.Participant).GetProperty("turn").GetInt64();
        var nonce = PracticeClient.RandomHex();
        // Binds room, turn, seat 0 (the creator), move 1 and the nonce together.
        var commitment = PracticeClient.Commitment(room, turn, 0, 1, nonce);
        // Brings the room to the reveal phase with mina on the given move and junho on guard. The
        // commits change the room, so the snapshot is replaced afterwards. One nonce serves both,
        // as the seat still differs.
        async Task BothCommit(int move)
        {
            Assert.Equal(200, (await mina.CommitAsync(room, turn, PracticeClient.Commitment(room, turn, 0, move, nonce))).Status);
            Assert.Equal(200, (await junho.CommitAsync(room, turn, PracticeClient.Commitment(room, turn, 1, 1, nonce))).Status);
            before = (await mina.ReadRoomAsync(room)).Body;
        }
        // Sends the text as it stands, which allows bodies the typed client methods would not
        // write.
        Task<Reply> Raw(string json) => mina.PostAsync($"/api/practice/rooms/{room}/commit", json);

        Reply reply;
        switch (kind)
        {
            case "reveal-other-move": await BothCommit(1); reply = await mina.RevealAsync(room, turn, 2, nonce); break;
            case "reveal-other-nonce": await BothCommit(1); reply = await mina.RevealAsync(room, turn, 1, PracticeClient.RandomHex()); break;
            // The range is judged before the match with the commitment: move 3 differs from the
            // committed 1 too, yet the answer is 400, not 409.
            case "reveal-move-3": await BothCommit(1); reply = await mina.RevealAsync(room, turn, 3, nonce); break;
            case "reveal-move-minus-1": await BothCommit(1); reply = await mina.RevealAsync(room, turn, -1, nonce); break;
            case "reveal-in-commit-phase": reply = await mina.RevealAsync(room, turn, 1, nonce); break;
            // The commitment hides the move, so committing to a spark with no energy is accepted
            // with 200. The refusal can only come with the reveal.
            case "spark-without-energy": await BothCommit(0); reply = await mina.RevealAsync(room, turn, 0, nonce); break;
            case "commit-next-turn": reply = await mina.CommitAsync(room, turn + 1, commitment); break;
            case "commit-twice":
                Assert.Equal(200, (await mina.CommitAsync(room, turn, commitment)).Status);
                before = (await mina.ReadRoomAsync(room)).Body;
                // A different commitment from the first, so accepting it would replace a move
                // already fixed.
                reply = await mina.CommitAsync(room, turn, PracticeClient.RandomHex());
                break;
            case "commit-upper-hex": reply = await mina.CommitAsync(room, turn, commitment.ToUpperInvariant()); break;
            // The turn is 1 in this duel, so the value is right and only the way it is written is
            // refused.
            case "commit-turn-as-fraction": reply = await Raw($"{{\"requestId\":\"{PracticeClient.NewId()}\",\"turn\":1.0,\"commitment\":\"{commitment}\"}}"); break;
            case "commit-turn-with-exponent": reply = await Raw($"{{\"requestId\":\"{PracticeClient.NewId()}\",\"turn\":1e0,\"commitment\":\"{commitment}\"}}"); break;
            // Thirty eights and a one make 31 digits, while the largest 64-bit integer has 19.
            case "commit-turn-beyond-64-bits": reply = await Raw($"{{\"requestId\":\"{PracticeClient.NewId()}\",\"turn\":{new string('8', 30)}1,\"commitment\":\"{commitment}\"}}"); break;
            case "replayed-request":
                // Without the request id a second leave of the closed room would simply be accepted.
                var leave = $"{{\"requestId\":\"{PracticeClient.NewId()}\"}}";
                Assert.Equal(200, (await mina.PostAsync($"/api/practice/rooms/{room}/leave", leave)).Status);
                before = (await mina.ReadRoomAsync(room)).Body;
                reply = await mina.PostAsync($"/api/practice/rooms/{room}/leave", leave);
                break;
            // Sora is signed in but has no seat here; 404 does not tell her that the room exists.
            case "other-players-room": reply = await sora.CommitAsync(room, turn, commitment); break;
            case "join-wrong-code": reply = await sora.JoinAsync(PracticeClient.RandomHex()); break;
            case "join-own-room": reply = await mina.JoinAsync(code); break;
            case "join-as-third-player": reply = await sora.JoinAsync(code); break;
            case "create-with-used-code": reply = await sora.CreateRoomAsync(code); break;
            case "accept-by-joiner": reply = await junho.AcceptAsync(room, SnapshotCheck.Room(await junho.ReadRoomAsync(room), junho.Participant).GetProperty("revision").GetInt64()); break;
            case "accept-stale-revision": reply = await mina.AcceptAsync(room, 1); break;
            case "malformed-json": reply = await Raw("{\"requestId\":"); break;
            case "unknown-member": reply = await Raw($"{{\"requestId\":\"{PracticeClient.NewId()}\",\"turn\":{turn},\"commitment\":\"{commitment}\",\"extra\":1}}"); break;
            case "duplicate-member": reply = await Raw($"{{\"requestId\":\"{PracticeClient.NewId()}\",\"turn\":{turn},\"turn\":{turn},\"commitment\":\"{commitment}\"}}"); break;
            case "nested-value": reply = await Raw($"{{\"requestId\":\"{PracticeClient.NewId()}\",\"turn\":[{turn}],\"commitment\":\"{commitment}\"}}"); break;
            case "upper-case-request-id": reply = await Raw($"{{\"requestId\":\"{PracticeClient.NewId().ToUpperInvariant()}\",\"turn\":{turn},\"commitment\":\"{commitment}\"}}"); break;
            // JSON allows trailing spaces, so the padded body is still valid and only its 4097
            // bytes are wrong.
            case "oversized-body": reply = await Raw($"{{\"requestId\":\"{PracticeClient.NewId()}\",\"turn\":{turn},\"commitment\":\"{commitment}\"}}".PadRight(4097)); break;
            case "invalid-utf8-in-name" or "invalid-utf8-in-value":
                var bytes = Encoding.UTF8.GetBytes($"{{\"requestId\":\"{PracticeClient.NewId()}\",\"turn\":{turn},\"commitment\":\"{commitment}\"}}");
                // Index 5 is the "u" in the name requestId; the id itself begins at index 14, so
                // 20 falls inside it. The byte 0xff does not occur in valid UTF-8. The array is
                // sent directly because a string could not carry it.
                bytes[kind == "invalid-utf8-in-name" ? 5 : 20] = 0xff;
                reply = await mina.SendAsync(HttpMethod.Post, $"/api/practice/rooms/{room}/commit", bytes);
                break;
            // The six characters of the escape replace the first six of the commitment, so its
            // length in the body is unchanged. A high surrogate with no low one after it is not a
            // character.
            case "lone-surrogate-escape": reply = await Raw($"{{\"requestId\":\"{PracticeClient.NewId()}\",\"turn\":{turn},\"commitment\":\"\\ud800{commitment[6..]}\"}}"); break;
            // A row added above without a case here fails loudly instead of passing untested.
            default: throw new ArgumentOutOfRangeException(nameof(kind));
        }

        Assert.Equal(status, reply.Status);
        Assert.Empty(reply.SetCookies);
        // Refused: the room is exactly as it was, and the session goes on.
        Assert.True(Same(before, (await mina.ReadRoomAsync(room)).Body));
        Assert.Equal(200, (await mina.GetAsync("/api/practice/session")).Status);
    }

    [Fact]
    public async Task AFloodOfRoomsFromOneAccountIsSlowedDown()
    {
        using var dir = new TempDir();
        await using var server = await PracticeServers.StartAsync(new PracticeServerOptions
        {
            DataDirectory = dir.Path, Port = 0, PasswordIterations = 1000, MaxRoomsPerWindow = 3, RoomWindow = TimeSpan.FromMinutes(10),
        });
        using var mina = new PracticeClient(server);
        Assert.True(await mina.SignInAsync("mina"));
        // Each new room closes the one before, yet all three count: the limit is on rooms created
        // in the window, not on rooms open.
        for (var i = 0; i < 3; i++) Assert.Equal(200, (await mina.CreateRoomAsync(PracticeClient.RandomHex())).Status);
        var flood = await mina.CreateRoomAsync(PracticeClient.RandomHex());
        Assert.Equal(429, flood.Status);
        // The wait cannot be longer than the window itself, ten minutes or 600 seconds.
        Assert.InRange(flood.Headers.RetryAfter!.Delta!.Value.TotalSeconds, 1, 600);
        using var junho = new PracticeClient(server);
        Assert.True(await junho.SignInAsync("junho"));
        Assert.Equal(200, (await junho.CreateRoomAsync(PracticeClient.RandomHex())).Status);      // others are not held back
    }

    [Fact]
    public async Task WrongPasswordsMakeTheNextTryWaitWholeSeconds()
    {
        using var dir = new TempDir();
        await using var server = await PracticeServers.StartAsync(new PracticeServerOptions
        {
            DataDirectory = dir.Path, Port = 0, PasswordIterations = 1000, FailuresBeforeDelay = 2, FirstLoginDelay = TimeSpan.FromSeconds(45),
        });
        using var guesser = new PracticeClient(server);
        // The CSRF step comes first, so that the posts below are judged as login attempts.
        await guesser.CsrfAsync();
        for (var i = 0; i < 2; i++) Assert.Equal(401, (await guesser.PostLoginAsync("mina", "not the password")).Status);
        // The password is right this time: after two failures the delay applies before a correct
        // one can help.
        var held = await guesser.PostLoginAsync("mina", PracticeServers.Password);
        Assert.Equal(429, held.Status);
        // The clock keeps running, yet the header must read exactly 45, not a fraction or 44.
        Assert.Equal(["45"], held.Headers.GetValues("Retry-After"));
        Assert.Empty(held.SetCookies);
        // Comes from the same address, so the delay belongs to the account that was guessed at.
        using var junho = new PracticeClient(server);
        Assert.True(await junho.SignInAsync("junho"));
    }

    [Fact]
    public async Task RoomsEndAtTheirDeadline()
    {
        using var dir = new TempDir();
        // The server reads this clock, so minutes pass at once and the deadline can be approached
        // to the second.
        var time = new ManualTime();
        await using var server = await PracticeServers.StartAsync(PracticeServers.Options(dir.Path, time: time));
        using var mina = new PracticeClient(server);
        using var junho = new PracticeClient(server);
        Assert.True(await mina.SignInAsync("mina"));
        Assert.True(await junho.SignInAsync("junho"));
        var duel = await Duel.StartAsync(mina, junho);
        var nonce = PracticeClient.RandomHex();
        Assert.Equal(200, (await mina.CommitAsync(duel.Room, 1, PracticeClient.Commitment(duel.Room, 1, 0, 1, nonce))).Status);

        time.Advance(TimeSpan.FromSeconds(179));
        SnapshotCheck.Room(await junho.ReadRoomAsync(duel.Room), junho.Participant);        // still open, deadline a second away
        // 179 and 2 make 181 seconds, one past the deadline of 180.
        time.Advance(TimeSpan.FromSeconds(2));
        var late = await junho.CommitAsync(duel.Room, 1, PracticeClient.Commitment(duel.Room, 1, 1, 1, nonce));
        Assert.Equal(409, late.Status);                                                     // a commit after the deadline
        var ended = SnapshotCheck.Room(await mina.ReadRoomAsync(duel.Room), mina.Participant);
        // Expiry names no winner: the phase is FINISHED but the result stays PLAYING, as it does
        // when a player leaves.
        Assert.Equal(("EXPIRED", "FINISHED", "PLAYING"), (ended.GetProperty("status").GetString(), ended.GetProperty("phase").GetString(), ended.GetProperty("result").GetString()));

        // A waiting room nobody reads ends too: maintenance passes over it.
        var waiting = SnapshotCheck.Room(await mina.CreateRoomAsync(PracticeClient.RandomHex()), mina.Participant).GetProperty("roomId").GetString()!;
        time.Advance(TimeSpan.FromSeconds(200));
        // Called directly, so the test does not wait for the server's own maintenance interval.
        await server.Context.Service.MaintainAsync(CancellationToken.None);
        // Read from the store and not over HTTP, so that a client's read cannot be what ended the
        // room.
        var stored = await server.Context.Service.Store.GetRoomAsync(Guid.Parse(waiting), CancellationToken.None);
        Assert.Equal("EXPIRED", stored!.Status);
    }

    /// <summary>
    /// Cuts 42 characters from the quoted name on: 15 for the name, 1 for the colon and 26 for the
    /// value, which fits a 24-character time in quotes. A body without the name, or with fewer
    /// characters after it, throws. A change in the time format must be matched here, or Same would
    /// compare part of the time or drop part of the next member.
    /// </summary>
    private static string ServerTime(string body) => body[body.IndexOf("\"serverTimeUtc\"", StringComparison.Ordinal)..][..42];

    // Equal but for the server time, which moves with every read.
    private static bool Same(string a, string b) => a.Replace(ServerTime(a), "") == b.Replace(ServerTime(b), "");
}
