/*
 * Signs the client in against a loopback practice service and checks the result, the texts shown,
 * the session state and the requests the service received. An accepted sign-in makes four requests
 * in order: csrf, login, csrf again and the practice session. Tests replace one of these steps by
 * name in the fake service, await SignInAsync and then read the client. A step has to be replaced
 * before the attempt that should meet it. The table of bad replies names the step and the result,
 * and Hostile builds the reply for each name.
 */
using Bivu.Friends;
using Bivu.HomeServer.Tests;

namespace Bivu.Internet.Tests;

public sealed class InternetSignInTests
{
    /// <summary>
    /// One sign-in requests this path twice, so index 0 is the anonymous request and index 1 the
    /// one made after the login.
    /// </summary>
    private const string Tokens = "/api/csrf";

    /// <summary>
    /// Follows an accepted sign-in through the change of cookie: the login goes out with the
    /// anonymous cookie and first token, and the next csrf request already carries the cookie set
    /// by the login reply.
    /// </summary>
    [Fact]
    public async Task SignsInWithRotatedCookieAndFreshToken()
    {
        // Built without signing in, unlike SignedInAsync, so the state before the first attempt
        // can be read too.
        await using var harness = new InternetHarness();
        var client = harness.Client;
        Assert.Equal("인터넷 서비스에 연결해 주세요.", client.ConnectionMessage);
        Assert.Equal(InternetSignInResult.Authenticated, await harness.SignInAsync());

        Assert.True(client.IsAuthenticated);
        Assert.False(client.IsAuthenticating);
        Assert.Equal(InternetFriendMatchClient.OfficialOrigin, client.BoundOrigin);
        Assert.Equal("인터넷 서비스에 연결됐어요.", client.ConnectionMessage);
        // A signed-in client is idle and not connecting: the match status follows rooms, not the
        // session.
        var state = client.Poll();
        Assert.Equal((FriendMatchStatus.Idle, "방을 만들거나 친구의 인터넷 초대 코드를 입력해요."), (state.Status, state.Message));

        var requests = harness.Service.Loopback.Requests.Select(r => r.Method + " " + r.Path).ToArray();
        // Comparing the whole list also rules out extra requests, such as a logout or a retry.
        Assert.Equal(["GET /api/csrf", "POST /api/login", "GET /api/csrf", "GET /api/practice/session"], requests);
        var login = harness.Service.To("/api/login").Single();
        // The password is "pass word+ü" percent-encoded for a form: the space becomes %20, the
        // plus %2B so that it is not read as a space, and ü its two UTF-8 bytes C3 BC.
        Assert.Equal("username=mina_01&password=pass%20word%2B%C3%BC", login.BodyText);
        Assert.Equal((FakePracticeService.AnonymousCookie, FakePracticeService.FirstToken), (login.Header("Cookie"), login.Header("X-CSRF-TOKEN")));
        // The second token request has to use the rotated cookie, otherwise its token would belong
        // to the anonymous session.
        Assert.Equal(FakePracticeService.SessionCookie, harness.Service.To(Tokens)[1].Header("Cookie"));
        // The text form is the bare type name, so no account, cookie or token gets into a message
        // that prints the client.
        Assert.Equal("InternetFriendMatchClient", client.ToString());
    }

