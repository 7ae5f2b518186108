/*
 * Runs the login flow and its wire layer against fake HTTPS servers on loopback, then checks the
 * outcome's state, its session and the requests that arrived. An undisturbed login is four
 * requests: csrf, login, csrf again for a fresh token, and me. A test disturbs one of them by
 * putting its own answer in the server's Steps under "csrf", "login", "fresh" or "me", while the
 * others keep their normal answers. The table of hostile answers and the table of expected
 * outcomes are joined by scenario name. The last tests call VeskLoginWire directly, or check the
 * form encoder without a server.
 */
using System.Text;

namespace Bivu.HomeServer.Tests;

public sealed class VeskLoginFlowTests
{
    /// <summary>
    /// Attribute text that ends both cookie lines below. Scenarios append to it, for example ";
    /// Max-Age=3600", to get a cookie that is refused for that addition.
    /// </summary>
    private const string Good = FakeHomeServer.Attributes;
    /// <summary>
    /// The cookie line of the first csrf reply, before anybody is signed in. Sent again by the
    /// login step it gives RotationRejected, because login has to replace the cookie.
    /// </summary>
    private const string Anonymous = "Set-Cookie: " + FakeHomeServer.AnonymousCookie + Good;
    /// <summary>
    /// The cookie line a successful login sends. From the fresh or me step the same kind of header
    /// is refused, since only the first csrf reply and the login reply may set a cookie.
    /// </summary>
    private const string Session = "Set-Cookie: " + FakeHomeServer.SessionCookie + Good;

