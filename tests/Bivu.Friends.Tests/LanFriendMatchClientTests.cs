/*
 * Runs LanFriendMatchClient over real loopback sockets, first against a second client and then
 * against hand-driven peers that break the protocol. Create or Join starts the work in the
 * background, so the tests poll the state until the expected status appears and then check that
 * the worker thread has ended. Time limits are driven by a FakeClock; the short real sleeps only
 * give the worker a chance to act before the clock moves. Room, secret and port for the
 * hand-driven peers come from the invitation, or are put into it by the test.
 */
using System.Net;
using System.Net.Sockets;
using Bivu.Rules;
using static Bivu.Friends.Tests.LanTestKit;

namespace Bivu.Friends.Tests;

public class LanFriendMatchClientTests
{
    /// <summary>
    /// Messages for three kinds of ending: the connection dropped or its framing broke, a time
    /// limit passed, or a whole frame arrived but failed its checks. They are compared as exact
    /// text.
    /// </summary>
    private const string Lost = "친구와 연결이 끊어졌어요. 새 대전방에서 다시 만나요.";
    private const string TimedOut = "연결 시간이 지났어요. 새 대전방에서 다시 만나요.";
    private const string Rejected = "대전 데이터를 확인하지 못했어요. 새 대전방에서 다시 만나요.";

    [Fact]
    public void TwoClientsPlayAWholeMatchOverLoopback()
    {
        using var host = Client();
        using var guest = Client();
        // Port 0 lets the system pick a free port, so tests do not collide; the actual number is
        // read back from the state and the invitation.
        var invitation = host.Create(0);
        Assert.NotNull(invitation);
        var hosting = host.Poll();
        Assert.Equal(FriendMatchStatus.Hosting, hosting.Status);
        Assert.Equal(invitation, hosting.Invitation);
        Assert.StartsWith("BIVU1|127.0.0.1|" + hosting.Port + "|", invitation);
        Assert.True(hosting.Port >= 1024);
        Assert.Equal(LanFriendMatchClient.ThreadName, host.WorkerThread!.Name);

        Assert.True(guest.Join(invitation!));
        WaitFor(host, FriendMatchStatus.Playing);
        WaitFor(guest, FriendMatchStatus.Playing);
        // Once the friend is in, the invitation is no longer shown.
        Assert.Equal(string.Empty, host.Poll().Invitation);

        // The host focuses and then sparks twice while the guest only focuses, which takes the
        // guest to 0 on turn 3 and leaves the host at 6.
        CompanionMove[] hostMoves = [CompanionMove.Focus, CompanionMove.Spark, CompanionMove.Spark];
        CompanionMove[] guestMoves = [CompanionMove.Focus, CompanionMove.Focus, CompanionMove.Focus];
        for (var turn = 1; turn <= 3; turn++)
        {
            Assert.True(host.Commit(hostMoves[turn - 1]));
            // A second move in the same turn is refused. The turn cannot have resolved yet,
            // because the guest commits only afterwards.
            Assert.False(host.Commit(CompanionMove.Guard));
            Assert.True(guest.Commit(guestMoves[turn - 1]));
            var resolved = turn;
            // Both sides must have finished the turn before the next moves; otherwise a Commit
            // could still meet the old turn and be refused.
            Eventually(() => host.Poll().LastResolvedTurn == resolved && guest.Poll().LastResolvedTurn == resolved, "turn " + turn);
        }

        var h = WaitFor(host, FriendMatchStatus.Completed);
        var g = WaitFor(guest, FriendMatchStatus.Completed);
        Assert.Equal((CompanionResult.Won, 6, 0), (h.Result, h.OwnHp, h.PeerHp));
        // The guest sees the same match mirrored, with own and peer points swapped.
        Assert.Equal((CompanionResult.Lost, 0, 6), (g.Result, g.OwnHp, g.PeerHp));
        Assert.Equal(("127.0.0.1", h.Port), (g.AdvertisedAddress, g.Port));
        // The workers have to end by themselves once the match is over, before the using
        // statements dispose the clients.
        WaitForThreadEnd(host);
        WaitForThreadEnd(guest);
    }

