/*
 * Supplies the runtime states that the gate tests run against: one fully ready baseline and a
 * lookup that returns it with a single named change. A change is made by a `with` expression,
 * which copies the baseline, so the shared static keeps its values whatever order the tests run
 * in. The change names double as the test rows' strings, and an unknown name throws, so a misspelt
 * row fails instead of quietly testing the baseline.
 */
namespace Bivu.Hands.Tests;

/// <summary>
/// Names from "session" onwards leave the state ready but different, which is what the
/// context-change tests rely on. A new entry belongs in the group that matches its effect.
/// </summary>
internal static class Environments
{
    /// <summary>
    /// These values have to agree with one another: equal marker ids, one marker in both counts,
    /// equal widths and an anchor that parses as a GUID. The tests accept a width of 0.1209 against
    /// 0.12 and refuse 0.1215, so the tolerance lies between 0.9 and 1.5 mm.
    /// </summary>
    public static readonly HandInputRuntimeState Ready = new()
    {
        HandInputEnabled = true,
        ControllerReady = true,
        MarkerBasisValid = true,
        SessionContext = "vesk-1:3",
        AnchorId = "0f8fad5b-d9cb-469f-a165-70867728950e",
        ExpectedMarkerId = "BIVU_VESK_V1",
        StateMarkerId = "BIVU_VESK_V1",
        MarkerInstanceId = "image-42",
        BasisRevision = "90:0:0",
        MatchingMarkerCount = 1,
        TrackingMarkerCount = 1,
        MarkerSpecifiesSize = true,
        MarkerWidthMeters = 0.12,
        ExpectedMarkerWidthMeters = 0.12,
    };

    /// <summary>The ready environment with one named change.</summary>
    public static HandInputRuntimeState Changed(string change) => change switch
    {
        "none" => Ready,
        "hand input off" => Ready with { HandInputEnabled = false },
        "controller not ready" => Ready with { ControllerReady = false },
        "marker basis invalid" => Ready with { MarkerBasisValid = false },
        "blank session" => Ready with { SessionContext = " " },
        "anchor not a GUID" => Ready with { AnchorId = "anchor-1" },
        "anchor missing" => Ready with { AnchorId = null },
        "server marker differs" => Ready with { StateMarkerId = "OTHER" },
        "blank expected marker" => Ready with { ExpectedMarkerId = "", StateMarkerId = "" },
        "no marker instance" => Ready with { MarkerInstanceId = null },
        "blank basis" => Ready with { BasisRevision = "" },
        "two matching markers" => Ready with { MatchingMarkerCount = 2 },
        "two tracking markers" => Ready with { TrackingMarkerCount = 2, MatchingMarkerCount = 2 },
        "no tracking marker" => Ready with { TrackingMarkerCount = 0 },
        "size not declared" => Ready with { MarkerSpecifiesSize = false },
        "width 1.5 mm off" => Ready with { MarkerWidthMeters = 0.1215 },
        "width 0.9 mm off" => Ready with { MarkerWidthMeters = 0.1209 },
        "width NaN" => Ready with { MarkerWidthMeters = double.NaN },
        "expected width infinite" => Ready with { ExpectedMarkerWidthMeters = double.PositiveInfinity },
        "zero widths" => Ready with { MarkerWidthMeters = 0, ExpectedMarkerWidthMeters = 0 },
        // Changes that keep the environment ready but make it a different one.
        "session" => Ready with { SessionContext = "vesk-1:4" },
        "anchor" => Ready with { AnchorId = "7c9e6679-7425-40de-944b-e07fc1f90ae7" },
        "marker instance" => Ready with { MarkerInstanceId = "image-43" },
        "basis" => Ready with { BasisRevision = "90:0:1" },
        "expected marker" => Ready with { ExpectedMarkerId = "BIVU_VESK_V2", StateMarkerId = "BIVU_VESK_V2" },
        "marker width" => Ready with { MarkerWidthMeters = 0.1205 },
        "expected width" => Ready with { ExpectedMarkerWidthMeters = 0.1205 },
        _ => throw new ArgumentOutOfRangeException(nameof(change), change, "unknown change"),
    };
}
