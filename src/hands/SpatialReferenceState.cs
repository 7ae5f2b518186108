namespace Bivu.Hands;

/// <summary>What the AR scene is anchored to while a hand frame is taken.</summary>
public enum SpatialReferenceState
{
    Lost = 0,
    MarkerTracking = 1,
    WorldAnchorTracking = 2,
}
