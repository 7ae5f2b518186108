/*
 * Checks the local AR companion against a simulated tracking service, without a server. Rig builds
 * the engine, the service, the hidden companion and the controller; a test changes the service,
 * steps frames and reads the controller's Tracking and Status and the companion's transform.
 * Changes therefore show only after a step. The geometric tests fix where the companion stands and
 * which way it faces, and the rest check that doubt, removal, pausing or stopping hides it.
 */
using System.Numerics;
using Bivu.Engine;
using Bivu.Engine.Ar;
using Bivu.Visual;

namespace Bivu.Ar.Tests;

public sealed class LocalArTests
{
    private sealed class Rig
    {
        public Rig(bool withService = true)
        {
            Driver = new Headless();
            var objects = Driver.Engine.CreateObject("AR session");
            Service = objects.AddComponent<SimulatedArTrackingService>();
            Root = Driver.Engine.CreateObject("AR companion");
            var visualObject = new GameObject("AR Bivu", Root.Transform);
            Visual = visualObject.AddComponent<BivuProceduralVisual>();
            Root.SetActive(false);
            Ar = Driver.Engine.CreateObject("Local AR").AddComponent<BivuCompanionArController>();
            Ar.ArObjects = objects;
            // Without a service the controller still gets its other references, so a refused start
            // can be put down to the service alone.
            Ar.Service = withService ? Service : null;
            Ar.CharacterRoot = Root;
            Ar.Visual = Visual;
            // One frame runs before any test acts, so the components are already live when StartAr
            // is called.
            Driver.Step();
        }

        public Headless Driver { get; }

        public SimulatedArTrackingService Service { get; }

        public GameObject Root { get; }

        public BivuProceduralVisual Visual { get; }

        public BivuCompanionArController Ar { get; }

        public void Start(int frames = 3)
        {
            Ar.StartAr();
            Driver.Step(frames);
        }
    }

    [Fact]
    public void OneFlatMarkerShowsTheCompanionEightCentimetresAboveFacingTheCamera()
    {
        var rig = new Rig();
        rig.Start();
        Assert.True(rig.Ar.Tracking);
        Assert.Equal(BivuCompanionArController.TrackingStatus, rig.Ar.Status);
        Assert.True(rig.Root.ActiveSelf);
        var root = rig.Root.Transform;
        // The marker lies at the origin with its normal straight up, so 8 cm along the normal is
        // simply y = 0.08.
        Assert.Equal(new Vector3(0, 0.08f, 0), root.LocalPosition, new Close(1e-4f));
        Assert.Equal(new Vector3(0.2f), root.LocalScale);
        Assert.Equal(new Vector3(0, 1, 0), Vector3.Transform(Vector3.UnitY, root.LocalRotation), new Close(1e-4f));

        // The body's front (−z) points at the camera, projected on the table.
        var front = Vector3.Transform(-Vector3.UnitZ, rig.Visual.Transform.LocalRotation);
        var toCamera = rig.Service.CameraPosition - root.LocalPosition;
        toCamera.Y = 0;
        Assert.Equal(Vector3.Normalize(toCamera), front, new Close(1e-3f));
    }

    [Fact]
    public void ATiltedMarkerStandsTheCompanionAlongItsNormal()
    {
        var rig = new Rig();
        rig.Service.MarkerTilt = 30;
        rig.Start();
        Assert.True(rig.Ar.Tracking);
        var up = Vector3.Transform(Vector3.UnitY, rig.Root.Transform.LocalRotation);
        // A tilt of 30 degrees is π/6, so the up vector has y = cos 30° ≈ 0.866. The 8 cm offset
        // follows that vector, which puts the companion at a height of about 0.069 and not 0.08.
        Assert.Equal(MathF.Cos(MathF.PI / 6), up.Y, 3);
        Assert.Equal(0.08f * up, rig.Root.Transform.LocalPosition, new Close(1e-4f));
    }