    /// <summary>
    /// Each row breaks one rule of the user name or the password and keeps the other value
    /// acceptable, so the refusal can be traced to that rule.
    /// </summary>
    [Theory]
    [InlineData("ab", "password1")] // user name of 2
    [InlineData("a234567890123456789012345678901234567890x", "password1")] // 41
    [InlineData("mi na", "password1")]
    [InlineData("미나", "password1")]
    [InlineData("mina", "passwor")] // password of 7
    [InlineData("mina", "pass\tword")] // a control character
    public async Task RefusesUnacceptableInputWithoutEndingTheSession(string user, string password)
    {
        // Starts signed in, because the point is that a refused attempt leaves the existing
        // session alone.
        await using var harness = await InternetHarness.SignedInAsync();
        // Taken before the four attempts; the same count at the end shows that they were refused
        // locally, with nothing sent.
        var before = harness.Service.Loopback.Requests.Count;
        var result = await harness.Client.AuthenticateAsync(InternetFriendMatchClient.OfficialOrigin, user, password, CancellationToken.None);
        Assert.Equal(InternetSignInResult.InvalidInput, result);
        // 129 characters is the over-long case for the password. It does not depend on the row and
        // is repeated with each.
        var overLong = await harness.Client.AuthenticateAsync(InternetFriendMatchClient.OfficialOrigin, "mina", new string('p', 129), CancellationToken.None);
        Assert.Equal(InternetSignInResult.InvalidInput, overLong);
        // The account and password pass the input rules here, so the origin alone decides the
        // result: one has another port, the next uses plain http.
        Assert.Equal(InternetSignInResult.InvalidOrigin, await harness.Client.AuthenticateAsync("https://127.0.0.1:9999", "mina", "password1", CancellationToken.None));
        Assert.Equal(InternetSignInResult.InvalidOrigin, await harness.Client.AuthenticateAsync("http://127.0.0.1:8444", "mina", "password1", CancellationToken.None));
        Assert.True(harness.Client.IsAuthenticated);
        Assert.Equal(before, harness.Service.Loopback.Requests.Count);
    }

    /// <summary>
    /// Each row holds the name of a reply, the step it replaces and the expected result. "fresh" is
    /// the csrf request after the login, "csrf" the one before it. A 401 means wrong credentials, a
    /// 403 or a missing csrf endpoint means not available, and a reply that breaks the protocol
    /// counts as a transport failure. A new row needs an arm of the same name in Hostile, which
    /// throws on unknown names.
    /// </summary>
    public static TheoryData<string, string, InternetSignInResult> HostileSignIns() => new()
    {
        { "login 401", "login", InternetSignInResult.InvalidCredentials },
        { "login 403", "login", InternetSignInResult.NotAvailable },
        { "csrf 403", "csrf", InternetSignInResult.NotAvailable },
        { "csrf 404", "csrf", InternetSignInResult.NotAvailable },
        { "session 401", "session", InternetSignInResult.InvalidCredentials },
        { "session 403", "session", InternetSignInResult.NotAvailable },
        { "session familyRewards", "session", InternetSignInResult.TransportFailed },
        { "session protocol", "session", InternetSignInResult.TransportFailed },
        { "session not enabled", "session", InternetSignInResult.TransportFailed },
        { "session participant", "session", InternetSignInResult.TransportFailed },
        { "session long name", "session", InternetSignInResult.TransportFailed },
        { "login unchanged cookie", "login", InternetSignInResult.TransportFailed },
        { "login no cookie", "login", InternetSignInResult.TransportFailed },
        { "login cookie domain", "login", InternetSignInResult.TransportFailed },
        { "login cookie path", "login", InternetSignInResult.TransportFailed },
        { "login not authenticated", "login", InternetSignInResult.TransportFailed },
        { "login redirect", "login", InternetSignInResult.TransportFailed },
        { "login 500", "login", InternetSignInResult.TransportFailed },
        { "csrf no cookie", "csrf", InternetSignInResult.TransportFailed },
        { "csrf header name", "csrf", InternetSignInResult.TransportFailed },
        { "csrf short token", "csrf", InternetSignInResult.TransportFailed },
        { "fresh same token", "fresh", InternetSignInResult.TransportFailed },
        { "fresh sets cookie", "fresh", InternetSignInResult.TransportFailed },
        { "session gzip", "session", InternetSignInResult.TransportFailed },
        { "session oversized", "session", InternetSignInResult.TransportFailed },
        { "session malformed", "session", InternetSignInResult.TransportFailed },
        { "session vanishes", "session", InternetSignInResult.TransportFailed },
    };

