using Bivu.Hands;

namespace Bivu.Ar;

/// <summary>
/// Follows camera mode changes: a change begins a transition with a fresh revision, and only a spatial reference
/// observed after it, for that revision and mode, makes the scene count as anchored again. Times come from the
/// caller's monotonic millisecond clock and only move forward. Main thread only.
/// </summary>
/// <remarks>Idle (no revision) → transition begun → reference confirmed → cleared again by a new transition or a lost reference.</remarks>
public sealed class CameraModeTransitionGuard
{
    private long beganAt = -1;
    private long lastConfirmedAt = -1;

    /// <summary>The camera mode of the latest accepted transition.</summary>
    public CameraUseMode Mode { get; private set; } = CameraUseMode.RearWorld;

    /// <summary>The revision of the running transition (32 hexadecimal digits), or null.</summary>
    public string? Revision { get; private set; }

    /// <summary>True once a fresh reference was confirmed for the running transition.</summary>
    public bool ReferenceReady { get; private set; }

    /// <summary>How the confirmed reference is tracked; <see cref="SpatialReferenceState.Lost"/> without one.</summary>
    public SpatialReferenceState ReferenceState { get; private set; }

    /// <summary>The scene of the confirmed reference, or null.</summary>
    public string? ReferenceSceneContext { get; private set; }

    /// <summary>The anchor of the confirmed reference, or null.</summary>
    public string? ReferenceAnchorId { get; private set; }

    /// <summary>
    /// Starts a change to <paramref name="next"/>: the gesture gate and the reference are cleared. Returns the new
    /// revision, or null (guard left cleared, mode unchanged) for a negative or backward time or an unknown mode.
    /// </summary>
    public string? BeginTransition(CameraUseMode next, long monotonicMilliseconds, HandGestureInputGate handInput)
    {
        ArgumentNullException.ThrowIfNull(handInput);
        handInput.Invalidate();
        ClearReference();
        Revision = null;
        if (monotonicMilliseconds < 0 || !Enum.IsDefined(next) || monotonicMilliseconds < Math.Max(beganAt, lastConfirmedAt))
        {
            return null;
        }

        Mode = next;
        beganAt = monotonicMilliseconds;
        Revision = Guid.NewGuid().ToString("N");
        return Revision;
    }

    /// <summary>Confirms that the new mode tracks a reference observed after the transition began; false leaves the reference cleared.</summary>
    public bool ConfirmFreshReference(
        string? revision,
        CameraUseMode actualMode,
        long observedAtMilliseconds,
        SpatialReferenceState spatial,
        bool registrationCurrent,
        bool worldAnchorSupported,
        string? sceneContext,
        string? anchorId)
    {
        ClearReference();
        var trackable = spatial == SpatialReferenceState.MarkerTracking
            || (spatial == SpatialReferenceState.WorldAnchorTracking && worldAnchorSupported);
        if (Revision is null || !string.Equals(Revision, revision, StringComparison.Ordinal)
            || actualMode != Mode
            || observedAtMilliseconds <= beganAt || observedAtMilliseconds <= lastConfirmedAt
            || string.IsNullOrWhiteSpace(sceneContext)
            || !Guid.TryParse(anchorId, out _)
            || !registrationCurrent
            || !trackable)
        {
            return false;
        }

        ReferenceState = spatial;
        ReferenceReady = true;
        ReferenceSceneContext = sceneContext;
        ReferenceAnchorId = anchorId;
        lastConfirmedAt = observedAtMilliseconds;
        return true;
    }

    /// <summary>Drops the reference and the revision at once: every request is unconfirmed until the next transition.</summary>
    public void ReferenceLost(HandGestureInputGate handInput)
    {
        ArgumentNullException.ThrowIfNull(handInput);
        handInput.Invalidate();
        ClearReference();
        Revision = null;
    }

    private void ClearReference()
    {
        ReferenceReady = false;
        ReferenceState = SpatialReferenceState.Lost;
        ReferenceSceneContext = null;
        ReferenceAnchorId = null;
    }
}