    /// <summary>
    /// Maps a scenario name to the step it disturbs and the answer given there. Entries for the
    /// csrf and login steps that aim at the body still send a proper cookie line where one is due,
    /// so that the body alone decides the outcome. The two "fresh token unchanged" entries return
    /// the initial token in upper case or masked; both must still be recognised as the same token,
    /// so the comparison has to look past case and mask.
    /// </summary>
    private static readonly Dictionary<string, (string Step, Func<LoopbackExchange, Task> Answer)> Hostile = new()
    {
        ["masked fresh token"] = ("fresh", x => x.RespondAsync(200, FakeHomeServer.CsrfBody(VeskLoginReaderTests.Mask(FakeHomeServer.FreshToken, 3)))),
        ["SameSite and case variants"] = ("login", x => x.RespondAsync(200, "{\"authenticated\":true}", "Set-Cookie: " + FakeHomeServer.SessionCookie + ";path=/;secure;httponly;samesite=strict")),
        ["family null"] = ("me", x => x.RespondAsync(200, FakeHomeServer.MeBody(family: null))),
        ["login 401"] = ("login", x => x.RespondAsync(401, "{\"error\":\"credentials\"}")),
        ["me 401"] = ("me", x => x.RespondAsync(401)),
        ["login 403"] = ("login", x => x.RespondAsync(403)),
        ["csrf 403"] = ("csrf", x => x.RespondAsync(403)),
        ["other node role"] = ("me", x => x.RespondAsync(200, FakeHomeServer.MeBody(role: "hub"))),
        ["csrf 302"] = ("csrf", x => x.RespondAsync(302, "{}", "Location: https://127.0.0.1:1/", Anonymous)),
        ["me 307"] = ("me", x => x.RespondAsync(307, "{}", "Location: /api/me")),
        ["three cookies"] = ("csrf", x => x.RespondAsync(200, FakeHomeServer.CsrfBody(FakeHomeServer.InitialToken), Anonymous, Anonymous, Anonymous)),
        ["two login cookies"] = ("login", x => x.RespondAsync(200, "{\"authenticated\":true}", Session, Session)),
        ["domain cookie"] = ("csrf", x => x.RespondAsync(200, FakeHomeServer.CsrfBody(FakeHomeServer.InitialToken), Anonymous + "; Domain=127.0.0.1")),
        ["max-age cookie"] = ("login", x => x.RespondAsync(200, "{\"authenticated\":true}", Session + "; Max-Age=3600")),
        ["malformed cookie"] = ("csrf", x => x.RespondAsync(200, FakeHomeServer.CsrfBody(FakeHomeServer.InitialToken), "Set-Cookie: JSESSIONID")),
        ["login without cookie"] = ("login", x => x.RespondAsync(200, "{\"authenticated\":true}")),
        ["fresh sets cookie"] = ("fresh", x => x.RespondAsync(200, FakeHomeServer.CsrfBody(FakeHomeServer.FreshToken), Session)),
        ["me sets cookie"] = ("me", x => x.RespondAsync(200, FakeHomeServer.MeBody(), "Set-Cookie: tracking=1")),
        ["login keeps cookie"] = ("login", x => x.RespondAsync(200, "{\"authenticated\":true}", Anonymous)),
        ["fresh token unchanged"] = ("fresh", x => x.RespondAsync(200, FakeHomeServer.CsrfBody(FakeHomeServer.InitialToken.ToUpperInvariant()))),
        ["fresh token unchanged masked"] = ("fresh", x => x.RespondAsync(200, FakeHomeServer.CsrfBody(VeskLoginReaderTests.Mask(FakeHomeServer.InitialToken, 5)))),
        ["csrf 204"] = ("csrf", x => x.WriteAsync("HTTP/1.1 204 X\r\n" + Anonymous + "\r\n\r\n")),
        ["csrf header name"] = ("csrf", x => x.RespondAsync(200, "{\"headerName\":\"X-XSRF-TOKEN\",\"token\":\"" + FakeHomeServer.InitialToken + "\"}", Anonymous)),
        ["csrf duplicate key"] = ("csrf", x => x.RespondAsync(200, "{\"headerName\":\"X-CSRF-TOKEN\",\"token\":\"" + FakeHomeServer.InitialToken + "\",\"token\":\"" + FakeHomeServer.FreshToken + "\"}", Anonymous)),
        ["csrf token not a guid"] = ("csrf", x => x.RespondAsync(200, FakeHomeServer.CsrfBody("abc"), Anonymous)),
        ["csrf gzip"] = ("csrf", x => x.RespondAsync(200, FakeHomeServer.CsrfBody(FakeHomeServer.InitialToken), Anonymous, "Content-Encoding: gzip")),
        ["csrf declared too long"] = ("csrf", x => HostileReplies.DeclaredAsync(x, 16385)),
        ["csrf endless chunks"] = ("csrf", x => HostileReplies.ChunkedAsync(x, -1, 200, Anonymous)),
        ["login authenticated false"] = ("login", x => x.RespondAsync(200, "{\"authenticated\":false}", Session)),
        ["login authenticated text"] = ("login", x => x.RespondAsync(200, "{\"authenticated\":\"true\"}", Session)),
        ["login array"] = ("login", x => x.RespondAsync(200, "[{\"authenticated\":true}]", Session)),
        ["login 201"] = ("login", x => x.RespondAsync(201, "{\"authenticated\":true}", Session)),
        ["unknown hosting mode"] = ("me", x => x.RespondAsync(200, FakeHomeServer.MeBody(hosting: "HOME"))),
        ["member id zeros"] = ("me", x => x.RespondAsync(200, FakeHomeServer.MeBody(id: "00000000-0000-0000-0000-000000000000"))),
        ["member id not a guid"] = ("me", x => x.RespondAsync(200, FakeHomeServer.MeBody(id: "member-1"))),
        ["family id not a guid"] = ("me", x => x.RespondAsync(200, FakeHomeServer.MeBody(family: "family-1"))),
        ["family missing"] = ("me", x => x.RespondAsync(200, "{\"id\":\"" + FakeHomeServer.MemberId + "\",\"hostingMode\":\"LOCAL_VESK\",\"nodeRole\":\"vesk\"}")),
        ["role number"] = ("me", x => x.RespondAsync(200, "{\"id\":\"" + FakeHomeServer.MemberId + "\",\"hostingMode\":\"LOCAL_VESK\",\"nodeRole\":1,\"familyId\":null}")),
        ["me 404"] = ("me", x => x.RespondAsync(404, "{}")),
        ["csrf closed mid-body"] = ("csrf", HostileReplies.CloseMidBodyAsync),
        ["csrf 503"] = ("csrf", x => x.RespondAsync(503, "{\"down\":true}")),
        ["me 500"] = ("me", x => x.RespondAsync(500)),
        ["managed cloud server"] = ("me", x => x.RespondAsync(200, FakeHomeServer.MeBody(hosting: "MANAGED_CLOUD"))),
        ["login 429"] = ("login", x => x.RespondAsync(429, "{\"error\":\"too many attempts\"}", "Retry-After: 900")),
    };