    /// <summary>
    /// Whichever step goes wrong, the client must end in the same signed-out state; the result and
    /// its text are what differs.
    /// </summary>
    [Theory]
    [MemberData(nameof(HostileSignIns))]
    public async Task EndsAHostileSignInWithItsResult(string answer, string step, InternetSignInResult expected)
    {
        await using var harness = new InternetHarness();
        // The other steps keep their normal replies, so the replaced one is what ends the attempt.
        harness.Service.Steps[step] = Hostile(answer);
        Assert.Equal(expected, await harness.SignInAsync());

        var client = harness.Client;
        Assert.False(client.IsAuthenticated);
        Assert.False(client.IsAuthenticating);
        Assert.Null(client.BoundOrigin);
        // Compares with the lookup and not with a literal; NamesEverySignInResult pins the texts
        // themselves.
        Assert.Equal(InternetFriendMatchClient.SignInMessage(expected), client.ConnectionMessage);
        var state = client.Poll();
        // A failed sign-in shows as Failed in the match state too, with the same text, so a screen
        // that only polls still learns of it.
        Assert.Equal((FriendMatchStatus.Failed, client.ConnectionMessage), (state.Status, state.Message));
        // Without a session no room can be created, and the call answers null instead of throwing.
        Assert.Null(client.Create(18743));
    }

    /// <summary>
    /// The wait comes from the Retry-After header in seconds and is worded in seconds or minutes.
    /// The three attempts share one client, so each text must replace the one before.
    /// </summary>
    [Fact]
    public async Task AThrottledLoginSaysHowLongToWait()
    {
        await using var harness = new InternetHarness();
        harness.Service.Steps["login"] = e => e.RespondAsync(429, "{}", "Retry-After: 30");
        Assert.Equal(InternetSignInResult.Throttled, await harness.SignInAsync());
        Assert.Equal("로그인 시도가 너무 많았어요. 30초 뒤에 다시 시도해 주세요.", harness.Client.ConnectionMessage);
        Assert.Equal(harness.Client.ConnectionMessage, harness.Client.Poll().Message);

        // 600 seconds is worded as 600 / 60 = 10 minutes, while the 30 above stays in seconds.
        harness.Service.Steps["login"] = e => e.RespondAsync(429, "{}", "Retry-After: 600");
        Assert.Equal(InternetSignInResult.Throttled, await harness.SignInAsync());
        Assert.Equal("로그인 시도가 너무 많았어요. 10분 뒤에 다시 시도해 주세요.", harness.Client.ConnectionMessage);

        // Without the header there is no time to name, so the general text is used and the ten
        // minutes of the last attempt must be gone.
        harness.Service.Steps["login"] = e => e.RespondAsync(429, "{}");
        Assert.Equal(InternetSignInResult.Throttled, await harness.SignInAsync());
        Assert.Equal(InternetFriendMatchClient.SignInMessage(InternetSignInResult.Throttled), harness.Client.ConnectionMessage);
    }

    /// <summary>
    /// Ends attempts by the caller's cancellation, by signing out and by timeout, then tries a
    /// disposed client. The silent session step stays in place throughout.
    /// </summary>
    [Fact]
    public async Task CancelledOvertakenAndSilentSignIns()
    {
        await using var harness = new InternetHarness();
        var client = harness.Client;
        // Silence at the last of the four requests holds the attempt open at a known point, after
        // the login has succeeded.
        harness.Service.Steps["session"] = HostileReplies.SilentAsync;

        using (var caller = new CancellationTokenSource())
        {
            // Not awaited yet, so the test can look at the client and cancel while the attempt is
            // running.
            var attempt = harness.SignInAsync(caller.Token);
            // Waits until the service has seen the session request; cancelling earlier could hit
            // another step.
            await harness.RequestsAsync("/api/practice/session");
            Assert.True(client.IsAuthenticating);
            Assert.Equal("인터넷 서비스에 연결하고 있어요.", client.ConnectionMessage);
            caller.Cancel();
            Assert.Equal(InternetSignInResult.Canceled, await attempt);
            Assert.Equal("인터넷 연결을 취소했어요.", client.ConnectionMessage);
        }

        var overtaken = harness.SignInAsync();
        // Two, because the cancelled attempt already made one request to this path.
        await harness.RequestsAsync("/api/practice/session", 2);
        client.SignOut();
        // Signing out overtakes the running attempt: it reports Stale, and its outcome must not
        // replace the signed-out state checked next.
        Assert.Equal(InternetSignInResult.Stale, await overtaken);
        Assert.Equal((FriendMatchStatus.Idle, "인터넷 서비스에 연결해 주세요."), (client.Poll().Status, client.ConnectionMessage));

        // A service that never answers: each request has 5 seconds.
        Assert.Equal(InternetSignInResult.TransportFailed, await harness.SignInAsync());
        Assert.Equal(InternetFriendMatchClient.SignInMessage(InternetSignInResult.TransportFailed), client.ConnectionMessage);

        // After disposal the calls still answer with Stale, null and false and do not throw.
        client.Dispose();
        Assert.Equal(InternetSignInResult.Stale, await harness.SignInAsync());
        Assert.Null(client.Create(18743));
        // The code has the shape of a room code, so its format is not what gets it refused.
        Assert.False(client.Join("BIVU2|" + new string('a', 64)));
    }

