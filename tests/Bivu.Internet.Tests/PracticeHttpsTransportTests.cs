/*
 * Exercises PracticeHttpsTransport against a real loopback HTTPS server, so headers, cookies, size
 * caps and timeouts are checked on live connections. PracticeNetwork.Transport builds the
 * transport for the official origin but sends its connections to the server's port, and each
 * server is given a callback that answers one request at a time. The static checks, Allowed and
 * AcceptCookie, are tested without a network, and the other tests go through SendAsync and then
 * look at the reply, SessionCookie or what the server recorded. Refusals by the transport's own
 * rules surface as FormatException, while timeouts and broken connections keep their usual .NET
 * exception types.
 */
using System.Text;
using Bivu.HomeServer.Tests;

namespace Bivu.Internet.Tests;

public sealed class PracticeHttpsTransportTests
{
    /// <summary>
    /// Lower-case with hyphens, the one GUID spelling the allow list takes. It is a const so that
    /// the attributes below can join it into their paths.
    /// </summary>
    private const string Id = "0b8e5c1a-3d2f-4e6a-9b7c-1d2e3f4a5b6c";
    /// <summary>
    /// The value after the equals sign has 16 characters. The cookie cases below refuse one with
    /// 15, so shortening this constant would break the tests that expect it to be stored.
    /// </summary>
    private const string Cookie = "JSESSIONID=abcdefghijklmnop";
    private static readonly byte[] Body = "{}"u8.ToArray();

    /// <summary>
    /// Method and path are judged as a pair. A room id alone goes only with GET, a room id followed
    /// by an action only with POST, and each kind of resource has its own set of actions.
    /// </summary>
    [Theory]
    [InlineData("GET", "/api/csrf")]
    [InlineData("GET", "/api/practice/session")]
    [InlineData("GET", "/api/practice/friends")]
    [InlineData("GET", "/api/practice/room-invites")]
    [InlineData("GET", "/api/practice/rooms/" + Id)]
    [InlineData("POST", "/api/login")]
    [InlineData("POST", "/api/logout")]
    [InlineData("POST", "/api/practice/rooms")]
    [InlineData("POST", "/api/practice/join")]
    [InlineData("POST", "/api/practice/friend-invites")]
    [InlineData("POST", "/api/practice/friend-requests")]
    [InlineData("POST", "/api/practice/rooms/" + Id + "/accept")]
    [InlineData("POST", "/api/practice/rooms/" + Id + "/commit")]
    [InlineData("POST", "/api/practice/rooms/" + Id + "/reveal")]
    [InlineData("POST", "/api/practice/rooms/" + Id + "/leave")]
    [InlineData("POST", "/api/practice/rooms/" + Id + "/invites")]
    [InlineData("POST", "/api/practice/friend-invites/" + Id + "/cancel")]
    [InlineData("POST", "/api/practice/friendships/" + Id + "/accept")]
    [InlineData("POST", "/api/practice/friendships/" + Id + "/decline")]
    [InlineData("POST", "/api/practice/friendships/" + Id + "/cancel")]
    [InlineData("POST", "/api/practice/friendships/" + Id + "/remove")]
    [InlineData("POST", "/api/practice/friendships/" + Id + "/block")]
    [InlineData("POST", "/api/practice/friendships/" + Id + "/unblock")]
    [InlineData("POST", "/api/practice/room-invites/" + Id + "/accept")]
    [InlineData("POST", "/api/practice/room-invites/" + Id + "/decline")]
    [InlineData("POST", "/api/practice/room-invites/" + Id + "/cancel")]
    public void AllowsTheFixedList(string method, string path) => Assert.True(PracticeHttpsTransport.Allowed(method, path));

