/*
 * Runs one friend match at a time over the practice service, from opening or joining a room to
 * leaving it. Public methods check and change the shared fields under gate, show the new state at
 * once and start the request in the background, where serial lets one through at a time. Poll
 * starts the room reads; reads and writes both end in Apply, which turns a snapshot into the shown
 * state. Background work carries the epoch and matchEpoch it started with, so late results can be
 * recognised as stale. A move travels as a commitment first, and TryReveal sends the move itself
 * later.
 */
using System.Globalization;
using System.Security.Cryptography;
using System.Text;
using Bivu.Friends;
using Bivu.Rules;

namespace Bivu.Internet;

/// <summary>Rooms, moves and leaving.</summary>
public sealed partial class InternetFriendMatchClient
{
    /// <summary>Opens a new room as its creator; an empty text at once (the code follows in the state), or null when not possible now.</summary>
    public string? Create(int port)
    {
        lock (gate)
        {
            if (!Ready() || queued)
            {
                return null;
            }

            // Must come before the lines below: it wipes invitation and raises matchEpoch, and
            // QueueWrite has to capture the raised value or the reply would count as stale.
            ClearMatch();
            var code = FriendWire.RandomHex(CodeBytes);
            // Kept aside and not put into the state yet; Apply shows it once the service answers
            // with a room that is still hosting.
            invitation = RoomCodePrefix + code;
            state = new FriendMatchState { Message = InternetTexts.Creating, Status = FriendMatchStatus.Connecting };
            // The creator must come back in slot 0 and a joiner in slot 1; Apply rejects any other
            // slot.
            QueueWrite(PracticeHttpsTransport.RoomsPath, PracticeBody.Write().Text("code", code).ToString(), 0);
            return string.Empty;
        }
    }

    /// <summary>Asks to join the room a code "BIVU2|" + 64 hex names; false when the code or the moment is wrong.</summary>
    public bool Join(string invitation)
    {
        if (!IsRoomCode(invitation))
        {
            return false;
        }

        lock (gate)
        {
            if (!Ready() || queued)
            {
                return false;
            }

            ClearMatch();
            state = new FriendMatchState { Message = InternetTexts.Joining, Status = FriendMatchStatus.Connecting };
            // Only the part after the prefix is sent: of "BIVU2|" and 64 hex digits, just the
            // digits.
            QueueWrite(PracticeHttpsTransport.JoinPath, PracticeBody.Write().Text("code", invitation[RoomCodePrefix.Length..]).ToString(), 1);
            return true;
        }
    }

    /// <inheritdoc />
    public bool AcceptPeer()
    {
        lock (gate)
        {
            if (!Ready() || !canAccept || room is null || queued)
            {
                return false;
            }

            // Sends the revision the player was looking at. A 400, 404, 409 or 429 answer does not
            // end the session; WriteAsync shows a message and has the room read again.
            QueueWrite(RoomPath(room, "accept"), PracticeBody.Write().Number("expectedRevision", state.Revision).ToString(), null);
            return true;
        }
    }

    /// <summary>Commits the move for the shown turn: only its commitment travels now.</summary>
    public bool Commit(CompanionMove move)
    {
        lock (gate)
        {
            // A nonce still held means an earlier move is unresolved, so a second commit would
            // overwrite the values its reveal needs. Spark is refused at zero energy.
            if (!Ready() || queued || room is null || state.Status != FriendMatchStatus.Playing || state.OwnCommitted || nonce is not null
                || !Enum.IsDefined(move) || (move == CompanionMove.Spark && state.OwnEnergy == 0))
            {
                return false;
            }

            // Nonce, move and turn stay in fields until the turn resolves, because the reveal must
            // send exactly the values hashed here.
            nonce = FriendWire.RandomHex(CodeBytes);
            ownMove = move;
            pendingTurn = state.Turn;
            var commitment = MoveCommitment(room, pendingTurn, state.OwnSlot, move, nonce);
            state.Message = InternetTexts.Committing;
            state.OwnCommitted = true;
            state.Status = FriendMatchStatus.Waiting;
            QueueWrite(RoomPath(room, "commit"), PracticeBody.Write().Number("turn", pendingTurn).Text("commitment", commitment).ToString(), null);
            return true;
        }
    }

