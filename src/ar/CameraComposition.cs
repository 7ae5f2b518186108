namespace Bivu.Ar;

/// <summary>How the companion is put into the camera picture.</summary>
public enum CameraComposition
{
    /// <summary>No composition (a refusal).</summary>
    None = 0,

    /// <summary>The companion drawn flat over the front camera's picture.</summary>
    SelfieComposite2D = 1,

    /// <summary>The companion standing on a tracked spatial anchor.</summary>
    SharedAnchorAR = 2,
}
