namespace Bivu.Tracking;

/// <summary>What the tracker saw in one frame: at most two markers (two already mean "too many").</summary>
public struct TrackingReport
{
    /// <summary>The frame's number since the source opened, from 0.</summary>
    public long Frame;

    /// <summary>The frame's time, seconds on the source's clock.</summary>
    public double Time;

    /// <summary>Markers seen: 0, 1 or 2.</summary>
    public int Count;

    /// <summary>The marker followed from frame to frame (valid when Count ≥ 1).</summary>
    public MarkerObservation Primary;

    /// <summary>A second copy in view (valid when Count = 2).</summary>
    public MarkerObservation Secondary;
}