    [Theory]
    [InlineData(90)]
    [InlineData(-135)]
    public void ATurnedMarkerStillStandsTheCompanionUprightFacingTheCamera(float turn)
    {
        var rig = new Rig();
        rig.Service.MarkerTurn = turn;
        rig.Service.MarkerPosition = new Vector3(0.1f, 0, 0.05f);
        rig.Start();
        Assert.True(rig.Ar.Tracking);
        var root = rig.Root.Transform;
        Assert.Equal(Vector3.UnitY, Vector3.Transform(Vector3.UnitY, root.LocalRotation), new Close(1e-4f));
        Assert.Equal(new Vector3(0.1f, 0.08f, 0.05f), root.LocalPosition, new Close(1e-4f));

        // TransformNormal leaves out the matrix's translation but keeps its scale, and the root is
        // scaled to 0.2. The vector is therefore normalised before the comparison.
        var front = Vector3.TransformNormal(-Vector3.UnitZ, rig.Visual.Transform.LocalToWorldMatrix);
        var toCamera = rig.Service.CameraPosition - root.LocalPosition;
        toCamera.Y = 0;
        front.Y = 0;
        Assert.Equal(Vector3.Normalize(toCamera), Vector3.Normalize(front), new Close(1e-3f));
    }

    [Theory]
    [InlineData(30, 45)]
    [InlineData(-50, 120)]
    [InlineData(20, -90)]
    public void TheCompanionStandsAlongTheReportedNormalAndFacesTheCamera(float tilt, float turn)
    {
        var rig = new Rig();
        rig.Service.MarkerTilt = tilt;
        rig.Service.MarkerTurn = turn;
        rig.Start();
        Assert.True(rig.Ar.Tracking);

        // The tracked image's z axis is the marker's normal; the sheet drawn on the table has its normal on y.
        var image = rig.Service.TrackedImages[0];
        // The expected normal is taken from the reported image and first checked against the drawn
        // sheet's rotation, so the later assertions do not rest on one convention alone.
        var normal = Vector3.Transform(Vector3.UnitZ, image.Rotation);
        Assert.Equal(Vector3.Transform(Vector3.UnitY, SimulatedArTrackingService.MarkerRotation(tilt, turn)), normal, new Close(1e-4f));

        var root = rig.Root.Transform;
        Assert.Equal(normal, Vector3.Transform(Vector3.UnitY, root.Rotation), new Close(1e-4f));
        Assert.Equal(image.Position + 0.08f * normal, root.Position, new Close(1e-4f));

        var body = rig.Visual.Transform.Rotation;
        Assert.Equal(normal, Vector3.Transform(Vector3.UnitY, body), new Close(1e-3f));
        var toCamera = rig.Service.CameraPosition - root.Position;
        // Removes the part of the direction that lies along the normal, leaving its projection on
        // the marker's plane. For a flat marker this equals setting y to zero, but with a tilt
        // that shortcut would be wrong.
        toCamera -= Vector3.Dot(toCamera, normal) * normal;
        Assert.Equal(Vector3.Normalize(toCamera), Vector3.Transform(-Vector3.UnitZ, body), new Close(1e-3f));
    }

