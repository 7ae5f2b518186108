/*
 * Tests the controller that places the shared companion on the marker, using FamilyRig with
 * simulated tracking and a scripted server. Each test begins with the companion standing, then
 * changes tracking, the server's reply or the session, and steps far enough for the change to
 * arrive. Visibility, tracking and permission to interact are expected to move together. The
 * remaining tests cover the mapping of the server's pose, when reactions play, and which button
 * presses and hand gestures reach the server as posts.
 */
using System.Numerics;
using Bivu.Engine.Ar;
using Bivu.Hands;
using Bivu.HomeServer;

namespace Bivu.Ar.Tests;

public sealed class SharedBivuArControllerTests
{
    /// <summary>
    /// The two width rows bracket the size tolerance: 0.1209 m is still accepted and 0.1215 m is
    /// not, so the limit lies between them.
    /// </summary>
    public static TheoryData<string, bool> Sources => new()
    {
        // what changes after the companion stood on the marker, and whether it still stands there
        { "nothing", true },
        { "declared width 0.1209 m", true },
        { "marker hidden", false },
        { "limited tracking", false },
        { "second marker", false },
        { "declared width 0.1215 m", false },
        { "no declared size", false },
        { "camera denied", false },
        { "session initialising", false },
        { "tracking service stopped", false },
        { "signed out", false },
        { "state invalid", false },
        { "state for another marker", false },
        { "controller expects another marker", false },
        { "server silent for 5 s", false },
        { "focus lost", false },
        { "paused", false },
    };

    [Theory]
    [MemberData(nameof(Sources))]
    public void TheCompanionStandsOnlyWhileTrackingServerAndSessionAgree(string change, bool shown)
    {
        var rig = new FamilyRig();
        // Confirms the starting point, so that a hidden companion at the end can be put down to
        // the change and not to a rig that never tracked.
        Assert.True(rig.Controller.Tracking);
        Assert.True(rig.Character.ActiveSelf);
        // The row "nothing" has no case and serves as the control: the same steps with no change
        // must keep the companion standing.
        switch (change)
        {
            case "declared width 0.1209 m":
                rig.Tracking.DeclaredSize = new Vector2(0.1209f, 0.1209f);
                break;
            case "marker hidden":
                rig.Tracking.MarkerVisible = false;
                break;
            case "limited tracking":
                rig.Tracking.MarkerTracking = ArTrackingState.Limited;
                break;
            case "second marker":
                rig.Tracking.SecondMarker = true;
                break;
            case "declared width 0.1215 m":
                rig.Tracking.DeclaredSize = new Vector2(0.1215f, 0.1215f);
                break;
            case "no declared size":
                rig.Tracking.DeclaredSize = null;
                break;
            case "camera denied":
                rig.Tracking.CameraPermissionGranted = false;
                break;
            case "session initialising":
                rig.Tracking.ForcedSessionState = ArSessionState.SessionInitializing;
                break;
            case "tracking service stopped":
                rig.Tracking.Enabled = false;
                break;
            case "signed out":
                rig.Bridge.ClearSession();
                break;
            case "state invalid":
                // A scale of 0.501 is just over the accepted 0.5. The second of stepping lets a
                // poll fetch the new reply, because swapping it does not alter the state already
                // held.
                rig.Bridge.Reply = _ => Task.FromResult(ScriptedBridge.Ok(ScriptedBridge.StateJson(scale: 0.501)));
                rig.H.StepSeconds(1);
                break;
            case "state for another marker":
                // Differs from the expected marker in letter case alone, so the comparison must be
                // case-sensitive.
                rig.Bridge.Reply = _ => Task.FromResult(ScriptedBridge.Ok(ScriptedBridge.StateJson(marker: "bivu_vesk_v1")));
                rig.H.StepSeconds(1);
                break;
            case "controller expects another marker":
                rig.Controller.MarkerId = "OTHER_MARKER";
                break;
            case "server silent for 5 s":
                // The task never completes, which imitates a silent server and not one that
                // returns an error; after five seconds the last good state no longer counts.
                rig.Bridge.Reply = _ => new TaskCompletionSource<VeskHttpResponse>().Task;
                rig.H.StepSeconds(5);
                break;
            case "focus lost":
                rig.H.Engine.SetFocused(false);
                break;
            case "paused":
                rig.H.Engine.SetPaused(true);
                break;
        }

        // Two frames let changes made directly to the service or engine reach the controller
        // before it is read.
        rig.H.Step(2);
        Assert.Equal(shown, rig.Controller.Tracking);
        Assert.Equal(shown, rig.Character.ActiveSelf);
        Assert.Equal(shown, rig.Controller.CanInteract);
    }

