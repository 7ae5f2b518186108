namespace Bivu.HomeServer;

/// <summary>Answers whether a server of a hosting mode may be reached now, and asks the user for the permission when needed.</summary>
public sealed class LocalNetworkPermissionGate
{
    /// <summary>The Android runtime permission for local network access.</summary>
    public const string PermissionName = "android.permission.ACCESS_LOCAL_NETWORK";

    private readonly ILocalNetworkPermissionPlatform platform;

    /// <summary>Creates a gate over a platform.</summary>
    public LocalNetworkPermissionGate(ILocalNetworkPermissionPlatform platform)
    {
        ArgumentNullException.ThrowIfNull(platform);
        this.platform = platform;
    }

    /// <summary>This device's permission platform: Android's on Android; the desktop needs none.</summary>
    public static ILocalNetworkPermissionPlatform PlatformForThisDevice() =>
        OperatingSystem.IsAndroid() ? new AndroidLocalNetworkPermissionPlatform() : new DesktopLocalNetworkPermissionPlatform();

    /// <summary>True exactly when an Android device and app at API 37 or above reach a home server box.</summary>
    public static bool Required(bool androidPlayer, int osApi, int targetApi, string? mode) =>
        osApi >= 37 && androidPlayer && targetApi >= 37 && mode == VeskLoginFlow.LocalVesk;

    /// <summary>True when no permission is needed or it is granted.</summary>
    public bool CanContinue(string? mode) => Check(mode) is LocalNetworkPermissionState.NotRequired or LocalNetworkPermissionState.Granted;

    /// <summary>Asks the user if needed and waits for the answer; resumes on the caller's context.</summary>
    public async Task<LocalNetworkPermissionResult> WaitForLoginAsync(string? mode, CancellationToken cancellation, Func<bool> isCurrent)
    {
        ArgumentNullException.ThrowIfNull(isCurrent);
        if (cancellation.IsCancellationRequested)
        {
            return LocalNetworkPermissionResult.Canceled;
        }

        if (!isCurrent())
        {
            return LocalNetworkPermissionResult.Stale;
        }

        switch (Check(mode))
        {
            case LocalNetworkPermissionState.NotRequired:
                return LocalNetworkPermissionResult.NotRequired;
            case LocalNetworkPermissionState.Granted:
                return LocalNetworkPermissionResult.Granted;
            case LocalNetworkPermissionState.Required:
                break;
            default:
                return LocalNetworkPermissionResult.Unavailable;
        }

        var answer = new TaskCompletionSource<LocalNetworkPermissionResult>(TaskCreationOptions.RunContinuationsAsynchronously);
        LocalNetworkPermissionResult answered;
        using (cancellation.Register(() => answer.TrySetResult(LocalNetworkPermissionResult.Canceled)))
        {
            if (!cancellation.IsCancellationRequested)
            {
                try
                {
                    if (!platform.TryRequest(result => answer.TrySetResult(result)))
                    {
                        answer.TrySetResult(LocalNetworkPermissionResult.Busy);
                    }
                }
                catch (Exception)
                {
                    answer.TrySetResult(LocalNetworkPermissionResult.Unavailable);
                }
            }

            answered = await answer.Task;
        }

        if (cancellation.IsCancellationRequested)
        {
            return LocalNetworkPermissionResult.Canceled;
        }

        if (!isCurrent())
        {
            return LocalNetworkPermissionResult.Stale;
        }

        return answered switch
        {
            LocalNetworkPermissionResult.Granted => Check(mode) == LocalNetworkPermissionState.Granted ? LocalNetworkPermissionResult.Granted : LocalNetworkPermissionResult.Denied,
            LocalNetworkPermissionResult.NotRequired => LocalNetworkPermissionResult.Unavailable,
            _ => answered,
        };
    }

    private LocalNetworkPermissionState Check(string? mode)
    {
        if (mode == VeskLoginFlow.ManagedCloud)
        {
            return LocalNetworkPermissionState.NotRequired;
        }

        if (mode != VeskLoginFlow.LocalVesk)
        {
            return LocalNetworkPermissionState.Unavailable;
        }

        try
        {
            return platform.Check(mode);
        }
        catch (Exception)
        {
            return LocalNetworkPermissionState.Unavailable;
        }
    }
}
