/*
 * Drives MemorySessionBridge through a BridgeHarness, which joins the bridge and its scene object
 * to a stepped engine and a fake home server. The usual path is SignIn, then TryPrepare, SendAsync
 * and AcceptResponse for a state read. Tests compare HasSession, SessionRevision and the recorded
 * Changes with the requests that reached the server, so a refusal is checked on both sides.
 * Pending work is finished with Pump or Engine.Step, because the bridge is used from the thread
 * that steps the engine. Replies are varied by replacing an entry in Server.Steps before the
 * request that needs it.
 */
namespace Bivu.HomeServer.Tests;

public sealed class MemorySessionBridgeTests
{
    [Fact]
    public void SignsInThroughTheFlowAndKeepsOnlyTheSession()
    {
        using var h = new BridgeHarness();
        Assert.Equal(VeskLoginState.Authenticated, h.SignIn());
        Assert.True(h.Bridge.HasSession);
        Assert.Equal(h.Server.Origin, h.Bridge.BoundOrigin);
        Assert.Equal("LOCAL_VESK", h.Bridge.AuthenticatedHostingMode);
        Assert.Equal(["none", "none", "session"], h.Changes); // the clear, the new origin, the installed session
        // Three recorded changes and revision 3 belong together: the revision moves with the
        // notifications, which is why a later test expects exactly revision + 1 for one ended
        // session.
        Assert.Equal(3, h.Bridge.SessionRevision);

        Assert.True(h.Bridge.TryPrepare("GET", "/api/ar/state", null, out var read));
        var reply = h.Pump(h.Bridge.SendAsync(read));
        Assert.True(h.Bridge.AcceptResponse(read, reply));
        Assert.Equal(FakeHomeServer.StateBody, reply.Body);
        // Single proves that the read was sent once, and the header that it carried the cookie
        // obtained at sign-in, although the caller never handled that cookie.
        Assert.Equal(FakeHomeServer.SessionCookie, h.Server.Loopback.RequestsTo("/api/ar/state").Single().Header("Cookie"));
    }

    [Fact]
    public void AReplyThatSetsACookieEndsTheSessionBeforeAcceptReturns()
    {
        using var h = new BridgeHarness();
        // Status and body are those of a good reply, so the Set-Cookie header is the only reason
        // left for refusing it.
        h.Server.Steps["state"] = x => x.RespondAsync(200, FakeHomeServer.StateBody, "Set-Cookie: JSESSIONID=other-0123456789abcdef; Path=/");
        Assert.Equal(VeskLoginState.Authenticated, h.SignIn());
        long revision = h.Bridge.SessionRevision;
        Assert.True(h.Bridge.TryPrepare("GET", "/api/ar/state", null, out var read));
        var reply = h.Pump(h.Bridge.SendAsync(read));
        // Counted after the send and before the accept, so the single "none" found below must come
        // from AcceptResponse itself.
        int seen = h.Changes.Count;
        Assert.False(h.Bridge.AcceptResponse(read, reply));
        Assert.False(h.Bridge.HasSession);
        Assert.Equal(revision + 1, h.Bridge.SessionRevision);
        Assert.Equal("none", Assert.Single(h.Changes.Skip(seen)));
        Assert.False(h.Bridge.IsCurrent(read));
    }

    [Fact]
    public void LosingThePermissionEndsAHomeBoxSessionAtItsNextUse()
    {
        // The test and the bridge share this object, so changing State later is seen by the bridge
        // at its next check without any notification.
        var permission = new SwitchablePermission();
        using var h = new BridgeHarness(permission);
        Assert.Equal(VeskLoginState.Authenticated, h.SignIn());
        // Prepared while the permission still held. It shows below that an already prepared
        // request does not outlive the session: the send fails and the server sees no state read.
        Assert.True(h.Bridge.TryPrepare("GET", "/api/ar/state", null, out var before));
        permission.State = LocalNetworkPermissionState.Required;
        int seen = h.Changes.Count;
        Assert.False(h.Bridge.TryPrepare("GET", "/api/ar/state", null, out var request));
        Assert.Null(request);
        Assert.False(h.Bridge.HasSession);
        Assert.Single(h.Changes.Skip(seen));
        Assert.True(h.Pump(h.Bridge.SendAsync(before)).TransportFailed);
        Assert.Empty(h.Server.Loopback.RequestsTo("/api/ar/state"));
    }

