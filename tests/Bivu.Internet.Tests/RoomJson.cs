/*
 * Builds the JSON text of a room as an ordered list of member names and already encoded values.
 * The static methods give a room in a usual state; Set encodes a value and hands it to Raw, which
 * replaces or appends the member, and ToString joins the list into one object. Changes are made in
 * place and return the same instance, so a test that needs both the old and the new snapshot calls
 * Copy first.
 */
using System.Globalization;

namespace Bivu.Internet.Tests;

/// <summary>A room snapshot as the practice service writes it, member by member, so a test can bend any of them.</summary>
internal sealed class RoomJson
{
    public const string RoomId = "5a1d0c3e-8b7f-4a2e-9c6d-3e4f5a6b7c8d";
    public const string ParticipantId = "11111111-2222-4333-8444-555555555555";
    public const string PeerId = "99999999-8888-4777-8666-555555555555";

    /// <summary>
    /// Values are raw JSON, so a text is stored with its quotes. A list keeps the members in the
    /// order they were added.
    /// </summary>
    private readonly List<KeyValuePair<string, string>> members = [];

    /// <summary>A room at turn 1 in its commit phase, nobody committed, 180 s on the clock of the service (in 2001).</summary>
    public static RoomJson Playing() => new RoomJson()
        .Set("roomId", RoomId).Set("participantId", ParticipantId).Set("ownSlot", 0).Set("turn", 1).Set("lastResolvedTurn", 0)
        .Set("ownHp", 6).Set("peerHp", 6).Set("ownEnergy", 2).Set("peerEnergy", 2).Set("lastOwnMove", -1).Set("lastPeerMove", -1)
        .Set("lastOwnDamage", 0).Set("lastPeerDamage", 0).Set("revision", 1).Set("status", "PLAYING").Set("phase", "COMMIT")
        .Set("result", "PLAYING").Set("pendingPeerDisplayName", "").Set("peerDisplayName", "친구").Set("canAccept", false)
        .Set("ownCommitted", false).Set("peerCommitted", false).Set("ownRevealed", false).Set("peerRevealed", false)
        .Set("serverTimeUtc", "2001-01-01T00:00:00Z").Set("deadlineUtc", "2001-01-01T00:03:00Z").Set("expiresAtUtc", "2001-01-01T00:30:00Z");

    public static RoomJson Hosting() => Playing().Set("status", "HOSTING").Set("phase", "WAITING_FOR_PEER").Set("peerDisplayName", "");

    /// <summary>
    /// Slot 0 is the creator, who sees the waiting player's name and may accept; for slot 1 the
    /// name is empty and canAccept is false.
    /// </summary>
    public static RoomJson Pending(int slot) => Playing().Set("status", "PENDING").Set("phase", "WAITING_FOR_ACCEPT").Set("ownSlot", slot)
        .Set("pendingPeerDisplayName", slot == 0 ? "민지" : "").Set("canAccept", slot == 0);

    /// <summary>
    /// The pairs are immutable, so copying the list is enough to make the two rooms independent.
    /// </summary>
    public RoomJson Copy()
    {
        var copy = new RoomJson();
        copy.members.AddRange(members);
        return copy;
    }

    /// <summary>
    /// Numbers are written in the invariant culture. Null and other types throw, but an enum is
    /// IFormattable and would come out as a bare, unquoted name, so pass its text instead.
    /// </summary>
    public RoomJson Set(string key, object value) => Raw(key, value switch
    {
        string text => PracticeJson.Quote(text),
        bool flag => flag ? "true" : "false",
        IFormattable number => number.ToString(null, CultureInfo.InvariantCulture),
        _ => throw new ArgumentException("unsupported value", nameof(value)),
    });

    /// <summary>
    /// The text is taken unchecked, so a test can also write a wrong type or broken JSON. An
    /// existing member keeps its position.
    /// </summary>
    public RoomJson Raw(string key, string json)
    {
        var at = members.FindIndex(m => m.Key == key);
        if (at < 0)
        {
            members.Add(new(key, json));
        }
        else
        {
            members[at] = new(key, json);
        }

        return this;
    }

    /// <summary>
    /// An absent key is ignored. Setting a removed member again puts it at the end.
    /// </summary>
    public RoomJson Remove(string key)
    {
        members.RemoveAll(m => m.Key == key);
        return this;
    }

    /// <summary>
    /// Throws when the member is absent.
    /// </summary>
    public string this[string key] => members.First(m => m.Key == key).Value;

    public long Revision => long.Parse(this["revision"], CultureInfo.InvariantCulture);

    /// <summary>The next revision, as the service writes one after every change.</summary>
    public RoomJson Next() => Set("revision", Revision + 1);

    public override string ToString() => "{" + string.Join(",", members.Select(m => PracticeJson.Quote(m.Key) + ":" + m.Value)) + "}";
}