    [Fact]
    public void LeavingDuringAMatchTellsTheFriend()
    {
        using var host = Client();
        using var guest = Client();
        Assert.True(guest.Join(host.Create(0)!));
        WaitFor(guest, FriendMatchStatus.Playing);
        WaitFor(host, FriendMatchStatus.Playing);
        guest.Leave();
        // The leaving side sees its new status at once, while the host learns of it over the
        // connection and has to be waited for.
        Assert.Equal(FriendMatchStatus.Cancelled, guest.Poll().Status);
        var state = WaitFor(host, FriendMatchStatus.Cancelled);
        Assert.Equal("친구가 대전을 나갔어요. 기록이나 별은 바뀌지 않아요.", state.Message);
        WaitForThreadEnd(host);
        WaitForThreadEnd(guest);
    }

    /// <summary>
    /// The values lie below 1024, above 65535 and below zero. Port 0 is the one exception outside
    /// the range, meaning any free port.
    /// </summary>
    [Theory]
    [InlineData(80)]
    [InlineData(70000)]
    [InlineData(-1)]
    public void CreateRefusesPortsOutsideTheRange(int port)
    {
        using var client = Client();
        Assert.Null(client.Create(port));
        var state = client.Poll();
        Assert.Equal((FriendMatchStatus.Failed, "대전방을 만들지 못했어요. Wi-Fi 연결을 확인하고 다시 시도해주세요."), (state.Status, state.Message));
    }

    [Fact]
    public void CreateOnAPortInUseFails()
    {
        using var first = Client();
        Assert.NotNull(first.Create(0));
        using var second = Client();
        // Asks for the port the first room is holding. The failure belongs to the second client
        // alone, and the first keeps hosting.
        Assert.Null(second.Create(first.Poll().Port));
        Assert.Equal(FriendMatchStatus.Failed, second.Poll().Status);
        Assert.Equal(FriendMatchStatus.Hosting, first.Poll().Status);
    }

    [Fact]
    public void CreateWithoutAnAddressAsksForWifi()
    {
        using var client = new LanFriendMatchClient(new NoNetwork(), null);
        Assert.Null(client.Create(0));
        Assert.Equal(("Wi-Fi에 연결한 뒤 대전방을 만들어주세요.", FriendMatchStatus.Failed), (client.Poll().Message, client.Poll().Status));
    }

    [Fact]
    public void LeaveWhileHostingClosesTheRoom()
    {
        using var client = Client();
        // The port is noted before leaving, because it is needed afterwards to show that nothing
        // listens there.
        var port = client.Create(0) is null ? 0 : client.Poll().Port;
        client.Leave();
        var state = client.Poll();
        Assert.Equal((FriendMatchStatus.Cancelled, "대전방을 나왔어요.", string.Empty), (state.Status, state.Message, state.Invitation));
        // Waiting for the worker first keeps the connection attempt from racing with the closing
        // of the room.
        WaitForThreadEnd(client);
        Assert.Throws<SocketException>(() => RawPeer.Connect(port));
    }

    [Fact]
    public void ANewRoomAbandonsThePreviousOne()
    {
        using var client = Client();
        var first = client.Create(0)!;
        var firstPort = client.Poll().Port;
        // Kept here because WorkerThread refers to the new room's thread after the second Create.
        var firstThread = client.WorkerThread!;
        var second = client.Create(0)!;
        Assert.NotEqual(first, second);
        Assert.Equal(second, client.Poll().Invitation);
        Assert.True(firstThread.Join(TimeSpan.FromSeconds(10)));
        // The system may give the freed port to the second room, and connecting would then rightly
        // succeed, so the check runs only when the ports differ.
        if (client.Poll().Port != firstPort)
        {
            Assert.Throws<SocketException>(() => RawPeer.Connect(firstPort));
        }
        Assert.Equal(FriendMatchStatus.Hosting, client.Poll().Status);
    }

