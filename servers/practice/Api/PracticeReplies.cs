/*
 * Turns room and social records into UTF-8 JSON bodies, each written for one participant. Room
 * maps the two stored slots to own and peer values, so the two players get mirrored replies from
 * the same record. The social replies pass their entries through Relation or RoomInvite, which fix
 * the shape of an entry. Nothing here reads the clock or the store: the caller supplies the time,
 * the retention and the lists.
 */
using Bivu.Rules;
using Bivu.Servers.Practice.Rooms;
using Bivu.Servers.Practice.Storage;

namespace Bivu.Servers.Practice.Api;

/// <summary>The reply bodies the practice clients read: the room snapshot from one player's side, and the social lists.</summary>
internal static class PracticeReplies
{
    public const string Protocol = "BIVU_PRACTICE_1";
    /// <summary>
    /// Written into the Friends and RoomInvites replies; Owner and FriendCode go without it.
    /// </summary>
    public const string SocialProtocol = "BIVU_PRACTICE_SOCIAL_1";

    /// <summary>
    /// The room as <paramref name="me"/> sees it: own values first, the result from own side. An open room's server time is
    /// never later than a millisecond before its deadline, so a reply written just as the deadline passes is still consistent.
    /// </summary>
    public static byte[] Room(RoomRecord room, Guid me, long now, long retention)
    {
        // Slot 0 is the creator and any other value is treated as the joiner, so the caller must
        // pass a member of the room.
        var slot = room.SlotOf(me);
        var creator = slot == 0;
        var (ownHp, peerHp) = creator ? (room.Hp0, room.Hp1) : (room.Hp1, room.Hp0);
        var open = room.IsOpen;
        // With a deadline of 10,000, an open room read at 10,005 reports 9,999, while one read at
        // 9,000 reports 9,000. A closed room reports the time unchanged.
        var serverTime = open ? Math.Min(now, room.DeadlineAt - 1) : now;
        // Only a completed room is scored. Any other status gives PLAYING, even when the room is
        // no longer open, so status has to be read along with it. Own points go first: with 3
        // against 0 the creator's reply uses Outcome(3, 0) and the joiner's Outcome(0, 3).
        var result = room.Status != RoomWords.Completed ? "PLAYING" : CompanionDuelRules.Outcome(ownHp, peerHp) switch
        {
            CompanionResult.Won => "WON",
            CompanionResult.Draw => "DRAW",
            _ => "LOST",
        };
        // True only for the creator while the room is pending; it drives both canAccept and the
        // pending name, which is empty in other replies.
        var pending = creator && room.Status == RoomWords.Pending;
        // Commits and reveals leave only as flags saying whether a value is stored, so a player
        // learns that the peer has acted without receiving the value. The expiry is the deadline
        // while the room is open, then the end time plus retention: an end at 50,000 with
        // 86,400,000 kept gives 86,450,000.
        return new JsonText()
            .String("roomId", WireText.Id(room.Id))
            .String("participantId", WireText.Id(me))
            .Number("ownSlot", slot)
            .Number("turn", room.Turn)
            .Number("lastResolvedTurn", room.LastResolvedTurn)
            .Number("ownHp", ownHp)
            .Number("peerHp", peerHp)
            .Number("ownEnergy", creator ? room.Energy0 : room.Energy1)
            .Number("peerEnergy", creator ? room.Energy1 : room.Energy0)
            .Number("lastOwnMove", creator ? room.LastMove0 : room.LastMove1)
            .Number("lastPeerMove", creator ? room.LastMove1 : room.LastMove0)
            .Number("lastOwnDamage", creator ? room.LastDamage0 : room.LastDamage1)
            .Number("lastPeerDamage", creator ? room.LastDamage1 : room.LastDamage0)
            .Number("revision", room.Revision)
            .String("status", room.Status)
            .String("phase", room.Phase)
            .String("result", result)
            .String("pendingPeerDisplayName", pending ? room.JoinerName : "")
            .String("peerDisplayName", creator ? room.JoinerName : room.CreatorName)
            .Boolean("canAccept", pending)
            .Boolean("ownCommitted", (creator ? room.Commit0 : room.Commit1) is not null)
            .Boolean("peerCommitted", (creator ? room.Commit1 : room.Commit0) is not null)
            .Boolean("ownRevealed", (creator ? room.Reveal0 : room.Reveal1) is not null)
            .Boolean("peerRevealed", (creator ? room.Reveal1 : room.Reveal0) is not null)
            .String("serverTimeUtc", WireText.Time(serverTime))
            .String("deadlineUtc", WireText.Time(room.DeadlineAt))
            .String("expiresAtUtc", WireText.Time(open ? room.DeadlineAt : room.EndedAt + retention))
            .ToUtf8();
    }

    /// <summary>The reply of a social write: whose request it was.</summary>
    public static byte[] Owner(Guid me) => new JsonText().String("participantId", WireText.Id(me)).ToUtf8();

    /// <summary>The reply to a new friend code: the code as the client shows it and the id to cancel it by.</summary>
    public static byte[] FriendCode(Guid me, string code, Guid id)
        => new JsonText().String("participantId", WireText.Id(me)).String("invitation", "BIVUF1|" + code).String("id", WireText.Id(id)).ToUtf8();

    /// <summary>
    /// The hasMore flags are copied from the lists; nothing is counted or cut here. An entry's
    /// direction comes from the list it stands in, and invites carry no peer name.
    /// </summary>
    public static byte[] Friends(Guid me, FriendLists lists)
        => new JsonText()
            .String("participantId", WireText.Id(me))
            .String("protocol", SocialProtocol)
            .Boolean("hasMoreFriends", lists.MoreFriends)
            .Boolean("hasMoreIncoming", lists.MoreIncoming)
            .Boolean("hasMoreOutgoing", lists.MoreOutgoing)
            .Boolean("hasMoreBlocked", lists.MoreBlocked)
            .Array("friends", lists.Friends, (j, e) => Relation(j, e, "FRIEND"))
            .Array("incoming", lists.Incoming, (j, e) => Relation(j, e, "INCOMING"))
            .Array("outgoing", lists.Outgoing, (j, e) => Relation(j, e, "OUTGOING"))
            .Array("blocked", lists.Blocked, (j, e) => Relation(j, e, "BLOCKED"))
            .Array("invites", lists.Invites, (j, e) => j
                .String("id", WireText.Id(e.Id)).Number("revision", e.Revision).String("status", e.Status).String("expiresAtUtc", WireText.Time(e.ExpiresAt)))
            .ToUtf8();

    /// <summary>
    /// Both arrays use the same entry shape, so the array's name alone tells the direction.
    /// </summary>
    public static byte[] RoomInvites(Guid me, IReadOnlyList<SocialEntry> incoming, IReadOnlyList<SocialEntry> outgoing)
        => new JsonText()
            .String("participantId", WireText.Id(me))
            .String("protocol", SocialProtocol)
            .Array("incoming", incoming, RoomInvite)
            .Array("outgoing", outgoing, RoomInvite)
            .ToUtf8();

    private static void Relation(JsonText j, SocialEntry e, string direction)
        => j.String("id", WireText.Id(e.Id)).Number("revision", e.Revision).String("status", e.Status)
            .String("peerDisplayName", e.PeerDisplayName).String("direction", direction);

    private static void RoomInvite(JsonText j, SocialEntry e)
        => j.String("id", WireText.Id(e.Id)).Number("revision", e.Revision).String("status", e.Status)
            .String("expiresAtUtc", WireText.Time(e.ExpiresAt)).String("roomId", WireText.Id(e.RoomId)).String("peerDisplayName", e.PeerDisplayName);
}
