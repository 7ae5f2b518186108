/*
 * Runs the practice service's rooms, friend codes, relations and room invitations as transactions
 * against PracticeStore. An operation takes one reading of the clock, claims the request id, loads
 * and checks records, saves the changed copies and calls CommitAsync last. Room changes are
 * computed by the pure steps in RoomRules, and SaveAsync writes them and ends invitations that no
 * longer fit. Most refusals return without CommitAsync, which is how they keep nothing;
 * RoomWriteAsync, InviteAsync and AcceptInviteAsync do commit before refusing when they had just
 * ended an overdue room. Revisions and turn numbers sent by the client guard against acting on an
 * outdated view.
 */
using Bivu.Servers.Practice.Rooms;
using Bivu.Servers.Practice.Storage;

namespace Bivu.Servers.Practice;

/// <summary>What a write ended with: the value, or the refusal (with how long to wait when it was too many).</summary>
internal readonly record struct Outcome<T>(T? Value, Refusal Refusal, TimeSpan RetryAfter = default)
{
    /// <summary>
    /// The wait stays zero here, so a zero RetryAfter goes with ordinary refusals.
    /// </summary>
    public static Outcome<T> Refused(Refusal why) => new(default, why);

    public static Outcome<T> TooMany(TimeSpan wait) => new(default, Refusal.TooMany, wait);

    /// <summary>
    /// Lets an operation end with a plain "return room;" or "return true;" and have it count as
    /// success.
    /// </summary>
    public static implicit operator Outcome<T>(T value) => new(value, Refusal.None);
}

/// <summary>
/// The practice service's operations, each one transaction: a request id is claimed first (a replay is refused), rooms past
/// their deadline end before anything else happens to them, and a refused write leaves everything as it was.
/// </summary>
internal sealed class PracticeService(PracticeServerOptions options, PracticeStore store)
{
    /// <summary>Each social list holds at most this many entries.</summary>
    public const int ListLimit = 50;

    /// <summary>Room invitations that ended stay in the lists this long, so both players see how they ended.</summary>
    private static readonly TimeSpan RecentInvites = TimeSpan.FromHours(1);

    /// <summary>
    /// Whole milliseconds, the same unit as Now, so RoomRules can add it straight to a timestamp to
    /// get a deadline.
    /// </summary>
    private long Step => (long)options.StepTime.TotalMilliseconds;

    /// <summary>
    /// Unix time in milliseconds from the configured clock. Operations copy it into a local once,
    /// so that every check and timestamp in a transaction agrees on the moment.
    /// </summary>
    public long Now => options.Time.GetUtcNow().ToUnixTimeMilliseconds();

    public PracticeStore Store => store;

    // Rooms

    public Task<Outcome<RoomRecord>> CreateRoomAsync(Guid me, string name, Guid requestId, string code, CancellationToken ct)
        => store.WriteAsync<Outcome<RoomRecord>>(async w =>
        {
            var now = Now;
            // The claim comes before any other work, so a repeated request id stops here and
            // cannot create a second room.
            if (!await w.ClaimRequestAsync(me, requestId, now)) return Outcome<RoomRecord>.Refused(Refusal.Conflict);
            var window = (long)options.RoomWindow.TotalMilliseconds;
            var (count, oldest) = await w.RoomsCreatedSinceAsync(me, now - window);
            // The wait lasts until the oldest counted room leaves the window. With a window of
            // 60,000 ms, the oldest room made at 1,000,000 and now at 1,045,000, it is 15,000 ms.
            if (count >= options.MaxRoomsPerWindow) return Outcome<RoomRecord>.TooMany(TimeSpan.FromMilliseconds(oldest + window - now));
            // Passing null keeps no room: comparing an id with null always finds them different,
            // so each open room returned for the player is left.
            await LeaveOtherRoomsAsync(w, me, null, now);
            // The code is stored only as a hash made with the word "room"; JoinRoomAsync must hash
            // with the same word to find the room.
            var room = RoomRules.Create(Guid.NewGuid(), WireText.CodeHash("room", code), me, name, now, Step);
            if (!await w.InsertRoomAsync(room)) return Outcome<RoomRecord>.Refused(Refusal.Conflict);
            await w.CommitAsync();
            return room;
        }, ct);

