/*
 * Checks that the home server turns away requests beyond its size limits and peers that do not
 * speak its protocol, and that it keeps working afterwards. Both tests use the one server held by
 * the class fixture, so its state may already have moved when a test begins; the size test
 * therefore compares with a revision read at its start. That test sends through HomeClient, while
 * the peer test writes raw bytes to a socket.
 */
using System.Net.Http.Headers;
using System.Net.Security;
using System.Net.Sockets;
using System.Text;
using Bivu.Servers.Home.Tests.Support;

namespace Bivu.Servers.Home.Tests;

public sealed class LimitTests(SharedServer shared) : IClassFixture<SharedServer>
{
    [Theory]
    [InlineData("interaction-at-limit", 200)]        // 16,384 bytes are still read
    [InlineData("interaction-over-limit", 413)]
    [InlineData("interaction-chunked-over-limit", 413)]
    [InlineData("login-over-limit", 413)]
    [InlineData("huge-header", 431)]
    [InlineData("many-headers", 431)]
    public async Task OversizedRequestsAreRefusedUnread(string kind, int status)
    {
        using var client = new HomeClient(shared.Server);
        Assert.True(await client.LoginAsync());
        var before = (await client.StateAsync()).Json;
        var anchor = before.GetProperty("anchorId").GetString()!;
        var revision = before.GetProperty("revision").GetInt64();
        // Gives a body of exactly size bytes: x fills the text up to size - 2 characters, then the
        // closing quote and brace follow, so 16,384 is 16,382 + 2. This holds while the text is
        // ASCII. The body stays valid JSON with the current revision, which leaves size as the
        // difference between 200 and 413.
        var padded = (int size) => Encoding.UTF8.GetBytes(
            $"{{\"anchorId\":\"{anchor}\",\"expectedRevision\":{revision},\"requestId\":\"{Guid.NewGuid():D}\",\"action\":\"PET\",\"pad\":\"".PadRight(size - 2, 'x') + "\"}");
        var reply = kind switch
        {
            "interaction-at-limit" => await client.InteractRawAsync(padded(16_384)),
            "interaction-over-limit" => await client.InteractRawAsync(padded(16_385)),
            "interaction-chunked-over-limit" => await client.SendAsync(HttpMethod.Post, "/api/ar/interactions", null, null, csrf: true,
                adjust: r => r.Content = new ChunkedContent(padded(40_000)).Typed()),
            "login-over-limit" => await LoginOverLimit(),
            "huge-header" => await client.SendAsync(HttpMethod.Get, "/api/ar/state", adjust: r => r.Headers.TryAddWithoutValidation("X-Filler", new string('a', 20_000))),
            "many-headers" => await client.SendAsync(HttpMethod.Get, "/api/ar/state", adjust: r =>
            {
                for (var i = 0; i < 40; i++) r.Headers.TryAddWithoutValidation("X-Filler-" + i, "a");
            }),
            _ => throw new ArgumentOutOfRangeException(nameof(kind)),
        };
        Assert.Equal(status, reply.Status);
        using var check = new HomeClient(shared.Server) { Cookie = client.Cookie };
        // The accepted body raises the revision by one; after a refusal it must stand where it
        // was, which shows the refused interaction was not applied.
        Assert.Equal(revision + (status == 200 ? 1 : 0), (await check.StateAsync()).Json.GetProperty("revision").GetInt64());
    }

    [Theory]
    [InlineData("plain-http")]          // no TLS at all
    [InlineData("garbage-over-tls")]    // TLS, then bytes that are no request
    public async Task HostilePeersAreDroppedWithoutHarm(string kind)
    {
        var port = new Uri(shared.Server.Origin).Port;
        // Bounds the connect, handshake, write and reads. If the server kept the connection open,
        // the read would end in a cancellation, which the IOException handler lets through to fail
        // the test.
        using var timeout = new CancellationTokenSource(TimeSpan.FromSeconds(20));
        using var tcp = new TcpClient();
        await tcp.ConnectAsync(System.Net.IPAddress.Loopback, port, timeout.Token);
        Stream stream = tcp.GetStream();
        if (kind == "garbage-over-tls")
        {
            var tls = new SslStream(stream, false, (_, _, _, _) => true);
            await tls.AuthenticateAsClientAsync(new SslClientAuthenticationOptions { TargetHost = "localhost" }, timeout.Token);
            stream = tls;
        }
        await stream.WriteAsync("\u0001\u0002NOT HTTP AT ALL\r\n\r\n"u8.ToArray(), timeout.Token);
        var buffer = new byte[4096];
        var answer = new MemoryStream();
        try
        {
            int read;
            while ((read = await stream.ReadAsync(buffer, timeout.Token)) > 0) answer.Write(buffer, 0, read);
        }
        catch (IOException)
        {
            // A reset is a fine way to end it too.
        }
        var text = Encoding.ASCII.GetString(answer.ToArray());
        // After a handshake the server can answer with a 400. Without one, an empty answer or a
        // TLS alert passes, but HTTP text does not.
        if (kind == "garbage-over-tls") Assert.StartsWith("HTTP/1.1 400", text);
        else Assert.DoesNotContain("HTTP/", text);

        using var client = new HomeClient(shared.Server);
        Assert.True(await client.LoginAsync());
    }

    /// <summary>
    /// Fetches a token first, so that size is what the server has to object to. The password alone
    /// is 4,100 bytes, well under the 16,384 accepted for an interaction: login has a smaller
    /// limit.
    /// </summary>
    private async Task<Reply> LoginOverLimit()
    {
        using var anonymous = new HomeClient(shared.Server);
        await anonymous.CsrfAsync();
        return await anonymous.SendAsync(HttpMethod.Post, "/api/login",
            HomeClient.Form(TestServers.User, new string('p', 4100)), "application/x-www-form-urlencoded", csrf: true);
    }

    /// <summary>
    /// A body that does not tell its length: TryComputeLength returns false, so HttpClient sends it
    /// without a Content-Length. The server has to count bytes as they arrive.
    /// </summary>
    private sealed class ChunkedContent(byte[] bytes) : HttpContent
    {
        protected override async Task SerializeToStreamAsync(Stream stream, System.Net.TransportContext? context)
        {
            for (var i = 0; i < bytes.Length; i += 1000) await stream.WriteAsync(bytes.AsMemory(i, Math.Min(1000, bytes.Length - i)));
        }

        protected override bool TryComputeLength(out long length)
        {
            length = 0;
            return false;
        }

        public ChunkedContent Typed()
        {
            Headers.ContentType = new MediaTypeHeaderValue("application/json");
            return this;
        }
    }
}
