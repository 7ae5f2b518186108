/*
 * Turns the body of a room reply into a snapshot whose members can be relied on together, and
 * translates that snapshot for the friend page. Read parses the body, takes each member through a
 * helper that throws a format error on a bad value, then tests the members against each other
 * before handing the object out. Shown and Outcome switch on words Read has already limited to
 * fixed lists, so their default arms stand for the remaining listed words. The properties are
 * init-only, so a newer room state means another call of Read.
 */
using System.Globalization;
using Bivu.Friends;
using Bivu.HomeServer;
using Bivu.Rules;

namespace Bivu.Internet;

/// <summary>A room as the practice service reports it, every member checked for type, range and consistency.</summary>
internal sealed class RoomSnapshot
{
    /// <summary>The longest a waiting room or turn may run past the service's clock, in seconds.</summary>
    public const double MaximumDeadlineSeconds = 185;

    private const int MaximumDisplayLength = 40;
    /// <summary>
    /// Shown maps a word without an arm of its own to Cancelled, so a word added here needs an arm
    /// there, and one in Closed and in Read when it ends the room.
    /// </summary>
    private static readonly string[] Statuses = ["HOSTING", "PENDING", "PLAYING", "COMPLETED", "CANCELLED", "EXPIRED"];
    private static readonly string[] Phases = ["WAITING_FOR_PEER", "WAITING_FOR_ACCEPT", "COMMIT", "REVEAL", "FINISHED"];
    private static readonly string[] Results = ["WON", "DRAW", "LOST", "PLAYING"];

    /// <summary>
    /// Private, so that an instance can come only from Read and has passed its checks.
    /// </summary>
    private RoomSnapshot()
    {
    }

    public required string RoomId { get; init; }

    public required string ParticipantId { get; init; }

    /// <summary>
    /// 0 or 1. Only slot 0 may accept a waiting peer; in a PENDING room slot 1 is shown as
    /// connecting.
    /// </summary>
    public int OwnSlot { get; init; }

    public int Turn { get; init; }

    /// <summary>
    /// 0 until a turn has been resolved, never above Turn, and equal to Turn in a completed room.
    /// </summary>
    public int LastResolvedTurn { get; init; }

    public int OwnHp { get; init; }

    public int PeerHp { get; init; }

    public int OwnEnergy { get; init; }

    public int PeerEnergy { get; init; }

    /// <summary>
    /// -1 to 2; -1 passes only while LastResolvedTurn is 0.
    /// </summary>
    public int LastOwnMove { get; init; }

    public int LastPeerMove { get; init; }

    public int LastOwnDamage { get; init; }

    public int LastPeerDamage { get; init; }

    public int Revision { get; init; }

    public required string Status { get; init; }

    public required string Phase { get; init; }

    /// <summary>
    /// Stays "PLAYING" unless Status is "COMPLETED", so a cancelled or expired room has no winner.
    /// </summary>
    public required string Result { get; init; }

    public required string PendingPeerDisplayName { get; init; }

    public bool CanAccept { get; init; }

    public bool OwnCommitted { get; init; }

    public bool PeerCommitted { get; init; }

    /// <summary>Seconds from the service's time to the room's deadline; 0 for a closed room.</summary>
    public double DeadlineSeconds { get; init; }

    /// <summary>Completed, cancelled or expired: nothing more happens in this room.</summary>
    public bool Closed => Status is "COMPLETED" or "CANCELLED" or "EXPIRED";

    /// <summary>Reads and checks a snapshot reply; any violation is a format error.</summary>
    public static RoomSnapshot Read(byte[] body)
    {
        var map = PracticeJson.Parse(body);
        var status = OneOf(map, "status", Statuses);
        // The same test as Closed, needed here before the snapshot exists because DeadlineSeconds
        // is set while it is built.
        var closed = status is "COMPLETED" or "CANCELLED" or "EXPIRED";
        var serverTime = Date(PracticeJson.String(map, "serverTimeUtc", true));
        var deadline = Date(PracticeJson.String(map, "deadlineUtc", true));
        // Checked as a date, then dropped; an unreadable expiry still refuses the whole reply.
        Date(PracticeJson.String(map, "expiresAtUtc", true));
        // Both times come from the service, so the local clock plays no part: 12:00:00 to 12:01:30
        // gives 90. A deadline already past gives a negative number, which the check below refuses
        // for an open room.
        var seconds = (deadline - serverTime).TotalSeconds;
        var snapshot = new RoomSnapshot
        {
            RoomId = Id(map, "roomId"),
            ParticipantId = Id(map, "participantId"),
            OwnSlot = Number(map, "ownSlot", 0, 1),
            Turn = Number(map, "turn", 1, 5),
            LastResolvedTurn = Number(map, "lastResolvedTurn", 0, 5),
            OwnHp = Number(map, "ownHp", 0, CompanionDuelRules.StartHealth),
            PeerHp = Number(map, "peerHp", 0, CompanionDuelRules.StartHealth),
            OwnEnergy = Number(map, "ownEnergy", 0, 3),
            PeerEnergy = Number(map, "peerEnergy", 0, 3),
            LastOwnMove = Number(map, "lastOwnMove", -1, 2),
            LastPeerMove = Number(map, "lastPeerMove", -1, 2),
            LastOwnDamage = Number(map, "lastOwnDamage", 0, 3),
            LastPeerDamage = Number(map, "lastPeerDamage", 0, 3),
            Revision = Number(map, "revision", 0, int.MaxValue),
            Status = status,
            Phase = OneOf(map, "phase", Phases),
            Result = OneOf(map, "result", Results),
            PendingPeerDisplayName = Display(PracticeJson.String(map, "pendingPeerDisplayName", true), true),
            CanAccept = PracticeJson.Boolean(map, "canAccept"),
            OwnCommitted = PracticeJson.Boolean(map, "ownCommitted"),
            PeerCommitted = PracticeJson.Boolean(map, "peerCommitted"),
            DeadlineSeconds = closed ? 0 : seconds,
        };
        // This name and the two flags after it are read only for their checks and are not kept in
        // the snapshot.
        Display(PracticeJson.String(map, "peerDisplayName", true), true);
        PracticeJson.Boolean(map, "ownRevealed");
        PracticeJson.Boolean(map, "peerRevealed");
        bool completed = status == "COMPLETED";
        int ownHp = snapshot.OwnHp, peerHp = snapshot.PeerHp;
        // The result the health values imply: 1 against 0 is "WON", 0 against 0 is "DRAW".
        var agreed = ownHp > peerHp ? "WON" : ownHp == peerHp ? "DRAW" : "LOST";
        // A completed room must have resolved its current turn, and that turn must be the fifth or
        // have left a side at 0 health. Turn 3 resolved at 1 against 0 with "WON" passes; at 1
        // against 1 it fails even with "DRAW", as the duel could not have ended there. An open
        // room needs a deadline above 0 and up to 185 seconds, while a closed room's deadline is
        // not tested.
        bool consistent =
            (completed || snapshot.Result == "PLAYING")
            && snapshot.LastResolvedTurn <= snapshot.Turn
            && (snapshot.LastResolvedTurn == 0 || (snapshot.LastOwnMove >= 0 && snapshot.LastPeerMove >= 0))
            && (!completed || (snapshot.LastResolvedTurn > 0 && snapshot.LastResolvedTurn == snapshot.Turn
                               && (snapshot.Turn == 5 || ownHp == 0 || peerHp == 0) && snapshot.Result == agreed))
            && (!snapshot.CanAccept || (status == "PENDING" && snapshot.OwnSlot == 0 && snapshot.PendingPeerDisplayName.Length != 0))
            && (closed || seconds is > 0 and <= MaximumDeadlineSeconds);
        if (!consistent)
        {
            throw PracticeJson.Malformed();
        }

        return snapshot;
    }

