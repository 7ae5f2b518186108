/*
 * Drives a VeskArApiClient through a FamilyRig and checks which replies it lets change its state.
 * Each test sets Bridge.Reply, the function that answers the client's reads and posts, then moves
 * the rig on with Step or StepSeconds so that the client sends and takes in replies. A
 * TaskCompletionSource stands for a reply still on its way, which lets a test act while a request
 * is in flight. The results are read from Current, Ready and Pending, from the client's events,
 * and from what the bridge counted. Handlers are attached after the setup steps where only later
 * events should count.
 */
using Bivu.HomeServer;

namespace Bivu.Ar.Tests;

/// <summary>The client's rules on late, foreign and refused replies, against a scripted bridge.</summary>
public sealed class VeskArApiClientTests
{
    /// <summary>
    /// Has to differ from the anchor that ScriptedBridge.StateJson gives by default, or no new
    /// context would start.
    /// </summary>
    private const string OtherAnchor = "0a0b0c0d-1111-4222-8333-444455556666";

    [Fact]
    public void AnOlderRevisionChangesNothingAndTheSameOneOnlyRefreshes()
    {
        // The rig is brought to revision 5 before the handlers are attached, so that first change
        // is not in the counts below.
        var rig = new FamilyRig();
        rig.Bridge.Reply = _ => Task.FromResult(ScriptedBridge.Ok(ScriptedBridge.StateJson(revision: 5)));
        rig.H.StepSeconds(1);
        var received = new List<long>();
        int contexts = 0;
        rig.Client.StateReceived += s => received.Add(s.Revision);
        rig.Client.InteractionContextChanged += () => contexts++;
        var current = rig.Client.Current;

        rig.Bridge.Reply = _ => Task.FromResult(ScriptedBridge.Ok(ScriptedBridge.StateJson(revision: 4)));
        rig.H.StepSeconds(1);
        Assert.Same(current, rig.Client.Current);

        rig.Bridge.Reply = _ => Task.FromResult(ScriptedBridge.Ok(ScriptedBridge.StateJson(revision: 5)));
        // At least 5.5 s have passed since revision 5 was first taken (1 + 4.5), so Ready can only
        // hold if the repeated reads renew the state's age. The Current object is replaced by such
        // a read, yet neither event is raised.
        rig.H.StepSeconds(4.5); // several same-revision reads keep the state fresh past 5 s
        Assert.NotSame(current, rig.Client.Current);
        Assert.True(rig.Client.Ready);
        Assert.Empty(received);
        Assert.Equal(0, contexts);
    }

    [Fact]
    public void AnotherAnchorStartsANewContextAndDropsTheOldPendingInteraction()
    {
        var rig = new FamilyRig();
        var held = new TaskCompletionSource<VeskHttpResponse>();
        // Posts wait on the held task while reads answer at once with the other anchor, so the
        // order of the two replies is in the test's hands.
        rig.Bridge.Reply = r => r.Method == "POST" ? held.Task : Task.FromResult(ScriptedBridge.Ok(ScriptedBridge.StateJson(anchor: OtherAnchor)));
        Assert.True(rig.Client.SendInteraction("PET"));
        held.SetResult(new VeskHttpResponse(503, "{}", false, false)); // kept for a retry
        rig.H.Step(2);
        Assert.NotNull(rig.Client.Pending);
        // Taken after the 503 has been handled, so the rise of exactly one below belongs to the
        // anchor change and not to the refused post.
        long context = rig.Client.InteractionContextRevision;
        var received = new List<string?>();
        rig.Client.StateReceived += s => received.Add(s.AnchorId);

        rig.H.StepSeconds(1);
        Assert.Equal([OtherAnchor], received);
        Assert.Equal(context + 1, rig.Client.InteractionContextRevision);
        Assert.Null(rig.Client.Pending);
    }

    [Fact]
    public void OneInteractionAtATimeAndARetryKeepsItsRequestId()
    {
        var rig = new FamilyRig();
        var held = new TaskCompletionSource<VeskHttpResponse>();
        rig.Bridge.Reply = r => r.Method == "POST" ? held.Task : Task.FromResult(ScriptedBridge.Ok(ScriptedBridge.StateJson()));
        Assert.True(rig.Client.SendInteraction("FEED"));
        Assert.True(rig.Client.Posting);
        // Both calls fail while the FEED post is out: neither another action nor the same one in
        // lower case is queued or replaces it.
        Assert.False(rig.Client.SendInteraction("PET"));
        Assert.False(rig.Client.SendInteraction("feed"));
        var first = rig.Client.Pending!;
        Assert.Equal(("FEED", 3L), (first.Action, first.ExpectedRevision));

        held.SetResult(new VeskHttpResponse(503, "{}", false, false));
        rig.H.Step(2);
        Assert.False(rig.Client.Posting);
        // The same object stays pending after the 503, which keeps its request id and expected
        // revision. While it waits, no new interaction can start even though nothing is being
        // posted.
        Assert.Same(first, rig.Client.Pending);
        Assert.False(rig.Client.CanStartInteraction);

        Assert.False(rig.Client.RetryPendingInteraction()); // the refused reply dropped the state: wait for a read
        rig.H.StepSeconds(1.1);
        string? retried = null;
        rig.Bridge.Reply = r =>
        {
            // Runs inside RetryPendingInteraction, since the id is compared before any further
            // step. A later read with nothing pending would set this variable to null, so the
            // comparison has to stay ahead of the Step call.
            retried = rig.Client.Pending?.RequestId; // what the post carries
            return Task.FromResult(ScriptedBridge.Ok(ScriptedBridge.StateJson(revision: 4, animation: "EAT")));
        };
        Assert.True(rig.Client.RetryPendingInteraction());
        Assert.Equal(first.RequestId, retried);
        rig.H.Step(2);
        Assert.Null(rig.Client.Pending);
        // The first send and the successful retry make two posts; the refused PET, feed and early
        // retry sent nothing.
        Assert.Equal(2, rig.Bridge.Posts);
        Assert.Equal(4, rig.Client.Current?.Revision);
    }

