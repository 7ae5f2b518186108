/*
 * Plays friend matches without a network: frames come out of one FriendMatchProtocol through
 * TakeOutgoing and go into the other through Receive. Both sides greet with HELLO; then each turn
 * runs COMMIT with a hash of the move, REVEAL with the move and its nonce, and ACK with a digest
 * of the resulting state. The host has slot 0 and the guest slot 1. The early tests let a
 * ProtocolPair play by the rules, while the large theory keeps a real host and forges the guest's
 * frames. A refused frame closes the match for good.
 */
using Bivu.Rules;

namespace Bivu.Friends.Tests;

public class FriendMatchProtocolTests
{
    /// <summary>
    /// Constants rather than readonly fields, because the InlineData attributes below accept
    /// nothing else.
    /// </summary>
    private const CompanionMove S = CompanionMove.Spark;
    private const CompanionMove G = CompanionMove.Guard;
    private const CompanionMove F = CompanionMove.Focus;

    [Fact]
    public void GreetingsOpenTheMatchOnBothSides()
    {
        var pair = new ProtocolPair();
        Assert.Equal(FriendMatchStatus.Connecting, pair.Host.Snapshot.Status);
        // A move can't be chosen until the friend's greeting has arrived.
        Assert.False(pair.Host.Commit(S));
        Assert.True(pair.Pump());
        foreach (var side in new[] { pair.Host, pair.Guest })
        {
            var state = side.Snapshot;
            Assert.Equal(FriendMatchStatus.Playing, state.Status);
            Assert.Equal("연결됐어요. 서로의 선택은 확정 후에 공개돼요.", state.Message);
            Assert.Equal((1, 6, 6, 2, 2), (state.Turn, state.OwnHp, state.PeerHp, state.OwnEnergy, state.PeerEnergy));
        }
    }

    // Every move pairing from the starting values: damage and energy as each side sees them.
    [Theory]
    [InlineData(S, S, 2, 2, 1, 1)]
    [InlineData(S, G, 0, 0, 1, 3)]
    [InlineData(S, F, 0, 3, 1, 3)]
    [InlineData(G, S, 0, 0, 3, 1)]
    [InlineData(G, G, 0, 0, 3, 3)]
    [InlineData(G, F, 0, 0, 3, 3)]
    [InlineData(F, S, 3, 0, 3, 1)]
    [InlineData(F, G, 0, 0, 3, 3)]
    [InlineData(F, F, 0, 0, 3, 3)]
    public void EachPairingResolvesAlikeOnBothSides(
        CompanionMove host, CompanionMove guest, int hostDamage, int guestDamage, int hostEnergy, int guestEnergy)
    {
        var pair = ProtocolPair.Greeted();
        pair.PlayTurn(host, guest);
        var h = pair.Host.Snapshot;
        var g = pair.Guest.Snapshot;
        // Damage is what a side suffers: a spark into a focus costs the focusing side 3, two
        // sparks cost each side 2, and a guard lets nothing through. A spark uses 1 of the 2
        // starting energy.
        Assert.Equal((hostDamage, guestDamage, hostEnergy, guestEnergy), (h.LastOwnDamage, h.LastPeerDamage, h.OwnEnergy, h.PeerEnergy));
        // The guest's view is the same turn with own and peer swapped.
        Assert.Equal((guestDamage, hostDamage, guestEnergy, hostEnergy), (g.LastOwnDamage, g.LastPeerDamage, g.OwnEnergy, g.PeerEnergy));
        Assert.Equal((host, guest, guest, host), (h.LastOwnMove, h.LastPeerMove, g.LastOwnMove, g.LastPeerMove));
        Assert.Equal((2, 1, FriendMatchStatus.Playing), (h.Turn, h.LastResolvedTurn, h.Status));
        Assert.Equal((2, 1, FriendMatchStatus.Playing), (g.Turn, g.LastResolvedTurn, g.Status));
        // The commitment flags belong to the open turn, so they are cleared once turn 2 begins.
        Assert.False(h.OwnCommitted || h.PeerCommitted || g.OwnCommitted || g.PeerCommitted);
    }

