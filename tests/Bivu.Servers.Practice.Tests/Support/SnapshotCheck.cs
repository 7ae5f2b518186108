/*
 * Holds server replies to the limits a client puts on them, failing through xUnit assertions. Room
 * and Lists each take a raw reply, check its status and size, then walk the JSON and return it so
 * that a test can look further. Room also ties members to one another, such as result to hit
 * points, while Lists works entry by entry. Both use the same helpers for ids, whole numbers,
 * dates and display text.
 */
using System.Globalization;
using System.Text.Json;

namespace Bivu.Servers.Practice.Tests.Support;

/// <summary>The internet client's checks of a room snapshot and of the social lists: what it would refuse, these tests refuse.</summary>
public static class SnapshotCheck
{
    /// <summary>
    /// Room compares this list sorted against the reply's names, so order is free but a missing,
    /// extra or repeated member fails.
    /// </summary>
    private static readonly string[] Members =
    [
        "roomId", "participantId", "ownSlot", "turn", "lastResolvedTurn", "ownHp", "peerHp", "ownEnergy", "peerEnergy", "lastOwnMove", "lastPeerMove",
        "lastOwnDamage", "lastPeerDamage", "revision", "status", "phase", "result", "pendingPeerDisplayName", "peerDisplayName", "canAccept",
        "ownCommitted", "peerCommitted", "ownRevealed", "peerRevealed", "serverTimeUtc", "deadlineUtc", "expiresAtUtc",
    ];

    /// <summary>Checks a room reply against every rule of the client; returns it for further checks.</summary>
    public static JsonElement Room(Reply reply, string participant)
    {
        Assert.Equal(200, reply.Status);
        Assert.True(reply.Body.Length is > 0 and <= 16_384);
        Assert.Empty(reply.SetCookies);
        var s = reply.Json;
        Assert.Equal(Members.Order(), s.EnumerateObject().Select(m => m.Name).Order());
        Assert.All(s.EnumerateObject(), m => Assert.True(m.Value.ValueKind is JsonValueKind.String or JsonValueKind.Number or JsonValueKind.True or JsonValueKind.False));
        Assert.True(IsId(s.GetProperty("roomId").GetString()));
        Assert.Equal(participant, s.GetProperty("participantId").GetString());
        var turn = Int(s, "turn", 1, 5);
        var resolved = Int(s, "lastResolvedTurn", 0, 5);
        // Equality is allowed because a completed match has resolved its current turn.
        Assert.True(resolved <= turn);
        Int(s, "ownSlot", 0, 1);
        var ownHp = Int(s, "ownHp", 0, 6);
        var peerHp = Int(s, "peerHp", 0, 6);
        Int(s, "ownEnergy", 0, 3);
        Int(s, "peerEnergy", 0, 3);
        // -1 is accepted for a move only until the first turn resolves; from then on both moves
        // must lie in 0 to 2.
        var low = resolved > 0 ? 0 : -1;
        Int(s, "lastOwnMove", low, 2);
        Int(s, "lastPeerMove", low, 2);
        Int(s, "lastOwnDamage", 0, 3);
        Int(s, "lastPeerDamage", 0, 3);
        Int(s, "revision", 0, int.MaxValue);
        var status = s.GetProperty("status").GetString();
        Assert.Contains(status, new[] { "HOSTING", "PENDING", "PLAYING", "COMPLETED", "CANCELLED", "EXPIRED" });
        Assert.Contains(s.GetProperty("phase").GetString(), new[] { "WAITING_FOR_PEER", "WAITING_FOR_ACCEPT", "COMMIT", "REVEAL", "FINISHED" });
        var result = s.GetProperty("result").GetString();
        Assert.Contains(result, new[] { "WON", "DRAW", "LOST", "PLAYING" });
        Display(s.GetProperty("pendingPeerDisplayName").GetString()!);
        Display(s.GetProperty("peerDisplayName").GetString()!);
        foreach (var flag in new[] { "canAccept", "ownCommitted", "peerCommitted", "ownRevealed", "peerRevealed" })
            Assert.True(s.GetProperty(flag).ValueKind is JsonValueKind.True or JsonValueKind.False);
        var server = Date(s, "serverTimeUtc");
        var deadline = Date(s, "deadlineUtc");
        Date(s, "expiresAtUtc");

        // A cancelled or expired room therefore still reports PLAYING as its result.
        if (status != "COMPLETED") Assert.Equal("PLAYING", result);
        else
        {
            // A match completes at turn 5 or once a side has no hit points. Turn 3 with resolved
            // 3, ownHp 0 and peerHp 2 passes as LOST; equal hit points, even 0 and 0, are a DRAW.
            Assert.True(resolved > 0 && resolved == turn);
            Assert.True(turn == 5 || ownHp == 0 || peerHp == 0);
            Assert.Equal(ownHp > peerHp ? "WON" : ownHp == peerHp ? "DRAW" : "LOST", result);
        }
        // Only slot 0 can accept, and only while a named player is waiting.
        if (s.GetProperty("canAccept").GetBoolean())
            Assert.True(status == "PENDING" && s.GetProperty("ownSlot").GetInt64() == 0 && s.GetProperty("pendingPeerDisplayName").GetString()!.Length > 0);
        // The deadline is measured against the server time in the same reply, so the test
        // machine's clock plays no part. An unfinished room must have time left; a finished one is
        // exempt.
        if (status is not ("COMPLETED" or "CANCELLED" or "EXPIRED"))
            Assert.InRange((deadline - server).TotalSeconds, 0.0005, 185);
        return s;
    }

