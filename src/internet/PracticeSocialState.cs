namespace Bivu.Internet;

/// <summary>A snapshot of the practice-service friends and invitations: everything the social page draws.</summary>
public sealed class PracticeSocialState
{
    /// <summary>The status line shown before the first refresh and after every reset.</summary>
    public const string InitialMessage = "친구 초대 코드로 서로 친구가 될 수 있어요.";

    /// <summary>Friends.</summary>
    public PracticeSocialEntry[] Friends = [];

    /// <summary>Friend requests received.</summary>
    public PracticeSocialEntry[] Incoming = [];

    /// <summary>Friend requests sent.</summary>
    public PracticeSocialEntry[] Outgoing = [];

    /// <summary>Blocked players.</summary>
    public PracticeSocialEntry[] Blocked = [];

    /// <summary>Own open friend codes.</summary>
    public PracticeSocialEntry[] Invites = [];

    /// <summary>Room invitations received.</summary>
    public PracticeSocialEntry[] RoomIncoming = [];

    /// <summary>Room invitations sent.</summary>
    public PracticeSocialEntry[] RoomOutgoing = [];

    /// <summary>The social status line, in Korean.</summary>
    public string Message = InitialMessage;

    /// <summary>The friend code to show while it is open: "BIVUF1|" + 64 hex, or empty.</summary>
    public string Invitation = string.Empty;

    /// <summary>The service's id of that friend code, or empty.</summary>
    public string InvitationId = string.Empty;

    /// <summary>Change counter.</summary>
    public int Revision;

    /// <summary>A social request is running.</summary>
    public bool Busy;

    /// <summary>The service holds more friends than the list shows.</summary>
    public bool HasMoreFriends;

    /// <summary>The service holds more received requests than the list shows.</summary>
    public bool HasMoreIncoming;

    /// <summary>The service holds more sent requests than the list shows.</summary>
    public bool HasMoreOutgoing;

    /// <summary>The service holds more blocked players than the list shows.</summary>
    public bool HasMoreBlocked;

    /// <summary>A deep copy: new arrays of copied entries.</summary>
    public PracticeSocialState Copy()
    {
        var copy = (PracticeSocialState)MemberwiseClone();
        copy.Friends = CopyAll(Friends);
        copy.Incoming = CopyAll(Incoming);
        copy.Outgoing = CopyAll(Outgoing);
        copy.Blocked = CopyAll(Blocked);
        copy.Invites = CopyAll(Invites);
        copy.RoomIncoming = CopyAll(RoomIncoming);
        copy.RoomOutgoing = CopyAll(RoomOutgoing);
        return copy;
    }

    private static PracticeSocialEntry[] CopyAll(PracticeSocialEntry[] entries)
    {
        var copy = new PracticeSocialEntry[entries.Length];
        for (var i = 0; i < entries.Length; i++)
        {
            copy[i] = entries[i].Copy();
        }

        return copy;
    }
}
