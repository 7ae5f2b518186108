using System.Numerics;
using Bivu.Hands;

namespace Bivu.Ar.Tests;

/// <summary>The AR client and the marker companion against the reference home server over HTTPS on 127.0.0.1.</summary>
public sealed class ReferenceServerFamilyTests : IClassFixture<LiveServer>
{
    private readonly LiveServer live;

    public ReferenceServerFamilyTests(LiveServer live) => this.live = live;

    [Fact]
    public void TwoMembersSeeEachOthersInteractionsAndTheLaterOneOnAStaleRevisionIsRefused()
    {
        var parent = new LiveFamily();
        var child = new LiveFamily();
        parent.SignIn(live, LiveServer.Parent);
        child.SignIn(live, LiveServer.Child);
        long start = parent.Client.Current!.Revision;
        Assert.Equal(parent.Client.Current.AnchorId, child.Client.Current!.AnchorId); // one family, one companion

        parent.Controller.Feed();
        parent.Until(() => parent.Client.Current?.Revision == start + 1);
        Assert.Equal("EAT", parent.Client.Current!.Animation);
        parent.H.Step();
        Assert.Equal("EAT", parent.Visual.CurrentReaction);

        // The child still holds the older revision: its pet arrives second and is refused.
        var said = new List<string>();
        child.Client.StatusChanged += said.Add;
        Assert.Equal(start, child.Client.Current.Revision);
        child.Controller.Pet();
        child.Until(() => !child.Client.Posting);
        Assert.Contains(VeskArApiClient.ConflictMessage, said);
        Assert.Null(child.Client.Pending);

        // Within one poll period the child sees the parent's feeding, and the parent the child's wave.
        child.Until(() => child.Client.Current?.Revision == start + 1, seconds: 1.5);
        child.Until(() => child.Client.CanStartInteraction && child.Controller.CanInteract);
        child.Controller.Wave();
        child.Until(() => child.Client.Current?.Revision == start + 2);
        parent.Until(() => parent.Client.Current?.Revision == start + 2, seconds: 1.5);
        Assert.Equal("WAVE", parent.Client.Current!.Animation);
        parent.H.Step();
        Assert.Equal("WAVE", parent.Visual.CurrentReaction);
    }

    [Fact]
    public void ASessionTheServerEndedLocksAndHidesTheCompanion()
    {
        var device = new LiveFamily();
        device.SignIn(live, LiveServer.Child);
        var said = new List<string>();
        device.Client.StatusChanged += said.Add;
        try
        {
            live.Time.Shift = TimeSpan.FromHours(13); // older than any session may live
            device.Until(() => !device.Bridge.HasSession);
        }
        finally
        {
            live.Time.Shift = TimeSpan.Zero;
        }

        device.H.Step(2);
        Assert.False(device.Controller.Tracking);
        Assert.False(device.Controller.CanInteract);
        Assert.Contains(VeskArApiClient.SignInMessage, said);
        device.Controller.Feed();
        Assert.Null(device.Client.Pending);
    }

    [Fact]
    public void AMouseWaveAndAMouseStrokeBecomeTheSameInteractionsAsTheButtons()
    {
        var device = new LiveFamily();
        device.SignIn(live, LiveServer.Parent);
        device.Hands.HandMode = true;
        device.H.Step();
        var box = device.Hands.PetRegion!;

        // An open palm swept left and right well away from the companion is a wave.
        long before = device.Client.Current!.Revision;
        Gesture(device, new Vector2(120, 200), axis: new Vector2(36, 0), seconds: 1.0);
        Assert.Equal("WAVE", device.Feed.LastAccepted?.ServerAction);
        device.Until(() => device.Client.Current?.Revision > before);
        Assert.Equal("WAVE", device.Client.Current!.Animation);

        // Two fingertips stroked back and forth over the companion are a pet.
        device.Run(2.1); // hand gestures wait two seconds between them
        device.Until(() => device.Controller.CanInteract);
        before = device.Client.Current!.Revision;
        var centre = new Vector2((float)((box.Left + box.Right) / 2 * 420), (float)((box.Top + box.Bottom) / 2 * 840));
        Gesture(device, centre, axis: new Vector2(16, 0), seconds: 0.8);
        Assert.Equal("PET", device.Feed.LastAccepted?.ServerAction);
        device.Until(() => device.Client.Current?.Revision > before);
        Assert.Equal("HAPPY", device.Client.Current!.Animation);
    }

    // Presses at a point and moves back and forth along the axis (a triangle wave of a half-second period), then releases.
    private static void Gesture(LiveFamily device, Vector2 at, Vector2 axis, double seconds)
    {
        var input = device.H.Engine.Input;
        input.PointerMove(at);
        input.PointerDown(at);
        int frames = (int)(seconds * 60);
        for (int i = 1; i <= frames; i++)
        {
            double phase = (i / 60.0 / 0.5) % 1.0;
            double wave = phase < 0.5 ? (phase * 4) - 1 : 3 - (phase * 4);
            input.PointerMove(at + (axis * (float)wave));
            device.H.Step();
            Thread.Sleep(1);
        }

        input.PointerUp(at);
        device.H.Step();
    }
}
