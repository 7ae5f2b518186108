namespace Bivu.HomeServer;

/// <summary>The desktop has no local network permission: every hosting mode is reachable.</summary>
public sealed class DesktopLocalNetworkPermissionPlatform : ILocalNetworkPermissionPlatform
{
    /// <summary>Always <see cref="LocalNetworkPermissionState.NotRequired"/>.</summary>
    public LocalNetworkPermissionState Check(string? hostingMode) => LocalNetworkPermissionState.NotRequired;

    /// <summary>Answers <see cref="LocalNetworkPermissionResult.NotRequired"/> at once.</summary>
    public bool TryRequest(Action<LocalNetworkPermissionResult> completed)
    {
        ArgumentNullException.ThrowIfNull(completed);
        completed(LocalNetworkPermissionResult.NotRequired);
        return true;
    }
}