    public Task<Outcome<RoomRecord>> JoinRoomAsync(Guid me, string name, Guid requestId, string code, CancellationToken ct)
        => store.WriteAsync<Outcome<RoomRecord>>(async w =>
        {
            var now = Now;
            if (!await w.ClaimRequestAsync(me, requestId, now)) return Outcome<RoomRecord>.Refused(Refusal.Conflict);
            var room = await w.RoomByCodeAsync(WireText.CodeHash("room", code));
            if (room is null) return Outcome<RoomRecord>.Refused(Refusal.NotFound);
            if (await ExpiredAsync(w, room, now)) return Outcome<RoomRecord>.Refused(Refusal.Conflict);
            // Join checks that the room still hosts, has a free seat and was not made by this
            // player. It returns a new record and writes nothing.
            var joined = RoomRules.Join(room, me, name, now, Step);
            if (joined.Room is null) return Outcome<RoomRecord>.Refused(joined.Refusal);
            // Leaving the other rooms waits until the join is known to be allowed, so a refused
            // join does not cost the player their present room. The joined room is passed as the
            // one to keep.
            await LeaveOtherRoomsAsync(w, me, room.Id, now);
            // The room goes from Hosting to Pending here, so SaveAsync also invalidates its
            // invitations: the seat is taken.
            await SaveAsync(w, room, joined.Room, now);
            await w.CommitAsync();
            return joined.Room;
        }, ct);

    /// <summary>
    /// The slot is ignored because RoomRules.Accept itself requires the creator. It also requires
    /// the exact revision, so the creator accepts the joiner they actually saw.
    /// </summary>
    public Task<Outcome<RoomRecord>> AcceptAsync(Guid me, Guid requestId, Guid roomId, long expectedRevision, CancellationToken ct)
        => RoomWriteAsync(me, requestId, roomId, (room, _, now) => RoomRules.Accept(room, me, expectedRevision, now, Step), ct);

    /// <summary>
    /// Guarded by turn rather than revision, because both players commit independently. If both saw
    /// revision 7 on turn 3, the first commitment raises it to 8 and the second is still valid for
    /// turn 3.
    /// </summary>
    public Task<Outcome<RoomRecord>> CommitAsync(Guid me, Guid requestId, Guid roomId, long turn, string commitment, CancellationToken ct)
        => RoomWriteAsync(me, requestId, roomId, (room, slot, now) => RoomRules.Commit(room, slot, turn, commitment, now, Step), ct);

    /// <summary>
    /// RoomRules.Reveal checks the move against the slot's energy and stored commitment. The second
    /// valid reveal also resolves the turn, so this one call may finish the duel.
    /// </summary>
    public Task<Outcome<RoomRecord>> RevealAsync(Guid me, Guid requestId, Guid roomId, long turn, int move, string nonce, CancellationToken ct)
        => RoomWriteAsync(me, requestId, roomId, (room, slot, now) => RoomRules.Reveal(room, slot, turn, move, nonce, now, Step), ct);

    /// <summary>
    /// Leaving a room that has already closed succeeds: RoomRules.Leave returns the same record,
    /// SaveAsync writes nothing and the caller gets the closed room.
    /// </summary>
    public Task<Outcome<RoomRecord>> LeaveAsync(Guid me, Guid requestId, Guid roomId, CancellationToken ct)
        => RoomWriteAsync(me, requestId, roomId, (room, _, now) => RoomRules.Leave(room, now), ct, leaving: true);

    /// <summary>The room as its participant sees it; null for a room that does not exist or is someone else's.</summary>
    public async Task<RoomRecord?> ReadRoomAsync(Guid me, Guid roomId, CancellationToken ct)
    {
        var room = await store.GetRoomAsync(roomId, ct);
        if (room is null || room.SlotOf(me) < 0) return null;
        // The common case ends here without a write transaction. A deadline counts as passed at
        // the exact millisecond, as in RoomRules.Expire.
        if (!room.IsOpen || Now < room.DeadlineAt) return room;
        // Overdue: end it now rather than wait for maintenance, so a snapshot never shows a passed deadline.
        return await store.WriteAsync(async w =>
        {
            var now = Now;
            // Read again inside the write, since the room may have changed after the first read.
            var locked = await w.RoomAsync(roomId) ?? room;
            // If another call has closed the room or moved its deadline on, Expire returns this
            // same record and SaveAsync skips the write.
            var expired = RoomRules.Expire(locked, now);
            await SaveAsync(w, locked, expired, now);
            await w.CommitAsync();
            return expired;
        }, ct);
    }

