namespace Bivu.Ar;

/// <summary>What a capture request would record.</summary>
public enum CameraCaptureKind
{
    /// <summary>Nothing is recorded; the request only asks whether the mode may run.</summary>
    None = 0,

    /// <summary>One still picture.</summary>
    Photo = 1,

    /// <summary>A moving picture.</summary>
    Video = 2,
}