    /// <summary>The hash of "BIVU-INTERNET-MOVE-1|room|turn|slot|move|nonce".</summary>
    internal static string MoveCommitment(string roomId, int turn, int slot, CompanionMove move, string moveNonce) =>
        FriendWire.Hash(string.Join('|', MoveTag, roomId, Digits(turn), Digits(slot), Digits((int)move), moveNonce));

    /// <summary>A fresh snapshot; starts the next room read when one is due, and ends a room whose deadline has passed.</summary>
    public FriendMatchState Poll()
    {
        lock (gate)
        {
            var now = Now();
            // busy keeps reads from piling up, and a queued write holds them back too, as its
            // reply brings a snapshot anyway. Setting nextPoll to 0 elsewhere makes the next call
            // read at once.
            if (Ready() && room is not null && now >= nextPoll && !busy && !queued
                && state.Status is not (FriendMatchStatus.Completed or FriendMatchStatus.Cancelled))
            {
                busy = true;
                nextPoll = now + PollSeconds;
                RunRead(epoch, wire!, matchEpoch, lifetime!.Token, room);
            }

            // A deadline of 0 means none is set. Cancelled also stops further reads through the
            // status test above, and a completed match keeps its result.
            if (deadline > 0 && now >= deadline && state.Status != FriendMatchStatus.Completed)
            {
                state.Message = InternetTexts.WaitExpired;
                state.Status = FriendMatchStatus.Cancelled;
                state.Invitation = string.Empty;
                invitation = null;
                canAccept = false;
            }

            return state.Copy();
        }
    }

    /// <summary>Leaves the current room; the service is told in the background.</summary>
    public void Leave()
    {
        lock (gate)
        {
            // A leave is already on its way. Going on would reach the ClearMatch at the end, which
            // makes that request stale and unlocks queued before the service has answered.
            if (closingRoom is not null)
            {
                return;
            }

            if (Ready() && room is not null && state.Status is not (FriendMatchStatus.Completed or FriendMatchStatus.Cancelled))
            {
                // Order matters: room is copied before ClearMatch wipes it, closingRoom is set
                // afterwards because ClearMatch wipes that too, and match is taken last to get the
                // raised matchEpoch.
                var left = room;
                var token = csrf!;
                var transport = wire!;
                var generation = epoch;
                var cancellation = lifetime!.Token;
                ClearMatch();
                closingRoom = left;
                var match = matchEpoch;
                // Blocks Create and Join until LeaveAsync settles.
                queued = true;
                state = new FriendMatchState { Message = InternetTexts.Leaving, Status = FriendMatchStatus.Connecting };
                _ = Task.Run(() => LeaveAsync(generation, transport, match, cancellation, left, token));
                return;
            }

            // No open room is known here, though a create or join may still be in flight. Raising
            // matchEpoch makes its reply stale, and WriteAsync then leaves the room it produced;
            // clearing queued lets the player start again at once.
            ClearMatch();
            queued = false;
            state = new FriendMatchState { Message = InternetTexts.Left, Status = FriendMatchStatus.Cancelled };
        }
    }

    /// <summary>
    /// Culture-independent digits, since this text goes into the move hash and must come out the
    /// same on every device.
    /// </summary>
    private static string Digits(int value) => value.ToString(CultureInfo.InvariantCulture);

    private static string RoomPath(string roomId, string? action) =>
        action is null ? PracticeHttpsTransport.RoomsPath + "/" + roomId : PracticeHttpsTransport.RoomsPath + "/" + roomId + "/" + action;

    private static byte[] LeaveBody() => Encoding.UTF8.GetBytes(PracticeBody.Write().ToString());