    [Fact]
    public void DisposeRefusesNewRooms()
    {
        var client = Client();
        client.Dispose();
        Assert.Null(client.Create(0));
        // The invitation is well formed, so the refusal can only come from the disposal.
        Assert.False(client.Join("BIVU1|127.0.0.1|18743|" + new string('a', 32) + "|" + new string('b', 64)));
        Assert.Equal("LanFriendMatchClient", client.ToString());
    }

    [Fact]
    public void BadInvitationFails()
    {
        using var client = Client();
        // A bad code is refused within the call itself: Join returns false and the state is
        // already Failed, with nothing to wait for.
        Assert.False(client.Join("BIVU1|8.8.8.8|18743|x|y"));
        Assert.Equal(("초대 코드를 확인해주세요. 같은 Wi-Fi의 대전방 코드가 필요해요.", FriendMatchStatus.Failed),
            (client.Poll().Message, client.Poll().Status));
    }

    [Fact]
    public void RefusedConnectionIsUnreachable()
    {
        // Binding and releasing a port yields a number on which nothing listens any more.
        var listener = new TcpListener(IPAddress.Loopback, 0);
        listener.Start();
        var port = ((IPEndPoint)listener.LocalEndpoint).Port;
        listener.Stop();
        using var client = Client();
        // Join returns true because the code is valid; the failed connection shows up later in the
        // polled state.
        Assert.True(client.Join(Invitation(port, new string('a', 64))));
        var state = WaitFor(client, FriendMatchStatus.Disconnected);
        Assert.Equal("연결할 수 없어요. 같은 Wi-Fi인지 확인해주세요.", state.Message);
        WaitForThreadEnd(client);
    }

    [Fact]
    public void ConnectingGivesUpAfterFiveSeconds()
    {
        // A listener that never accepts, with its backlog filled, leaves further connection attempts pending.
        using var blocker = new Socket(AddressFamily.InterNetwork, SocketType.Stream, ProtocolType.Tcp);
        blocker.Bind(new IPEndPoint(IPAddress.Loopback, 0));
        blocker.Listen(1);
        var port = ((IPEndPoint)blocker.LocalEndPoint!).Port;
        var fillers = new List<Socket>();
        try
        {
            // Eight attempts are more than a backlog of one can hold. They are not awaited, since
            // some may never complete.
            for (var i = 0; i < 8; i++)
            {
                var filler = new Socket(AddressFamily.InterNetwork, SocketType.Stream, ProtocolType.Tcp);
                fillers.Add(filler);
                _ = filler.ConnectAsync(IPAddress.Loopback, port);
            }

            var clock = new FakeClock();
            using var guest = Client(clock);
            Assert.True(guest.Join(Invitation(port, new string('a', 64))));
            // Lets the guest begin connecting before the clock jumps, so that the four seconds
            // count towards its limit of five.
            Thread.Sleep(100);
            clock.Advance(TimeSpan.FromSeconds(4));
            Thread.Sleep(100);
            Assert.Equal(FriendMatchStatus.Connecting, guest.Poll().Status);
            // The remaining time passes during this wait, which takes the attempt over its limit.
            var state = WaitFor(guest, FriendMatchStatus.Disconnected, clock, advance: true);
            Assert.Equal(TimedOut, state.Message);
            WaitForThreadEnd(guest);
        }
        finally
        {
            // Runs even when an assertion fails, so the pending sockets do not stay open.
            fillers.ForEach(f => f.Dispose());
        }
    }