    [Fact]
    public void APermissionLostDuringSignInIsForbiddenAndInstallsNothing()
    {
        var permission = new SwitchablePermission();
        using var h = new BridgeHarness(permission);
        // The permission goes away after the request has reached the server and before the answer
        // leaves it. A check made only at the start of the sign-in would pass here, so Forbidden
        // proves that it is checked again before a session is installed.
        h.Server.Steps["me"] = x =>
        {
            permission.State = LocalNetworkPermissionState.Required;
            return x.RespondAsync(200, FakeHomeServer.MeBody());
        };
        Assert.Equal(VeskLoginState.Forbidden, h.SignIn());
        Assert.False(h.Bridge.HasSession);
        Assert.Null(h.Bridge.AuthenticatedHostingMode);
    }

    [Fact]
    public void OtherThreadsAreRefusedWithoutTouchingTheSession()
    {
        using var h = new BridgeHarness();
        Assert.Equal(VeskLoginState.Authenticated, h.SignIn());
        Assert.True(h.Bridge.TryPrepare("GET", "/api/ar/state", null, out var read));
        long revision = h.Bridge.SessionRevision;

        // Off the main thread each call answers with its ordinary refusal value instead of
        // throwing: false, TransportFailed or Stale.
        Assert.False(BridgeHarness.OffMainThread(() => h.Bridge.TryPrepare("GET", "/api/ar/state", null, out _)));
        Assert.True(BridgeHarness.OffMainThread(() => h.Bridge.SendAsync(read).GetAwaiter().GetResult()).TransportFailed);
        // A 401 for a current request is the kind of answer that could end a session, so it shows
        // best that the wrong thread changes nothing.
        Assert.False(BridgeHarness.OffMainThread(() => h.Bridge.AcceptResponse(read, new VeskHttpResponse(401, null, false, false))));
        Assert.Equal(VeskLoginState.Stale, BridgeHarness.OffMainThread(() => h.Bridge.LoginAsync(h.Server.Origin, "mina_01", "x", "LOCAL_VESK", CancellationToken.None).GetAwaiter().GetResult()));
        Assert.False(BridgeHarness.OffMainThread(() => h.Bridge.LogoutAsync().GetAwaiter().GetResult()));
        // ClearSession returns nothing, so the lambda gives a dummy 0 to suit the helper. Whether
        // the call was ignored shows only in the assertions that follow.
        BridgeHarness.OffMainThread(() =>
        {
            h.Bridge.ClearSession();
            return 0;
        });

        Assert.True(h.Bridge.HasSession);
        Assert.Equal(revision, h.Bridge.SessionRevision);
        Assert.True(h.Bridge.IsCurrent(read));
        Assert.Empty(h.Server.Loopback.RequestsTo("/api/ar/state"));
        Assert.Empty(h.Server.Loopback.RequestsTo("/api/logout"));
    }

    [Fact]
    public void InactiveBridgesDoNotSignIn()
    {
        using var h = new BridgeHarness(startActive: false);
        h.Object.SetActive(true);
        // The object is active by now and only the component is switched off, so the refusal
        // depends on the component's own flag.
        h.Bridge.Enabled = false;
        Assert.Equal(VeskLoginState.Stale, h.SignIn());
        Assert.Empty(h.Server.Loopback.Requests);
        // Installing a session directly has no result to report a refusal with, so it throws where
        // LoginAsync returns Stale.
        Assert.Throws<InvalidOperationException>(() => h.Bridge.SetAuthenticatedSession(h.Server.Origin, FakeHomeServer.SessionCookie, "X-CSRF-TOKEN", "t"));
    }