    private Task LeaveAsync(long generation, PracticeHttpsTransport transport, long match, CancellationToken cancellation, string left, string token) =>
        MatchRequestAsync(
            generation, transport, match, cancellation,
            async () =>
            {
                // Any answer but a refused session will do: the room is over for this player either way.
                using var reply = await transport.SendAsync("POST", RoomPath(left, "leave"), token, LeaveBody(), false, cancellation).ConfigureAwait(false);
                // Thrown so that MatchRequestAsync ends the session; other statuses fall through
                // and settle shows the room as left.
                if (reply.Status is 401 or 403)
                {
                    throw new PracticeUnauthorizedException();
                }
            },
            () =>
            {
                if (CurrentMatch(generation, transport, match))
                {
                    closingRoom = null;
                    queued = false;
                    state = new FriendMatchState { Message = InternetTexts.LeftRoom, Status = FriendMatchStatus.Cancelled };
                }
            });

    // One request of the current match in the background: through serial, and only while its sign-in and match
    // are still current. Cancellation ends it quietly, any other failure ends the session; settle runs under gate last.
    private async Task MatchRequestAsync(long generation, PracticeHttpsTransport transport, long match, CancellationToken cancellation, Func<Task> send, Action settle)
    {
        // Records whether serial was really entered: a wait that is cancelled took no slot, and
        // releasing one anyway would let two requests run together.
        var taken = false;
        try
        {
            await serial.WaitAsync(cancellation).ConfigureAwait(false);
            taken = true;
            lock (gate)
            {
                // The wait may have been long, so the match is checked again before sending.
                // Returning here still runs the finally block, which frees serial and settles.
                if (!CurrentMatch(generation, transport, match) || !authenticated)
                {
                    return;
                }
            }

            await send().ConfigureAwait(false);
        }
        catch (OperationCanceledException) when (cancellation.IsCancellationRequested)
        {
        }
        catch (Exception)
        {
            FailCurrent(generation, transport, match);
        }
        finally
        {
            if (taken)
            {
                serial.Release();
            }

            // settle also runs after a failure, a cancellation or a stale start, so each one tests
            // for itself whether it may still touch the shared fields.
            lock (gate)
            {
                settle();
            }
        }
    }

    // The caller holds gate.
    private void ClearMatch()
    {
        // Leaves state, queued and busy alone; callers set the ones they need after this.
        room = closingRoom = invitation = phase = nonce = null;
        matchEpoch++;
        pendingName = string.Empty;
        pendingTurn = 0;
        revealQueued = false;
        serviceOwnCommitted = false;
        canAccept = false;
        deadline = 0;
    }

    // The caller holds gate. Sends one room write in the background; its reply is the room's snapshot.
    private void QueueWrite(string path, string json, int? expectedSlot)
    {
        queued = true;
        // Copied while gate is held, so a later sign-in or match cannot slip its own token or
        // epoch into this request.
        var generation = epoch;
        var match = matchEpoch;
        var transport = wire!;
        var cancellation = lifetime!.Token;
        var token = csrf!;
        var owner = participant!;
        var body = Encoding.UTF8.GetBytes(json);
        _ = Task.Run(() => WriteAsync(generation, match, transport, cancellation, token, owner, path, body, expectedSlot));
    }

