using Bivu.Rules;

namespace Bivu.Friends;

/// <summary>A snapshot of a friend match: everything the friend page draws.</summary>
public sealed class FriendMatchState
{
    /// <summary>Room id of the match.</summary>
    public string MatchId = string.Empty;

    /// <summary>The status line, in Korean.</summary>
    public string Message = string.Empty;

    /// <summary>The invitation to hand to the friend while hosting; empty once connected.</summary>
    public string Invitation = string.Empty;

    /// <summary>The host address: own on the host, the target on the guest.</summary>
    public string AdvertisedAddress = string.Empty;

    /// <summary>Change counter.</summary>
    public int Revision;

    /// <summary>The current turn, 1 to 5.</summary>
    public int Turn = 1;

    /// <summary>0 for the room's creator, 1 for the joiner, -1 while unassigned.</summary>
    public int OwnSlot = -1;

    /// <summary>Own companion's health.</summary>
    public int OwnHp = CompanionDuelRules.StartHealth;

    /// <summary>The friend's companion's health.</summary>
    public int PeerHp = CompanionDuelRules.StartHealth;

    /// <summary>Own energy, 0 to 3.</summary>
    public int OwnEnergy = CompanionDuelRules.StartEnergy;

    /// <summary>The friend's energy.</summary>
    public int PeerEnergy = CompanionDuelRules.StartEnergy;

    /// <summary>The TCP port of a LAN room.</summary>
    public int Port;

    /// <summary>Own move for this turn is committed.</summary>
    public bool OwnCommitted;

    /// <summary>The friend's commitment for this turn has arrived.</summary>
    public bool PeerCommitted;

    /// <summary>Own move of the last resolved turn.</summary>
    public CompanionMove LastOwnMove = CompanionMove.Spark;

    /// <summary>The friend's move of the last resolved turn.</summary>
    public CompanionMove LastPeerMove = CompanionMove.Spark;

    /// <summary>Damage own companion took in the last resolved turn.</summary>
    public int LastOwnDamage;

    /// <summary>Damage the friend's companion took in the last resolved turn.</summary>
    public int LastPeerDamage;

    /// <summary>Number of the last resolved turn; 0 before the first.</summary>
    public int LastResolvedTurn;

    /// <summary>The phase of the match.</summary>
    public FriendMatchStatus Status = FriendMatchStatus.Idle;

    /// <summary>The outcome from the own side once completed; Playing otherwise.</summary>
    public CompanionResult Result = CompanionResult.Playing;

    /// <summary>True when the status is Completed, Cancelled, Disconnected or Failed.</summary>
    public bool IsClosed => Status is FriendMatchStatus.Completed or FriendMatchStatus.Cancelled
        or FriendMatchStatus.Disconnected or FriendMatchStatus.Failed;

    /// <summary>A field-by-field copy.</summary>
    public FriendMatchState Copy() => (FriendMatchState)MemberwiseClone();
}