    /// <summary>
    /// Shared path for steps by a player already in the room. The step receives the room, the
    /// caller's slot (0 creator, 1 joiner) and the time, and must be pure: it returns a new record
    /// or a refusal, and the saving happens here.
    /// </summary>
    private Task<Outcome<RoomRecord>> RoomWriteAsync(Guid me, Guid requestId, Guid roomId, Func<RoomRecord, int, long, RoomStep> step,
        CancellationToken ct, bool leaving = false)
        => store.WriteAsync<Outcome<RoomRecord>>(async w =>
        {
            var now = Now;
            if (!await w.ClaimRequestAsync(me, requestId, now)) return Outcome<RoomRecord>.Refused(Refusal.Conflict);
            var room = await w.RoomAsync(roomId);
            // Someone else's room looks the same as no room.
            if (room is null || room.SlotOf(me) < 0) return Outcome<RoomRecord>.Refused(Refusal.NotFound);
            if (await ExpiredAsync(w, room, now))
            {
                // Commits although the step is refused, because the room's end has to be kept.
                await w.CommitAsync();
                // A player who wanted to leave has what they asked for, so they get the ended room
                // instead of a conflict. Expire is pure, so running it again on the same input
                // gives the record just saved.
                return leaving ? RoomRules.Expire(room, now) : Outcome<RoomRecord>.Refused(Refusal.Conflict);
            }
            var next = step(room, room.SlotOf(me), now);
            if (next.Room is null) return Outcome<RoomRecord>.Refused(next.Refusal);
            await SaveAsync(w, room, next.Room, now);
            await w.CommitAsync();
            return next.Room;
        }, ct);

    /// <summary>Ends an overdue room in this transaction; true when it had to (the caller's step then does not apply).</summary>
    private static async Task<bool> ExpiredAsync(PracticeWrite w, RoomRecord room, long now)
    {
        var expired = RoomRules.Expire(room, now);
        // Compares identity, not content: Expire hands back the very same object when nothing is
        // due. A change to Expire that copied the record regardless would make every room look
        // overdue.
        if (ReferenceEquals(expired, room)) return false;
        await SaveAsync(w, room, expired, now);
        return true;
    }

    /// <summary>Saves a room; when it stops waiting for a friend, its pending invitations end with it.</summary>
    private static async Task SaveAsync(PracticeWrite w, RoomRecord before, RoomRecord after, long now)
    {
        // The rules return the same object for "no change", so there is nothing to write and no
        // invitation to end.
        if (ReferenceEquals(before, after)) return;
        await w.SaveRoomAsync(after);
        // Only the step out of Hosting matters. HOSTING to EXPIRED marks the invitations expired;
        // HOSTING to PENDING, PLAYING or CANCELLED marks them invalidated.
        if (before.Status == RoomWords.Hosting && after.Status != RoomWords.Hosting)
            await w.EndRoomInvitesAsync(after.Id, after.Status == RoomWords.Expired ? SocialWords.Expired : SocialWords.Invalidated, now);
    }

    // A player is in one room at a time: a new room or a join leaves the earlier ones, so no room waits on someone who moved on.
    private static async Task LeaveOtherRoomsAsync(PracticeWrite w, Guid me, Guid? keep, long now)
    {
        // Leaving cancels the room for both players, even in the middle of a duel. The rooms are
        // saved in the caller's transaction, so the caller must still commit.
        foreach (var old in await w.OpenRoomsOfAsync(me))
            if (old.Id != keep) await SaveAsync(w, old, RoomRules.Leave(old, now), now);
    }

    // Friend codes and relations

    public Task<Outcome<Guid>> CreateFriendCodeAsync(Guid me, Guid requestId, string code, CancellationToken ct)
        => store.WriteAsync<Outcome<Guid>>(async w =>
        {
            var now = Now;
            if (!await w.ClaimRequestAsync(me, requestId, now)) return Outcome<Guid>.Refused(Refusal.Conflict);
            // The wait is a fixed minute, not worked out from when an open code will expire.
            if (await w.OpenFriendCodesAsync(me, now) >= options.MaxOpenFriendCodes) return Outcome<Guid>.TooMany(TimeSpan.FromMinutes(1));
            // Starts at revision 1, which CancelFriendCodeAsync compares with the revision the
            // client sends.
            var record = new FriendCodeRecord(Guid.NewGuid(), me, WireText.CodeHash("friend", code), SocialWords.Open, 1, now,
                now + (long)options.FriendCodeLifetime.TotalMilliseconds);
            if (!await w.InsertFriendCodeAsync(record)) return Outcome<Guid>.Refused(Refusal.Conflict);
            await w.CommitAsync();
            return record.Id;
        }, ct);