    [Theory]
    [InlineData("http://127.0.0.1", "LOCAL_VESK", VeskLoginState.InvalidOrigin)]
    [InlineData("SERVER", "HOME", VeskLoginState.Forbidden)] // no permission answer for an unknown mode
    public void RefusedSignInsStillReportAChange(string origin, string hosting, VeskLoginState expected)
    {
        using var h = new BridgeHarness();
        // SERVER is swapped for the running server's origin, which is known only at run time,
        // while attribute arguments must be constants. The first row therefore fails on its
        // origin, and the second has a good origin and fails on its hosting mode.
        Assert.Equal(expected, h.Pump(h.Bridge.LoginAsync(origin == "SERVER" ? h.Server.Origin : origin, "mina_01", "pw", hosting, CancellationToken.None)));
        Assert.NotEmpty(h.Changes);
        Assert.False(h.Bridge.HasSession);
        Assert.Empty(h.Server.Loopback.Requests);
    }

    [Fact]
    public void WithoutTheAndroidBridgeHomeBoxesAreForbiddenButCloudServersAreNot()
    {
        using var h = new BridgeHarness(new AndroidLocalNetworkPermissionPlatform());
        Assert.Equal(VeskLoginState.Forbidden, h.SignIn());
        Assert.Empty(h.Server.Loopback.Requests);
        // The server has to report the mode that the sign-in asks for, otherwise the login would
        // end as a mismatch and say nothing about the permission.
        h.Server.Steps["me"] = x => x.RespondAsync(200, FakeHomeServer.MeBody(hosting: "MANAGED_CLOUD"));
        Assert.Equal(VeskLoginState.Authenticated, h.SignIn("MANAGED_CLOUD"));
        Assert.Equal("MANAGED_CLOUD", h.Bridge.AuthenticatedHostingMode);
    }

    [Theory]
    [InlineData("clear")]
    [InlineData("rebind")]
    [InlineData("cancel")]
    [InlineData("deactivate")]
    public void InterruptingASignInInstallsNothing(string interruption)
    {
        using var h = new BridgeHarness();
        // Holds back the reply to /api/me, so that the interruption falls while the sign-in is
        // waiting for it. The ten-second limit in the handler keeps a failed test from leaving it
        // waiting forever.
        var release = new TaskCompletionSource();
        h.Server.Steps["me"] = async x =>
        {
            await release.Task.WaitAsync(TimeSpan.FromSeconds(10));
            await x.RespondAsync(200, FakeHomeServer.MeBody());
        };
        var signing = h.Bridge.LoginAsync(h.Server.Origin, FakeHomeServer.UserName, FakeHomeServer.Password, "LOCAL_VESK", CancellationToken.None);
        // The flow moves on only while frames are stepped, and the short sleep gives the network
        // time. Once /api/me has been requested, the sign-in is known to be in its last wait.
        while (h.Server.Loopback.RequestsTo("/api/me").Length == 0)
        {
            h.Engine.Step();
            Thread.Sleep(1);
        }

        int seen = h.Changes.Count;
        switch (interruption)
        {
            case "clear":
                h.Bridge.ClearSession();
                break;
            case "rebind":
                // Upper case and a trailing slash normalise to the bound origin, so this call adds
                // 0 changes. The next one names another port, which is another origin, and adds 1.
                Assert.True(h.Bridge.BindOrigin(h.Server.Origin.ToUpperInvariant() + "/"));
                Assert.Equal(seen, h.Changes.Count); // the same origin written differently changes nothing
                Assert.True(h.Bridge.BindOrigin("https://127.0.0.1:1"));
                break;
            case "cancel":
                h.Bridge.CancelAuthentication();
                break;
            case "deactivate":
                h.Object.SetActive(false);
                break;
        }

        // Cancelling only abandons the attempt, so nothing is reported. Clearing, rebinding and
        // deactivating report one change each, even though no session had been installed yet.
        Assert.Equal(interruption == "cancel" ? 0 : 1, h.Changes.Count - seen);
        // The server now gives a perfectly good answer to an attempt that has been overtaken. It
        // must end as Stale and not bring a session back.
        release.SetResult();
        Assert.Equal(VeskLoginState.Stale, h.Pump(signing));
        Assert.False(h.Bridge.HasSession);
    }

