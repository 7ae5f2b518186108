/*
 * Pins down the rules VeskSessionPolicy keeps for one origin and the session on it. The order of
 * calls is BindOrigin, then Authenticate, then TryPrepare, and last IsCurrent or AcceptResponse on
 * the prepared request. Epoch ties these together: it moves on by one with an Authenticate call on
 * a bound policy, accepted or not, and when a rebind or a reply ends the session, so a request
 * prepared earlier no longer counts as current. Tests that need a live session start from
 * SignedIn, and the others use a bare policy, TryOrigin or hand-built records.
 */
using System.Text;

namespace Bivu.HomeServer.Tests;

public sealed class VeskSessionPolicyTests
{
    private const string Origin = "https://home.example";
    /// <summary>
    /// The value after the equals sign has 16 characters, the shortest length shown as accepted, so
    /// dropping one letter is enough for a refusal.
    /// </summary>
    private const string Cookie = "JSESSIONID=abcdefghijklmnop";
    private const string Token = "token-1";

    /// <summary>
    /// Each row is normalised twice. If the second pass changed the text again, one server could
    /// look like two, and rebinding an unchanged origin would end its session.
    /// </summary>
    [Theory]
    [InlineData("HTTPS://Home.Example:443/", "https://home.example")] // scheme and host case, default port and slash dropped
    [InlineData("https://home.example:8443", "https://home.example:8443")] // other ports kept
    [InlineData("https://192.168.0.10", "https://192.168.0.10")] // private addresses are fine
    [InlineData("https://[::1]:8443/", "https://[::1]:8443")] // IPv6 literal stays in brackets
    [InlineData("https://Bücher.example", "https://xn--bcher-kva.example")] // international names in their ASCII form
    [InlineData("https://xn--bcher-kva.example", "https://xn--bcher-kva.example")]
    public void NormalisesAcceptedOrigins(string input, string expected)
    {
        Assert.True(VeskSessionPolicy.TryOrigin(input, out var normalized));
        Assert.Equal(expected, normalized);
        Assert.True(VeskSessionPolicy.TryOrigin(normalized, out var again)); // the normal form is its own normal form
        Assert.Equal(normalized, again);
    }

    /// <summary>
    /// A refusal must also leave the out value null, so a caller that overlooks the result has no
    /// half-checked origin to use. The "/./" row needs a look at the raw text, because Uri shortens
    /// that path to "/", which is accepted.
    /// </summary>
    [Theory]
    [InlineData(null)]
    [InlineData("")]
    [InlineData("http://home.example")] // not HTTPS
    [InlineData(" https://home.example")] // surrounding white space
    [InlineData("https://home.example\n")]
    [InlineData("https://home\\example")] // backslash
    [InlineData("https://home.example/\\")]
    [InlineData("https://user:pw@home.example")] // user info
    [InlineData("https://@home.example")]
    [InlineData("https://home.example/?a=1")] // query
    [InlineData("https://home.example?")]
    [InlineData("https://home.example#top")] // fragment
    [InlineData("https://home.example/api")] // any path
    [InlineData("https://home.example//")]
    [InlineData("https://home.example/%2F")]
    [InlineData("https://home.example/./")]
    [InlineData("https://")] // empty host
    [InlineData("https:///")]
    [InlineData("https://home\t.example")] // control character inside
    [InlineData("https://\u00AD")] // a host the international-name rules cannot map
    [InlineData("https://\uFFFF:8443")]
    [InlineData("https://1\u00AD")] // maps to "1", which would read back as the address 0.0.0.1
    [InlineData("https://\u202E.")]
    [InlineData("home.example")] // not absolute
    [InlineData("/home")]
    public void RefusesOrigins(string? input)
    {
        Assert.False(VeskSessionPolicy.TryOrigin(input, out var normalized));
        Assert.Null(normalized);
    }

    [Fact]
    public void RefusesOriginsLongerThan4096CodeUnits()
    {
        // Works out to 4096 - 8 - 8 + 1 = 4081 letters. With ".example" and the scheme added back
        // that makes 4097, one over the limit, which the next line confirms before the limit is
        // tried.
        string host = new string('a', 4096 - "https://".Length - ".example".Length + 1) + ".example";
        Assert.Equal(4097, ("https://" + host).Length);
        Assert.False(VeskSessionPolicy.TryOrigin("https://" + host, out _));
    }

