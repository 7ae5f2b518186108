using System.Security.Cryptography;
using System.Text;
using Bivu.Rules;

namespace Bivu.Servers.Practice.Rooms;

/// <summary>A room after a step, or why the step was refused (the room then stays as it was).</summary>
internal readonly record struct RoomStep(RoomRecord? Room, Refusal Refusal)
{
    public static RoomStep Refused(Refusal why) => new(null, why);

    public static implicit operator RoomStep(RoomRecord room) => new(room, Refusal.None);
}

/// <summary>
/// The room's life as pure steps: the service is authoritative, so every move is checked against the duel rules here
/// and every step that changes a room raises its revision. Each step sets the next deadline <c>step</c> ahead.
/// </summary>
internal static class RoomRules
{
    public static RoomRecord Create(Guid id, string codeHash, Guid creator, string creatorName, long now, long step) => new()
    {
        Id = id,
        CodeHash = codeHash,
        CreatorId = creator,
        CreatorName = creatorName,
        Status = RoomWords.Hosting,
        Phase = RoomWords.WaitingForPeer,
        Hp0 = CompanionDuelRules.StartHealth,
        Hp1 = CompanionDuelRules.StartHealth,
        Energy0 = CompanionDuelRules.StartEnergy,
        Energy1 = CompanionDuelRules.StartEnergy,
        Revision = 1,
        DeadlineAt = now + step,
        CreatedAt = now,
    };

    /// <summary>An open room whose deadline has passed ends as expired; anything else is returned unchanged.</summary>
    public static RoomRecord Expire(RoomRecord room, long now)
        => room.IsOpen && now >= room.DeadlineAt
            ? Close(room, RoomWords.Expired, now)
            : room;

    /// <summary>A second player asks to join by the room code; the creator then accepts.</summary>
    public static RoomStep Join(RoomRecord room, Guid joiner, string joinerName, long now, long step)
    {
        if (room.Status != RoomWords.Hosting || room.JoinerId is not null || joiner == room.CreatorId) return RoomStep.Refused(Refusal.Conflict);
        return room with
        {
            JoinerId = joiner,
            JoinerName = joinerName,
            Status = RoomWords.Pending,
            Phase = RoomWords.WaitingForAccept,
            Revision = room.Revision + 1,
            DeadlineAt = now + step,
        };
    }

    /// <summary>A friend the creator invited takes the seat: the invitation was the creator's consent, so play starts at once.</summary>
    public static RoomStep JoinInvited(RoomRecord room, Guid joiner, string joinerName, long now, long step)
    {
        var joined = Join(room, joiner, joinerName, now, step);
        return joined.Room is null ? joined : Start(joined.Room, now, step);
    }

    public static RoomStep Accept(RoomRecord room, Guid who, long expectedRevision, long now, long step)
    {
        if (who != room.CreatorId || room.Status != RoomWords.Pending || expectedRevision != room.Revision) return RoomStep.Refused(Refusal.Conflict);
        return Start(room, now, step);
    }

    /// <summary>A commitment for the current turn; when both are in, the room moves to the reveal phase.</summary>
    public static RoomStep Commit(RoomRecord room, int slot, long turn, string commitment, long now, long step)
    {
        if (room.Status != RoomWords.Playing || room.Phase != RoomWords.Commit || turn != room.Turn) return RoomStep.Refused(Refusal.Conflict);
        if ((slot == 0 ? room.Commit0 : room.Commit1) is not null) return RoomStep.Refused(Refusal.Conflict);
        var next = slot == 0 ? room with { Commit0 = commitment } : room with { Commit1 = commitment };
        var both = next.Commit0 is not null && next.Commit1 is not null;
        return next with
        {
            Phase = both ? RoomWords.Reveal : RoomWords.Commit,
            Revision = room.Revision + 1,
            DeadlineAt = both ? now + step : room.DeadlineAt,
        };
    }

