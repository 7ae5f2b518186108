/*
 * Runs an HTTPS server inside the test process and records what clients send. The constructor
 * starts listening and begins AcceptAsync, which gives each connection its own ServeAsync task.
 * That task does the TLS handshake, then repeatedly reads a request, adds it to Requests and
 * awaits the handler, until the client leaves or the handler sets Close. The handler gets a
 * LoopbackExchange over the raw stream and writes its own reply. One cancellation source stops
 * accepting, reading and writing, and DisposeAsync triggers it.
 */
using System.Collections.Concurrent;
using System.Net;
using System.Net.Security;
using System.Net.Sockets;
using System.Security.Cryptography.X509Certificates;
using System.Text;

namespace Bivu.HomeServer.Tests;

/// <summary>One request as the loopback server read it.</summary>
internal sealed record LoopbackRequest(string Method, string Path, IReadOnlyList<KeyValuePair<string, string>> Headers, byte[] Body)
{
    /// <summary>
    /// Returns the first match regardless of case. Without one, the default key-value pair has a
    /// null Value, so a missing header gives null while an empty one gives an empty string.
    /// </summary>
    public string? Header(string name) => Headers.FirstOrDefault(h => string.Equals(h.Key, name, StringComparison.OrdinalIgnoreCase)).Value;

    public string BodyText => Encoding.UTF8.GetString(Body);
}

/// <summary>The server side of one request: the raw TLS stream, so a handler can answer correctly or misbehave in any way.</summary>
internal sealed class LoopbackExchange(LoopbackRequest request, Stream stream, CancellationToken stopping)
{
    public LoopbackRequest Request { get; } = request;

    public Stream Stream { get; } = stream;

    public CancellationToken Stopping { get; } = stopping;

    /// <summary>Set to close the connection after this exchange.</summary>
    public bool Close { get; set; }

    public Task RespondAsync(int status, string? body = null, params string[] headers) =>
        RespondAsync(status, Encoding.UTF8.GetBytes(body ?? string.Empty), headers);

    /// <summary>
    /// Adds a Content-Length matching the body, so a handler that wants a wrong length or none must
    /// use WriteAsync. Header lines are copied as given.
    /// </summary>
    public async Task RespondAsync(int status, byte[] body, params string[] headers)
    {
        var head = new StringBuilder();
        head.Append("HTTP/1.1 ").Append(status).Append(" X\r\n");
        foreach (string header in headers)
        {
            head.Append(header).Append("\r\n");
        }

        head.Append("Content-Length: ").Append(body.Length).Append("\r\n\r\n");
        await WriteAsync([.. Encoding.ASCII.GetBytes(head.ToString()), .. body]);
    }

    public Task WriteAsync(string raw) => WriteAsync(Encoding.UTF8.GetBytes(raw));

    public async Task WriteAsync(byte[] raw)
    {
        await Stream.WriteAsync(raw, Stopping);
        await Stream.FlushAsync(Stopping);
    }
}

/// <summary>A small HTTPS/1.1 server on 127.0.0.1 with the test authority's certificate; each request goes to the handler.</summary>
internal sealed class LoopbackHttpsServer : IAsyncDisposable
{
    private readonly TcpListener listener;
    private readonly Func<LoopbackExchange, Task> handler;
    private readonly CancellationTokenSource stopping = new();
    private readonly ConcurrentBag<TcpClient> clients = [];
    private readonly ConcurrentBag<Task> connections = [];
    private readonly Task accepting;
    private int accepted;

    private readonly X509Certificate2 certificate;

    public LoopbackHttpsServer(Func<LoopbackExchange, Task> handler, X509Certificate2? certificate = null)
    {
        this.handler = handler;
        this.certificate = certificate ?? TestCertificates.Server;
        // Port 0 lets the system choose, and the real port is known after Start, so Origin is
        // built from it here. Accepting begins last because it uses the fields set above.
        listener = new TcpListener(IPAddress.Loopback, 0);
        listener.Start();
        Origin = "https://127.0.0.1:" + ((IPEndPoint)listener.LocalEndpoint).Port;
        accepting = AcceptAsync();
    }

    public string Origin { get; }

    public ConcurrentQueue<LoopbackRequest> Requests { get; } = new();