    // A hand-written host misbehaves towards a real guest.
    [Theory]
    [InlineData("challenge signed with another secret")]
    [InlineData("challenge for another room")]
    [InlineData("closes before the challenge")]
    [InlineData("data frame instead of a challenge")]
    [InlineData("no challenge within 3 seconds")]
    [InlineData("bad greeting after a good challenge")]
    public void HostileHostsNeverGetAMatch(string row)
    {
        var clock = new FakeClock();
        var listener = new TcpListener(IPAddress.Loopback, 0);
        listener.Start();
        try
        {
            var port = ((IPEndPoint)listener.LocalEndpoint).Port;
            var room = FriendWire.RandomHex(16);
            var secret = FriendWire.RandomHex(32);
            using var guest = Client(clock);
            // The test chose room and secret itself, so the false host can sign correctly wherever
            // a row calls for it.
            Assert.True(guest.Join(Invitation(port, secret, room)));
            using var raw = RawPeer.Accept(listener);
            var nonce = FriendWire.RandomHex(32);
            // Until a challenge has been accepted, every failure here ends as Disconnected with
            // the time-out message, even in the rows where the clock stands still. Only the last
            // case gets past that point.
            var expected = FriendMatchStatus.Disconnected;
            var message = TimedOut;
            var advance = false;
            switch (row)
            {
                case "challenge signed with another secret": raw.Send(FriendWire.Challenge(room, nonce, FriendWire.RandomHex(32))); break;
                case "challenge for another room": raw.Send(FriendWire.Challenge(FriendWire.RandomHex(16), nonce, secret)); break;
                case "closes before the challenge": raw.Close(); break;
                // The signature is right for the pairing secret, but a frame of the wrong type
                // cannot stand in for the challenge.
                case "data frame instead of a challenge": raw.Send(FriendWire.Pack(room, 0, 1, "HELLO", 0, "1", secret)); break;
                case "no challenge within 3 seconds":
                    raw.SendRaw([0, 0]); // a stalled half header
                    Thread.Sleep(50);
                    // Two seconds stay under the limit of three, so the guest must still be
                    // connecting.
                    clock.Advance(TimeSpan.FromSeconds(2));
                    Thread.Sleep(50);
                    Assert.Equal(FriendMatchStatus.Connecting, guest.Poll().Status);
                    advance = true;
                    break;
                default:
                    // This challenge is genuine, so the guest moves on to the connection secret
                    // and the greeting that follows fails under it. That counts as rejected data,
                    // not as a time-out.
                    raw.Send(FriendWire.Challenge(room, nonce, secret));
                    raw.Send(FriendWire.Pack(room, 0, 1, "HELLO", 0, "1", secret)); // pairing secret, not the connection secret
                    expected = FriendMatchStatus.Failed;
                    message = Rejected;
                    break;
            }

            var state = WaitFor(guest, expected, clock, advance);
            Assert.Equal(message, state.Message);
            WaitForThreadEnd(guest);
            // In the excluded row the false host has closed its own end, so there is nothing left
            // to observe on it.
            if (row != "closes before the challenge")
            {
                Assert.True(raw.SeesClose());
            }
        }
        finally
        {
            listener.Stop();
        }
    }

