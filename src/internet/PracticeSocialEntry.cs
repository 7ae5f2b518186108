namespace Bivu.Internet;

/// <summary>One friend relation, friend code or room invitation as the practice service lists it.</summary>
public sealed class PracticeSocialEntry
{
    /// <summary>The relation's or invitation's id, a canonical GUID.</summary>
    public string Id = string.Empty;

    /// <summary>The service's status word.</summary>
    public string Status = string.Empty;

    /// <summary>The other player's display name (friend relations and room invitations).</summary>
    public string PeerDisplayName = string.Empty;

    /// <summary>Friend relations only: "FRIEND", "INCOMING", "OUTGOING" or "BLOCKED".</summary>
    public string Direction = string.Empty;

    /// <summary>Room invitations only: the room, a canonical GUID.</summary>
    public string RoomId = string.Empty;

    /// <summary>Invitations only: the expiry as the service wrote it.</summary>
    public string ExpiresAtUtc = string.Empty;

    /// <summary>The entry's revision, sent back with every action on it.</summary>
    public int Revision;

    /// <summary>A field-by-field copy.</summary>
    public PracticeSocialEntry Copy() => (PracticeSocialEntry)MemberwiseClone();
}