    // Host moves then guest moves, one letter a turn; results as the host sees them.
    [Theory]
    [InlineData("FSSGS", "GGGGG", CompanionResult.Draw, 5, 6, 6)]     // every spark blocked
    [InlineData("FSS", "FFF", CompanionResult.Won, 3, 6, 0)]           // guest falls in turn 3
    [InlineData("GGGGG", "FSSGS", CompanionResult.Draw, 5, 6, 6)]
    [InlineData("FFGGG", "SFSSG", CompanionResult.Lost, 5, 3, 6)]      // both alive after turn 5
    [InlineData("SFSSG", "FSGSG", CompanionResult.Draw, 5, 1, 1)]      // equal health after turn 5
    [InlineData("SFSSS", "FSGSS", CompanionResult.Draw, 5, 0, 0)]      // both fall together
    public void FullDuelsEndAgreedOnBothSides(string hostMoves, string guestMoves, CompanionResult hostResult,
        int lastTurn, int hostHp, int guestHp)
    {
        var pair = ProtocolPair.Greeted();
        // The strings hold just the turns that are played: "FSS" stops at 3 because the guest is
        // down. In the last row the host's focus lifts its energy from 1 to 3, which pays for the
        // three sparks after it.
        for (var i = 0; i < hostMoves.Length; i++)
        {
            pair.PlayTurn(Move(hostMoves[i]), Move(guestMoves[i]));
        }

        var h = pair.Host.Snapshot;
        var g = pair.Guest.Snapshot;
        Assert.Equal(FriendMatchStatus.Completed, h.Status);
        Assert.Equal(FriendMatchStatus.Completed, g.Status);
        Assert.Equal("친구와 대전을 마쳤어요. 별과 가족 성장 기록은 바뀌지 않아요.", h.Message);
        Assert.Equal(hostResult, h.Result);
        // Won and lost swap between the sides; a draw is a draw for both.
        Assert.Equal(hostResult switch { CompanionResult.Won => CompanionResult.Lost, CompanionResult.Lost => CompanionResult.Won, _ => CompanionResult.Draw }, g.Result);
        Assert.Equal((lastTurn, lastTurn), (h.LastResolvedTurn, g.LastResolvedTurn));
        Assert.Equal((hostHp, guestHp, guestHp, hostHp), (h.OwnHp, h.PeerHp, g.OwnHp, g.PeerHp));
        // A finished match takes no more moves, and leaving it neither tells the friend nor turns
        // the result into a cancellation.
        Assert.False(pair.Host.Commit(G));
        pair.Host.Leave();
        Assert.Null(pair.Host.TakeOutgoing());
        Assert.Equal(FriendMatchStatus.Completed, pair.Host.Snapshot.Status);
    }

    // Both devices sign the same state text, written in slot order whichever device builds it.
    [Fact]
    public void AgreementDigestCoversTheStateInSlotOrder()
    {
        var pair = ProtocolPair.Greeted();
        Assert.True(pair.Host.Commit(S));
        Assert.True(pair.Guest.Commit(F));
        var acks = new List<string>();
        // Accepting a frame can queue an answer on either side, so the passes repeat until one
        // moves nothing. The frames are carried by hand here because the test has to look inside
        // them.
        for (var moved = true; moved;)
        {
            moved = false;
            foreach (var (from, to) in new[] { (pair.Host, pair.Guest), (pair.Guest, pair.Host) })
            {
                for (var frame = from.TakeOutgoing(); frame is not null; frame = from.TakeOutgoing())
                {
                    // Field 3 is the sequence number, 4 the kind, 5 the turn and 6 the value.
                    var fields = frame.Split('|');
                    if (fields[4] == "ACK")
                    {
                        acks.Add(fields[6]);
                    }

                    Assert.True(to.Receive(frame));
                    moved = true;
                }
            }
        }

        // Host (slot 0) sparked into the guest's focus: health 6 and 3, energy 1 and 3.
        var expected = FriendWire.Hash($"BIVU-STATE-1|{ProtocolPair.Room}|1|6|3|1|3");
        // One ACK from each side. Had the guest put its own values first, its text would end in
        // 3|6|3|1 and its digest would differ.
        Assert.Equal([expected, expected], acks);
    }

