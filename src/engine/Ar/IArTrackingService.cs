using System.Numerics;

namespace Bivu.Engine.Ar;

/// <summary>The platform's AR tracking: session state, camera permission and pose, and tracked reference images.</summary>
public interface IArTrackingService
{
    /// <summary>Raised on the main thread when the session state changes.</summary>
    event Action<ArSessionState>? SessionStateChanged;

    /// <summary>Raised on the main thread after an update of the tracked images.</summary>
    event Action<ArTrackedImagesChanged>? TrackedImagesChanged;

    /// <summary>The session state.</summary>
    ArSessionState SessionState { get; }

    /// <summary>True when the camera may be used.</summary>
    bool CameraPermissionGranted { get; }

    /// <summary>The AR camera's world position.</summary>
    Vector3 CameraPosition { get; }

    /// <summary>The AR camera's world rotation.</summary>
    Quaternion CameraRotation { get; }

    /// <summary>Every image currently in the tracked set (whatever its state).</summary>
    IReadOnlyList<ArTrackedImage> TrackedImages { get; }

    /// <summary>Whether a session is asked to run (the AR objects are active).</summary>
    bool Running { get; set; }

    /// <summary>Drops everything tracked and starts the session over.</summary>
    void Reset();
}