    /// <summary>
    /// The names must match the keys of Hostile, because a name without an entry runs the
    /// undisturbed exchange, as "as expected" does on purpose. The last number follows from how far
    /// the attempt got. Failures at the csrf or login step expect 0, since no fresh token exists
    /// yet. Failures at the me step expect 1, since by then the flow holds both the session cookie
    /// and the fresh token. An unchanged fresh token also expects 1, because a token did arrive
    /// with which the session can be revoked.
    /// </summary>
    public static TheoryData<string, VeskLoginState, int> Scenarios => new()
    {
        // scenario, outcome, logout requests the flow sends to revoke a session it will not use
        { "as expected", VeskLoginState.Authenticated, 0 },
        { "masked fresh token", VeskLoginState.Authenticated, 0 },
        { "SameSite and case variants", VeskLoginState.Authenticated, 0 },
        { "family null", VeskLoginState.FamilyRequired, 1 },
        { "login 401", VeskLoginState.InvalidCredentials, 0 },
        { "me 401", VeskLoginState.Forbidden, 1 },
        { "login 403", VeskLoginState.Forbidden, 0 },
        { "csrf 403", VeskLoginState.Forbidden, 0 },
        { "other node role", VeskLoginState.Forbidden, 1 },
        { "csrf 302", VeskLoginState.RedirectBlocked, 0 },
        { "me 307", VeskLoginState.RedirectBlocked, 1 },
        { "three cookies", VeskLoginState.CookieRejected, 0 },
        { "two login cookies", VeskLoginState.CookieRejected, 0 },
        { "domain cookie", VeskLoginState.CookieRejected, 0 },
        { "max-age cookie", VeskLoginState.CookieRejected, 0 },
        { "malformed cookie", VeskLoginState.CookieRejected, 0 },
        { "login without cookie", VeskLoginState.CookieRejected, 0 },
        { "fresh sets cookie", VeskLoginState.CookieRejected, 0 }, // no fresh token yet, so nothing to revoke with
        { "me sets cookie", VeskLoginState.CookieRejected, 1 },
        { "login keeps cookie", VeskLoginState.RotationRejected, 0 },
        { "fresh token unchanged", VeskLoginState.RotationRejected, 1 },
        { "fresh token unchanged masked", VeskLoginState.RotationRejected, 1 },
        { "csrf 204", VeskLoginState.InvalidResponse, 0 },
        { "csrf header name", VeskLoginState.InvalidResponse, 0 },
        { "csrf duplicate key", VeskLoginState.InvalidResponse, 0 },
        { "csrf token not a guid", VeskLoginState.InvalidResponse, 0 },
        { "csrf gzip", VeskLoginState.InvalidResponse, 0 },
        { "csrf declared too long", VeskLoginState.InvalidResponse, 0 },
        { "csrf endless chunks", VeskLoginState.InvalidResponse, 0 },
        { "login authenticated false", VeskLoginState.InvalidResponse, 0 },
        { "login authenticated text", VeskLoginState.InvalidResponse, 0 },
        { "login array", VeskLoginState.InvalidResponse, 0 },
        { "login 201", VeskLoginState.InvalidResponse, 0 },
        { "unknown hosting mode", VeskLoginState.InvalidResponse, 1 },
        { "member id zeros", VeskLoginState.InvalidResponse, 1 },
        { "member id not a guid", VeskLoginState.InvalidResponse, 1 },
        { "family id not a guid", VeskLoginState.InvalidResponse, 1 },
        { "family missing", VeskLoginState.InvalidResponse, 1 },
        { "role number", VeskLoginState.InvalidResponse, 1 },
        { "me 404", VeskLoginState.InvalidResponse, 1 },
        { "csrf closed mid-body", VeskLoginState.TransportFailed, 0 },
        { "csrf 503", VeskLoginState.ServerError, 0 },
        { "me 500", VeskLoginState.ServerError, 1 },
        { "managed cloud server", VeskLoginState.HostingMismatch, 1 },
        { "login 429", VeskLoginState.TooManyAttempts, 0 },
    };

    /// <summary>
    /// Only a plain run of digits counts as a wait, with blanks around it ignored: "  42 " gives
    /// 42, while "-5", "12abc" and a date give null. A number too large for an int is not dropped
    /// but capped, so 99999999999 becomes 86400, which is 24 times 3600. Without a usable value the
    /// state is still TooManyAttempts and only the seconds are missing.
    /// </summary>
    [Theory]
    [InlineData("Retry-After: 900", 900)]
    [InlineData("Retry-After:  42 ", 42)]
    [InlineData("Retry-After: 0", 0)]
    [InlineData("Retry-After: 99999999999", 86400)] // shown as at most a day
    [InlineData("Retry-After: Wed, 21 Oct 2026 07:28:00 GMT", null)] // a date is not whole seconds
    [InlineData("Retry-After: -5", null)]
    [InlineData("Retry-After: 12abc", null)]
    [InlineData("X-Other: 1", null)]
    public async Task AThrottledLoginSaysHowLongToWait(string header, int? seconds)
    {
        await using var server = new FakeHomeServer();
        // Only the login step is replaced, so the csrf request before it succeeds and the 429
        // answers the credentials themselves.
        server.Steps["login"] = x => x.RespondAsync(429, "{}", header);
        using var flow = new VeskLoginFlow();
        using var outcome = await flow.LoginAsync(server.Origin, FakeHomeServer.UserName, FakeHomeServer.Password, CancellationToken.None);
        Assert.Equal(VeskLoginState.TooManyAttempts, outcome.State);
        Assert.Equal(seconds, outcome.RetryAfterSeconds);
        Assert.Null(outcome.Session);
    }