    [Fact]
    public void CommitIsRefusedWhenNotAllowed()
    {
        var pair = ProtocolPair.Greeted();
        pair.PlayTurn(S, G);
        pair.PlayTurn(S, G); // host energy now 0
        // Two sparks take the energy from 2 to 0, so the next spark must be refused. The snapshot
        // is kept to show that a refusal changes nothing.
        var before = pair.Host.Snapshot;
        Assert.Equal(0, before.OwnEnergy);
        Assert.False(pair.Host.Commit(S));
        // A cast can produce a move outside the enum, so Commit has to check the range as well as
        // the energy.
        Assert.False(pair.Host.Commit((CompanionMove)7));
        // An unchanged revision and an empty queue mean that neither the screen nor the friend
        // hears of a refused choice.
        Assert.Equal(before.Revision, pair.Host.Snapshot.Revision);
        Assert.Null(pair.Host.TakeOutgoing());
        Assert.True(pair.Host.Commit(G));
        Assert.False(pair.Host.Commit(F)); // already waiting
        pair.Host.Leave();
        Assert.False(pair.Host.Commit(F)); // closed
    }

    [Fact]
    public void RevealWaitsForTheFriendsCommitment()
    {
        var pair = ProtocolPair.Greeted();
        Assert.True(pair.Host.Commit(F));
        var commit = pair.Host.TakeOutgoing();
        Assert.Contains("|COMMIT|1|", commit);
        // The move stays hidden: the host has sent a hash and holds back the reveal until the
        // guest is bound as well.
        Assert.Null(pair.Host.TakeOutgoing());
        Assert.True(pair.Guest.Receive(commit));
        Assert.True(pair.Guest.Snapshot.PeerCommitted);
        // Knowing that the host has committed isn't enough; the guest must commit before it may
        // reveal.
        Assert.Null(pair.Guest.TakeOutgoing());
        Assert.True(pair.Guest.Commit(S));
        Assert.Contains("|COMMIT|1|", pair.Guest.TakeOutgoing());
        // The guest now holds both commitments, so its reveal follows its commit at once. The 0
        // before the colon is Spark's number.
        Assert.Contains("|REVEAL|1|0:", pair.Guest.TakeOutgoing());
        Assert.Equal("선택을 함께 공개하고 결과를 확인하고 있어요.", pair.Guest.Snapshot.Message);
    }

    [Fact]
    public void LeaveTellsTheFriendAndNeitherShowsAResult()
    {
        var pair = ProtocolPair.Greeted();
        pair.Host.Leave();
        Assert.Equal(("대전을 나왔어요. 기록이나 별은 바뀌지 않아요.", FriendMatchStatus.Cancelled),
            (pair.Host.Snapshot.Message, pair.Host.Snapshot.Status));
        Assert.True(pair.Pump());
        var g = pair.Guest.Snapshot;
        // Playing as a result means that no result was reached, so a match that was left counts as
        // neither won nor lost.
        Assert.Equal((FriendMatchStatus.Cancelled, CompanionResult.Playing), (g.Status, g.Result));
        Assert.Equal("친구가 대전을 나갔어요. 기록이나 별은 바뀌지 않아요.", g.Message);
    }

