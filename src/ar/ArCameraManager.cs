using System.Numerics;

namespace Bivu.Ar;

/// <summary>The AR camera: whether the camera may be used and where it is. Switched off, the camera counts as not running.</summary>
public sealed class ArCameraManager : ArServiceComponent
{
    /// <summary>True when the camera permission is granted.</summary>
    public bool PermissionGranted => Service is { CameraPermissionGranted: true };

    /// <summary>The AR camera's world position.</summary>
    public Vector3 CameraPosition => Service?.CameraPosition ?? Vector3.Zero;
}