    /// <summary>
    /// Each row spoils a service that is already tracking and names the status expected. Poor or
    /// missing tracking leads back to searching, whereas a wrong size, a second marker or an
    /// unusable position counts as covered. The first size row is only 1.5 mm off the 0.12 m
    /// square, which shows how tight the size check is.
    /// </summary>
    public static TheoryData<string, Action<SimulatedArTrackingService>, string> Cases => new()
    {
        { "marker hidden", s => s.MarkerVisible = false, BivuCompanionArController.SearchStatus },
        { "limited tracking", s => s.MarkerTracking = ArTrackingState.Limited, BivuCompanionArController.SearchStatus },
        { "no tracking", s => s.MarkerTracking = ArTrackingState.None, BivuCompanionArController.SearchStatus },
        { "height 0.1215 m", s => s.DeclaredSize = new Vector2(0.12f, 0.1215f), BivuCompanionArController.CoveredStatus },
        { "width 0.1 m", s => s.DeclaredSize = new Vector2(0.1f, 0.12f), BivuCompanionArController.CoveredStatus },
        { "no declared size", s => s.DeclaredSize = null, BivuCompanionArController.CoveredStatus },
        { "second marker", s => s.SecondMarker = true, BivuCompanionArController.CoveredStatus },
        { "camera denied", s => s.CameraPermissionGranted = false, BivuCompanionArController.CameraStatus },
        { "unsupported device", s => s.Supported = false, BivuCompanionArController.UnsupportedStatus },
        { "session still initialising", s => s.ForcedSessionState = ArSessionState.SessionInitializing, BivuCompanionArController.SearchStatus },
        { "NaN position", s => s.MarkerPosition = new Vector3(float.NaN, 0, 0), BivuCompanionArController.CoveredStatus },
        { "infinite position", s => s.MarkerPosition = new Vector3(0, 0, float.PositiveInfinity), BivuCompanionArController.CoveredStatus },
        { "absurdly far", s => s.MarkerPosition = new Vector3(0, 0, 5000), BivuCompanionArController.CoveredStatus },
    };

    [Theory]
    [MemberData(nameof(Cases))]
    public void EveryDoubtHidesTheCompanionWithItsStatus(string reason, Action<SimulatedArTrackingService> change, string status)
    {
        var rig = new Rig();
        rig.Start();
        // The companion must be visible first; otherwise the hidden state checked below could hold
        // without the change having any effect.
        Assert.True(rig.Ar.Tracking, reason);

        change(rig.Service);
        rig.Driver.Step(3);
        Assert.False(rig.Ar.Tracking, reason);
        Assert.False(rig.Root.ActiveSelf, reason);
        Assert.Equal(status, rig.Ar.Status);
        // Doubt hides the companion but does not end the session: the request stays on, unlike
        // after a pause or a loss of focus.
        Assert.True(rig.Ar.Requested);
    }

    [Fact]
    public void AWronglySizedMarkerFromTheStartNeverShows()
    {
        var rig = new Rig();
        // Complements the case that changes size during tracking: here no valid report ever came
        // first, so five frames must pass without the companion showing.
        rig.Service.DeclaredSize = new Vector2(0.12f, 0.1215f);
        rig.Start(5);
        Assert.False(rig.Ar.Tracking);
        Assert.Equal(BivuCompanionArController.CoveredStatus, rig.Ar.Status);
    }

    [Fact]
    public void AfterRemovalItShowsAgainOnlyAfterAFreshReportAndNotInTheSameFrame()
    {
        var rig = new Rig();
        rig.Start();
        rig.Service.MarkerVisible = false;
        rig.Driver.Step();
        Assert.False(rig.Ar.Tracking);
        rig.Service.MarkerVisible = true;
        rig.Driver.Step();
        Assert.True(rig.Ar.Tracking);

        // Removed and reported tracked again within one frame: hidden in that frame, shown in the next.
        var churn = rig.Driver.Engine.CreateObject("Churn").AddComponent<ResetAndReport>();
        churn.Service = rig.Service;
        rig.Driver.Step();
        Assert.False(rig.Ar.Tracking);
        Assert.False(rig.Root.ActiveSelf);
        // With no service the component's Update does nothing, so the next frame contains no
        // removal and the companion may return.
        churn.Service = null;
        rig.Driver.Step();
        Assert.True(rig.Ar.Tracking);
    }

    private sealed class ResetAndReport : Component
    {
        public SimulatedArTrackingService? Service { get; set; }

        /// <summary>
        /// Reset followed by Refresh squeezes a removal and a new tracked report into a single
        /// Update.
        /// </summary>
        protected override void Update()
        {
            Service?.Reset();
            Service?.Refresh();
        }
    }

