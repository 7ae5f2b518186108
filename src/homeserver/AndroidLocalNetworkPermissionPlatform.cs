/*
 * Answers whether the home server may be reached and runs the permission dialog, turning every
 * bridge exception into Unavailable. Check settles the hosting mode first, then reads the API
 * levels through ReadLevels, lets the shared gate decide whether the permission applies, and only
 * then asks for the grant. TryRequest admits one Pending at a time, and Complete ends it with the
 * first matching answer, whichever event or failure brings it.
 */
namespace Bivu.HomeServer;

/// <summary>The Android form of the local network permission, over the engine's bridge to the Android runtime.</summary>
public sealed class AndroidLocalNetworkPermissionPlatform : ILocalNetworkPermissionPlatform
{
    /// <summary>
    /// Guards active and the hand-over of Pending.Completed.
    /// </summary>
    private readonly object gate = new();
    private readonly IAndroidRuntimeBridge? bridge;
    private Pending? active;
    private bool metadataKnown;
    private int osApi;
    private int targetApi;

    /// <summary>Creates the platform; without a bridge (not running on Android) every home-server check is unavailable.</summary>
    public AndroidLocalNetworkPermissionPlatform(IAndroidRuntimeBridge? bridge = null)
    {
        this.bridge = bridge;
    }

    /// <inheritdoc />
    public LocalNetworkPermissionState Check(string? hostingMode)
    {
        if (hostingMode == VeskLoginFlow.ManagedCloud)
        {
            return LocalNetworkPermissionState.NotRequired;
        }

        if (hostingMode != VeskLoginFlow.LocalVesk || bridge is null)
        {
            return LocalNetworkPermissionState.Unavailable;
        }

        try
        {
            // Asked on the first check and again until a read succeeds; the levels then stay
            // cached.
            if (!metadataKnown && !ReadLevels(bridge))
            {
                return LocalNetworkPermissionState.Unavailable;
            }

            if (!LocalNetworkPermissionGate.Required(true, osApi, targetApi, hostingMode))
            {
                return LocalNetworkPermissionState.NotRequired;
            }

            return bridge.HasUserAuthorizedPermission(LocalNetworkPermissionGate.PermissionName)
                ? LocalNetworkPermissionState.Granted
                : LocalNetworkPermissionState.Required;
        }
        catch (Exception)
        {
            return LocalNetworkPermissionState.Unavailable;
        }
    }

    /// <inheritdoc />
    public bool TryRequest(Action<LocalNetworkPermissionResult> completed)
    {
        ArgumentNullException.ThrowIfNull(completed);
        var pending = new Pending(new AndroidPermissionCallbacks(), completed);
        // The handlers are kept in Pending because Complete must remove the same delegate
        // instances it finds subscribed.
        pending.Granted = name => Complete(pending, name, LocalNetworkPermissionResult.Granted);
        pending.Denied = name => Complete(pending, name, LocalNetworkPermissionResult.Denied);
        pending.Dismissed = name => Complete(pending, name, LocalNetworkPermissionResult.Dismissed);
        lock (gate)
        {
            if (active is not null)
            {
                return false;
            }

            // Claimed before subscribing and asking, since Complete ignores an answer whose
            // request is not the active one, even one raised during the call below.
            active = pending;
        }

        var callbacks = pending.Callbacks;
        callbacks.PermissionGranted += pending.Granted;
        callbacks.PermissionDenied += pending.Denied;
        callbacks.PermissionDeniedAndDontAskAgain += pending.Denied;
        callbacks.PermissionRequestDismissed += pending.Dismissed;
        try
        {
            if (bridge is null)
            {
                // Thrown to share the failure path: the caller still gets true, and its callback
                // receives Unavailable before this method returns.
                throw new InvalidOperationException();
            }

            bridge.RequestUserPermission(LocalNetworkPermissionGate.PermissionName, callbacks);
        }
        catch (Exception)
        {
            Complete(pending, LocalNetworkPermissionGate.PermissionName, LocalNetworkPermissionResult.Unavailable);
        }

        return true;
    }

    /// <inheritdoc />
    public override string ToString() => nameof(AndroidLocalNetworkPermissionPlatform);

    // The levels are read once per object; a failed read is tried again on the next check.
    private bool ReadLevels(IAndroidRuntimeBridge android)
    {
        int os = android.GetStaticInt("android.os.Build$VERSION", "SDK_INT");
        if (os < 1)
        {
            return false;
        }

        int target = 0;
        // Below 37 the target level is not looked up and stays 0, which means not read.
        if (os >= 37)
        {
            using var activity = android.CurrentActivity();
            using var info = activity.CallObject("getApplicationInfo");
            target = info.GetInt("targetSdkVersion");
            if (target < 1)
            {
                return false;
            }
        }

        osApi = os;
        targetApi = target;
        // Set last, so a refused value or an exception above leaves the cache unused.
        metadataKnown = true;
        return true;
    }

    private void Complete(Pending pending, string name, LocalNetworkPermissionResult result)
    {
        // An answer for another permission leaves the request open.
        if (name != LocalNetworkPermissionGate.PermissionName)
        {
            return;
        }

        Action<LocalNetworkPermissionResult>? callback;
        lock (gate)
        {
            // Only the first answer gets past here; a later or repeated one finds active changed
            // and does nothing.
            if (!ReferenceEquals(active, pending))
            {
                return;
            }

            // Freed before the callback runs, so the callback may start a new request; it is also
            // invoked outside the lock.
            active = null;
            callback = pending.Completed;
            pending.Completed = null;
        }

        var callbacks = pending.Callbacks;
        callbacks.PermissionGranted -= pending.Granted;
        callbacks.PermissionDenied -= pending.Denied;
        callbacks.PermissionDeniedAndDontAskAgain -= pending.Denied;
        callbacks.PermissionRequestDismissed -= pending.Dismissed;
        callback?.Invoke(result);
    }

    /// <summary>
    /// Holds what one request needs until its end: the callback, cleared once taken, and the
    /// handlers to unsubscribe.
    /// </summary>
    private sealed class Pending(AndroidPermissionCallbacks callbacks, Action<LocalNetworkPermissionResult> completed)
    {
        public AndroidPermissionCallbacks Callbacks { get; } = callbacks;

        public Action<LocalNetworkPermissionResult>? Completed { get; set; } = completed;

        public Action<string>? Granted { get; set; }

        public Action<string>? Denied { get; set; }

        public Action<string>? Dismissed { get; set; }
    }
}