    private Task WriteAsync(
        long generation, long match, PracticeHttpsTransport transport, CancellationToken cancellation,
        string token, string owner, string path, byte[] body, int? expectedSlot) =>
        MatchRequestAsync(
            generation, transport, match, cancellation,
            async () =>
            {
                using var reply = await transport.SendAsync("POST", path, token, body, false, cancellation).ConfigureAwait(false);
                // These refusals keep the session alive. With no room yet, the create or join
                // itself has failed, so the status becomes Failed; with a room, only the message
                // changes and the next Poll reads it again.
                if (reply.Status is 400 or 404 or 409 or 429)
                {
                    lock (gate)
                    {
                        if (CurrentMatch(generation, transport, match))
                        {
                            state.Message = reply.Status == 429 ? InternetTexts.SlowDown : InternetTexts.RoomChanged;
                            if (room is null)
                            {
                                state.Status = FriendMatchStatus.Failed;
                            }

                            nextPoll = 0;
                        }
                    }

                    return;
                }

                if (reply.Status is 401 or 403)
                {
                    throw new PracticeUnauthorizedException();
                }

                Success(reply);
                bool abandoned;
                lock (gate)
                {
                    // Decides between applying and cleaning up. The match can still end once gate
                    // is released, so Apply repeats the check.
                    abandoned = !CurrentMatch(generation, transport, match);
                }

                if (!abandoned)
                {
                    Apply(reply.Body, generation, match, transport, expectedSlot);
                }
                else if (expectedSlot is not null)
                {
                    // Only create and join pass a slot, so an outdated accept, commit or reveal
                    // does not make the player leave a room.
                    await CleanupAbandonedRoomAsync(transport, reply, owner, token, cancellation).ConfigureAwait(false);
                }
            },
            () =>
            {
                // The bytes may hold a room code or a move with its nonce, so they are wiped once
                // the request is over, even if it was never sent.
                CryptographicOperations.ZeroMemory(body);
                if (CurrentMatch(generation, transport, match))
                {
                    // Cleared before TryReveal, which does nothing while a write is queued. The
                    // reply to a commit may already show both commitments, and then the reveal
                    // follows without waiting for a read.
                    queued = false;
                    nextPoll = 0;
                    TryReveal();
                }
            });

    // A room created or joined after the player moved on is left at once, so nobody waits in it.
    private static async Task CleanupAbandonedRoomAsync(PracticeHttpsTransport transport, PracticeReply response, string expectedOwner, string token, CancellationToken cancellation)
    {
        var map = PracticeJson.Parse(response.Body);
        // A reply naming another participant is not acted on, so no leave is sent for it.
        if (PracticeJson.String(map, "participantId", false) != expectedOwner)
        {
            return;
        }

        var abandoned = RoomSnapshot.Id(map, "roomId");
        using var leave = await transport.SendAsync("POST", RoomPath(abandoned, "leave"), token, LeaveBody(), false, cancellation).ConfigureAwait(false);
    }

    // The caller holds gate. Starts one room read in the background.
    private void RunRead(long generation, PracticeHttpsTransport transport, long match, CancellationToken cancellation, string roomId) =>
        _ = Task.Run(() => ReadAsync(generation, transport, match, cancellation, roomId));

    private Task ReadAsync(long generation, PracticeHttpsTransport transport, long match, CancellationToken cancellation, string roomId) =>
        MatchRequestAsync(
            generation, transport, match, cancellation,
            async () =>
            {
                using var reply = await transport.SendAsync("GET", RoomPath(roomId, null), null, null, false, cancellation).ConfigureAwait(false);
                Success(reply);
                Apply(reply.Body, generation, match, transport, null);
            },
            () =>
            {
                // Tests the sign-in only, not the match: busy is shared by successive matches, so
                // a read from an abandoned match must still free it or the next match would never
                // be polled. The reveal is tried only if the match is unchanged.
                if (Current(generation, transport))
                {
                    busy = false;
                    if (matchEpoch == match)
                    {
                        TryReveal();
                    }
                }
            });

    // The caller holds gate. The move and nonce leave only once the service reports the reveal phase with both commitments in.
    private void TryReveal()
    {
        // state.OwnCommitted is set by Commit before anything is sent, so serviceOwnCommitted is
        // required as well: it comes from the snapshot alone and shows that the commitment
        // arrived.
        if (Ready() && !queued && phase == "REVEAL" && nonce is not null && pendingTurn == state.Turn && !revealQueued
            && state.OwnCommitted && state.PeerCommitted && serviceOwnCommitted && room is not null)
        {
            // Stays set after the write ends. The settle step calls TryReveal again, and a
            // snapshot still in the reveal phase would otherwise send the same move twice.
            revealQueued = true;
            QueueWrite(
                RoomPath(room, "reveal"),
                PracticeBody.Write().Number("turn", pendingTurn).Number("move", (int)ownMove).Text("nonce", nonce).ToString(),
                null);
        }
    }