    /// <summary>
    /// Paths are matched as exact text, with no normalising of case, trailing slash, query or dot
    /// segments. An action valid for one resource is refused for another: block works on
    /// friendships but not on rooms. A null method or path gives false, not an exception.
    /// </summary>
    [Theory]
    [InlineData("POST", "/api/csrf")] // wrong method
    [InlineData("GET", "/api/login")]
    [InlineData("PUT", "/api/practice/rooms")]
    [InlineData("get", "/api/csrf")]
    [InlineData("GET", "/api/CSRF")]
    [InlineData("GET", "/api/csrf/")]
    [InlineData("GET", "/api/csrf?x=1")]
    [InlineData("GET", "/api/practice/rooms/0B8E5C1A-3D2F-4E6A-9B7C-1D2E3F4A5B6C")] // upper-case GUID
    [InlineData("GET", "/api/practice/rooms/{0b8e5c1a-3d2f-4e6a-9b7c-1d2e3f4a5b6c}")]
    [InlineData("GET", "/api/practice/rooms/0b8e5c1a3d2f4e6a9b7c1d2e3f4a5b6c")]
    [InlineData("GET", "/api/practice/rooms/" + Id + "/")]
    [InlineData("GET", "/api/practice/rooms/" + Id + "/accept")]
    [InlineData("POST", "/api/practice/rooms/" + Id)]
    [InlineData("POST", "/api/practice/rooms/" + Id + "/accept?x=1")] // a query after the action
    [InlineData("POST", "/api/practice/rooms/" + Id + "/accept/x")]
    [InlineData("POST", "/api/practice/rooms/" + Id + "/block")]
    [InlineData("POST", "/api/practice/friend-invites/" + Id + "/accept")] // friend codes are only cancelled
    [InlineData("POST", "/api/practice/room-invites/" + Id + "/block")]
    [InlineData("POST", "/api/practice/friendships/" + Id + "/invites")]
    [InlineData("POST", "/api/practice/friendships/" + Id)]
    [InlineData("POST", "/api/practice/friendships//accept")]
    [InlineData("POST", "/api/practice/other/" + Id + "/accept")]
    [InlineData("POST", "/api/practice/../csrf")]
    [InlineData("POST", "")]
    [InlineData(null, "/api/csrf")]
    [InlineData("GET", null)]
    public void RefusesEverythingElse(string? method, string? path) => Assert.False(PracticeHttpsTransport.Allowed(method, path));

    /// <summary>
    /// A bodyLength of -1 stands for a null body and 0 for an empty array, because an attribute
    /// can't carry the difference otherwise. The GET case with 0 shows that even an empty array
    /// counts as a body. 4097 is one byte over the largest body accepted.
    /// </summary>
    [Theory]
    [InlineData("GET", "/api/csrf", null, 0)] // a GET with a body
    [InlineData("GET", "/api/practice/rooms/0B8E5C1A-3D2F-4E6A-9B7C-1D2E3F4A5B6C", null, -1)]
    [InlineData("POST", "/api/practice/rooms", "token", -1)] // a POST without a body
    [InlineData("POST", "/api/practice/rooms", "", 2)] // a POST with an empty token
    [InlineData("POST", "/api/practice/rooms", null, 2)]
    [InlineData("POST", "/api/practice/rooms", "token", 4097)]
    [InlineData("POST", "/api/practice/rooms/" + Id + "/accept?x=1", "token", 2)]
    public async Task RefusesBadRequestsBeforeAnyNetworkActivity(string method, string path, string? csrf, int bodyLength)
    {
        await using var server = new LoopbackHttpsServer(e => e.RespondAsync(200, "{}"));
        using var transport = PracticeNetwork.Transport(server);
        var body = bodyLength < 0 ? null : new byte[bodyLength];
        await Assert.ThrowsAsync<FormatException>(() => transport.SendAsync(method, path, csrf, body, true, CancellationToken.None));
        // This must come before the valid request below, which opens a connection of its own. Zero
        // here shows that the refusal came before any connection was made, not just before the
        // request was written.
        Assert.Equal(0, server.Connections);
        await transport.SendAsync("POST", "/api/practice/rooms", "token", new byte[4096], false, CancellationToken.None); // the largest body goes
        // Only the valid request was recorded, and it went through the same transport, so a
        // refusal leaves the transport usable.
        Assert.Single(server.Requests);
    }

    /// <summary>
    /// The origin is compared as text and not as a parsed URI: a trailing slash or an upper-case
    /// scheme is enough for refusal, though a URI parser would treat such forms as equivalent.
    /// </summary>
    [Theory]
    [InlineData("https://127.0.0.1:8445")]
    [InlineData("https://127.0.0.1:8444/")]
    [InlineData("https://localhost:8444")]
    [InlineData("http://127.0.0.1:8444")]
    [InlineData("HTTPS://127.0.0.1:8444")]
    [InlineData("")]
    public void BindsOnlyToTheOfficialOrigin(string origin)
    {
        var refused = Assert.Throws<ArgumentException>(() => new PracticeHttpsTransport(origin));
        // Only the start is compared, because ArgumentException appends the parameter name to
        // Message when it has one.
        Assert.StartsWith("Trusted HTTPS origin required", refused.Message);
        using var transport = new PracticeHttpsTransport(InternetFriendMatchClient.OfficialOrigin);
        // The text form is the bare type name, so printing a transport doesn't show its session
        // cookie.
        Assert.Equal("PracticeHttpsTransport", transport.ToString());
        Assert.Null(transport.SessionCookie);
    }