    // A hand-written guest that passes the handshake and then misbehaves towards a real host.
    [Theory]
    [InlineData("replayed greeting", FriendMatchStatus.Failed, Rejected)]
    [InlineData("frame with a bad tag", FriendMatchStatus.Failed, Rejected)]
    [InlineData("frame from the host's slot", FriendMatchStatus.Failed, Rejected)]
    [InlineData("skipped sequence", FriendMatchStatus.Failed, Rejected)]
    [InlineData("commit for the wrong turn", FriendMatchStatus.Failed, Rejected)]
    [InlineData("reveal that breaks its commitment", FriendMatchStatus.Failed, Rejected)]
    [InlineData("ack with a wrong digest", FriendMatchStatus.Failed, Rejected)]
    [InlineData("frame for another room", FriendMatchStatus.Failed, Rejected)]
    [InlineData("length 0", FriendMatchStatus.Disconnected, Lost)]
    [InlineData("length 1025", FriendMatchStatus.Disconnected, Lost)]
    [InlineData("non-printable byte", FriendMatchStatus.Disconnected, Lost)]
    [InlineData("connection closed", FriendMatchStatus.Disconnected, Lost)]
    [InlineData("closed mid-frame", FriendMatchStatus.Disconnected, Lost)]
    [InlineData("flood of garbage", FriendMatchStatus.Disconnected, Lost)]
    [InlineData("leave", FriendMatchStatus.Cancelled, "친구가 대전을 나갔어요. 기록이나 별은 바뀌지 않아요.")]
    [InlineData("stalls mid-frame", FriendMatchStatus.Disconnected, TimedOut)]
    [InlineData("silent for 13 seconds", FriendMatchStatus.Disconnected, TimedOut)]
    public void HostileGuestsEndTheMatchCleanly(string row, FriendMatchStatus expected, string message)
    {
        var clock = new FakeClock();
        using var host = Client(clock);
        var invitation = host.Create(0)!;
        // Takes port, room and secret from the invitation, just as a real guest would.
        Assert.True(LanFriendMatchClient.TryParseInvitation(invitation, out _, out var port, out var room, out var secret));
        using var raw = RawPeer.Connect(port);
        // The handshake must come first: later frames are signed with the connection secret
        // derived from this challenge.
        raw.ReadChallenge(room!, secret!);
        raw.SendData("HELLO", 0, "1");
        WaitFor(host, FriendMatchStatus.Playing);
        Assert.NotNull(raw.ReadFrame()); // the host's greeting
        var advance = false;

        switch (row)
        {
            // Turning the counter back gives this greeting sequence 1 again, while the host now
            // expects 2.
            case "replayed greeting": raw.Sequence = 0; raw.SendData("HELLO", 0, "1"); break;
            case "frame with a bad tag":
                var ping = raw.Frame("PING", 0, "0");
                // Replaces the last tag digit with a different hex digit, so only the signature
                // check can fail.
                raw.Send(ping[..^1] + (ping[^1] == '0' ? '1' : '0'));
                break;
            // Correctly signed, but marked with slot 0, as if the host's own frame were sent back
            // to it.
            case "frame from the host's slot": raw.Send(raw.Frame("PING", 0, "0", slot: 0)); break;
            // Sequence 2 is left out, so the frame arrives with 3.
            case "skipped sequence": raw.Sequence++; raw.SendData("PING", 0, "0"); break;
            // The value has the form of a commitment; only the turn is wrong, because turn 1 is
            // still open.
            case "commit for the wrong turn": raw.SendData("COMMIT", 2, new string('a', 64)); break;
            case "reveal that breaks its commitment":
                {
                    var nonce = FriendWire.RandomHex(32);
                    // Commits to Guard, which is move 1, but the reveal below names move 2 with
                    // the same nonce, so the recomputed hash differs.
                    raw.SendData("COMMIT", 1, FriendWire.Commitment(room!, 1, 1, CompanionMove.Guard, nonce));
                    Assert.True(host.Commit(CompanionMove.Spark));
                    raw.SendData("REVEAL", 1, "2:" + nonce);
                    break;
                }

            case "ack with a wrong digest":
                {
                    var nonce = FriendWire.RandomHex(32);
                    raw.SendData("COMMIT", 1, FriendWire.Commitment(room!, 1, 1, CompanionMove.Guard, nonce));
                    Assert.True(host.Commit(CompanionMove.Spark));
                    // This reveal is honest, 1 for Guard, so the turn gets as far as the
                    // acknowledgement and only the digest there is wrong.
                    raw.SendData("REVEAL", 1, "1:" + nonce);
                    raw.SendData("ACK", 1, FriendWire.Hash("something else"));
                    break;
                }

            // Slot 1, sequence 2 and the key are what the host expects, which leaves the room id
            // as the only fault.
            case "frame for another room": raw.Send(FriendWire.Pack(FriendWire.RandomHex(16), 1, 2, "PING", 0, "0", raw.ConnectionSecret)); break;
            // From here on the framing itself is broken, so the match ends as a lost connection
            // and not as rejected data.
            case "length 0": raw.SendRaw(RawPeer.Header(0)); break;
            case "length 1025": raw.SendRaw(RawPeer.Header(1025)); break;
            // Announces three bytes and sends 'A', a tab and 'A'; the length is right but the tab
            // is not printable.
            case "non-printable byte": raw.SendRaw([0, 0, 0, 3, 65, 9, 65]); break;
            case "connection closed": raw.Close(); break;
            // Announces nine bytes, sends two and hangs up.
            case "closed mid-frame": raw.SendRaw([0, 0, 0, 9, 65, 65]); raw.Close(); break;
            case "flood of garbage":
                {
                    var junk = new byte[64 * 1024];
                    // The first four bytes already read as a length of 4294967295, so the host can
                    // give up at the first header.
                    Array.Fill(junk, (byte)0xFF);
                    try
                    {
                        raw.SendRaw(junk);
                    }
                    catch (SocketException)
                    {
                        // The host may close before all of it is written.
                    }

                    break;
                }

            case "leave": raw.SendData("LEAVE", 0, "0"); break;
            case "stalls mid-frame":
            case "silent for 13 seconds":
                if (row == "stalls mid-frame")
                {
                    // Announces 40 bytes but sends only two, leaving the host with a frame that
                    // never completes.
                    raw.SendRaw([0, 0, 0, 40, 68, 49]);
                }

                Thread.Sleep(50);
                // After 11 seconds the match must still stand in both rows; the limit is passed
                // only in the wait below.
                clock.Advance(TimeSpan.FromSeconds(11));
                Thread.Sleep(50);
                Assert.Equal(FriendMatchStatus.Playing, host.Poll().Status);
                advance = true;
                break;
            // A mistyped row name fails here and does not pass as a peer that did nothing.
            default: throw new ArgumentOutOfRangeException(nameof(row));
        }

        var state = WaitFor(host, expected, clock, advance);
        Assert.Equal(message, state.Message);
        // A match that breaks off counts as neither won nor lost.
        Assert.Equal(CompanionResult.Playing, state.Result);
        WaitForThreadEnd(host);
        // In the first two rows the false guest closed its own end. In the flood, closing with
        // unread bytes can show up as a reset and not as an orderly end.
        if (row is not ("connection closed" or "closed mid-frame" or "flood of garbage"))
        {
            Assert.True(raw.SeesClose());
        }
    }