    /// <summary>
    /// The logout does not hold up the caller, so the test has to wait for the request to arrive
    /// before reading it.
    /// </summary>
    [Fact]
    public async Task EverySessionEndIsLoggedOutInTheBackground()
    {
        await using var harness = await InternetHarness.SignedInAsync();
        harness.Client.SignOut();
        var logout = (await harness.RequestsAsync("/api/logout")).Single();
        // The logout needs the session cookie together with the token fetched after the login; the
        // first token went with the anonymous cookie.
        Assert.Equal((FakePracticeService.SessionCookie, FakePracticeService.FreshToken, "{}"), (logout.Header("Cookie"), logout.Header("X-CSRF-TOKEN"), logout.BodyText));

        // A failed sign-in logs out the anonymous session it was given, with a token fetched for that.
        harness.Service.Steps["login"] = e => e.RespondAsync(401, "{}");
        Assert.Equal(InternetSignInResult.InvalidCredentials, await harness.SignInAsync());
        // Index 1, since index 0 is the logout of the session ended above. The refused login set
        // no cookie, so the anonymous one is still current.
        var second = (await harness.RequestsAsync("/api/logout", 2))[1];
        Assert.Equal((FakePracticeService.AnonymousCookie, FakePracticeService.FirstToken), (second.Header("Cookie"), second.Header("X-CSRF-TOKEN")));
    }

    /// <summary>
    /// Authenticated, Stale and the undefined value 99 get the same text as TransportFailed, so a
    /// value without a text of its own yields a usable sentence and no exception.
    /// </summary>
    [Theory]
    [InlineData(InternetSignInResult.Authenticated, "인터넷 대전 서버에 연결하지 못했어요. AI와 같은 Wi-Fi 놀이도 가능해요.")]
    [InlineData(InternetSignInResult.InvalidInput, "계정과 비밀번호를 확인해 주세요.")]
    [InlineData(InternetSignInResult.InvalidOrigin, "비렌 공식 서비스에 연결해 주세요.")]
    [InlineData(InternetSignInResult.InvalidCredentials, "계정과 비밀번호가 맞는지 확인해 주세요.")]
    [InlineData(InternetSignInResult.NotAvailable, "인터넷 대전 서버에 연결하지 못했어요.\n시범 계정의 참여 등록을 확인해 주세요.")]
    [InlineData(InternetSignInResult.TransportFailed, "인터넷 대전 서버에 연결하지 못했어요. AI와 같은 Wi-Fi 놀이도 가능해요.")]
    [InlineData(InternetSignInResult.Canceled, "인터넷 연결을 취소했어요.")]
    [InlineData(InternetSignInResult.Stale, "인터넷 대전 서버에 연결하지 못했어요. AI와 같은 Wi-Fi 놀이도 가능해요.")]
    [InlineData((InternetSignInResult)99, "인터넷 대전 서버에 연결하지 못했어요. AI와 같은 Wi-Fi 놀이도 가능해요.")]
    public void NamesEverySignInResult(InternetSignInResult result, string text) => Assert.Equal(text, InternetFriendMatchClient.SignInMessage(result));

    /// <summary>
    /// If the constant were written in a form that TryOrigin rewrites, the first assertion could
    /// pass and the second would fail.
    /// </summary>
    [Fact]
    public void TheOfficialOriginIsAnOriginInItsNormalForm()
    {
        Assert.True(Bivu.HomeServer.VeskSessionPolicy.TryOrigin(InternetFriendMatchClient.OfficialOrigin, out var normalized));
        Assert.Equal(InternetFriendMatchClient.OfficialOrigin, normalized);
    }