    [Fact]
    public async Task SendsTheFixedHeadersAndKeepsItsOwnCookie()
    {
        // Only the token path sets a cookie. The later requests can therefore carry one only if
        // the transport stored it from the first reply.
        await using var server = new LoopbackHttpsServer(e => e.Request.Path == "/api/csrf"
            ? e.RespondAsync(200, "{\"a\":1}", "Set-Cookie: " + Cookie + "; path=/; secure; httponly; samesite=lax") // attributes in lower case
            : e.RespondAsync(200, "{\"b\":2}"));
        using var transport = PracticeNetwork.Transport(server);

        // The body is checked inside this block because disposing a reply empties it, as the end
        // of the test shows.
        using (var first = await transport.SendAsync("GET", "/api/csrf", null, null, true, CancellationToken.None))
        {
            Assert.Equal(200, first.Status);
            Assert.Equal("{\"a\":1}", Encoding.UTF8.GetString(first.Body));
        }

        // SessionCookie holds the value alone, while the Cookie header checked below carries the
        // name and the value.
        Assert.Equal("abcdefghijklmnop", transport.SessionCookie);
        // The caller passes raw bytes and no content type. The transport picks it from the
        // request: form encoding for the login path, JSON for the room path.
        using var login = await transport.SendAsync("POST", "/api/login", "token-1", "username=a"u8.ToArray(), true, CancellationToken.None);
        using var room = await transport.SendAsync("POST", "/api/practice/rooms", "token-2", Body, false, CancellationToken.None);

        // Each send was awaited before the next began, so the indexes follow the order of the
        // calls: token, login, room.
        var requests = server.Requests.ToArray();
        Assert.All(requests, r => Assert.Equal(("application/json", "identity"), (r.Header("Accept"), r.Header("Accept-Encoding"))));
        Assert.Null(requests[0].Header("Cookie")); // nothing stored yet
        Assert.Null(requests[0].Header("X-CSRF-TOKEN"));
        Assert.Equal((Cookie, "token-1", "application/x-www-form-urlencoded"), (requests[1].Header("Cookie"), requests[1].Header("X-CSRF-TOKEN"), requests[1].Header("Content-Type")));
        Assert.Equal((Cookie, "token-2", "application/json"), (requests[2].Header("Cookie"), requests[2].Header("X-CSRF-TOKEN"), requests[2].Header("Content-Type")));
        Assert.Equal("{}", requests[2].BodyText);

        // Disposed by hand so that the emptied body can be seen. The using declaration disposes it
        // again at the end of the method, so a second Dispose has to be harmless.
        login.Dispose();
        Assert.Empty(login.Body);
        Assert.Equal("PracticeReply", login.ToString());
    }

    /// <summary>
    /// Attribute names match in any case and may lack a space after the semicolon, but the cookie
    /// name is case-sensitive. Path must appear once and be the root, and Secure and HttpOnly are
    /// both required. Max-Age and SameSite are tolerated and Domain is not. In the value, dot,
    /// underscore, tilde and hyphen pass while a plus sign fails.
    /// </summary>
    [Theory]
    [InlineData(Cookie + "; Path=/; Secure; HttpOnly", true)]
    [InlineData(Cookie + ";path=/;secure;httponly;Max-Age=3600", true)]
    [InlineData("JSESSIONID=" + "a.b_c~d-e0123456789" + "; Path=/; Secure; HttpOnly; SameSite=Strict", true)]
    [InlineData(Cookie + "; Path=/; Secure; HttpOnly; Domain=127.0.0.1", false)] // a domain
    [InlineData(Cookie + "; Path=/api; Secure; HttpOnly", false)] // another path
    [InlineData(Cookie + "; Path=/; Path=/x; Secure; HttpOnly", false)]
    [InlineData(Cookie + "; Secure; HttpOnly", false)] // no path
    [InlineData(Cookie + "; Path=/; HttpOnly", false)] // not Secure
    [InlineData(Cookie + "; Path=/; Secure", false)] // not HttpOnly
    [InlineData("JSESSIONID=abcdefghijklmno; Path=/; Secure; HttpOnly", false)] // 15 characters
    [InlineData("JSESSIONID=abcdefghijklmnop+; Path=/; Secure; HttpOnly", false)]
    [InlineData("jsessionid=abcdefghijklmnop; Path=/; Secure; HttpOnly", false)]
    [InlineData("OTHER=abcdefghijklmnop; Path=/; Secure; HttpOnly", false)]
    [InlineData(Cookie, false)] // no attributes at all
    [InlineData(Cookie + "; Path=/; Secure; HttpOnly\nX: y", false)]
    [InlineData("", false)]
    public void JudgesSessionCookies(string header, bool accepted) => Assert.Equal(accepted, PracticeHttpsTransport.AcceptCookie(header));

