using Bivu.Servers.Shared.Sessions;

namespace Bivu.Servers.Home.Storage;

/// <summary>One account as the login needs it.</summary>
internal sealed record MemberRecord(Guid Id, Guid? FamilyId, string PasswordHash) : IPasswordAccount;

/// <summary>One live session; <see cref="MemberId"/> is null before login.</summary>
internal sealed record SessionRecord(string IdHash, Guid? MemberId, Guid? FamilyId, string CsrfSecret, long ExpiresAt) : IStoredSession
{
    Guid? IStoredSession.AccountId => MemberId;
}

/// <summary>The family companion's shared state as stored.</summary>
internal sealed record ArStateRecord(
    Guid AnchorId, long Revision,
    double PositionX, double PositionY, double PositionZ,
    double RotationX, double RotationY, double RotationZ, double RotationW,
    double ScaleMeters, string Animation, long UpdatedAt);

/// <summary>A validated interaction request.</summary>
internal sealed record InteractionRequest(Guid AnchorId, long ExpectedRevision, Guid RequestId, string Action);

/// <summary>How an interaction ended in the store.</summary>
internal enum InteractionOutcome
{
    Applied = 0,
    /// <summary>The request id was applied before; the state is returned unchanged.</summary>
    Replayed = 1,
    /// <summary>The anchor or revision the client saw is no longer current.</summary>
    Conflict = 2,
    /// <summary>The family has no companion state.</summary>
    NoState = 3,
}

/// <summary>Result of an interaction: outcome and, unless NoState, the state after it.</summary>
internal readonly record struct InteractionResult(InteractionOutcome Outcome, ArStateRecord? State);