    public Task<Outcome<bool>> CancelFriendCodeAsync(Guid me, Guid requestId, Guid id, long expectedRevision, CancellationToken ct)
        => store.WriteAsync<Outcome<bool>>(async w =>
        {
            var now = Now;
            if (!await w.ClaimRequestAsync(me, requestId, now)) return Outcome<bool>.Refused(Refusal.Conflict);
            var code = await w.FriendCodeByIdAsync(id);
            // Another player's code gets the same answer as a missing one, so the caller does not
            // learn that the id exists.
            if (code is null || code.OwnerId != me) return Outcome<bool>.Refused(Refusal.NotFound);
            // The expiry moment itself is already too late: a code expiring at 5,000 can be
            // cancelled at 4,999 but not at 5,000.
            if (code.Status != SocialWords.Open || now >= code.ExpiresAt || code.Revision != expectedRevision) return Outcome<bool>.Refused(Refusal.Conflict);
            await w.SaveFriendCodeAsync(code with { Status = SocialWords.Cancelled, Revision = code.Revision + 1 });
            await w.CommitAsync();
            return true;
        }, ct);

    /// <summary>Redeeming a friend code sends its owner a friend request; the code is spent.</summary>
    public Task<Outcome<bool>> RedeemFriendCodeAsync(Guid me, Guid requestId, string code, CancellationToken ct)
        => store.WriteAsync<Outcome<bool>>(async w =>
        {
            var now = Now;
            if (!await w.ClaimRequestAsync(me, requestId, now)) return Outcome<bool>.Refused(Refusal.Conflict);
            var record = await w.FriendCodeByHashAsync(WireText.CodeHash("friend", code));
            if (record is null) return Outcome<bool>.Refused(Refusal.NotFound);
            if (record.OwnerId == me || record.Status != SocialWords.Open || now >= record.ExpiresAt) return Outcome<bool>.Refused(Refusal.Conflict);
            var relation = await w.RelationBetweenAsync(me, record.OwnerId);
            if (relation is { Status: SocialWords.Blocked } && relation.BlockerId != me)
                return Outcome<bool>.Refused(Refusal.NotFound);       // the owner blocked the redeemer: as if there were no code
            // Only a removed relation can be opened again. A pending request, an existing
            // friendship or the redeemer's own block ends in a conflict, and the code stays
            // unspent.
            if (relation is not null && relation.Status != SocialWords.Removed) return Outcome<bool>.Refused(Refusal.Conflict);
            // An earlier relation keeps its id, but the redeemer becomes the requester whoever
            // asked before. The revision continues, so a removed relation at 4 becomes pending at
            // 5, and a new one starts at 1; an action still holding revision 4 is then refused.
            var request = new RelationRecord(relation?.Id ?? Guid.NewGuid(), me, record.OwnerId, SocialWords.Pending, null, (relation?.Revision ?? 0) + 1, now);
            if (relation is null)
            {
                if (!await w.InsertRelationAsync(request)) return Outcome<bool>.Refused(Refusal.Conflict);
            }
            else
            {
                await w.SaveRelationAsync(request);
            }
            // The code is spent in the same transaction that saves the request, so neither is kept
            // without the other.
            await w.SaveFriendCodeAsync(record with { Status = SocialWords.Used, Revision = record.Revision + 1 });
            await w.CommitAsync();
            return true;
        }, ct);