    /// <summary>
    /// Plays each scenario through a whole attempt and checks what must hold for any ending: one
    /// state, a session only on success, a flow ready for the next attempt, and the expected number
    /// of revokes.
    /// </summary>
    [Theory]
    [MemberData(nameof(Scenarios))]
    public async Task EndsEachAttemptInOneState(string scenario, VeskLoginState expected, int revokes)
    {
        await using var server = new FakeHomeServer();
        // A miss leaves the server's own answers in place, which is how "as expected" runs.
        if (Hostile.TryGetValue(scenario, out var hostile))
        {
            server.Steps[hostile.Step] = hostile.Answer;
        }

        using var flow = new VeskLoginFlow();
        using var outcome = await flow.LoginAsync(server.Origin, FakeHomeServer.UserName, FakeHomeServer.Password, CancellationToken.None);
        Assert.Equal(expected, outcome.State);
        // The text of an outcome is its state name alone, so writing one to a log shows no cookie
        // or token.
        Assert.Equal(expected.ToString(), outcome.ToString());
        Assert.Equal(expected == VeskLoginState.Authenticated, outcome.Session is not null);
        // A failed outcome is current too. It stays so until another attempt starts or the flow is
        // cancelled, and a caller can therefore show its message.
        Assert.True(flow.IsCurrent(outcome));
        Assert.False(flow.IsBusy);

        var logout = server.Loopback.RequestsTo("/api/logout");
        // Counted as soon as LoginAsync has returned, so the flow must get its revoke to the
        // server before it hands out the outcome.
        Assert.Equal(revokes, logout.Length);
        foreach (var revoke in logout)
        {
            // The revoke must name the session that login created, not the anonymous one from the
            // first csrf reply.
            Assert.Equal(FakeHomeServer.SessionCookie, revoke.Header("Cookie"));
            Assert.Equal("{}", revoke.BodyText);
            Assert.Equal("application/json", revoke.Header("Content-Type"));
            Assert.NotNull(revoke.Header("X-CSRF-TOKEN"));
            // The comparison is exact. In the "fresh token unchanged" scenarios the server sent
            // the initial token in upper case or masked, so this passes only if the header does
            // not carry the lower-case, unmasked form.
            Assert.NotEqual(FakeHomeServer.InitialToken, revoke.Header("X-CSRF-TOKEN"));
        }
    }

    /// <summary>
    /// Checks the undisturbed exchange from both ends: the values gathered into the session, and
    /// the order and headers of the four requests the server saw.
    /// </summary>
    [Fact]
    public async Task SuccessfulLoginFollowsTheExchangeAndCarriesTheSession()
    {
        await using var server = new FakeHomeServer();
        using var flow = new VeskLoginFlow();
        // The trailing slash is deliberate. The session's origin is compared with server.Origin
        // below, so the flow has to bring the address into normal form first.
        using var outcome = await flow.LoginAsync(server.Origin + "/", FakeHomeServer.UserName, FakeHomeServer.Password, CancellationToken.None);
        Assert.Equal(VeskLoginState.Authenticated, outcome.State);
        // Kept in a local because outcome.Session is null after disposal, and the object itself is
        // examined once more at the end.
        var session = outcome.Session!;
        Assert.Equal(
            (server.Origin, FakeHomeServer.SessionCookie, "X-CSRF-TOKEN", FakeHomeServer.FreshToken, FakeHomeServer.MemberId, FakeHomeServer.FamilyId, "LOCAL_VESK"),
            (session.Origin, session.Cookie, session.CsrfHeader, session.CsrfToken, session.MemberId, session.FamilyId, session.HostingMode));
        // The outcome carries the number of the attempt that made it, and here that is still the
        // flow's latest.
        Assert.Equal(flow.AttemptGeneration, outcome.AttemptGeneration);

        var requests = server.Loopback.Requests.ToArray();
        // The order matters: login needs the cookie and token of the first csrf reply, and the
        // second csrf request fetches the token that belongs to the new session before me is
        // asked.
        Assert.Equal(["GET /api/csrf", "POST /api/login", "GET /api/csrf", "GET /api/me"], requests.Select(r => r.Method + " " + r.Path));
        // No cookie has been issued at this point, and one sent here would have been carried over
        // from elsewhere.
        Assert.Null(requests[0].Header("Cookie"));
        Assert.Equal("application/x-www-form-urlencoded", requests[1].Header("Content-Type"));
        // Reads go without a token, even though the flow already holds the initial one here.
        Assert.Null(requests[2].Header("X-CSRF-TOKEN"));
        Assert.Equal(FakeHomeServer.SessionCookie, requests[3].Header("Cookie"));
        // Asking for identity rules out compressed replies, which fits the "csrf gzip" scenario,
        // where such a reply ends as InvalidResponse.
        Assert.All(requests, r => Assert.Equal(("application/json", "identity"), (r.Header("Accept"), r.Header("Accept-Encoding"))));

        // Disposing must wipe the session object itself, not just drop the reference to it,
        // because the local above still points there. The using disposes the outcome a second
        // time, so a repeated Dispose has to be harmless.
        outcome.Dispose();
        Assert.Null(session.Cookie);
        Assert.Null(outcome.Session);
    }

