using Bivu.Servers.Shared.Sessions;

namespace Bivu.Servers.Practice.Storage;

/// <summary>One player account.</summary>
internal sealed record PlayerRecord(Guid Id, string UserKey, string DisplayName, string PasswordHash) : IPasswordAccount;

/// <summary>One live session; <see cref="PlayerId"/> and <see cref="DisplayName"/> are null before login.</summary>
internal sealed record PracticeSession(string IdHash, Guid? PlayerId, string? DisplayName, string CsrfSecret, long ExpiresAt) : IStoredSession
{
    Guid? IStoredSession.AccountId => PlayerId;
}

/// <summary>Words of friend codes, relations and room invitations.</summary>
internal static class SocialWords
{
    public const string Open = "OPEN";
    public const string Used = "USED";
    public const string Cancelled = "CANCELLED";

    public const string Pending = "PENDING";
    public const string Accepted = "ACCEPTED";
    public const string Removed = "REMOVED";
    public const string Blocked = "BLOCKED";

    public const string Declined = "DECLINED";
    public const string Expired = "EXPIRED";
    public const string Invalidated = "INVALIDATED";
}

/// <summary>A friend code: one redemption by someone other than its owner, before it expires.</summary>
internal sealed record FriendCodeRecord(Guid Id, Guid OwnerId, string CodeHash, string Status, int Revision, long CreatedAt, long ExpiresAt);

/// <summary>
/// The one relation between two players (whichever asked first): a request, a friendship, or a block by one of them.
/// A removed relation is kept so a later request reuses it with a higher revision.
/// </summary>
internal sealed record RelationRecord(Guid Id, Guid RequesterId, Guid AddresseeId, string Status, Guid? BlockerId, int Revision, long UpdatedAt)
{
    public bool Involves(Guid player) => RequesterId == player || AddresseeId == player;

    public Guid PeerOf(Guid player) => RequesterId == player ? AddresseeId : RequesterId;

    /// <summary>A block hides the relation from the blocked player altogether.</summary>
    public bool VisibleTo(Guid player) => Involves(player) && !(Status == SocialWords.Blocked && BlockerId != player);
}

/// <summary>An invitation of a friend into the inviter's waiting room.</summary>
internal sealed record RoomInviteRecord(Guid Id, Guid RoomId, Guid InviterId, Guid InviteeId, string Status, int Revision, long ExpiresAt, long UpdatedAt)
{
    /// <summary>A pending invitation past its time reads as expired even before maintenance rewrites it.</summary>
    public string EffectiveStatus(long now) => Status == SocialWords.Pending && now >= ExpiresAt ? SocialWords.Expired : Status;
}

/// <summary>One line of a social list as the client shows it.</summary>
internal sealed record SocialEntry(Guid Id, int Revision, string Status, string PeerDisplayName, long ExpiresAt, Guid RoomId);

/// <summary>The friends reply: four relation lists and the open friend codes, each with whether more exist.</summary>
internal sealed record FriendLists(
    IReadOnlyList<SocialEntry> Friends, bool MoreFriends,
    IReadOnlyList<SocialEntry> Incoming, bool MoreIncoming,
    IReadOnlyList<SocialEntry> Outgoing, bool MoreOutgoing,
    IReadOnlyList<SocialEntry> Blocked, bool MoreBlocked,
    IReadOnlyList<SocialEntry> Invites);
