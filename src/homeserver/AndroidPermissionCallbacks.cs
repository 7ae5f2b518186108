namespace Bivu.HomeServer;

/// <summary>The answers of one runtime-permission dialog, each with the permission's name.</summary>
public sealed class AndroidPermissionCallbacks
{
    /// <summary>The user granted the permission.</summary>
    public event Action<string>? PermissionGranted;

    /// <summary>The user denied the permission.</summary>
    public event Action<string>? PermissionDenied;

    /// <summary>The user denied the permission and asked not to be asked again.</summary>
    public event Action<string>? PermissionDeniedAndDontAskAgain;

    /// <summary>The dialog was closed without an answer.</summary>
    public event Action<string>? PermissionRequestDismissed;

    /// <summary>True while any handler is subscribed.</summary>
    public bool HasSubscribers => PermissionGranted is not null || PermissionDenied is not null || PermissionDeniedAndDontAskAgain is not null || PermissionRequestDismissed is not null;

    /// <summary>Reports a grant.</summary>
    public void RaiseGranted(string permission) => PermissionGranted?.Invoke(permission);

    /// <summary>Reports a denial.</summary>
    public void RaiseDenied(string permission) => PermissionDenied?.Invoke(permission);

    /// <summary>Reports a denial with "do not ask again".</summary>
    public void RaiseDeniedAndDontAskAgain(string permission) => PermissionDeniedAndDontAskAgain?.Invoke(permission);

    /// <summary>Reports a dismissed dialog.</summary>
    public void RaiseDismissed(string permission) => PermissionRequestDismissed?.Invoke(permission);
}