    [Fact]
    public void TheServersPositionIsMirroredIntoTheMarkerFrameAndItsScaleKept()
    {
        var rig = new FamilyRig();
        // The position lies off the origin along one axis, so a missing mirror would show up as a
        // sign error: server Z 0.1 must become -0.1 on the marker. The revision is above the
        // scripted default of 3.
        rig.Bridge.Reply = _ => Task.FromResult(ScriptedBridge.Ok(ScriptedBridge.StateJson(revision: 4, position: "{\"x\":0,\"y\":0,\"z\":0.1}", scale: 0.2)));
        rig.H.StepSeconds(1.1);
        Assert.True(rig.Controller.Tracking);
        var root = rig.Character.Transform;
        Assert.True(Vector3.Distance(new Vector3(0, 0, -0.1f), root.Position) < 1e-4f, root.Position.ToString());
        Assert.Equal(new Vector3(0.2f), root.LocalScale);
        Assert.True(Vector3.Distance(Vector3.UnitY, Vector3.Transform(Vector3.UnitY, root.Rotation)) < 1e-4f); // upright on a flat marker
    }

    [Fact]
    public void AReactionPlaysOncePerRevisionAndAgainAfterAContextChange()
    {
        var rig = new FamilyRig();
        rig.Bridge.Reply = _ => Task.FromResult(ScriptedBridge.Ok(ScriptedBridge.StateJson(revision: 7, animation: "HAPPY")));
        // Slightly more than a second leaves time for the next poll to bring the new state.
        rig.H.StepSeconds(1.1);
        Assert.Equal("HAPPY", rig.Visual.CurrentReaction);
        rig.H.StepSeconds(3); // the reaction ends; the same revision polled again plays nothing
        Assert.Equal("IDLE", rig.Visual.CurrentReaction);

        // Signing out and in again changes the session context, which must forget the revision
        // already played. The server still answers with revision 7, so the second HAPPY cannot
        // come from a newer state.
        rig.Bridge.ClearSession();
        rig.Bridge.SignIn();
        rig.H.StepSeconds(1.1);
        Assert.Equal("HAPPY", rig.Visual.CurrentReaction);
    }

    [Fact]
    public void AnUnknownAnimationPlaysNothing()
    {
        var rig = new FamilyRig();
        rig.Bridge.Reply = _ => Task.FromResult(ScriptedBridge.Ok(ScriptedBridge.StateJson(revision: 9, animation: "DANCE")));
        rig.H.StepSeconds(1.1);
        Assert.True(rig.Controller.Tracking);
        // The state is accepted as a whole, so the companion keeps standing and the revision
        // advances; just the unknown reaction is dropped, and nothing is left pending to play
        // later.
        Assert.Equal(9, rig.Client.Current?.Revision);
        Assert.Equal("IDLE", rig.Visual.CurrentReaction);
        Assert.Null(rig.Controller.PendingAnimation);
    }

    [Fact]
    public void AButtonOnAHiddenCompanionSendsNothing()
    {
        var rig = new FamilyRig();
        rig.Tracking.MarkerVisible = false;
        rig.H.Step(2);
        rig.Controller.Feed();
        // Posts can be read without a step, because the bridge records a request as soon as it is
        // sent. The second half repeats the press with the marker visible, proving that hiding was
        // what blocked it.
        Assert.Equal(0, rig.Bridge.Posts);

        rig.Tracking.MarkerVisible = true;
        rig.H.Step(2);
        rig.Controller.Feed();
        Assert.Equal(1, rig.Bridge.Posts);
    }

    [Fact]
    public void HandGesturesNeedTheSwitchAndWaitTwoSecondsBetweenThem()
    {
        var rig = new FamilyRig();
        var wave = new HandInteractionSample(
            SpatialReferenceState.MarkerTracking, HandObservationState.ConfirmedGesture, HandInputSource.RearCamera, PetContactMode.None, HandInteractionSample.Wave);
        // Granting every capability rules the device out as a reason for refusal, leaving
        // cooldown, pending request and switch as the causes under test.
        var all = DeviceInteractionCapabilities.All;
        rig.Bridge.Reply = _ => new TaskCompletionSource<VeskHttpResponse>().Task; // the post stays in flight
        Assert.True(rig.Controller.TryHandInteraction(all, wave).Allowed);
        Assert.Equal("WAVE", rig.Client.Pending?.Action);
        // The first wave is also still in flight, so this result shows that the cooldown is
        // reported ahead of the pending request.
        Assert.Equal(HandInteractionBlock.Cooldown, rig.Controller.TryHandInteraction(all, wave).Block);

        // 2.1 s outlasts the two-second cooldown yet stays below the five seconds of server
        // silence that hide the companion. What blocks the wave now is the unfinished post, and no
        // second request goes out.
        rig.H.StepSeconds(2.1);
        Assert.Equal(HandInteractionBlock.RequestNotQueued, rig.Controller.TryHandInteraction(all, wave).Block);
        Assert.Equal(1, rig.Bridge.Posts);

        // The post is still pending, so the switch must be tested before it. Turning it off also
        // leaves hand capture without a context token.
        rig.Controller.HandInteractionEnabled = false;
        Assert.Equal(HandInteractionBlock.HandInputDisabled, rig.Controller.TryHandInteraction(all, wave).Block);
        Assert.Null(rig.Controller.HandInput.CaptureContextToken);
    }
}