    /// <summary>TCP connections accepted so far.</summary>
    public int Connections => Volatile.Read(ref accepted);

    public LoopbackRequest[] RequestsTo(string path) => Requests.Where(r => r.Path == path).ToArray();

    /// <summary>
    /// Cancels first, so that the errors caused by stopping the listener and closing the clients
    /// are taken as part of shutdown. The wait for running tasks is limited to 10 seconds in case a
    /// handler ignores the token. The source goes last because those tasks still use it.
    /// </summary>
    public async ValueTask DisposeAsync()
    {
        stopping.Cancel();
        listener.Stop();
        foreach (var client in clients)
        {
            client.Dispose();
        }

        await Task.WhenAny(Task.WhenAll(connections.Append(accepting)), Task.Delay(TimeSpan.FromSeconds(10)));
        stopping.Dispose();
    }

    private async Task AcceptAsync()
    {
        try
        {
            while (!stopping.IsCancellationRequested)
            {
                var client = await listener.AcceptTcpClientAsync(stopping.Token);
                client.NoDelay = true;
                Interlocked.Increment(ref accepted);
                clients.Add(client);
                // Runs apart from this loop, so a handler that stalls does not keep other clients
                // from connecting.
                connections.Add(Task.Run(() => ServeAsync(client)));
            }
        }
        catch (Exception) when (stopping.IsCancellationRequested)
        {
        }
        catch (SocketException)
        {
        }
    }

    private async Task ServeAsync(TcpClient client)
    {
        try
        {
            using (client)
            await using (var tls = new SslStream(client.GetStream()))
            {
                await tls.AuthenticateAsServerAsync(new SslServerAuthenticationOptions { ServerCertificate = certificate }, stopping.Token);
                while (!stopping.IsCancellationRequested)
                {
                    var request = await ReadRequestAsync(tls, stopping.Token);
                    if (request is null)
                    {
                        break;
                    }

                    // Recorded before the handler runs, so tests can see a request that is still
                    // unanswered.
                    Requests.Enqueue(request);
                    var exchange = new LoopbackExchange(request, tls, stopping.Token);
                    await handler(exchange);
                    if (exchange.Close)
                    {
                        break;
                    }
                }
            }
        }
        catch (Exception)
        {
            // Clients that hang up, time out or refuse the stream are part of what these tests provoke.
        }
    }

    /// <summary>
    /// Reads the head one byte at a time so that no part of the body is consumed with it. A closed
    /// connection or a head beyond 65,536 bytes gives null, which ends the connection.
    /// </summary>
    private static async Task<LoopbackRequest?> ReadRequestAsync(Stream stream, CancellationToken token)
    {
        var head = new List<byte>();
        var one = new byte[1];
        while (!EndsWithBlankLine(head))
        {
            if (await stream.ReadAsync(one, token) == 0 || head.Count > 65536)
            {
                return null;
            }

            head.Add(one[0]);
        }

        string[] lines = Encoding.ASCII.GetString(head.ToArray()).Split("\r\n");
        string[] start = lines[0].Split(' ');
        var headers = new List<KeyValuePair<string, string>>();
        foreach (string line in lines.Skip(1).Where(l => l.Length > 0))
        {
            int colon = line.IndexOf(':');
            headers.Add(new(line[..colon].Trim(), line[(colon + 1)..].Trim()));
        }

        // Without a Content-Length the body is taken as empty; a chunked request body is not
        // decoded. If the client closes before sending the promised bytes, ReadExactlyAsync
        // throws.
        int length = int.Parse(headers.FirstOrDefault(h => h.Key.Equals("Content-Length", StringComparison.OrdinalIgnoreCase)).Value ?? "0");
        var body = new byte[length];
        await stream.ReadExactlyAsync(body, token);
        return new LoopbackRequest(start[0], start[1], headers, body);
    }

    /// <summary>
    /// The count is tested first because the reading loop starts with an empty list, where indexing
    /// from the end would throw.
    /// </summary>
    private static bool EndsWithBlankLine(List<byte> head) =>
        head.Count >= 4 && head[^4] == '\r' && head[^3] == '\n' && head[^2] == '\r' && head[^1] == '\n';
}