    [Theory]
    [InlineData("https://HOME.example:443/", false)] // same origin written differently: session and epoch kept
    [InlineData("https://home.example:8443", true)] // another port: session ends
    public void RebindingKeepsTheSessionOnlyForTheSameOrigin(string again, bool ends)
    {
        var policy = SignedIn();
        long epoch = policy.Epoch;
        Assert.True(policy.BindOrigin(again));
        Assert.Equal(!ends, policy.HasSession);
        Assert.Equal(epoch + (ends ? 1 : 0), policy.Epoch);
    }

    /// <summary>
    /// A refused origin does not leave the earlier one in force. The last assertion offers the
    /// original origin with good credentials and still fails, because nothing is bound to compare
    /// it with; the caller has to bind again first.
    /// </summary>
    [Fact]
    public void BindingARefusedOriginUnbinds()
    {
        var policy = SignedIn();
        Assert.False(policy.BindOrigin("http://home.example"));
        Assert.Null(policy.Origin);
        Assert.False(policy.HasSession);
        Assert.False(policy.Authenticate(Origin, Cookie, "X-CSRF-TOKEN", Token));
    }

    /// <summary>
    /// Each refused row departs from the good one in a single value, which shows the check that
    /// refused it. The "+" row, for instance, still has 16 characters and so cannot fail on length.
    /// </summary>
    [Theory]
    [InlineData(Origin, Cookie, "X-CSRF-TOKEN", true)]
    [InlineData("https://Home.Example:443/", Cookie, "X-CSRF-TOKEN", true)] // origin compared in normal form
    [InlineData(Origin, "JSESSIONID=abcdefghijklmno", "X-CSRF-TOKEN", false)] // 15 characters
    [InlineData(Origin, "jsessionid=abcdefghijklmnop", "X-CSRF-TOKEN", false)] // name case
    [InlineData(Origin, "JSESSIONID=abcdefgh+jklmnop", "X-CSRF-TOKEN", false)] // "+" not allowed
    [InlineData(Origin, "JSESSIONID=abcdefghijklmnop; Path=/", "X-CSRF-TOKEN", false)] // bare pair only
    [InlineData(Origin, Cookie, "x-csrf-token", false)] // header name case
    [InlineData("https://home.example:8443", Cookie, "X-CSRF-TOKEN", false)] // another origin
    [InlineData(Origin, Cookie, "X-CSRF-TOKEN\u0085", false)] // control character
    public void AuthenticateChecksOriginCookieAndHeader(string verified, string cookie, string header, bool accepted)
    {
        var policy = new VeskSessionPolicy();
        policy.BindOrigin(Origin);
        // Read after BindOrigin, so that only the effect of Authenticate is measured.
        long epoch = policy.Epoch;
        Assert.Equal(accepted, policy.Authenticate(verified, cookie, header, Token));
        Assert.Equal(accepted, policy.HasSession);
        // Holds for refused calls too: a failed sign-in leaves no session and moves the epoch on,
        // yet keeps the origin bound.
        Assert.Equal(epoch + 1, policy.Epoch);
        Assert.Equal(Origin, policy.Origin);
    }

    /// <summary>
    /// The length counts only what follows "JSESSIONID=", so the longest accepted pair has 11 + 256
    /// = 267 characters.
    /// </summary>
    [Theory]
    [InlineData(16, true)]
    [InlineData(256, true)]
    [InlineData(257, false)]
    public void CookieValueLengthIsBounded(int length, bool accepted)
    {
        var policy = new VeskSessionPolicy();
        policy.BindOrigin(Origin);
        Assert.Equal(accepted, policy.Authenticate(Origin, "JSESSIONID=" + new string('x', length), "X-CSRF-TOKEN", Token));
    }

    /// <summary>
    /// These values succeed on a bound policy, which leaves the missing BindOrigin call as the
    /// reason for the refusal.
    /// </summary>
    [Fact]
    public void AuthenticateNeedsABoundOrigin() =>
        Assert.False(new VeskSessionPolicy().Authenticate(Origin, Cookie, "X-CSRF-TOKEN", Token));

