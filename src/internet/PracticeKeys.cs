using System.Collections.Frozen;
using System.Text;

namespace Bivu.Internet;

/// <summary>Member names of the practice replies, handed out as shared strings so a reply allocates only its values.</summary>
internal static class PracticeKeys
{
    private static readonly FrozenSet<string> Known = new[]
    {
        // CSRF, login and session
        "headerName", "token", "authenticated", "enabled", "familyRewards", "protocol", "participantId", "displayName",
        // room snapshot
        "roomId", "ownSlot", "turn", "lastResolvedTurn", "ownHp", "peerHp", "ownEnergy", "peerEnergy",
        "lastOwnMove", "lastPeerMove", "lastOwnDamage", "lastPeerDamage", "revision", "status", "phase", "result",
        "pendingPeerDisplayName", "peerDisplayName", "canAccept", "ownCommitted", "peerCommitted", "ownRevealed",
        "peerRevealed", "serverTimeUtc", "deadlineUtc", "expiresAtUtc",
        // social writes and lists
        "invitation", "id", "direction", "friends", "incoming", "outgoing", "blocked", "invites",
        "hasMoreFriends", "hasMoreIncoming", "hasMoreOutgoing", "hasMoreBlocked",
    }.ToFrozenSet(StringComparer.Ordinal);

    private static readonly FrozenSet<string>.AlternateLookup<ReadOnlySpan<char>> Lookup = Known.GetAlternateLookup<ReadOnlySpan<char>>();

    /// <summary>The name of an ASCII key of at most 64 bytes: the shared string when known, else a new one.</summary>
    public static string Name(ReadOnlySpan<byte> ascii)
    {
        Span<char> chars = stackalloc char[ascii.Length];
        for (var i = 0; i < ascii.Length; i++)
        {
            chars[i] = (char)ascii[i];
        }

        return Lookup.TryGetValue(chars, out var name) ? name : Encoding.ASCII.GetString(ascii);
    }
}