    [Fact]
    public void StartingRightAwayDoesNotShowInTheStartFrame()
    {
        var rig = new Rig();
        rig.Ar.StartAr();
        // Nothing has been stepped since StartAr, so the start status is still showing and a
        // marker already in view does not count yet.
        Assert.Equal(BivuCompanionArController.StartStatus, rig.Ar.Status);
        Assert.False(rig.Ar.Tracking);
        rig.Driver.Step(2);
        Assert.True(rig.Ar.Tracking);
    }

    [Fact]
    public void LosingTheTrackingServiceMidSessionAsksForTheCamera()
    {
        var rig = new Rig();
        rig.Start();
        Assert.True(rig.Ar.Tracking);
        // Removing the reference during a session is reported with the camera status, and the
        // companion must not stay frozen at its last pose.
        rig.Ar.Service = null;
        rig.Driver.Step(2);
        Assert.False(rig.Ar.Tracking);
        Assert.False(rig.Root.ActiveSelf);
        Assert.Equal(BivuCompanionArController.CameraStatus, rig.Ar.Status);
    }

    [Fact]
    public void StartingWithoutTheTrackingServiceDoesNothing()
    {
        var rig = new Rig(withService: false);
        rig.Ar.StartAr();
        // The start is refused outright, not left pending, so the status remains off and no
        // request is recorded.
        Assert.False(rig.Ar.Requested);
        Assert.Equal(BivuCompanionArController.OffStatus, rig.Ar.Status);
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void LosingFocusOrPausingTurnsArOff(bool pause)
    {
        var rig = new Rig();
        rig.Start();
        if (pause)
        {
            // Pausing and resuming at once shows that AR does not come back by itself when the app
            // resumes; it has to be started again.
            rig.Driver.Engine.SetPaused(true);
            rig.Driver.Engine.SetPaused(false);
        }
        else
        {
            rig.Driver.Engine.SetFocused(false);
        }

        rig.Driver.Step();
        Assert.False(rig.Ar.Requested);
        Assert.False(rig.Ar.Tracking);
        Assert.Equal(BivuCompanionArController.OffStatus, rig.Ar.Status);
        Assert.False(rig.Ar.ArObjects!.ActiveSelf);
        Assert.False(rig.Root.ActiveSelf);
    }

    [Fact]
    public void ACameraStraightAboveLeavesTheBodyRotationAlone()
    {
        var rig = new Rig();
        rig.Start();
        var before = rig.Visual.Transform.LocalRotation;
        // The camera is now directly above the companion, so the direction (0, 0.42, 0) flattens
        // to zero length. That has no heading and cannot be normalised, so the body must keep its
        // previous rotation.
        rig.Service.CameraPosition = new Vector3(0, 0.5f, 0);
        rig.Driver.Step(2);
        Assert.True(rig.Ar.Tracking);
        Assert.Equal(before, rig.Visual.Transform.LocalRotation);
    }

    [Fact]
    public void StoppingResetsTheReaction()
    {
        var rig = new Rig();
        rig.Start();
        rig.Visual.PlayServerReaction("HAPPY");
        rig.Ar.StopAr();
        // Read without stepping a frame, so StopAr itself must reset the reaction and stop the
        // service before it returns.
        Assert.Equal("IDLE", rig.Visual.CurrentReaction);
        Assert.False(rig.Service.Running);
    }

    /// <summary>
    /// Lets Assert.Equal accept vectors within a distance, since rotations leave small rounding
    /// errors. A NaN component makes the distance NaN and the comparison false, so a broken pose
    /// still fails.
    /// </summary>
    private sealed class Close(float tolerance) : IEqualityComparer<Vector3>
    {
        public bool Equals(Vector3 x, Vector3 y) => Vector3.Distance(x, y) <= tolerance;

        /// <summary>
        /// Closeness cannot be expressed by a hash, and equal items must have equal hashes, so one
        /// constant serves for all vectors.
        /// </summary>
        public int GetHashCode(Vector3 obj) => 0;
    }
}