    /// <summary>The friend page's status and line for this room.</summary>
    public (FriendMatchStatus Status, string Message) Shown() => Status switch
    {
        "HOSTING" => (FriendMatchStatus.Hosting, InternetTexts.Hosting),
        "PENDING" when OwnSlot == 1 => (FriendMatchStatus.Connecting, InternetTexts.AwaitingHost),
        "PENDING" => (FriendMatchStatus.Hosting, InternetTexts.AcceptFriend),
        "PLAYING" when OwnCommitted => (FriendMatchStatus.Waiting, InternetTexts.AwaitingFriendMove),
        "PLAYING" => (FriendMatchStatus.Playing, InternetTexts.ChooseMove),
        "COMPLETED" => (FriendMatchStatus.Completed, InternetTexts.Finished),
        _ => (FriendMatchStatus.Cancelled, InternetTexts.RoomEnded),
    };

    /// <summary>The outcome from the own side.</summary>
    public CompanionResult Outcome() => Result switch
    {
        "WON" => CompanionResult.Won,
        "DRAW" => CompanionResult.Draw,
        "LOST" => CompanionResult.Lost,
        _ => CompanionResult.Playing,
    };

    /// <summary>An integer member within a range, as a 32-bit value; a format error otherwise.</summary>
    public static int Number(IReadOnlyDictionary<string, PracticeJson.Value> map, string key, int minimum, int maximum)
    {
        var value = PracticeJson.Integer(map, key);
        // The range is tested before the cast, so the cast cannot change the value; a revision of
        // 2147483648 is refused instead of turning negative.
        return value >= minimum && value <= maximum ? (int)value : throw PracticeJson.Malformed();
    }

    /// <summary>A string member that is a canonical GUID.</summary>
    public static string Id(IReadOnlyDictionary<string, PracticeJson.Value> map, string key)
    {
        var text = PracticeJson.String(map, key, false);
        return PracticeIds.IsCanonical(text) ? text : throw PracticeJson.Malformed();
    }

    /// <summary>A display text: at most 40 code units and no control character; empty only when allowed.</summary>
    public static string Display(string text, bool empty) =>
        (empty || text.Length != 0) && text.Length <= MaximumDisplayLength && !HasControl(text) ? text : throw PracticeJson.Malformed();

    /// <summary>True when the text holds a character in U+0000-U+001F or U+007F-U+009F.</summary>
    public static bool HasControl(string text)
    {
        foreach (var c in text)
        {
            if (VeskSessionPolicy.IsControl(c))
            {
                return true;
            }
        }

        // Empty text also ends here, which lets Display pass an empty name when its caller allows
        // one.
        return false;
    }

    /// <summary>A date and time in the invariant culture's formats, UTC when it names no offset.</summary>
    public static DateTime Date(string text) =>
        DateTimeOffset.TryParse(text, CultureInfo.InvariantCulture, DateTimeStyles.AssumeUniversal, out var value)
            ? value.UtcDateTime
            : throw PracticeJson.Malformed();

    /// <summary>
    /// Returns the member only when it is one of the allowed words, which is what lets the switches
    /// and comparisons on Status and Result use plain literals.
    /// </summary>
    private static string OneOf(IReadOnlyDictionary<string, PracticeJson.Value> map, string key, string[] allowed)
    {
        var text = PracticeJson.String(map, key, false);
        return PracticeArray.ContainsOrdinal(allowed, text) ? text : throw PracticeJson.Malformed();
    }
}