    // Checks a snapshot, then publishes it if its sign-in and match are still current and it is not older than the one shown.
    private void Apply(byte[] body, long generation, long match, PracticeHttpsTransport transport, int? expectedSlot)
    {
        // Parsed before gate is taken; if reading throws, nothing has been published and
        // MatchRequestAsync ends the session.
        var snapshot = RoomSnapshot.Read(body);
        lock (gate)
        {
            if (!CurrentMatch(generation, transport, match))
            {
                return;
            }

            // A snapshot for another participant, room or slot is treated as malformed, which ends
            // the session instead of showing a wrong match.
            if (snapshot.ParticipantId != participant
                || (room is not null && snapshot.RoomId != room)
                || (expectedSlot is not null && snapshot.OwnSlot != expectedSlot))
            {
                throw PracticeJson.Malformed();
            }

            // With revision 7 shown, a late 6 is dropped, while another 7 is applied again and
            // renews the deadline.
            if (room is not null && snapshot.Revision < state.Revision)
            {
                return;
            }

            room = snapshot.RoomId;
            phase = snapshot.Phase;
            pendingName = snapshot.PendingPeerDisplayName;
            canAccept = snapshot.CanAccept;
            serviceOwnCommitted = snapshot.OwnCommitted;
            // With turn 3 pending, a last resolved turn of 3 drops the nonce and allows the next
            // commit; a last resolved turn of 2 keeps it for the reveal. A closed room drops it in
            // any case.
            if ((pendingTurn > 0 && snapshot.LastResolvedTurn >= pendingTurn) || snapshot.Closed)
            {
                nonce = null;
                pendingTurn = 0;
                revealQueued = false;
            }

            if (snapshot.Status != "HOSTING")
            {
                invitation = null;
            }

            var (status, message) = snapshot.Shown();
            // A snapshot may predate the commit: if turn 3 is pending with its nonce and the
            // snapshot is for turn 3 without a commitment, the move still shows as committed and
            // the status becomes Waiting, not Playing.
            var committed = snapshot.OwnCommitted || (nonce is not null && pendingTurn == snapshot.Turn);
            state = new FriendMatchState
            {
                MatchId = snapshot.RoomId,
                Message = message,
                Invitation = invitation ?? string.Empty,
                Revision = snapshot.Revision,
                Turn = snapshot.Turn,
                OwnSlot = snapshot.OwnSlot,
                OwnHp = snapshot.OwnHp,
                PeerHp = snapshot.PeerHp,
                OwnEnergy = snapshot.OwnEnergy,
                PeerEnergy = snapshot.PeerEnergy,
                OwnCommitted = committed,
                PeerCommitted = snapshot.PeerCommitted,
                LastOwnMove = MoveOf(snapshot.LastOwnMove),
                LastPeerMove = MoveOf(snapshot.LastPeerMove),
                LastOwnDamage = snapshot.LastOwnDamage,
                LastPeerDamage = snapshot.LastPeerDamage,
                LastResolvedTurn = snapshot.LastResolvedTurn,
                Status = committed && status == FriendMatchStatus.Playing ? FriendMatchStatus.Waiting : status,
                Result = snapshot.Outcome(),
            };
            // The service gives seconds remaining, so each applied snapshot restarts the countdown
            // on the local clock; 0 switches it off for a closed room.
            deadline = snapshot.Closed ? 0 : Now() + snapshot.DeadlineSeconds;
        }
    }

    /// <summary>
    /// A negative number also becomes Spark, so Spark in the last-move fields does not by itself
    /// prove that one was played.
    /// </summary>
    private static CompanionMove MoveOf(int move) => move < 0 ? CompanionMove.Spark : (CompanionMove)move;

    private void FailCurrent(long generation, PracticeHttpsTransport transport, long match)
    {
        Retired? retired = null;
        lock (gate)
        {
            if (CurrentMatch(generation, transport, match))
            {
                retired = ResetLocked(FriendMatchStatus.Failed, InternetTexts.SessionLost, logout: true);
            }
        }

        // Called after gate is released, with null when the failure belonged to an outdated match
        // and nothing was reset.
        Retire(retired);
    }
}
