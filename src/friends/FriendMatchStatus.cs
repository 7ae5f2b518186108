namespace Bivu.Friends;

/// <summary>The phase of a friend match as the screens show it.</summary>
public enum FriendMatchStatus
{
    /// <summary>No match.</summary>
    Idle = 0,

    /// <summary>Own room is open and waits for a friend.</summary>
    Hosting = 1,

    /// <summary>Connecting, or connected and waiting for the friend's greeting.</summary>
    Connecting = 2,

    /// <summary>The match runs and the player may choose a move.</summary>
    Playing = 3,

    /// <summary>Own move is committed; waiting for the friend, the reveal or the agreement.</summary>
    Waiting = 4,

    /// <summary>The match ended normally.</summary>
    Completed = 5,

    /// <summary>A player left.</summary>
    Cancelled = 6,

    /// <summary>The connection was lost or timed out.</summary>
    Disconnected = 7,

    /// <summary>The match did not start, or a frame failed the checks.</summary>
    Failed = 8,
}