    [Theory]
    [InlineData(200, true)]
    [InlineData(302, false)]
    [InlineData(500, false)]
    [InlineData(-1, false)] // the connection breaks
    public void LogoutClearsLocallyFirstAndReportsTheServersAnswer(int status, bool confirmed)
    {
        using var h = new BridgeHarness();
        // The value -1 is no HTTP status; it selects the handler that breaks the connection. The
        // Location header matters only for 302, which must not be followed and taken for success.
        h.Server.Steps["logout"] = x => status < 0 ? HostileReplies.CloseMidBodyAsync(x) : x.RespondAsync(status, "{}", "Location: /");
        Assert.Equal(VeskLoginState.Authenticated, h.SignIn());
        var logout = h.Bridge.LogoutAsync();
        // Checked before the task is pumped: the local session is gone without waiting for the
        // server, whatever it answers later.
        Assert.False(h.Bridge.HasSession);
        Assert.Equal(confirmed, h.Pump(logout));
        var sent = h.Server.Loopback.RequestsTo("/api/logout").Single();
        // The request still carries the cookie and token of the session just cleared, so
        // LogoutAsync has to take them before it clears.
        Assert.Equal((FakeHomeServer.SessionCookie, FakeHomeServer.FreshToken, "{}"), (sent.Header("Cookie"), sent.Header("X-CSRF-TOKEN"), sent.BodyText));
    }

    [Fact]
    public void LogoutWithoutSessionSendsNothing()
    {
        using var h = new BridgeHarness();
        Assert.False(h.Pump(h.Bridge.LogoutAsync()));
        Assert.Empty(h.Server.Loopback.Requests);
    }

    [Fact]
    public void SessionsFromElsewhereNeedTheirOriginAndLastUntilFirstUse()
    {
        using var h = new BridgeHarness();
        Assert.True(h.Bridge.BindOrigin(h.Server.Origin));
        // The overload without an origin throws even though the bridge is bound, and the next call
        // throws because its origin is not the bound one. Neither leaves a session behind.
        Assert.Throws<InvalidOperationException>(() => h.Bridge.SetAuthenticatedSession(FakeHomeServer.SessionCookie, "X-CSRF-TOKEN", FakeHomeServer.FreshToken));
        Assert.Throws<ArgumentException>(() => h.Bridge.SetAuthenticatedSession("https://127.0.0.1:1", FakeHomeServer.SessionCookie, "X-CSRF-TOKEN", FakeHomeServer.FreshToken));
        Assert.False(h.Bridge.HasSession);

        h.Bridge.SetAuthenticatedSession(h.Server.Origin, FakeHomeServer.SessionCookie, "X-CSRF-TOKEN", FakeHomeServer.FreshToken);
        Assert.True(h.Bridge.HasSession);
        Assert.Null(h.Bridge.AuthenticatedHostingMode);
        Assert.False(h.Bridge.TryPrepare("GET", "/api/ar/state", null, out _)); // no hosting mode: ended at first use
        Assert.False(h.Bridge.HasSession);
        Assert.False(h.Bridge.Apply(new HttpRequestMessage(), true));
    }

    [Fact]
    public void DestroyingTheBridgeDropsEverything()
    {
        using var h = new BridgeHarness();
        Assert.Equal(VeskLoginState.Authenticated, h.SignIn());
        Assert.True(h.Bridge.TryPrepare("GET", "/api/ar/state", null, out var read));
        h.Object.Destroy();
        // One more frame runs before the assertions, so that teardown left to the frame loop has
        // happened.
        h.Engine.Step();
        Assert.False(h.Bridge.HasSession);
        Assert.False(h.Bridge.IsCurrent(read));
        Assert.Equal(VeskLoginState.Stale, h.SignIn());
        Assert.True(h.Bridge.BindOrigin("https://127.0.0.1:1")); // late calls on a destroyed bridge are harmless
        h.Bridge.ClearSession();
        Assert.True(h.Pump(h.Bridge.SendAsync(read)).TransportFailed);
        // The text is the bare type name, so writing the bridge to a log shows no session data.
        Assert.Equal("MemorySessionBridge", h.Bridge.ToString());
    }
}