    /// <summary>
    /// A reveal must be a move the side may play and must hash to its commitment; when both are in, the turn is resolved
    /// with the duel rules and the next turn (or the end) begins.
    /// </summary>
    public static RoomStep Reveal(RoomRecord room, int slot, long turn, int move, string nonce, long now, long step)
    {
        if (room.Status != RoomWords.Playing || room.Phase != RoomWords.Reveal || turn != room.Turn) return RoomStep.Refused(Refusal.Conflict);
        if ((slot == 0 ? room.Reveal0 : room.Reveal1) is not null) return RoomStep.Refused(Refusal.Conflict);
        if (!CompanionDuelRules.CanUse((CompanionMove)move, slot == 0 ? room.Energy0 : room.Energy1)) return RoomStep.Refused(Refusal.Conflict);
        var expected = slot == 0 ? room.Commit0! : room.Commit1!;
        if (!SameHex(Commitment(room.Id, room.Turn, slot, move, nonce), expected)) return RoomStep.Refused(Refusal.Conflict);
        var next = slot == 0 ? room with { Reveal0 = move } : room with { Reveal1 = move };
        if (next.Reveal0 is null || next.Reveal1 is null) return next with { Revision = room.Revision + 1 };
        return Resolve(next, now, step);
    }

    /// <summary>Either player leaving ends an open room for both; a closed room stays as it is.</summary>
    public static RoomRecord Leave(RoomRecord room, long now)
        => room.IsOpen ? Close(room, RoomWords.Cancelled, now) : room;

    /// <summary>The commitment a client sends for its move: SHA-256 over the room, turn, slot, move and secret nonce.</summary>
    public static string Commitment(Guid room, int turn, int slot, int move, string nonce)
        => WireText.Hash($"BIVU-INTERNET-MOVE-1|{WireText.Id(room)}|{turn}|{slot}|{move}|{nonce}");

    private static RoomRecord Start(RoomRecord room, long now, long step) => room with
    {
        Status = RoomWords.Playing,
        Phase = RoomWords.Commit,
        Revision = room.Revision + 1,
        DeadlineAt = now + step,
    };

    private static RoomRecord Resolve(RoomRecord room, long now, long step)
    {
        var move0 = (CompanionMove)room.Reveal0!.Value;
        var move1 = (CompanionMove)room.Reveal1!.Value;
        if (!CompanionDuelRules.TryResolve(new CompanionSide(room.Hp0, room.Energy0), move0, new CompanionSide(room.Hp1, room.Energy1), move1, out var exchange))
            throw new InvalidOperationException("A stored room holds values outside the duel.");
        var resolved = room with
        {
            Hp0 = exchange.Own.Health,
            Energy0 = exchange.Own.Energy,
            Hp1 = exchange.Other.Health,
            Energy1 = exchange.Other.Energy,
            LastMove0 = (int)move0,
            LastMove1 = (int)move1,
            LastDamage0 = exchange.OwnDamage,
            LastDamage1 = exchange.OtherDamage,
            LastResolvedTurn = room.Turn,
            Commit0 = null,
            Commit1 = null,
            Reveal0 = null,
            Reveal1 = null,
            Revision = room.Revision + 1,
        };
        if (CompanionDuelRules.IsOver(room.Turn, resolved.Hp0, resolved.Hp1))
            return resolved with { Status = RoomWords.Completed, Phase = RoomWords.Finished, EndedAt = now, DeadlineAt = now };
        return resolved with { Turn = room.Turn + 1, Phase = RoomWords.Commit, DeadlineAt = now + step };
    }

    private static RoomRecord Close(RoomRecord room, string status, long now) => room with
    {
        Status = status,
        Phase = RoomWords.Finished,
        Commit0 = null,
        Commit1 = null,
        Reveal0 = null,
        Reveal1 = null,
        Revision = room.Revision + 1,
        DeadlineAt = now,
        EndedAt = now,
    };

    private static bool SameHex(string a, string b)
        => CryptographicOperations.FixedTimeEquals(Encoding.ASCII.GetBytes(a), Encoding.ASCII.GetBytes(b));
}