    /// <summary>
    /// Method and path must match exactly and as a pair. GET needs a null body, while POST needs an
    /// array of 0 to 16384 bytes, so null and an empty array give opposite results.
    /// </summary>
    [Theory]
    [InlineData("GET", "/api/ar/state", -1, true)]
    [InlineData("GET", "/api/ar/state", 0, false)] // an empty body is still a body
    [InlineData("POST", "/api/ar/interactions", 0, true)]
    [InlineData("POST", "/api/logout", 16384, true)]
    [InlineData("POST", "/api/logout", 16385, false)]
    [InlineData("POST", "/api/logout", -1, false)]
    [InlineData("get", "/api/ar/state", -1, false)]
    [InlineData("GET", "/api/me", -1, false)]
    [InlineData("POST", "/api/ar/state", 2, false)]
    [InlineData("DELETE", "/api/logout", 2, false)]
    [InlineData("GET", "/api/ar/state?x=1", -1, false)]
    public void PreparesOnlyTheThreeRequests(string method, string path, int bodyLength, bool accepted)
    {
        var policy = SignedIn();
        // A negative length in the row means no array at all, which new byte[0] could not express.
        byte[]? body = bodyLength < 0 ? null : new byte[bodyLength];
        Assert.Equal(accepted, policy.TryPrepare(method, path, body, out var request));
        Assert.Equal(accepted, request is not null);
        if (request is null)
        {
            return;
        }

        Assert.True(request.IsWellFormed());
        Assert.True(policy.IsCurrent(request));
        Assert.Equal(new Uri(Origin + path), request.Target);
        Assert.Equal(Cookie, request.Cookie);
        // The token and its header name travel only with POST. A GET holds null for both, and
        // IsWellFormed refuses a GET that has them.
        Assert.Equal(method == "POST" ? Token : null, request.CsrfToken);
        Assert.Equal(method == "POST" ? "X-CSRF-TOKEN" : null, request.CsrfHeader);
    }

    /// <summary>
    /// The caller still owns its array and may reuse it. A request that only referred to it would
    /// send "x}" after the change below, so TryPrepare has to fix the content when it is called.
    /// </summary>
    [Fact]
    public void PreparedBodyIsACopy()
    {
        var policy = SignedIn();
        byte[] body = Encoding.UTF8.GetBytes("{}");
        Assert.True(policy.TryPrepare("POST", "/api/logout", body, out var request));
        body[0] = (byte)'x';
        Assert.Equal("{}"u8.ToArray(), request.Body);
    }

    /// <summary>
    /// Binding an origin is not enough: the same GET is accepted once Authenticate has succeeded.
    /// </summary>
    [Fact]
    public void NothingIsPreparedWithoutSession()
    {
        var policy = new VeskSessionPolicy();
        policy.BindOrigin(Origin);
        Assert.False(policy.TryPrepare("GET", "/api/ar/state", null, out var request));
        Assert.Null(request);
    }

    /// <summary>
    /// Clear leaves the origin bound, which is why Authenticate succeeds again without another
    /// BindOrigin. The new session has the same origin, cookie and token, so the epoch is what sets
    /// the old request apart, and even a good 200 reply to it must be refused.
    /// </summary>
    [Fact]
    public void RequestsDieWithTheirEpochAndPolicy()
    {
        var policy = SignedIn();
        Assert.True(policy.TryPrepare("GET", "/api/ar/state", null, out var old));
        policy.Clear();
        Assert.True(policy.Authenticate(Origin, Cookie, "X-CSRF-TOKEN", Token));
        Assert.False(policy.IsCurrent(old)); // same credentials, older epoch
        Assert.False(policy.AcceptResponse(old, new VeskHttpResponse(200, "{}", false, false)));

        var other = SignedIn();
        Assert.True(other.TryPrepare("GET", "/api/ar/state", null, out var foreign));
        Assert.False(policy.IsCurrent(foreign)); // another policy's ticket
    }

    /// <summary>
    /// Builds requests by hand, bypassing TryPrepare. The first argument is a bare object that
    /// belongs to no policy, yet the good rows pass: IsWellFormed judges shape alone, and whether a
    /// session still stands behind the request is left to IsCurrent.
    /// </summary>
    [Theory]
    [InlineData("https://home.example/api/ar/state", "https://home.example", "GET", null, null, -1, true)]
    [InlineData("https://home.example/api/ar/state?x=1", "https://home.example", "GET", null, null, -1, false)] // query
    [InlineData("https://u@home.example/api/ar/state", "https://home.example", "GET", null, null, -1, false)] // user info
    [InlineData("https://other.example/api/ar/state", "https://home.example", "GET", null, null, -1, false)] // target elsewhere
    [InlineData("https://home.example/api/ar/state", "https://home.example/", "GET", null, null, -1, false)] // origin not normal
    [InlineData("http://home.example/api/ar/state", "https://home.example", "GET", null, null, -1, false)]
    [InlineData("https://home.example/api/ar/state", "https://home.example", "GET", "X-CSRF-TOKEN", "t", -1, false)] // GET with token
    [InlineData("https://home.example/api/logout", "https://home.example", "POST", "X-CSRF-TOKEN", "t", 2, true)]
    [InlineData("https://home.example/api/logout", "https://home.example", "POST", "X-CSRF-TOKEN", "", 2, false)]
    [InlineData("https://home.example/api/logout", "https://home.example", "POST", "X-Other", "t", 2, false)]
    [InlineData("https://home.example/api/logout", "https://home.example", "POST", "X-CSRF-TOKEN", "t", 16385, false)]
    [InlineData("https://home.example/api/me", "https://home.example", "POST", "X-CSRF-TOKEN", "t", 2, false)]
    [InlineData("https://home.example/api/logout", "https://home.example", "PUT", "X-CSRF-TOKEN", "t", 2, false)]
    public void WellFormedRequestsAreOnlyTheAcceptedShapes(string target, string origin, string method, string? header, string? token, int bodyLength, bool expected)
    {
        var request = new VeskHttpRequest(new object(), new Uri(target), origin, 1, method, Cookie, header, token, bodyLength < 0 ? null : new byte[bodyLength]);
        Assert.Equal(expected, request.IsWellFormed());
    }

