namespace Bivu.Hands;

/// <summary>A snapshot of the AR environment, built by the marker-anchored controller before each gate call.</summary>
public sealed record HandInputRuntimeState
{
    /// <summary>Largest accepted difference between the declared and the expected marker width, in metres.</summary>
    public const double MarkerWidthToleranceMeters = 0.001;

    /// <summary>Hand gestures are switched on.</summary>
    public bool HandInputEnabled { get; init; }

    /// <summary>The controller and its AR session are ready.</summary>
    public bool ControllerReady { get; init; }

    /// <summary>The tracked marker's pose and basis correction are usable.</summary>
    public bool MarkerBasisValid { get; init; }

    /// <summary>Identity of the server session and interaction context.</summary>
    public string? SessionContext { get; init; }

    /// <summary>The server's anchor id (a GUID).</summary>
    public string? AnchorId { get; init; }

    /// <summary>The marker name this controller expects.</summary>
    public string? ExpectedMarkerId { get; init; }

    /// <summary>The marker name the server state carries.</summary>
    public string? StateMarkerId { get; init; }

    /// <summary>The AR service's identity of the tracked marker image.</summary>
    public string? MarkerInstanceId { get; init; }

    /// <summary>Identity of the basis correction in use.</summary>
    public string? BasisRevision { get; init; }

    /// <summary>How many tracked images carry the marker's name.</summary>
    public int MatchingMarkerCount { get; init; }

    /// <summary>How many of those are fully tracked.</summary>
    public int TrackingMarkerCount { get; init; }

    /// <summary>The tracked marker's reference image declares a physical size.</summary>
    public bool MarkerSpecifiesSize { get; init; }

    /// <summary>The declared width of the tracked marker, in metres.</summary>
    public double MarkerWidthMeters { get; init; }

    /// <summary>The width the controller expects, in metres.</summary>
    public double ExpectedMarkerWidthMeters { get; init; }

    /// <summary>Whether marker, server state and session all agree (hand input being on is judged separately).</summary>
    public bool EnvironmentReady =>
        ControllerReady
        && MarkerBasisValid
        && !string.IsNullOrWhiteSpace(SessionContext)
        && Guid.TryParse(AnchorId, out _)
        && !string.IsNullOrWhiteSpace(ExpectedMarkerId)
        && string.Equals(ExpectedMarkerId, StateMarkerId, StringComparison.Ordinal)
        && !string.IsNullOrWhiteSpace(MarkerInstanceId)
        && !string.IsNullOrWhiteSpace(BasisRevision)
        && MatchingMarkerCount == 1
        && TrackingMarkerCount == 1
        && MarkerSpecifiesSize
        && double.IsFinite(MarkerWidthMeters)
        && double.IsFinite(ExpectedMarkerWidthMeters)
        && ExpectedMarkerWidthMeters > 0
        && MarkerWidthMeters > 0
        && Math.Abs(MarkerWidthMeters - ExpectedMarkerWidthMeters) <= MarkerWidthToleranceMeters;
}