    // A dropped match has given up its connection key: nothing goes out and nothing is accepted, without throwing.
    [Fact]
    public void ADisposedMatchNeitherSendsNorAcceptsFrames()
    {
        var pair = ProtocolPair.Greeted();
        Assert.True(pair.Host.Commit(S));
        // A genuine frame, taken while both sides were open, so disposal is the one reason left
        // for refusing it.
        var commit = pair.Host.TakeOutgoing();
        pair.Guest.Dispose();
        Assert.False(pair.Guest.Receive(commit));
        pair.Guest.Ping();
        Assert.False(pair.Guest.Commit(G));
        Assert.Null(pair.Guest.TakeOutgoing());
    }

    [Theory]
    [InlineData(true, "연결 시간이 지났어요. 새 대전방에서 다시 만나요.")]
    [InlineData(false, "친구와 연결이 끊어졌어요. 새 대전방에서 다시 만나요.")]
    public void DisconnectClosesWithItsLine(bool timeout, string message)
    {
        var pair = ProtocolPair.Greeted();
        pair.Host.Disconnect(timeout);
        Assert.Equal((FriendMatchStatus.Disconnected, message), (pair.Host.Snapshot.Status, pair.Host.Snapshot.Message));
        // A ping after the connection is gone must be ignored quietly, not queued for nobody.
        pair.Host.Ping();
        Assert.Null(pair.Host.TakeOutgoing());
    }

