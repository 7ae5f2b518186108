/*
 * Sends real requests through IsolatedVeskHttpTransport to a loopback HTTPS server and checks both
 * sides: what the transport returns and what reached the wire. Requests come from a signed-in
 * session policy, mostly through StateRequest, and go to a LoopbackHttpsServer whose handler is
 * chosen by the test. The failures provoked here must come back as a response with TransportFailed
 * set, not as an exception. The server's Requests and Connections then show how far a send got.
 */
using System.Text;

namespace Bivu.HomeServer.Tests;

public sealed class IsolatedVeskHttpTransportTests
{
    /// <summary>
    /// 65,534 letters plus two quotes make 65,536 characters of one byte each, the largest body the
    /// tests expect to be accepted. One byte more, as in the "chunked-too-long" scenario, must
    /// fail.
    /// </summary>
    private static readonly string Exactly = "\"" + new string('x', 65534) + "\"";

    /// <summary>
    /// A failed row expects status 0 and a null body. The redirect, 401, 403 and set-cookie rows
    /// also expect a null body although the server sends one, while 404 and 409 keep theirs.
    /// Invalid UTF-8 is no failure: the byte 0xFF turns into U+FFFD.
    /// </summary>
    public static TheoryData<string, int, string?, bool, bool> Replies => new()
    {
        // scenario, status, body, failed, set-cookie
        { "ok", 200, "{\"a\":\"b\"}", false, false },
        { "redirect", 302, null, false, false },
        { "set-cookie", 200, null, false, true },
        { "unauthorised", 401, null, false, false },
        { "forbidden-cookie", 403, null, false, true },
        { "conflict", 409, "{\"error\":\"revision\"}", false, false },
        { "missing", 404, "no", false, false },
        { "no-content", 204, "", false, false },
        { "gzip", 0, null, true, false },
        { "declared-too-long", 0, null, true, false },
        { "chunked-too-long", 0, null, true, false },
        { "chunked-exact", 200, Exactly, false, false },
        { "endless", 0, null, true, false },
        { "closed-mid-body", 0, null, true, false },
        { "invalid-utf8", 200, "a\uFFFDb", false, false },
    };

    [Theory]
    [MemberData(nameof(Replies))]
    public async Task TurnsEveryReplyIntoAResponse(string scenario, int status, string? body, bool failed, bool setCookie)
    {
        // The scenario is picked inside the handler, so an unknown name throws on the server,
        // which swallows it and closes the connection; the test then sees a transport failure. The
        // 204 is written raw because RespondAsync would add a Content-Length header.
        await using var server = new LoopbackHttpsServer(exchange => scenario switch
        {
            "ok" => exchange.RespondAsync(200, "{\"a\":\"b\"}", "Content-Type: application/json"),
            "redirect" => exchange.RespondAsync(302, "{\"moved\":true}", "Location: https://127.0.0.1:1/api/ar/state"),
            "set-cookie" => exchange.RespondAsync(200, "{}", "Set-Cookie: other=1"),
            "unauthorised" => exchange.RespondAsync(401, "{\"error\":\"login\"}"),
            "forbidden-cookie" => exchange.RespondAsync(403, "{}", "Set-Cookie: a=1", "Set-Cookie: b=2"),
            "conflict" => exchange.RespondAsync(409, "{\"error\":\"revision\"}"),
            "missing" => exchange.RespondAsync(404, "no"),
            "no-content" => exchange.WriteAsync("HTTP/1.1 204 X\r\n\r\n"),
            "gzip" => exchange.RespondAsync(200, "{}", "Content-Encoding: gzip"),
            "declared-too-long" => HostileReplies.DeclaredAsync(exchange, 65537),
            "chunked-too-long" => HostileReplies.ChunkedAsync(exchange, 65537),
            "chunked-exact" => Chunk(exchange, Exactly),
            "endless" => HostileReplies.ChunkedAsync(exchange, -1),
            "closed-mid-body" => HostileReplies.CloseMidBodyAsync(exchange),
            "invalid-utf8" => exchange.RespondAsync(200, [(byte)'a', 0xFF, (byte)'b']),
            _ => throw new ArgumentOutOfRangeException(nameof(scenario)),
        });
        using var transport = new IsolatedVeskHttpTransport();
        var response = await transport.SendAsync(StateRequest(server.Origin), CancellationToken.None);
        Assert.Equal((status, body, failed, setCookie), (response.StatusCode, response.Body, response.TransportFailed, response.HasSetCookie));
        Assert.Single(server.Requests); // redirects are never followed
    }