    /// <summary>
    /// The fifth argument of SendAsync says whether the reply may set the session cookie. With
    /// false, a cookie that would otherwise be accepted makes the whole call fail, whatever the
    /// status, and nothing is stored.
    /// </summary>
    [Theory]
    [InlineData(200)]
    [InlineData(401)]
    [InlineData(500)]
    [InlineData(302)]
    public async Task RefusesACookieItDidNotAskFor(int status)
    {
        await using var server = new LoopbackHttpsServer(e => e.RespondAsync(status, "{}", "Set-Cookie: " + Cookie + "; Path=/; Secure; HttpOnly"));
        using var transport = PracticeNetwork.Transport(server);
        await Assert.ThrowsAsync<FormatException>(() => transport.SendAsync("GET", "/api/practice/session", null, null, false, CancellationToken.None));
        Assert.Null(transport.SessionCookie);
    }

    [Fact]
    public async Task KeepsCookiesAcceptedBeforeARefusedOne()
    {
        // One array of Set-Cookie headers per reply, taken in order. The first pairs a good cookie
        // with one refused for its Domain. The second holds three cookies that are each well
        // formed, so only their number can be the reason for refusal.
        var cookies = new Queue<string[]>([
            ["Set-Cookie: " + Cookie + "; Path=/; Secure; HttpOnly", "Set-Cookie: JSESSIONID=qrstuvwxyz012345; Domain=x; Path=/; Secure; HttpOnly"],
            ["Set-Cookie: " + Cookie + "; Path=/; Secure; HttpOnly", "Set-Cookie: " + Cookie + "; Path=/; Secure; HttpOnly", "Set-Cookie: JSESSIONID=qrstuvwxyz012345; Path=/; Secure; HttpOnly"],
        ]);
        await using var server = new LoopbackHttpsServer(e => e.RespondAsync(200, "{}", cookies.Dequeue()));
        using var transport = PracticeNetwork.Transport(server);
        await Assert.ThrowsAsync<FormatException>(() => transport.SendAsync("GET", "/api/csrf", null, null, true, CancellationToken.None));
        // Cookies are stored as they are read, so an exception from SendAsync doesn't mean that
        // SessionCookie is unchanged: the good value ahead of the bad one stays.
        Assert.Equal("abcdefghijklmnop", transport.SessionCookie);
        await Assert.ThrowsAsync<FormatException>(() => transport.SendAsync("GET", "/api/csrf", null, null, true, CancellationToken.None)); // three values
        Assert.Equal("abcdefghijklmnop", transport.SessionCookie);
    }

    /// <summary>
    /// A status outside 2xx is returned to the caller and doesn't throw. Its body is dropped even
    /// when the server sent one, and an empty 200 looks the same apart from the status.
    /// </summary>
    [Theory]
    [InlineData(500, "{\"error\":1}")] // outside 2xx: not read
    [InlineData(404, "{\"error\":1}")]
    [InlineData(302, "moved")] // a redirect is just a status
    [InlineData(204, "")]
    [InlineData(200, "")]
    public async Task GivesStatusAloneWithoutAUsableBody(int status, string body)
    {
        await using var server = new LoopbackHttpsServer(e => e.RespondAsync(status, body, "Location: https://127.0.0.1:1/elsewhere"));
        using var transport = PracticeNetwork.Transport(server);
        using var reply = await transport.SendAsync("GET", "/api/practice/session", null, null, false, CancellationToken.None);
        Assert.Equal(status, reply.Status);
        Assert.Empty(reply.Body);
        Assert.Single(server.Requests); // nothing followed
    }