    // Each row brings the host to a point of the match, then hands it one bad frame from the guest.
    [Theory]
    [InlineData("ping before greeting")]
    [InlineData("commit before greeting")]
    [InlineData("second greeting")]
    [InlineData("greeting with a turn")]
    [InlineData("reflected own frame")]
    [InlineData("same sequence twice")]
    [InlineData("skipped sequence")]
    [InlineData("other room")]
    [InlineData("other key")]
    [InlineData("commit for turn 2")]
    [InlineData("commit not hex")]
    [InlineData("second commit")]
    [InlineData("reveal before commitments")]
    [InlineData("reveal of another move")]
    [InlineData("reveal with another nonce")]
    [InlineData("reveal without separator")]
    [InlineData("reveal of move 3")]
    [InlineData("spark revealed without energy")]
    [InlineData("ack with another digest")]
    [InlineData("ack before resolving")]
    [InlineData("ping with a value")]
    [InlineData("leave with a turn")]
    [InlineData("unknown kind")]
    public void ForgedOrOutOfOrderFramesFailTheMatch(string row)
    {
        // A single host in slot 0; the test itself plays the guest and so controls each byte that
        // comes in.
        var host = new FriendMatchProtocol(ProtocolPair.Room, ProtocolPair.Key, 0);
        // The guest's next sequence number. It starts at 1 and Next raises it by one, so rows that
        // need a wrong number call FromGuest directly.
        var seq = 1L;
        string Next(string kind, int turn, string value) => ProtocolPair.FromGuest(seq++, kind, turn, value);
        void Greet() => Assert.True(host.Receive(Next("HELLO", 0, "1")));
        var nonce = new string('9', 64);
        // Hashes the move as slot 1 would, bound to room, turn and nonce, so a row can be correct
        // in everything but the one thing it tests.
        string Commit(CompanionMove move, int turn = 1) => FriendWire.Commitment(ProtocolPair.Room, turn, 1, move, nonce);
        // Brings the host to the point where a reveal from the guest is due. The guest's move is
        // passed in because the later reveal has to match it, or miss it on purpose.
        void CommitBoth(CompanionMove guestMove)
        {
            Assert.True(host.Commit(G));
            Assert.True(host.Receive(Next("COMMIT", 1, Commit(guestMove))));
        }

        string bad;
        switch (row)
        {
            // The first frame from the friend must be HELLO, even when the sequence number, room
            // and key are right.
            case "ping before greeting": bad = Next("PING", 0, "0"); break;
            case "commit before greeting": bad = Next("COMMIT", 1, Commit(G)); break;
            case "second greeting": Greet(); bad = Next("HELLO", 0, "1"); break;
            case "greeting with a turn": bad = Next("HELLO", 1, "1"); break;
            // Carries slot 0, the host's own, so a frame sent back to its sender can't pass for
            // the guest's.
            case "reflected own frame": Greet(); bad = ProtocolPair.FromGuest(seq, "PING", 0, "0", slot: 0); break;
            // The greeting used up number 1, so repeating it is refused.
            case "same sequence twice": Greet(); bad = ProtocolPair.FromGuest(1, "PING", 0, "0"); break;
            // Number 2 is due, so 3 shows that a frame went missing; gaps are refused as well as
            // repeats.
            case "skipped sequence": Greet(); bad = ProtocolPair.FromGuest(3, "PING", 0, "0"); break;
            case "other room": bad = ProtocolPair.FromGuest(1, "HELLO", 0, "1", room: new string('e', 32)); break;
            case "other key": bad = ProtocolPair.FromGuest(1, "HELLO", 0, "1", key: new string('4', 64)); break;
            // The hash is made for turn 2 as well, so the frame agrees with itself and fails just
            // because turn 1 is open.
            case "commit for turn 2": Greet(); bad = Next("COMMIT", 2, Commit(G, 2)); break;
            // The digits are the right ones, but upper case isn't accepted: a commitment has a
            // single spelling.
            case "commit not hex": Greet(); bad = Next("COMMIT", 1, Commit(G).ToUpperInvariant()); break;
            // A second commitment would let the friend change its mind after the first.
            case "second commit": Greet(); Assert.True(host.Receive(Next("COMMIT", 1, Commit(G)))); bad = Next("COMMIT", 1, Commit(F)); break;
            case "reveal before commitments": Greet(); bad = Next("REVEAL", 1, "1:" + nonce); break;
            // The hash was made for move 1, so revealing 2 with the same nonce doesn't match it.
            case "reveal of another move": Greet(); CommitBoth(G); bad = Next("REVEAL", 1, "2:" + nonce); break;
            case "reveal with another nonce": Greet(); CommitBoth(G); bad = Next("REVEAL", 1, "1:" + new string('8', 64)); break;
            case "reveal without separator": Greet(); CommitBoth(G); bad = Next("REVEAL", 1, "1" + nonce); break;
            // Commitment and reveal agree on move 3, so the hash check can't catch this; the range
            // check on the move must.
            case "reveal of move 3": Greet(); CommitBoth((CompanionMove)3); bad = Next("REVEAL", 1, "3:" + nonce); break;
            // The genuine reveal resolves the turn first, so the host has a digest of its own to
            // compare with the zeros.
            case "ack with another digest": Greet(); CommitBoth(G); Assert.True(host.Receive(Next("REVEAL", 1, "1:" + nonce))); bad = Next("ACK", 1, new string('0', 64)); break;
            // The guest hasn't revealed, so there is no resolved state that it could agree to.
            case "ack before resolving": Greet(); CommitBoth(G); bad = Next("ACK", 1, new string('0', 64)); break;
            // PING carries turn 0 and value 0; a frame with anything else there is refused.
            case "ping with a value": Greet(); bad = Next("PING", 0, "1"); break;
            case "leave with a turn": Greet(); bad = Next("LEAVE", 1, "0"); break;
            case "unknown kind": Greet(); bad = Next("CHAT", 1, "hi"); break;
            case "spark revealed without energy":
                {
                    // The guest sparks twice (energy 2 -> 0), then reveals a third spark.
                    Greet();
                    // Both turns are played out in full, since the host takes a commit for the
                    // next turn only after the ACK closes the current one.
                    for (var turn = 1; turn <= 2; turn++)
                    {
                        var c = FriendWire.Commitment(ProtocolPair.Room, turn, 1, S, nonce);
                        Assert.True(host.Commit(G));
                        Assert.True(host.Receive(Next("COMMIT", turn, c)));
                        Assert.True(host.Receive(Next("REVEAL", turn, "0:" + nonce)));
                        // Digest must run after the reveal is received, because that is what makes
                        // the host queue its ACK.
                        Assert.True(host.Receive(Next("ACK", turn, Digest(host))));
                    }

                    Assert.Equal(0, host.Snapshot.PeerEnergy);
                    Assert.True(host.Commit(G));
                    // The commit is accepted although the guest has no energy: a hash doesn't show
                    // which move it hides. The rule can be checked no sooner than the reveal.
                    Assert.True(host.Receive(Next("COMMIT", 3, FriendWire.Commitment(ProtocolPair.Room, 3, 1, S, nonce))));
                    bad = Next("REVEAL", 3, "0:" + nonce);
                    break;
                }

            default: throw new ArgumentOutOfRangeException(nameof(row));
        }

        // Empties what the host had queued on the way here, so the null check further down speaks
        // for the bad frame alone.
        while (host.TakeOutgoing() is not null)
        {
        }

        var revision = host.Snapshot.Revision;
        Assert.False(host.Receive(bad));
        var state = host.Snapshot;
        Assert.Equal(FriendMatchStatus.Failed, state.Status);
        Assert.Equal("대전 데이터를 확인하지 못했어요. 새 대전방에서 다시 만나요.", state.Message);
        Assert.Equal(CompanionResult.Playing, state.Result);
        // The failure raises the revision, so whoever watches that number notices the new status
        // and message.
        Assert.True(state.Revision > revision);
        Assert.Null(host.TakeOutgoing());
        // Closed stays closed: a genuine frame is now ignored too.
        Assert.False(host.Receive(ProtocolPair.FromGuest(seq, "PING", 0, "0")));
        // The closed match ignores the frame without another change of state.
        Assert.Equal(state.Revision, host.Snapshot.Revision);
    }