    /// <summary>
    /// Both requests are prepared before either is sent, so the test also shows that accepting the
    /// reply to the first leaves the second acceptable. The token and content type belong to the
    /// POST alone.
    /// </summary>
    [Fact]
    public async Task SendsOnlyTheRecordsHeaders()
    {
        await using var server = new LoopbackHttpsServer(exchange => exchange.RespondAsync(200, "{}"));
        using var transport = new IsolatedVeskHttpTransport();
        var policy = VeskSessionPolicyTests.SignedIn(server.Origin);
        Assert.True(policy.TryPrepare("GET", "/api/ar/state", null, out var read));
        Assert.True(policy.TryPrepare("POST", "/api/ar/interactions", "{\"a\":1}"u8.ToArray(), out var post));
        Assert.True(policy.AcceptResponse(read, await transport.SendAsync(read, CancellationToken.None)));
        Assert.True(policy.AcceptResponse(post, await transport.SendAsync(post, CancellationToken.None)));

        // The sends were awaited one after the other, so the queue holds the GET first and the
        // POST second.
        var requests = server.Requests.ToArray();
        var get = requests[0];
        Assert.Equal(("GET", "/api/ar/state"), (get.Method, get.Path));
        Assert.Equal("application/json", get.Header("Accept"));
        Assert.Equal("identity", get.Header("Accept-Encoding"));
        Assert.Equal("JSESSIONID=abcdefghijklmnop", get.Header("Cookie"));
        Assert.Null(get.Header("X-CSRF-TOKEN"));
        Assert.Null(get.Header("Content-Type"));
        Assert.Empty(get.Body);

        var sent = requests[1];
        Assert.Equal(("POST", "/api/ar/interactions"), (sent.Method, sent.Path));
        Assert.Equal("token-1", sent.Header("X-CSRF-TOKEN"));
        Assert.Equal("application/json", sent.Header("Content-Type"));
        Assert.Equal("{\"a\":1}", sent.BodyText);
        Assert.DoesNotContain(sent.Headers, h => h.Key.Equals("Authorization", StringComparison.OrdinalIgnoreCase));
    }

    /// <summary>
    /// A query string, a null request and an already cancelled token must each yield a failed
    /// response. Connections counts accepted TCP connections, so zero shows that the transport did
    /// not even connect.
    /// </summary>
    [Fact]
    public async Task NeverSendsARequestThatIsNotWellFormed()
    {
        await using var server = new LoopbackHttpsServer(exchange => exchange.RespondAsync(200, "{}"));
        using var transport = new IsolatedVeskHttpTransport();
        // Built by hand rather than by the policy, so that an address with a query reaches the
        // transport's own check.
        var query = new VeskHttpRequest(new object(), new Uri(server.Origin + "/api/ar/state?x=1"), server.Origin, 1, "GET", "JSESSIONID=abcdefghijklmnop", null, null, null);
        Assert.True((await transport.SendAsync(query, CancellationToken.None)).TransportFailed);
        Assert.True((await transport.SendAsync(null, CancellationToken.None)).TransportFailed);
        Assert.True((await transport.SendAsync(StateRequest(server.Origin), new CancellationToken(true))).TransportFailed);
        Assert.Equal(0, server.Connections);
    }

    [Fact]
    public async Task FailsOnUntrustedCertificatesAndClosedPorts()
    {
        using var transport = new IsolatedVeskHttpTransport();
        // Binding to port 0 lets the system pick a free port; stopping the listener then leaves an
        // address where connecting is refused.
        var closed = new System.Net.Sockets.TcpListener(System.Net.IPAddress.Loopback, 0);
        closed.Start();
        string origin = "https://127.0.0.1:" + ((System.Net.IPEndPoint)closed.LocalEndpoint).Port;
        closed.Stop();
        Assert.True((await transport.SendAsync(StateRequest(origin), CancellationToken.None)).TransportFailed);

        // The platform's certificate check stays on: a certificate nothing vouches for is refused.
        await using var untrusted = new LoopbackHttpsServer(exchange => exchange.RespondAsync(200, "{}"), TestCertificates.Untrusted);
        Assert.True((await transport.SendAsync(StateRequest(untrusted.Origin), CancellationToken.None)).TransportFailed);
        // The refusal happens during the TLS handshake, before the server reads a request, so the
        // queue stays empty even though a TCP connection was made.
        Assert.Empty(untrusted.Requests);
    }

    /// <summary>
    /// The caller's token cannot be cancelled and the server stays silent for up to 30 seconds, so
    /// the transport's own time limit must end the send within the 20 seconds allowed here.
    /// </summary>
    [Fact]
    public async Task GivesUpOnASilentServer()
    {
        await using var server = new LoopbackHttpsServer(HostileReplies.SilentAsync);
        using var transport = new IsolatedVeskHttpTransport();
        var response = await transport.SendAsync(StateRequest(server.Origin), CancellationToken.None).WaitAsync(TimeSpan.FromSeconds(20));
        Assert.True(response.TransportFailed);
    }

    [Fact]
    public async Task DisposingEndsSendsInFlight()
    {
        await using var server = new LoopbackHttpsServer(HostileReplies.SilentAsync);
        var transport = new IsolatedVeskHttpTransport();
        var sending = transport.SendAsync(StateRequest(server.Origin), CancellationToken.None);
        // Waits until the server has read the request. Disposing sooner could hit a send that has
        // not yet left, which is a different case.
        while (server.Requests.IsEmpty)
        {
            await Task.Delay(10);
        }

        transport.Dispose();
        Assert.True((await sending.WaitAsync(TimeSpan.FromSeconds(20))).TransportFailed);
    }

    /// <summary>
    /// Sends the body as a single chunk with its size in hexadecimal: 65,536 is written as 10000.
    /// The size counts characters, so the body must be ASCII for it to match the bytes sent.
    /// </summary>
    private static Task Chunk(LoopbackExchange exchange, string body)
    {
        exchange.Close = true;
        return exchange.WriteAsync("HTTP/1.1 200 X\r\nTransfer-Encoding: chunked\r\n\r\n" + body.Length.ToString("x") + "\r\n" + body + "\r\n0\r\n\r\n");
    }

    /// <summary>
    /// Goes through the policy's TryPrepare so that the record is one a signed-in session really
    /// issues. Each call makes a fresh policy.
    /// </summary>
    internal static VeskHttpRequest StateRequest(string origin)
    {
        var policy = VeskSessionPolicyTests.SignedIn(origin);
        Assert.True(policy.TryPrepare("GET", "/api/ar/state", null, out var request));
        return request;
    }
}