    /// <summary>
    /// The server answers with both identifiers in upper case, and the session must hold them equal
    /// to the lower-case constants. Later exact comparisons then do not depend on how a server
    /// writes a GUID.
    /// </summary>
    [Fact]
    public async Task UpperCaseIdentifiersAreKeptInLowerCase()
    {
        await using var server = new FakeHomeServer();
        server.Steps["me"] = x => x.RespondAsync(200, FakeHomeServer.MeBody(id: FakeHomeServer.MemberId.ToUpperInvariant(), family: FakeHomeServer.FamilyId.ToUpperInvariant()));
        using var flow = new VeskLoginFlow();
        using var outcome = await flow.LoginAsync(server.Origin, FakeHomeServer.UserName, FakeHomeServer.Password, CancellationToken.None);
        Assert.Equal((FakeHomeServer.MemberId, FakeHomeServer.FamilyId), (outcome.Session!.MemberId, outcome.Session.FamilyId));
    }

    /// <summary>
    /// Each refused row has one bad value. For user names, 2 characters are too few and 3 are
    /// enough, 41 are too many, and a dot is not allowed. The password limit counts UTF-8 bytes,
    /// not characters: a bear takes 4 bytes, so 18 of them (72) go out and 19 (76) are refused. A
    /// control character such as a tab is refused too.
    /// </summary>
    [Theory]
    [InlineData("http://127.0.0.1", "mina_01", "secret", "LOCAL_VESK", VeskLoginState.InvalidOrigin)]
    [InlineData("https://127.0.0.1/api", "mina_01", "secret", "LOCAL_VESK", VeskLoginState.InvalidOrigin)]
    [InlineData(null, "mina_01", "secret", "LOCAL_VESK", VeskLoginState.InvalidOrigin)]
    [InlineData("https://\u00AD", "mina_01", "secret", "LOCAL_VESK", VeskLoginState.InvalidOrigin)] // a host name without an ASCII form
    [InlineData("SERVER", "mina_01", "secret", "HOME", VeskLoginState.InvalidInput)]
    [InlineData("SERVER", "mina_01", "secret", null, VeskLoginState.InvalidInput)]
    [InlineData("SERVER", "ab", "secret", "LOCAL_VESK", VeskLoginState.InvalidInput)]
    [InlineData("SERVER", "a234567890123456789012345678901234567890x", "secret", "LOCAL_VESK", VeskLoginState.InvalidInput)]
    [InlineData("SERVER", "mina.01", "secret", "LOCAL_VESK", VeskLoginState.InvalidInput)]
    [InlineData("SERVER", "", "secret", "LOCAL_VESK", VeskLoginState.InvalidInput)]
    [InlineData("SERVER", "mina_01", "", "LOCAL_VESK", VeskLoginState.InvalidInput)]
    [InlineData("SERVER", "mina_01", "tab\there", "LOCAL_VESK", VeskLoginState.InvalidInput)]
    [InlineData("SERVER", "mina_01", "🐻🐻🐻🐻🐻🐻🐻🐻🐻🐻🐻🐻🐻🐻🐻🐻🐻🐻🐻", "LOCAL_VESK", VeskLoginState.InvalidInput)] // 76 bytes
    [InlineData("SERVER", "mina_01", "🐻🐻🐻🐻🐻🐻🐻🐻🐻🐻🐻🐻🐻🐻🐻🐻🐻🐻", "LOCAL_VESK", VeskLoginState.InvalidCredentials)] // 72 bytes go out
    [InlineData("SERVER", "abc", "secret", "MANAGED_CLOUD", VeskLoginState.InvalidCredentials)]
    public async Task RefusesBadInputBeforeSendingAnything(string? origin, string username, string password, string? hosting, VeskLoginState expected)
    {
        await using var server = new FakeHomeServer();
        using var flow = new VeskLoginFlow();
        // Attribute arguments must be constants and the server's address is known only once it
        // runs, so "SERVER" is exchanged for it here. This overload also takes the hosting mode,
        // where null and unknown names count as bad input.
        using var outcome = await flow.LoginAsync(origin == "SERVER" ? server.Origin : origin, username, password, hosting, CancellationToken.None);
        Assert.Equal(expected, outcome.State);
        // The two rows with acceptable input reach the server, which rejects their credentials
        // after csrf and login, hence 2 requests. The refused rows must leave the count at 0.
        Assert.Equal(expected == VeskLoginState.InvalidCredentials ? 2 : 0, server.Loopback.Requests.Count);
    }