    /// <summary>
    /// A null key is replaced by the valid one, so slot 2 is the sole fault in the last row; a
    /// match has slots 0 and 1.
    /// </summary>
    [Theory]
    [InlineData("", "00112233445566778899aabbccddeeff", 0)]
    [InlineData("00112233445566778899aabbccddeeff", "short", 0)]
    [InlineData("00112233445566778899aabbccddeeff", null, 2)]
    public void ConstructorRefusesBadParameters(string room, string? key, int slot)
    {
        var error = Assert.Throws<ArgumentException>(() => new FriendMatchProtocol(room, key ?? ProtocolPair.Key, slot));
        Assert.Equal("Invalid match parameters", error.Message);
    }

    /// <summary>
    /// Compares the whole text, so a generated ToString that lists its fields, such as a record's,
    /// would fail.
    /// </summary>
    [Fact]
    public void ToStringDoesNotShowTheSecret() =>
        Assert.Equal("FriendMatchProtocol", new FriendMatchProtocol(ProtocolPair.Room, ProtocolPair.Key, 0).ToString());

    // The host's own pending ACK carries the digest the guest must echo.
    private static string Digest(FriendMatchProtocol host)
    {
        string? last = null;
        // Takes every waiting frame and keeps the last, so the host's queue is empty afterwards.
        // After a reveal the ACK is the newest frame.
        for (var frame = host.TakeOutgoing(); frame is not null; frame = host.TakeOutgoing())
        {
            last = frame;
        }

        // Unpacks as the guest would, with slot 0 as the sender and the frame's own number as the
        // expected one, so the key and layout are checked before the digest is used.
        Assert.True(FriendWire.Unpack(last, ProtocolPair.Room, 0, Sequence(last!), ProtocolPair.Key, out var kind, out _, out var value));
        Assert.Equal("ACK", kind);
        return value!;
    }

    private static long Sequence(string frame) => long.Parse(frame.Split('|')[3]);

    /// <summary>
    /// Letters other than S and G count as Focus, so a mistyped row plays F instead of failing.
    /// </summary>
    private static CompanionMove Move(char letter) => letter switch { 'S' => S, 'G' => G, _ => F };
}