    [Fact]
    public void GuestWithTheWrongKeyIsDroppedAndTheRoomStaysOpen()
    {
        var clock = new FakeClock();
        using var host = Client(clock);
        var invitation = host.Create(0)!;
        Assert.True(LanFriendMatchClient.TryParseInvitation(invitation, out _, out var port, out var room, out var secret));

        // Greeting signed with the pairing secret itself instead of the per-connection key.
        using (var forger = RawPeer.Connect(port))
        {
            // The first frame a guest receives is the challenge; reading it shows that the host
            // has taken the connection in.
            Assert.NotNull(forger.ReadFrame());
            forger.Send(FriendWire.Pack(room!, 1, 1, "HELLO", 0, "1", secret!));
            Assert.True(forger.SeesClose());
        }

        // A guest that hangs up during the handshake.
        using (var quitter = RawPeer.Connect(port))
        {
            Assert.NotNull(quitter.ReadFrame());
            quitter.Close();
        }

        // A guest that never finishes its greeting is dropped once the handshake time runs out.
        using (var staller = RawPeer.Connect(port))
        {
            Assert.NotNull(staller.ReadFrame());
            // A complete header announcing 50 bytes, with none of them following.
            staller.SendRaw([0, 0, 0, 50]);
            Thread.Sleep(50);
            // Four seconds outlast the handshake time but not the room, which stays open.
            clock.Advance(TimeSpan.FromSeconds(4));
            Assert.True(staller.SeesClose());
            Assert.Equal(FriendMatchStatus.Hosting, host.Poll().Status);
        }

        Assert.Equal(FriendMatchStatus.Hosting, host.Poll().Status);
        using var guest = Client();
        // The same invitation still works, so failed attempts by others do not use it up.
        Assert.True(guest.Join(invitation));
        WaitFor(host, FriendMatchStatus.Playing);
        WaitFor(guest, FriendMatchStatus.Playing);
    }

