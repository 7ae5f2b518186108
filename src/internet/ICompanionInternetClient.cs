using Bivu.Friends;

namespace Bivu.Internet;

/// <summary>A friend-match client that plays through the practice service: sign-in plus the match operations.</summary>
public interface ICompanionInternetClient : ICompanionFriendMatchClient, IDisposable
{
    /// <summary>A sign-in has completed and not been reset.</summary>
    bool IsAuthenticated { get; }

    /// <summary>A sign-in is running.</summary>
    bool IsAuthenticating { get; }

    /// <summary>The origin of the current sign-in, or null.</summary>
    string? BoundOrigin { get; }

    /// <summary>The status line of the service connection, in Korean.</summary>
    string ConnectionMessage { get; }

    /// <summary>The name of the friend waiting to be accepted into own room, or empty.</summary>
    string PendingPeerDisplayName { get; }

    /// <summary>Signed in, a friend waits in own room, and no write is queued.</summary>
    bool CanAcceptPeer { get; }

    /// <summary>Signs in to the practice service at the official origin; ends any earlier session first.</summary>
    Task<InternetSignInResult> AuthenticateAsync(string origin, string username, string password, CancellationToken cancellation);

    /// <summary>Accepts the waiting friend into own room; false when that is not possible now.</summary>
    bool AcceptPeer();

    /// <summary>Ends the session and logs it out in the background.</summary>
    void SignOut();
}
