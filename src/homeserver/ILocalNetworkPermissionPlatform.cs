namespace Bivu.HomeServer;

/// <summary>The operating-system side of the local network permission.</summary>
public interface ILocalNetworkPermissionPlatform
{
    /// <summary>The permission state for a hosting mode.</summary>
    LocalNetworkPermissionState Check(string? hostingMode);

    /// <summary>Opens one permission request; false when one is already open, else <paramref name="completed"/> is called exactly once later.</summary>
    bool TryRequest(Action<LocalNetworkPermissionResult> completed);
}
