/*
 * Drives the login panel through PanelRig, which joins it to a fake home server, a bridge that
 * holds the session and a target that records configured origins. A test fills in and submits the
 * form with SignIn, lets frames pass with Until or Step, and then compares the feedback text, the
 * session and the traffic the server saw. A DialogPermission lets a test hold, answer or withdraw
 * the local network permission, and the server's Steps replace single answers. Frames matter
 * throughout, since the panel reacts to several changes only on a later step.
 */
namespace Bivu.HomeServer.Tests;

public sealed class VeskLoginPanelTests
{
    /// <summary>
    /// Follows one visit from start to end: the untouched form, the running attempt, the signed-in
    /// state and the sign-out.
    /// </summary>
    [Fact]
    public void SignsInHidesTheFormAndSignsOut()
    {
        using var rig = new PanelRig();
        Assert.Equal(VeskLoginTexts.PanelActive, rig.Feedback.Content);
        Assert.True(rig.Password.IsMasked);
        Assert.False(rig.CancelButton.Interactable);
        Assert.False(rig.SignOutButton.Interactable);

        rig.SignIn();
        Assert.True(rig.Panel.Busy);
        Assert.Equal("", rig.Password.Text); // the password left the field before anything was sent
        Assert.True(rig.CancelButton.Interactable);
        Assert.False(rig.SignInButton.Interactable);
        rig.Until(() => !rig.Panel.Busy);
        Assert.Equal("로그인했습니다. 같은 공간의 마커를 비춰 주세요.\nSIGNED IN / FIND THE MARKER", rig.Feedback.Content);
        Assert.True(rig.Bridge.HasSession);
        // The target receives the origin exactly once, in the server's normal form.
        Assert.Equal([rig.Server.Origin], rig.Target.Configured);
        // The form is hidden by a later frame, not by the one that reported success, so a step is
        // needed before looking.
        rig.H.Step();
        Assert.False(rig.Form.ActiveSelf);
        Assert.True(rig.SignOutButton.Interactable);

        rig.Do(rig.Panel.SignOut);
        Assert.False(rig.Bridge.HasSession); // gone here before the server answers
        rig.Until(() => !rig.Panel.Busy);
        Assert.Equal(VeskLoginTexts.SignedOut, rig.Feedback.Content);
        // Several frames pass so that the panel notices the missing session; it must then bring
        // the form back and leave the message alone.
        rig.H.Step(3);
        Assert.True(rig.Form.ActiveSelf);
        Assert.Equal(VeskLoginTexts.SignedOut, rig.Feedback.Content); // a sign-out is not an ended session
        Assert.Single(rig.Server.Loopback.RequestsTo("/api/logout"));
    }

    /// <summary>
    /// Covers missing fields and addresses that are empty, carry a path or are not HTTPS. The input
    /// check comes first, so neither the permission dialog nor the server is reached.
    /// </summary>
    [Theory]
    [InlineData("server", "", "pw", "CHECK INPUT")]
    [InlineData("server", "mina_01", "", "CHECK INPUT")]
    [InlineData("", "mina_01", "pw", "TRUSTED HTTPS ORIGIN REQUIRED")]
    [InlineData("https://127.0.0.1:1/api", "mina_01", "pw", "TRUSTED HTTPS ORIGIN REQUIRED")]
    [InlineData("http://127.0.0.1:1", "mina_01", "pw", "TRUSTED HTTPS ORIGIN REQUIRED")]
    public void RefusedInputsAreReportedWithoutAnyTraffic(string origin, string user, string password, string english)
    {
        var permission = new DialogPermission();
        using var rig = new PanelRig(permission);
        // A null origin leaves the choice to the rig; the other rows pass their text on, including
        // the empty one.
        rig.SignIn(origin == "server" ? null : origin, user, password);
        Assert.EndsWith(english, rig.Feedback.Content);
        // Both fields are emptied even though nothing was sent, so a refused password does not
        // stay on screen.
        Assert.Equal(("", ""), (rig.Username.Text, rig.Password.Text));
        Assert.False(rig.Panel.Busy);
        Assert.Equal(0, permission.Requests);
        Assert.Empty(rig.Target.Configured);
        Assert.Empty(rig.Server.Loopback.Requests);
    }

