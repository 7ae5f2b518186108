namespace Bivu.HomeServer;

/// <summary>The few calls into the Android runtime and its permission service that the local network permission needs.</summary>
public interface IAndroidRuntimeBridge
{
    /// <summary>Reads a static integer field of an Android class, such as "SDK_INT" of "android.os.Build$VERSION".</summary>
    int GetStaticInt(string className, string field);

    /// <summary>The host activity.</summary>
    IAndroidObject CurrentActivity();

    /// <summary>Whether the user has granted a runtime permission.</summary>
    bool HasUserAuthorizedPermission(string permission);

    /// <summary>Opens the system dialog for a runtime permission; the answer arrives through <paramref name="callbacks"/>.</summary>
    void RequestUserPermission(string permission, AndroidPermissionCallbacks callbacks);
}