    public Task<Outcome<bool>> FriendActionAsync(Guid me, Guid requestId, Guid relationId, long expectedRevision, string action, CancellationToken ct)
        => store.WriteAsync<Outcome<bool>>(async w =>
        {
            var now = Now;
            if (!await w.ClaimRequestAsync(me, requestId, now)) return Outcome<bool>.Refused(Refusal.Conflict);
            var relation = await w.RelationAsync(relationId);
            if (relation is null || !relation.VisibleTo(me)) return Outcome<bool>.Refused(Refusal.NotFound);
            if (relation.Revision != expectedRevision) return Outcome<bool>.Refused(Refusal.Conflict);
            // Who may act depends on the side: the addressee accepts or declines a pending
            // request, the requester cancels it. Unblocking leads to Removed, not back to
            // friendship, so the players need a new friend code.
            var pending = relation.Status == SocialWords.Pending;
            (string Status, Guid? Blocker)? next = action switch
            {
                "accept" when pending && relation.AddresseeId == me => (SocialWords.Accepted, null),
                "decline" when pending && relation.AddresseeId == me => (SocialWords.Removed, null),
                "cancel" when pending && relation.RequesterId == me => (SocialWords.Removed, null),
                "remove" when relation.Status == SocialWords.Accepted => (SocialWords.Removed, null),
                "block" when relation.Status != SocialWords.Blocked => (SocialWords.Blocked, me),
                "unblock" when relation.Status == SocialWords.Blocked => (SocialWords.Removed, null),
                _ => null,
            };
            // No match means an unknown action, the wrong side or the wrong state. A requester
            // sending "accept" for their own pending request lands here.
            if (next is not { } change) return Outcome<bool>.Refused(Refusal.Conflict);
            // The blocker is set only by "block"; the other actions write null, so unblocking also
            // clears it.
            await w.SaveRelationAsync(relation with { Status = change.Status, BlockerId = change.Blocker, Revision = relation.Revision + 1, UpdatedAt = now });
            // Room invitations depend on an accepted friendship, so each outcome but acceptance
            // invalidates those between the two players.
            if (change.Status != SocialWords.Accepted) await w.InvalidateInvitesBetweenAsync(me, relation.PeerOf(me), now);
            await w.CommitAsync();
            return true;
        }, ct);

    // Room invitations

    public Task<Outcome<bool>> InviteAsync(Guid me, Guid requestId, Guid roomId, Guid relationId, long friendRevision, long roomRevision, CancellationToken ct)
        => store.WriteAsync<Outcome<bool>>(async w =>
        {
            var now = Now;
            if (!await w.ClaimRequestAsync(me, requestId, now)) return Outcome<bool>.Refused(Refusal.Conflict);
            var room = await w.RoomAsync(roomId);
            // Only the creator invites. A joiner gets the same answer as for a missing room.
            if (room is null || room.CreatorId != me) return Outcome<bool>.Refused(Refusal.NotFound);
            if (await ExpiredAsync(w, room, now))
            {
                // Keeps the room's end, and the claimed request id with it, although the
                // invitation is refused.
                await w.CommitAsync();
                return Outcome<bool>.Refused(Refusal.Conflict);
            }
            if (room.Status != RoomWords.Hosting || room.Revision != roomRevision) return Outcome<bool>.Refused(Refusal.Conflict);
            var relation = await w.RelationAsync(relationId);
            if (relation is null || !relation.VisibleTo(me)) return Outcome<bool>.Refused(Refusal.NotFound);
            // Both the room and the friendship must be at the revision the client saw, so an
            // invitation is never sent on an outdated view of either.
            if (relation.Status != SocialWords.Accepted || relation.Revision != friendRevision) return Outcome<bool>.Refused(Refusal.Conflict);
            var friend = relation.PeerOf(me);
            // One pending invitation per friend and room; the next check, with null for the
            // friend, applies the limit for the room as a whole.
            if (await w.PendingRoomInvitesAsync(roomId, friend) > 0) return Outcome<bool>.Refused(Refusal.Conflict);
            // The wait is above zero: the room is still hosting and was not overdue, so its
            // deadline lies ahead of now.
            if (await w.PendingRoomInvitesAsync(roomId, null) >= options.MaxInvitesPerRoom) return Outcome<bool>.TooMany(TimeSpan.FromMilliseconds(room.DeadlineAt - now));
            // The invitation takes over the room's deadline, since there is no seat to offer once
            // hosting has timed out.
            await w.InsertRoomInviteAsync(new RoomInviteRecord(Guid.NewGuid(), roomId, me, friend, SocialWords.Pending, 1, room.DeadlineAt, now));
            await w.CommitAsync();
            return true;
        }, ct);

