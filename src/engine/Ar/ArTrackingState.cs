namespace Bivu.Engine.Ar;

/// <summary>How well a tracked image is followed.</summary>
public enum ArTrackingState
{
    /// <summary>Not tracked.</summary>
    None = 0,

    /// <summary>Seen, but its pose is uncertain.</summary>
    Limited = 1,

    /// <summary>Fully tracked.</summary>
    Tracking = 2,
}