    /// <summary>Checks a friends or room-invitations reply against the client's list rules.</summary>
    public static JsonElement Lists(Reply reply, string participant, bool friends)
    {
        Assert.Equal(200, reply.Status);
        Assert.True(reply.Body.Length <= 65_536);
        var d = reply.Json;
        // This is an upper limit, so unlike in Room an additional member does not fail by itself.
        Assert.True(d.EnumerateObject().Count() <= 11);
        Assert.Equal(participant, d.GetProperty("participantId").GetString());
        Assert.Equal("BIVU_PRACTICE_SOCIAL_1", d.GetProperty("protocol").GetString());
        var arrays = friends ? new[] { "friends", "incoming", "outgoing", "blocked", "invites" } : ["incoming", "outgoing"];
        foreach (var name in arrays)
        {
            var entries = d.GetProperty(name).EnumerateArray().ToArray();
            Assert.True(entries.Length <= 50);
            // Ids must be unique within one array; the same id in two arrays is not checked.
            Assert.Equal(entries.Length, entries.Select(e => e.GetProperty("id").GetString()).Distinct().Count());
            foreach (var e in entries)
            {
                Assert.True(e.EnumerateObject().Count() <= 12);
                Assert.True(IsId(e.GetProperty("id").GetString()));
                Int(e, "revision", 0, int.MaxValue);
                var status = e.GetProperty("status").GetString();
                // The kind of reply is tested before the array name because "incoming" and
                // "outgoing" occur in both replies with different entry rules.
                if (!friends)
                {
                    Assert.Contains(status, new[] { "PENDING", "ACCEPTED", "DECLINED", "CANCELLED", "EXPIRED", "INVALIDATED" });
                    Date(e, "expiresAtUtc");
                    Assert.True(IsId(e.GetProperty("roomId").GetString()));
                    Display(e.GetProperty("peerDisplayName").GetString()!, empty: false);
                }
                else if (name == "invites")
                {
                    Assert.Equal("OPEN", status);
                    Date(e, "expiresAtUtc");
                }
                else
                {
                    Assert.Contains(status, new[] { "ACCEPTED", "PENDING", "REMOVED", "BLOCKED" });
                    // Array names map to directions by upper case, "incoming" to INCOMING, except
                    // that "friends" becomes the singular FRIEND.
                    Assert.Equal(name == "friends" ? "FRIEND" : name.ToUpperInvariant(), e.GetProperty("direction").GetString());
                    Display(e.GetProperty("peerDisplayName").GetString()!, empty: false);
                }
            }
        }
        return d;
    }

    /// <summary>
    /// Parsing accepts capital hex digits, but ToString("D") writes small ones, so the comparison
    /// lets only the lower-case form through.
    /// </summary>
    public static bool IsId(string? text) => text is { Length: 36 } && Guid.TryParseExact(text, "D", out var g) && g.ToString("D") == text;

    private static long Int(JsonElement s, string key, long min, long max)
    {
        var e = s.GetProperty(key);
        Assert.Equal(JsonValueKind.Number, e.ValueKind);
        // The raw text is checked because 3.0 is also a JSON number; it fails here even though its
        // value is whole.
        Assert.DoesNotContain('.', e.GetRawText());
        var value = e.GetInt64();
        Assert.InRange(value, min, max);
        return value;
    }

    /// <summary>
    /// Text without an offset is taken as UTC and text with one is converted to UTC, so two results
    /// can be subtracted directly.
    /// </summary>
    private static DateTime Date(JsonElement s, string key)
        => DateTime.Parse(s.GetProperty(key).GetString()!, CultureInfo.InvariantCulture, DateTimeStyles.AdjustToUniversal | DateTimeStyles.AssumeUniversal);

    /// <summary>
    /// Length counts UTF-16 units. The refused ranges are the control characters below the space
    /// and those from DEL to U+009F; empty text passes only where the caller allows it.
    /// </summary>
    private static void Display(string text, bool empty = true)
    {
        Assert.True(text.Length <= 40 && (empty || text.Length > 0));
        Assert.DoesNotContain(text, c => c <= '\u001f' || c is >= '\u007f' and <= '\u009f');
    }
}