    /// <summary>The invitee declines, or the inviter withdraws, a pending room invitation.</summary>
    public Task<Outcome<bool>> AnswerInviteAsync(Guid me, Guid requestId, Guid inviteId, long expectedRevision, string action, CancellationToken ct)
        => store.WriteAsync<Outcome<bool>>(async w =>
        {
            var now = Now;
            if (!await w.ClaimRequestAsync(me, requestId, now)) return Outcome<bool>.Refused(Refusal.Conflict);
            var invite = await w.RoomInviteAsync(inviteId);
            // Any action other than "decline" is treated as the inviter's withdrawal. A missing
            // invitation makes this false, because null equals no player id.
            var mine = action == "decline" ? invite?.InviteeId == me : invite?.InviterId == me;
            if (invite is null || !mine) return Outcome<bool>.Refused(Refusal.NotFound);
            // The status is judged at the current time rather than read from the stored word
            // alone.
            if (invite.Revision != expectedRevision || invite.EffectiveStatus(now) != SocialWords.Pending) return Outcome<bool>.Refused(Refusal.Conflict);
            var status = action == "decline" ? SocialWords.Declined : SocialWords.Cancelled;
            await w.SaveRoomInviteAsync(invite with { Status = status, Revision = invite.Revision + 1, UpdatedAt = now });
            await w.CommitAsync();
            return true;
        }, ct);

    /// <summary>The invitee takes the seat in the inviter's room; play starts at once.</summary>
    public Task<Outcome<RoomRecord>> AcceptInviteAsync(Guid me, string name, Guid requestId, Guid inviteId, long expectedRevision, CancellationToken ct)
        => store.WriteAsync<Outcome<RoomRecord>>(async w =>
        {
            var now = Now;
            if (!await w.ClaimRequestAsync(me, requestId, now)) return Outcome<RoomRecord>.Refused(Refusal.Conflict);
            var invite = await w.RoomInviteAsync(inviteId);
            if (invite is null || invite.InviteeId != me) return Outcome<RoomRecord>.Refused(Refusal.NotFound);
            if (invite.Revision != expectedRevision || invite.EffectiveStatus(now) != SocialWords.Pending) return Outcome<RoomRecord>.Refused(Refusal.Conflict);
            // The friendship is checked again at acceptance, as it may have changed since the
            // invitation was sent.
            if (await w.RelationBetweenAsync(me, invite.InviterId) is not { Status: SocialWords.Accepted }) return Outcome<RoomRecord>.Refused(Refusal.Conflict);
            var room = await w.RoomAsync(invite.RoomId);
            if (room is null) return Outcome<RoomRecord>.Refused(Refusal.Conflict);
            if (await ExpiredAsync(w, room, now))
            {
                await w.CommitAsync();
                return Outcome<RoomRecord>.Refused(Refusal.Conflict);
            }
            // JoinInvited runs two steps in one, a join and a start, and each raises the revision:
            // a room at 1 comes back at 3, playing, with a full step until its deadline.
            var joined = RoomRules.JoinInvited(room, me, name, now, Step);
            if (joined.Room is null) return Outcome<RoomRecord>.Refused(joined.Refusal);
            await LeaveOtherRoomsAsync(w, me, room.Id, now);
            // Marked accepted before the room is saved, because SaveAsync ends the room's pending
            // invitations as it stops hosting, and this one must no longer be among them.
            await w.SaveRoomInviteAsync(invite with { Status = SocialWords.Accepted, Revision = invite.Revision + 1, UpdatedAt = now });
            await SaveAsync(w, room, joined.Room, now);
            await w.CommitAsync();
            return joined.Room;
        }, ct);

    public Task<FriendLists> FriendListsAsync(Guid me, CancellationToken ct) => store.FriendListsAsync(me, Now, ListLimit, ct);

    public Task<(List<SocialEntry> Incoming, List<SocialEntry> Outgoing)> RoomInvitesAsync(Guid me, CancellationToken ct)
    {
        var now = Now;
        // The cutoff lies one hour, 3,600,000 ms, before now: at 5,000,000 it is 1,400,000.
        return store.RoomInvitesAsync(me, now, now - (long)RecentInvites.TotalMilliseconds, ListLimit, ct);
    }

    /// <summary>One maintenance pass: overdue rooms end, old records go.</summary>
    public async Task MaintainAsync(CancellationToken ct)
    {
        // Works in batches of 200 and goes on while a batch is full. With 450 overdue rooms the
        // counts are 200, 200 and 50, and the 50 ends the loop; with exactly 400, a last empty
        // batch does. The clock is read again for each batch.
        while (await store.ExpireDueRoomsAsync(Now, 200, ct) == 200) { }
        // Runs only after the overdue rooms are dealt with. If either call throws, the pass stops
        // there; RunningPracticeServer logs database, timeout and invalid-operation errors and
        // tries again at the next tick.
        await store.PurgeAsync(Now, (long)options.RoomRetention.TotalMilliseconds, ct);
    }
}
