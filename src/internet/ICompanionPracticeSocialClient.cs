namespace Bivu.Internet;

/// <summary>Practice-service friends and room invitations of a signed-in player; every command runs in the background and reloads both lists.</summary>
public interface ICompanionPracticeSocialClient
{
    /// <summary>A fresh snapshot of the social state, owned by the caller.</summary>
    PracticeSocialState PollSocial();

    /// <summary>Reloads the lists; true when queued.</summary>
    bool RefreshSocial();

    /// <summary>Asks for a new friend code; true when queued. The code appears in the state's invitation once the service keeps it.</summary>
    bool CreateFriendInvitation();

    /// <summary>Redeems a friend code "BIVUF1|" + 64 hex; true when queued.</summary>
    bool RequestFriend(string invitation);

    /// <summary>Accepts, declines, cancels, removes, blocks or unblocks a friend relation; true when queued.</summary>
    bool FriendAction(string relationId, int revision, string action);

    /// <summary>Cancels own friend code; true when queued.</summary>
    bool CancelFriendInvitation(string invitationId, int revision);

    /// <summary>Invites a friend into own waiting room; true when queued.</summary>
    bool InviteFriendToRoom(string relationId, int friendRevision);

    /// <summary>Accepts, declines or withdraws a room invitation; true when queued.</summary>
    bool RoomInvitationAction(string invitationId, int revision, string action);

    /// <summary>Stops showing the current friend code.</summary>
    void ForgetFriendInvitation();
}
