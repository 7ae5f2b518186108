using Bivu.Rules;

namespace Bivu.Friends;

/// <summary>How the screens drive a friend match, over the LAN or the internet.</summary>
public interface ICompanionFriendMatchClient : IDisposable
{
    /// <summary>Drops any current match and opens a new room; the text to show at once, or null when the room did not start.</summary>
    string? Create(int port);

    /// <summary>Drops any current match and joins the room the invitation names; false when the invitation is refused.</summary>
    bool Join(string invitation);

    /// <summary>A fresh snapshot of the current state, owned by the caller.</summary>
    FriendMatchState Poll();

    /// <summary>Commits the move for the current turn; false when not allowed now.</summary>
    bool Commit(CompanionMove move);

    /// <summary>Ends the current room or match.</summary>
    void Leave();
}