    // Strangers that connect and never speak are checked side by side with the friend: with the host's clock
    // standing still none of them ever times out, and the friend still gets in at once.
    [Theory]
    [InlineData(2)]
    [InlineData(20)]   // more than are checked at a time: the longest waiting make room
    public void SilentStrangersCannotKeepTheFriendOut(int silent)
    {
        var clock = new FakeClock();
        using var host = Client(clock);
        var invitation = host.Create(0)!;
        var port = host.Poll().Port;
        var strangers = new List<Socket>();
        try
        {
            for (var i = 0; i < silent; i++)
            {
                var stranger = new Socket(AddressFamily.InterNetwork, SocketType.Stream, ProtocolType.Tcp);
                strangers.Add(stranger);
                stranger.Connect(IPAddress.Loopback, port);
            }

            // Every stranger has been taken in and handed a challenge before the friend arrives.
            foreach (var stranger in strangers.TakeLast(16))
            {
                // Unread bytes mean that the challenge has arrived. With 20 strangers the first
                // four may already have been let go, so only the newest 16 are waited for; with
                // two, TakeLast simply returns both.
                Eventually(() => stranger.Available > 0, "a challenge for each stranger");
            }

            using var guest = Client();
            Assert.True(guest.Join(invitation));
            WaitFor(guest, FriendMatchStatus.Playing);
            WaitFor(host, FriendMatchStatus.Playing);
        }
        finally
        {
            strangers.ForEach(s => s.Dispose());
        }
    }

    [Fact]
    public void RoomClosesAfterItsLifetime()
    {
        var clock = new FakeClock();
        using var host = Client(clock);
        Assert.NotNull(host.Create(0));
        // The worker needs a moment to start before the clock moves, or the jump might not count
        // towards the room's lifetime.
        Thread.Sleep(50);
        // Stops five seconds short of the lifetime, where the room must still be open.
        clock.Advance(TimeSpan.FromSeconds(LanFriendMatchClient.RoomLifetimeSeconds - 5));
        Thread.Sleep(50);
        Assert.Equal(FriendMatchStatus.Hosting, host.Poll().Status);
        var state = WaitFor(host, FriendMatchStatus.Disconnected, clock, advance: true);
        // Closing also clears the invitation, since its code no longer leads anywhere.
        Assert.Equal((TimedOut, string.Empty), (state.Message, state.Invitation));
        WaitForThreadEnd(host);
    }

    [Fact]
    public void PingsKeepAnIdleFriendButTheTurnLimitHolds()
    {
        // Both clients share one clock, so every step moves the time limits of both sides
        // together.
        var clock = new FakeClock();
        using var host = Client(clock);
        using var guest = Client(clock);
        Assert.True(guest.Join(host.Create(0)!));
        WaitFor(host, FriendMatchStatus.Playing);
        WaitFor(guest, FriendMatchStatus.Playing);
        // Ten-second steps: each side pings every two (fake) seconds, so silence never passes twelve.
        for (var elapsed = 0; elapsed < 50; elapsed += 10)
        {
            clock.Advance(TimeSpan.FromSeconds(5));
            // A real pause after each jump lets the pings cross before the next one; without it
            // the fake time could outrun the network and end the match as silent.
            Thread.Sleep(250);
            clock.Advance(TimeSpan.FromSeconds(5));
            Thread.Sleep(250);
            Assert.Equal(FriendMatchStatus.Playing, host.Poll().Status);
        }

        // Neither player has moved in 50 seconds. One-second steps leave room for pings, so it is
        // the limit on the turn that ends the match, not silence.
        Eventually(() => host.Poll().Status == FriendMatchStatus.Disconnected, "turn limit",
            eachPass: () => clock.Advance(TimeSpan.FromSeconds(1)));
        WaitFor(guest, FriendMatchStatus.Disconnected);
        // Whichever side notices the limit first shows the time-out; the other may only see the connection drop.
        Assert.Contains(TimedOut, new[] { host.Poll().Message, guest.Poll().Message });
    }

    /// <summary>
    /// Builds a code for loopback. The default room id serves tests where no connection is made and
    /// the room is never compared.
    /// </summary>
    private static string Invitation(int port, string secret, string? room = null) =>
        $"BIVU1|127.0.0.1|{port}|{room ?? new string('a', 32)}|{secret}";

    /// <summary>
    /// Offers an address to listen on but none to advertise, so Create has to fail for want of a
    /// local address and not because of the socket.
    /// </summary>
    private sealed class NoNetwork : IFriendLanNetwork
    {
        public IPAddress ListenAddress => IPAddress.Loopback;

        public string? FindLocalAddress() => null;
    }
}