    /// <summary>
    /// A lone surrogate has no UTF-8 form. A lenient encoder would put U+FFFD in its place and send
    /// a different password, so the flow has to refuse the text before the first request.
    /// </summary>
    [Fact]
    public async Task PasswordsThatCannotBeEncodedAreRefused()
    {
        await using var server = new FakeHomeServer();
        using var flow = new VeskLoginFlow();
        using var outcome = await flow.LoginAsync(server.Origin, FakeHomeServer.UserName, "a" + '\uD800' + "b", CancellationToken.None);
        Assert.Equal(VeskLoginState.InvalidInput, outcome.State);
        Assert.Empty(server.Loopback.Requests);
    }

    /// <summary>
    /// Holds the first attempt at its last step and starts another. The newcomer must be turned
    /// away at once without disturbing the one that runs.
    /// </summary>
    [Fact]
    public async Task ASecondAttemptWhileOneRunsIsBusy()
    {
        await using var server = new FakeHomeServer();
        var release = new TaskCompletionSource();
        server.Steps["me"] = async x =>
        {
            // The time limit keeps the server's handler from waiting forever if an assertion fails
            // before the release.
            await release.Task.WaitAsync(TimeSpan.FromSeconds(10));
            await x.RespondAsync(200, FakeHomeServer.MeBody());
        };
        using var flow = new VeskLoginFlow();
        var first = flow.LoginAsync(server.Origin, FakeHomeServer.UserName, FakeHomeServer.Password, CancellationToken.None);
        var second = flow.LoginAsync(server.Origin, FakeHomeServer.UserName, FakeHomeServer.Password, CancellationToken.None);
        // The refusal comes before the flow awaits anything, so the returned task is complete
        // already.
        Assert.True(second.IsCompleted);
        Assert.True(flow.IsBusy);
        // Still generation 1: a refused attempt does not take a new number, otherwise the running
        // attempt's outcome would no longer be current.
        Assert.Equal((VeskLoginState.Busy, 1L), ((await second).State, (await second).AttemptGeneration));
        release.SetResult();
        using var outcome = await first;
        Assert.Equal(VeskLoginState.Authenticated, outcome.State);
    }