    /// <summary>
    /// Holds the me request open, interrupts in one of four ways, and then lets the answer arrive
    /// late. The interruption must free the panel at once, and the late answer must change neither
    /// session nor text.
    /// </summary>
    [Theory]
    [InlineData("cancel")]
    [InlineData("hosting")]
    [InlineData("pause")]
    [InlineData("leave")]
    public void InterruptingTheLoginRequestLeavesNoSessionAndTheLateResultShowsNothing(string interruption)
    {
        using var rig = new PanelRig();
        var release = new TaskCompletionSource();
        rig.Server.Steps["me"] = async x =>
        {
            await release.Task.WaitAsync(TimeSpan.FromSeconds(10));
            await x.RespondAsync(200, FakeHomeServer.MeBody());
        };
        rig.SignIn();
        rig.Until(() => rig.Server.Loopback.RequestsTo("/api/me").Length > 0);
        switch (interruption)
        {
            case "cancel":
                Assert.True(rig.H.Click("Cancel"));
                Assert.Equal(VeskLoginTexts.Cancelled, rig.Feedback.Content);
                break;
            case "hosting":
                rig.Do(() => rig.Hosting.Value = 1);
                Assert.Equal(VeskLoginTexts.CloudChosen, rig.Feedback.Content);
                Assert.Equal("", rig.Origin.Text);
                break;
            case "pause":
                rig.H.Engine.SetPaused(true);
                Assert.Equal(VeskLoginTexts.Cancelled, rig.Feedback.Content);
                rig.H.Engine.SetPaused(false);
                break;
            case "leave":
                rig.Panel.GameObject.SetActive(false);
                break;
        }

        // Remembered rather than compared with a fixed text, because leaving the panel has no
        // message of its own to expect.
        string shown = rig.Feedback.Content;
        Assert.False(rig.Panel.Busy);
        release.SetResult();
        rig.H.StepSeconds(0.5);
        // The released answer travels over a real connection and needs real time. The steps on
        // both sides give the panel frames in which it would pick up a late result.
        Thread.Sleep(200);
        rig.H.StepSeconds(0.5);
        Assert.False(rig.Bridge.HasSession);
        Assert.Equal(shown, rig.Feedback.Content);
    }

    /// <summary>
    /// With the cloud chosen, the panel goes straight to the signing-in text. The me answer is
    /// changed to MANAGED_CLOUD to agree with that choice, as a differing mode would end the login
    /// as a mismatch.
    /// </summary>
    [Fact]
    public void ACloudSignInNeverAsksForThePermission()
    {
        var permission = new DialogPermission();
        using var rig = new PanelRig(permission);
        rig.Server.Steps["me"] = x => x.RespondAsync(200, FakeHomeServer.MeBody(hosting: "MANAGED_CLOUD"));
        rig.Do(() => rig.Hosting.Value = 1);
        rig.SignIn();
        Assert.Equal(VeskLoginTexts.SigningIn, rig.Feedback.Content);
        rig.Until(() => !rig.Panel.Busy);
        Assert.True(rig.Bridge.HasSession);
        Assert.Equal("MANAGED_CLOUD", rig.Bridge.AuthenticatedHostingMode);
        Assert.Equal(0, permission.Requests);
    }

    /// <summary>
    /// Nothing may reach the server while the dialog is open. Only Granted lets the login go on;
    /// dismissing and denying end it with different messages.
    /// </summary>
    [Theory]
    [InlineData(LocalNetworkPermissionResult.Dismissed, "LOCAL NETWORK CHECK CANCELED")]
    [InlineData(LocalNetworkPermissionResult.Denied, "LOCAL NETWORK ACCESS REQUIRED")]
    [InlineData(LocalNetworkPermissionResult.Granted, "SIGNED IN / FIND THE MARKER")]
    public void AHomeServerSignInWaitsForTheSystemDialog(LocalNetworkPermissionResult answer, string english)
    {
        var permission = new DialogPermission();
        using var rig = new PanelRig(permission);
        rig.SignIn();
        Assert.Equal(VeskLoginTexts.CheckingPermission, rig.Feedback.Content);
        Assert.True(permission.Open);
        rig.H.Step(3);
        Assert.Empty(rig.Server.Loopback.Requests);

        permission.Answer(answer);
        rig.Until(() => !rig.Panel.Busy);
        Assert.EndsWith(english, rig.Feedback.Content);
        Assert.Equal(answer == LocalNetworkPermissionResult.Granted, rig.Bridge.HasSession);
    }

    /// <summary>
    /// The permission was asked for one particular form, so a later Granted must not start a login
    /// with other values. Changing the hosting mode ends the attempt at once, whereas a changed
    /// origin is reported as a cancelled check after the answer arrives.
    /// </summary>
    [Theory]
    [InlineData("hosting")]
    [InlineData("origin")]
    public void ChangingTheFormDuringThePermissionDialogMakesItsAnswerStale(string change)
    {
        var permission = new DialogPermission();
        using var rig = new PanelRig(permission);
        rig.SignIn();
        Assert.True(permission.Open);
        if (change == "hosting")
        {
            rig.Do(() => rig.Hosting.Value = 1);
            Assert.Equal("", rig.Origin.Text);
            Assert.False(rig.Panel.Busy);
        }
        else
        {
            // A well-formed address, so the attempt ends because the origin changed and not
            // because it is invalid.
            rig.Origin.Text = "https://127.0.0.1:2";
        }

        permission.Answer(LocalNetworkPermissionResult.Granted);
        rig.H.Step(3);
        rig.Until(() => !rig.Panel.Busy);
        Assert.False(rig.Bridge.HasSession);
        Assert.Empty(rig.Server.Loopback.Requests);
        Assert.Empty(rig.Target.Configured);
        if (change == "origin")
        {
            Assert.EndsWith("LOCAL NETWORK CHECK CANCELED", rig.Feedback.Content);
        }
    }