    /// <summary>
    /// The columns are the status, whether the login survives, whether the interaction stays
    /// pending, and the message. 401 and 403 end the session; 409 and 400 keep it but give up the
    /// interaction; 500 and an unreadable 200 keep both, so the user can retry.
    /// </summary>
    [Theory]
    [InlineData(401, false, false, VeskArApiClient.SignInMessage)]
    [InlineData(403, false, false, VeskArApiClient.SignInMessage)]
    [InlineData(409, true, false, VeskArApiClient.ConflictMessage)]
    [InlineData(400, true, false, VeskArApiClient.ConnectionMessage)]
    [InlineData(500, true, true, VeskArApiClient.ConnectionMessage)]
    [InlineData(200, true, true, VeskArApiClient.LocationMessage)] // not a state: kept for a retry
    public void ARefusedPostSaysWhyAndDropsTheState(int status, bool sessionKept, bool pendingKept, string message)
    {
        var rig = new FamilyRig();
        var said = new List<string>();
        rig.Client.StatusChanged += said.Add;
        string body = status == 200 ? "{\"not\":\"a state\"}" : "{}";
        // Reads still answer with a good state, so a null Current must come from the post's reply.
        // Two steps are few enough that no new read has refilled it when it is checked.
        rig.Bridge.Reply = r => Task.FromResult(r.Method == "POST" ? new VeskHttpResponse(status, body, false, false) : ScriptedBridge.Ok(ScriptedBridge.StateJson()));
        Assert.True(rig.Client.SendInteraction("WAVE"));
        rig.H.Step(2);
        Assert.Equal(pendingKept, rig.Client.Pending is not null);
        Assert.Null(rig.Client.Current);
        Assert.False(rig.Client.Ready);
        Assert.Equal(sessionKept, rig.Bridge.HasSession);
        Assert.Contains(message, said);
    }

    [Fact]
    public void AReadThatFinishesAfterANewLoginIsDropped()
    {
        var rig = new FamilyRig();
        var held = new TaskCompletionSource<VeskHttpResponse>();
        rig.Bridge.Reply = _ => held.Task;
        int before = rig.Bridge.Sent.Count;
        rig.H.StepSeconds(1);
        Assert.Equal(before + 1, rig.Bridge.Sent.Count); // a read is in flight

        // Configuring the origin and signing in again while the read is out makes a new login, to
        // which the held reply no longer belongs.
        Assert.True(rig.Client.ConfigureOrigin(ScriptedBridge.Origin));
        rig.Bridge.SignIn();
        var received = new List<SharedArState>();
        rig.Client.StateReceived += received.Add;
        rig.Bridge.Reply = _ => Task.FromResult(ScriptedBridge.Ok(ScriptedBridge.StateJson(revision: 6)));
        // Revision 50 is higher than 6, so the revision rule alone would let it in. Had it been
        // taken, the later revision 6 would count as older and be ignored, and the last assertion
        // would fail.
        held.SetResult(ScriptedBridge.Ok(ScriptedBridge.StateJson(revision: 50)));
        rig.H.Step(3);
        Assert.Empty(received);
        Assert.Null(rig.Client.Current);
        rig.H.StepSeconds(1.1);
        Assert.Equal(6, Assert.Single(received).Revision);
    }

    [Fact]
    public void ARefusedReadDropsTheStateAndA5sSilenceMakesItStale()
    {
        var rig = new FamilyRig();
        var said = new List<string>();
        rig.Client.StatusChanged += said.Add;
        rig.Bridge.Reply = _ => new TaskCompletionSource<VeskHttpResponse>().Task; // the next read never answers
        // The rig's last good read ages with no reply: still ready after 4.5 s, no longer ready
        // after 5.1 s.
        rig.H.StepSeconds(4.5);
        Assert.True(rig.Client.Ready);
        rig.H.StepSeconds(0.6);
        Assert.False(rig.Client.Ready);
        Assert.False(rig.Client.CanStartInteraction);
        Assert.NotNull(rig.Client.Current); // stale, not dropped

        // A failed reply, unlike silence, removes the state at once instead of leaving it to age.
        var refused = new FamilyRig();
        refused.Client.StatusChanged += said.Add;
        refused.Bridge.Reply = _ => Task.FromResult(VeskHttpResponse.Failure());
        refused.H.StepSeconds(1);
        Assert.Null(refused.Client.Current);
        Assert.Contains(VeskArApiClient.ConnectionMessage, said);
    }

    [Fact]
    public void ARefusedOriginSaysSoAndDoesNotPoll()
    {
        var rig = new FamilyRig(signIn: false);
        var said = new List<string>();
        rig.Client.StatusChanged += said.Add;
        Assert.False(rig.Client.ConfigureOrigin("http://home.example"));
        Assert.Equal("", rig.Client.VeskBaseUrl);
        Assert.Contains(VeskArApiClient.OriginMessage, said);
        rig.Bridge.SignIn();
        // Other tests see a read within one second, so two seconds without a request show that
        // signing in does not start polling when no origin was accepted.
        rig.H.StepSeconds(2);
        Assert.Empty(rig.Bridge.Sent);
    }
}