    /// <summary>
    /// Tells apart who interrupted. If the caller's token is cancelled, the outcome is Canceled and
    /// still current, so it can be shown. If the flow was cancelled, disposed or given a newer
    /// attempt, it is Stale and should be ignored. Neither carries a session.
    /// </summary>
    [Theory]
    [InlineData("caller cancels", VeskLoginState.Canceled)]
    [InlineData("flow cancels", VeskLoginState.Stale)]
    [InlineData("flow disposed", VeskLoginState.Stale)]
    [InlineData("newer attempt", VeskLoginState.Stale)]
    public async Task InterruptedAttemptsHandOutNoSession(string interruption, VeskLoginState expected)
    {
        await using var server = new FakeHomeServer();
        using var caller = new CancellationTokenSource();
        // Not in a using, because disposal is part of the test: it happens at the end, and in one
        // case earlier as well.
        var flow = new VeskLoginFlow();
        var arrived = new TaskCompletionSource();
        server.Steps["me"] = async x =>
        {
            // TrySetResult, because in the "newer attempt" case the second login reaches this step
            // too, and SetResult would throw there.
            arrived.TrySetResult();
            // The delay leaves the me request unanswered while the test interrupts, so the
            // interruption lands in the middle of an exchange.
            await Task.Delay(TimeSpan.FromSeconds(1));
            await x.RespondAsync(200, FakeHomeServer.MeBody());
        };
        var running = flow.LoginAsync(server.Origin, FakeHomeServer.UserName, FakeHomeServer.Password, caller.Token);
        await arrived.Task.WaitAsync(TimeSpan.FromSeconds(10));
        Task<VeskLoginOutcome>? newer = null;
        switch (interruption)
        {
            case "caller cancels":
                caller.Cancel();
                break;
            case "flow cancels":
                flow.Cancel();
                break;
            case "flow disposed":
                flow.Dispose();
                break;
            case "newer attempt":
                // Cancel also frees the flow. Without it the next call would be answered with
                // Busy, as the first attempt has not finished.
                flow.Cancel();
                newer = flow.LoginAsync(server.Origin, FakeHomeServer.UserName, FakeHomeServer.Password, CancellationToken.None);
                break;
        }

        using var outcome = await running.WaitAsync(TimeSpan.FromSeconds(10));
        Assert.Equal(expected, outcome.State);
        Assert.Null(outcome.Session);
        // Only the caller's own cancellation leaves the outcome current; the other three cases
        // have moved the flow past that attempt.
        Assert.Equal(expected == VeskLoginState.Canceled, flow.IsCurrent(outcome));
        if (newer is not null)
        {
            using var second = await newer.WaitAsync(TimeSpan.FromSeconds(10));
            Assert.Equal(VeskLoginState.Authenticated, second.State);
            Assert.True(flow.IsCurrent(second));
        }

        // The interrupted attempt's source is cancelled, so it never sends a revoke.
        Assert.Empty(server.Loopback.RequestsTo("/api/logout"));
        // For "flow disposed" this is the second Dispose, which must do no harm. A disposed flow
        // does not throw on LoginAsync but answers Stale.
        flow.Dispose();
        using var afterwards = await flow.LoginAsync(server.Origin, FakeHomeServer.UserName, FakeHomeServer.Password, CancellationToken.None);
        Assert.Equal(VeskLoginState.Stale, afterwards.State);
    }

    /// <summary>
    /// An outcome is current only for the flow that made it, and only until that flow starts
    /// another attempt or is cancelled. Losing that status also wipes a session nobody has claimed.
    /// </summary>
    [Fact]
    public async Task OutcomesStopBeingCurrent()
    {
        await using var server = new FakeHomeServer();
        using var flow = new VeskLoginFlow();
        using var other = new VeskLoginFlow();
        // Has no using, because the next attempt is expected to clean it up.
        var first = await flow.LoginAsync(server.Origin, FakeHomeServer.UserName, FakeHomeServer.Password, CancellationToken.None);
        Assert.True(flow.IsCurrent(first));
        Assert.False(other.IsCurrent(first));
        Assert.False(flow.IsCurrent(null));

        using var second = await flow.LoginAsync(server.Origin, FakeHomeServer.UserName, FakeHomeServer.Password, CancellationToken.None);
        Assert.False(flow.IsCurrent(first));
        Assert.Null(first.Session); // the next attempt wiped the unclaimed session
        Assert.True(flow.IsCurrent(second));
        // Cancel takes effect without a running attempt too: it retires the finished outcome and
        // wipes its session.
        flow.Cancel();
        Assert.False(flow.IsCurrent(second));
        Assert.Null(second.Session);
    }

    /// <summary>
    /// Zero, a negative time and 16 seconds, just past the limit, all throw in the constructor. The
    /// flow therefore never exists, and the test disposes the handler itself.
    /// </summary>
    [Theory]
    [InlineData(0)]
    [InlineData(16)]
    [InlineData(-1)]
    public void AttemptTimeoutMustBeWithinFifteenSeconds(int seconds)
    {
        using var handler = new SocketsHttpHandler();
        var error = Assert.Throws<ArgumentOutOfRangeException>(() => new VeskLoginFlow(handler, TimeSpan.FromSeconds(seconds)));
        Assert.Equal("timeout", error.ParamName);
    }

