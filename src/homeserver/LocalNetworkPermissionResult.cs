namespace Bivu.HomeServer;

/// <summary>Outcome of waiting for the local network permission.</summary>
public enum LocalNetworkPermissionResult
{
    /// <summary>No permission is needed.</summary>
    NotRequired = 0,

    /// <summary>The permission is granted.</summary>
    Granted = 1,

    /// <summary>The user refused.</summary>
    Denied = 2,

    /// <summary>The user closed the dialog without answering.</summary>
    Dismissed = 3,

    /// <summary>The caller cancelled the wait.</summary>
    Canceled = 4,

    /// <summary>The caller no longer wanted the answer.</summary>
    Stale = 5,

    /// <summary>The answer could not be obtained.</summary>
    Unavailable = 6,

    /// <summary>Another request of the same platform object is open.</summary>
    Busy = 7,
}