    /// <summary>
    /// Turns the name of a reply into the handler that sends it. Most arms take a good reply and
    /// spoil one detail, so the client has to notice exactly that detail.
    /// </summary>
    private static Func<LoopbackExchange, Task> Hostile(string answer)
    {
        const string cookie = FakePracticeService.SessionCookie;
        const string attributes = FakePracticeService.Attributes;
        // The session arms edit this body by text replacement. If the searched text were missing,
        // the normal body would be sent, and the row would fail because the sign-in succeeds.
        var session = FakePracticeService.SessionBody;
        // Some arms differ only slightly from a good reply: the participant id is well formed but
        // upper-case, the name has 41 characters, and the gzip arm sends a plain body under a gzip
        // header. The oversized arm passes 16385, one more than 16384, and a chunked body
        // announces no total length in advance. The malformed arm adds a comma after otherwise
        // complete JSON.
        return answer switch
        {
            "login 401" or "session 401" => e => e.RespondAsync(401, "{}"),
            "login 403" or "csrf 403" or "session 403" => e => e.RespondAsync(403, "{}"),
            "csrf 404" => e => e.RespondAsync(404, "{}"),
            "login 500" => e => e.RespondAsync(500, "{}"),
            "session familyRewards" => e => e.RespondAsync(200, session.Replace("\"familyRewards\":false", "\"familyRewards\":true")),
            "session protocol" => e => e.RespondAsync(200, session.Replace("BIVU_PRACTICE_1", "BIVU_PRACTICE_2")),
            "session not enabled" => e => e.RespondAsync(200, session.Replace("\"enabled\":true", "\"enabled\":false")),
            "session participant" => e => e.RespondAsync(200, session.Replace(RoomJson.ParticipantId, "ABCDEF01-2222-4333-8444-555555555555")),
            "session long name" => e => e.RespondAsync(200, session.Replace("미나", new string('가', 41))),
            "login unchanged cookie" => e => e.RespondAsync(200, "{\"authenticated\":true}", "Set-Cookie: " + FakePracticeService.AnonymousCookie + attributes),
            "login no cookie" => e => e.RespondAsync(200, "{\"authenticated\":true}"),
            "login cookie domain" => e => e.RespondAsync(200, "{\"authenticated\":true}", "Set-Cookie: " + cookie + attributes + "; Domain=127.0.0.1"),
            "login cookie path" => e => e.RespondAsync(200, "{\"authenticated\":true}", "Set-Cookie: " + cookie + "; Path=/api; Secure; HttpOnly"),
            "login not authenticated" => e => e.RespondAsync(200, "{\"authenticated\":false}", "Set-Cookie: " + cookie + attributes),
            "login redirect" => e => e.RespondAsync(302, "", "Location: https://127.0.0.1:1/", "Set-Cookie: " + cookie + attributes),
            "csrf no cookie" => e => e.RespondAsync(200, FakePracticeService.CsrfBody(FakePracticeService.FirstToken)),
            "csrf header name" => e => e.RespondAsync(200, "{\"headerName\":\"X-XSRF-TOKEN\",\"token\":\"first-token-0123456789\"}", "Set-Cookie: " + FakePracticeService.AnonymousCookie + attributes),
            "csrf short token" => e => e.RespondAsync(200, FakePracticeService.CsrfBody("short"), "Set-Cookie: " + FakePracticeService.AnonymousCookie + attributes),
            "fresh same token" => e => e.RespondAsync(200, FakePracticeService.CsrfBody(FakePracticeService.FirstToken)),
            "fresh sets cookie" => e => e.RespondAsync(200, FakePracticeService.CsrfBody(FakePracticeService.FreshToken), "Set-Cookie: " + cookie + attributes),
            "session gzip" => e => e.RespondAsync(200, session, "Content-Encoding: gzip"),
            "session oversized" => e => HostileReplies.ChunkedAsync(e, 16385),
            "session malformed" => e => e.RespondAsync(200, session + ","),
            "session vanishes" => HostileReplies.CloseMidBodyAsync,
            _ => throw new ArgumentException(answer),
        };
    }
}