    /// <summary>
    /// The cap depends on the path: 16384 bytes for a room and 65536 for the friend and room-invite
    /// lists. The same 16385 bytes are thus refused for a room and accepted for friends.
    /// </summary>
    [Theory]
    [InlineData("/api/practice/rooms/" + Id, 16384, true)]
    [InlineData("/api/practice/rooms/" + Id, 16385, false)]
    [InlineData("/api/practice/friends", 16385, true)] // the social lists may be larger
    [InlineData("/api/practice/room-invites", 65536, true)]
    [InlineData("/api/practice/friends", 65537, false)]
    public async Task CapsRepliesByPath(string path, int size, bool accepted)
    {
        // Both framings are tried because a chunked reply announces no total length. The cap has
        // to hold on the bytes actually read, not only on a declared length.
        foreach (var chunked in new[] { false, true })
        {
            await using var server = new LoopbackHttpsServer(e => chunked ? HostileReplies.ChunkedAsync(e, size) : e.RespondAsync(200, new byte[size]));
            using var transport = PracticeNetwork.Transport(server);
            if (accepted)
            {
                using var reply = await transport.SendAsync("GET", path, null, null, false, CancellationToken.None);
                Assert.Equal(size, reply.Body.Length);
            }
            else
            {
                await Assert.ThrowsAsync<FormatException>(() => transport.SendAsync("GET", path, null, null, false, CancellationToken.None));
            }
        }
    }

    [Fact]
    public async Task RefusesCompressedAndOverDeclaredRepliesAndAnEndlessStream()
    {
        // One answer per request, in order. Any Content-Encoding header is refused, even identity,
        // which is what the request asks for. The declared 16385 is one byte over the cap for this
        // path, and the endless stream ends only if the transport stops reading by itself.
        var answers = new Queue<Func<LoopbackExchange, Task>>([
            e => e.RespondAsync(200, "{}", "Content-Encoding: gzip"),
            e => e.RespondAsync(200, "{}", "Content-Encoding: identity"),
            e => HostileReplies.DeclaredAsync(e, 16385),
            e => HostileReplies.ChunkedAsync(e, -1),
        ]);
        await using var server = new LoopbackHttpsServer(e => answers.Dequeue()(e));
        using var transport = PracticeNetwork.Transport(server);
        // The count must match the queued answers, since another request would find the queue
        // empty.
        for (var i = 0; i < 4; i++)
        {
            await Assert.ThrowsAsync<FormatException>(() => transport.SendAsync("GET", "/api/practice/session", null, null, false, CancellationToken.None));
        }
    }

    [Fact]
    public async Task CancelsASilentServerAfterFiveSecondsOrAtTheCallersWord()
    {
        await using var server = new LoopbackHttpsServer(HostileReplies.SilentAsync);
        using var transport = PracticeNetwork.Transport(server);
        using var caller = new CancellationTokenSource(TimeSpan.FromMilliseconds(200));
        // ThrowsAny is needed because HttpClient usually reports cancellation as
        // TaskCanceledException, a subclass, and the plain Throws assertions demand the exact
        // type.
        await Assert.ThrowsAnyAsync<OperationCanceledException>(() => transport.SendAsync("GET", "/api/csrf", null, null, true, caller.Token));

        var started = DateTime.UtcNow;
        // No caller token this time, so only the transport's own limit can end the wait.
        await Assert.ThrowsAnyAsync<OperationCanceledException>(() => transport.SendAsync("GET", "/api/csrf", null, null, true, CancellationToken.None));
        // The lower bound sits a little under five seconds to allow for timer and clock error, and
        // the wide upper bound keeps a slow machine from failing the test.
        Assert.InRange(DateTime.UtcNow - started, TimeSpan.FromSeconds(4.5), TimeSpan.FromSeconds(15));
    }

    /// <summary>
    /// Two failures with two types: a connection lost in the middle of a body gives an IOException,
    /// and one that can't be opened gives HttpRequestException. Neither is turned into
    /// FormatException, so callers have to handle them separately.
    /// </summary>
    [Fact]
    public async Task AVanishedServiceIsTheClientsOwnError()
    {
        await using var server = new LoopbackHttpsServer(HostileReplies.CloseMidBodyAsync);
        using var transport = PracticeNetwork.Transport(server);
        await Assert.ThrowsAnyAsync<IOException>(() => transport.SendAsync("GET", "/api/csrf", null, null, true, CancellationToken.None));

        // Connections go to loopback port 1, and the test relies on nothing listening there.
        using var closed = new PracticeHttpsTransport(InternetFriendMatchClient.OfficialOrigin, PracticeNetwork.To(1));
        await Assert.ThrowsAsync<HttpRequestException>(() => closed.SendAsync("GET", "/api/csrf", null, null, true, CancellationToken.None));
    }
}