    /// <summary>
    /// The wire sends only the request shapes the login needs and checks them before it opens a
    /// connection. Each row breaks a rule on method, path, cookie, token or body.
    /// </summary>
    [Theory]
    [InlineData("GET", "/api/csrf", null, "t", 0)] // a read carries no CSRF token
    [InlineData("GET", "/api/me", "JSESSIONID=abcdefghijklmnop", null, 2)] // nor a body
    [InlineData("POST", "/api/login", "JSESSIONID=abcdefghijklmnop", "t", 4097)] // form too long
    [InlineData("POST", "/api/login", null, "t", 10)] // a write needs the cookie
    [InlineData("POST", "/api/logout", "JSESSIONID=abcdefghijklmnop", null, 2)] // and the token
    [InlineData("GET", "/api/ar/state", null, null, -1)] // not a login-time request
    [InlineData("DELETE", "/api/logout", "JSESSIONID=abcdefghijklmnop", "t", 2)]
    public async Task WireRefusesOtherShapesBeforeSending(string method, string path, string? cookie, string? csrf, int bodyLength)
    {
        await using var server = new FakeHomeServer();
        using var wire = new VeskLoginWire(IsolatedVeskHttpTransport.CreateHandler());
        // A length of -1 means no body at all, while 0 gives an empty array, which is not the same
        // as null.
        byte[]? body = bodyLength < 0 ? null : new byte[bodyLength];
        // A wrong shape reports the same InvalidOrigin state as a bad address; the wire has no
        // separate state for it here.
        var abort = await Assert.ThrowsAsync<VeskLoginAbort>(() => wire.SendAsync(server.Origin, method, path, cookie, csrf, body, CancellationToken.None));
        Assert.Equal(VeskLoginState.InvalidOrigin, abort.State);
        // The flow accepts a trailing slash and removes it, but the wire expects that to have been
        // done already.
        var trailing = await Assert.ThrowsAsync<VeskLoginAbort>(() => wire.SendAsync(server.Origin + "/", "GET", "/api/csrf", null, null, null, CancellationToken.None));
        Assert.Equal(VeskLoginState.InvalidOrigin, trailing.State); // origins must already be in normal form
        // Counts connections rather than requests, so even a bare TLS handshake would fail the
        // test.
        Assert.Equal(0, server.Loopback.Connections);
    }

    /// <summary>
    /// Cancels a request that is waiting for its reply and checks that the resulting exception
    /// belongs to the caller.
    /// </summary>
    [Fact]
    public async Task WireHandsBackTheCallersCancellation()
    {
        await using var server = new LoopbackHttpsServer(HostileReplies.SilentAsync);
        using var wire = new VeskLoginWire(IsolatedVeskHttpTransport.CreateHandler());
        using var caller = new CancellationTokenSource();
        var sending = wire.SendAsync(server.Origin, "GET", "/api/csrf", null, null, null, caller.Token);
        // Waits until the server has the request, so that the cancellation hits the wait for a
        // reply and not the connecting.
        while (server.Requests.IsEmpty)
        {
            await Task.Delay(10);
        }

        caller.Cancel();
        // ThrowsAny also accepts TaskCanceledException, which derives from the expected type;
        // ThrowsAsync would insist on the exact one.
        var error = await Assert.ThrowsAnyAsync<OperationCanceledException>(() => sending.WaitAsync(TimeSpan.FromSeconds(10)));
        // The caller's own token must be in the exception, which lets the code above tell this
        // cancellation from any other.
        Assert.Equal(caller.Token, error.CancellationToken);
    }

    /// <summary>
    /// Gets a 302 for csrf and a 503 for me, both with a body. The wire returns these as replies
    /// instead of throwing, with the body left empty and the cookies passed on for the flow to
    /// judge.
    /// </summary>
    [Fact]
    public async Task WireKeepsRedirectAndErrorBodiesUnread()
    {
        await using var server = new LoopbackHttpsServer(x => x.RespondAsync(x.Request.Path == "/api/me" ? 503 : 302, "{\"secret\":\"x\"}", "Location: /elsewhere", "Set-Cookie: a=1"));
        using var wire = new VeskLoginWire(IsolatedVeskHttpTransport.CreateHandler());
        foreach (string path in new[] { "/api/csrf", "/api/me" })
        {
            using var reply = await wire.SendAsync(server.Origin, "GET", path, null, null, null, CancellationToken.None);
            Assert.Empty(reply.Body!);
            Assert.Equal("a=1", Assert.Single(reply.Cookies!));
        }

        // Exactly one request per call: had the 302 been followed, /elsewhere would make a third.
        Assert.Equal(2, server.Requests.Count);
    }

    /// <summary>
    /// Fixes the encoding byte for byte: a space becomes %20, a plus sign becomes %2B because form
    /// decoding would read a bare one as a space, and the u with dots becomes its two UTF-8 bytes,
    /// %C3%BC.
    /// </summary>
    [Fact]
    public void FormOfTheFakeServerMatchesTheEncoder() =>
        Assert.Equal("username=mina_01&password=pass%20word%2B%C3%BC", Encoding.ASCII.GetString(VeskLoginFlow.Form(FakeHomeServer.UserName, FakeHomeServer.Password)));
}