    [Fact]
    public void WithdrawingThePermissionWhileSignedInEndsTheSessionWithinHalfASecond()
    {
        // Granted from the beginning, so this sign-in passes without a dialog.
        var permission = new DialogPermission { State = LocalNetworkPermissionState.Granted };
        using var rig = new PanelRig(permission);
        rig.SignIn();
        rig.Until(() => !rig.Panel.Busy);
        Assert.True(rig.Bridge.HasSession);

        permission.State = LocalNetworkPermissionState.Required;
        // Slightly longer than the half second within which the panel has to notice the withdrawn
        // permission.
        rig.H.StepSeconds(0.55);
        Assert.False(rig.Bridge.HasSession);
        Assert.Equal(VeskLoginTexts.PermissionRevoked, rig.Feedback.Content);
        rig.H.Step(5);
        Assert.Equal(VeskLoginTexts.PermissionRevoked, rig.Feedback.Content); // not followed by "SIGN IN AGAIN"
    }

    /// <summary>
    /// A 401 on a later request ends the session. The request is prepared and sent through the
    /// bridge, and AcceptResponse returns false for the reply; the panel reports it on the next
    /// frame.
    /// </summary>
    [Fact]
    public async Task ASessionEndedByTheServerSaysSignInAgainOnce()
    {
        using var rig = new PanelRig();
        rig.Server.Steps["state"] = x => x.RespondAsync(401);
        rig.SignIn();
        rig.Until(() => !rig.Panel.Busy);
        Assert.True(rig.Bridge.TryPrepare("GET", "/api/ar/state", null, out var read));
        var sending = rig.Bridge.SendAsync(read);
        rig.Until(() => sending.IsCompleted);
        Assert.False(rig.Bridge.AcceptResponse(read, await sending));
        rig.H.Step();
        Assert.Equal(VeskLoginTexts.SessionEnded, rig.Feedback.Content);
        // Blanking the text shows whether the message is written again: five more frames must
        // leave it empty.
        rig.Feedback.Content = "";
        rig.H.Step(5);
        Assert.Equal("", rig.Feedback.Content);
        Assert.True(rig.Form.ActiveSelf);
    }

    /// <summary>
    /// The 503 means the server did not confirm the logout. The session is dropped on this side
    /// regardless, and the text says that the sign-out was only local.
    /// </summary>
    [Fact]
    public void SigningOutWithoutTheServerIsALocalSignOut()
    {
        using var rig = new PanelRig();
        rig.Server.Steps["logout"] = x => x.RespondAsync(503);
        rig.SignIn();
        rig.Until(() => !rig.Panel.Busy);
        rig.Do(rig.Panel.SignOut);
        rig.Until(() => !rig.Panel.Busy);
        Assert.Equal(VeskLoginTexts.SignedOutLocally, rig.Feedback.Content);
        Assert.False(rig.Bridge.HasSession);
    }

    /// <summary>
    /// The wait is shown in the largest fitting unit and rounded up, so nobody is told to return
    /// too early: 900 seconds are 15 minutes, 30 stay seconds, and 7201 are one second over two
    /// hours and become 3. "soon" is not a number, so the text names no time.
    /// </summary>
    [Theory]
    [InlineData("900", "로그인 시도가 너무 많았어요. 15분 뒤에 다시 시도하세요.\nTOO MANY TRIES / WAIT 15 min")]
    [InlineData("30", "로그인 시도가 너무 많았어요. 30초 뒤에 다시 시도하세요.\nTOO MANY TRIES / WAIT 30 s")]
    [InlineData("7201", "로그인 시도가 너무 많았어요. 3시간 뒤에 다시 시도하세요.\nTOO MANY TRIES / WAIT 3 h")]
    [InlineData("soon", "로그인 시도가 너무 많았어요. 잠시 뒤에 다시 시도하세요.\nTOO MANY TRIES / WAIT AND TRY AGAIN")]
    public void AThrottledSignInSaysThereWereTooManyTriesAndHowLongToWait(string retryAfter, string expected)
    {
        using var rig = new PanelRig();
        rig.Server.Steps["login"] = x => x.RespondAsync(429, "{\"error\":\"too many attempts\"}", "Retry-After: " + retryAfter);
        rig.SignIn();
        rig.Until(() => !rig.Panel.Busy);
        Assert.Equal(expected, rig.Feedback.Content);
        Assert.False(rig.Bridge.HasSession);
    }
}
