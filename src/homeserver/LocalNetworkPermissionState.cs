namespace Bivu.HomeServer;

/// <summary>Whether the app may reach a server of a hosting mode right now.</summary>
public enum LocalNetworkPermissionState
{
    /// <summary>No permission is needed.</summary>
    NotRequired = 0,

    /// <summary>The user has granted the permission.</summary>
    Granted = 1,

    /// <summary>The permission is needed and not granted yet.</summary>
    Required = 2,

    /// <summary>The answer cannot be determined or does not apply.</summary>
    Unavailable = 3,
}