    /// <summary>
    /// AcceptResponse settles two things: whether the reply may be used, and whether the session
    /// survives it. Redirects, 401, 403 and an attempt to set a cookie end the session, whereas
    /// 404, 409, 500 and a transport failure only cost the reply.
    /// </summary>
    [Theory]
    [InlineData(204, false, false, true, true)]
    [InlineData(200, false, true, false, false)] // a cookie attempt ends the session
    [InlineData(302, false, false, false, false)]
    [InlineData(301, false, false, false, false)]
    [InlineData(401, false, false, false, false)]
    [InlineData(403, false, false, false, false)]
    [InlineData(500, false, false, false, true)]
    [InlineData(409, false, false, false, true)]
    [InlineData(404, false, false, false, true)]
    [InlineData(0, true, false, false, true)] // transport failure keeps the session
    public void JudgesReplies(int status, bool failed, bool setCookie, bool accepted, bool keeps)
    {
        var policy = SignedIn();
        long epoch = policy.Epoch;
        Assert.True(policy.TryPrepare("GET", "/api/ar/state", null, out var request));
        Assert.Equal(accepted, policy.AcceptResponse(request, new VeskHttpResponse(status, failed ? null : "{}", failed, setCookie)));
        Assert.Equal(keeps, policy.HasSession);
        // Ending the session moves the epoch on, so other requests prepared under it lose their
        // validity along with this one.
        Assert.Equal(keeps ? epoch : epoch + 1, policy.Epoch);
    }

    /// <summary>
    /// The ToString generated for a record lists property values, which would carry the cookie and
    /// token into a log or a failed assertion. CsrfHeader is not passed in here but supplied by the
    /// type, and Dispose must clear it as well.
    /// </summary>
    [Fact]
    public void SecretRecordsShowOnlyTheirTypeAndWipeOnDispose()
    {
        var session = new VeskAuthenticatedSession(Origin, Cookie, Token, "m", "f", "LOCAL_VESK");
        Assert.Equal("VeskAuthenticatedSession", session.ToString());
        Assert.Equal("X-CSRF-TOKEN", session.CsrfHeader);
        session.Dispose();
        Assert.All(
            new[] { session.Origin, session.Cookie, session.CsrfHeader, session.CsrfToken, session.MemberId, session.FamilyId, session.HostingMode },
            Assert.Null);
        // Uses POST because a GET request holds no token, and the check below would then prove
        // nothing.
        Assert.True(SignedIn().TryPrepare("POST", "/api/logout", [1], out var request));
        Assert.DoesNotContain(Token, request.ToString());
    }

    /// <summary>
    /// The first four values match the status 0 row in JudgesReplies, where the reply is refused
    /// but the session is kept.
    /// </summary>
    [Fact]
    public void FailureResponseIsTheStandardOne()
    {
        var failure = VeskHttpResponse.Failure();
        Assert.Equal((0, null, true, false, false), (failure.StatusCode, failure.Body, failure.TransportFailed, failure.HasSetCookie, failure.Redirected));
    }

    /// <summary>
    /// Binding comes first because Authenticate refuses an unbound policy, and both calls get the
    /// same origin because a different one is refused. Both results are asserted, so a broken setup
    /// fails here and not later in a test about something else.
    /// </summary>
    internal static VeskSessionPolicy SignedIn(string origin = Origin)
    {
        var policy = new VeskSessionPolicy();
        Assert.True(policy.BindOrigin(origin));
        Assert.True(policy.Authenticate(origin, Cookie, "X-CSRF-TOKEN", Token));
        return policy;
    }
}
