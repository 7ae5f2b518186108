using System.Net;
using System.Net.Security;
using System.Net.Sockets;
using System.Text;

namespace Bivu.Servers.Home.Tests.Support;

/// <summary>Connections made by hand from a chosen loopback address: idle sockets, idle TLS, one request at a time.</summary>
public static class RawPeer
{
    /// <summary>A TCP connection from <paramref name="from"/> to the server's port, or null when the connect itself failed.</summary>
    public static async Task<Socket?> ConnectAsync(IPAddress from, int port, CancellationToken ct)
    {
        var socket = new Socket(from.AddressFamily, SocketType.Stream, ProtocolType.Tcp);
        try
        {
            socket.Bind(new IPEndPoint(from, 0));
            await socket.ConnectAsync(new IPEndPoint(IPAddress.Loopback, port), ct);
            return socket;
        }
        catch (SocketException)
        {
            socket.Dispose();
            return null;
        }
    }

    /// <summary>True when the server has closed (or reset) the connection; a silent open one is not.</summary>
    public static bool IsClosedByServer(Socket socket)
    {
        try
        {
            return socket.Poll(0, SelectMode.SelectRead) && socket.Available == 0;
        }
        catch (SocketException)
        {
            return true;
        }
        catch (ObjectDisposedException)
        {
            return true;
        }
    }

    /// <summary>TLS over <paramref name="socket"/>, accepting the server's certificate, offering the given protocol.</summary>
    public static async Task<SslStream> TlsAsync(Socket socket, SslApplicationProtocol protocol, CancellationToken ct)
    {
        var tls = new SslStream(new NetworkStream(socket, ownsSocket: true), false, (_, _, _, _) => true);
        await tls.AuthenticateAsClientAsync(new SslClientAuthenticationOptions
        {
            TargetHost = "localhost",
            ApplicationProtocols = [protocol],
        }, ct);
        return tls;
    }

    /// <summary>The HTTP/2 connection preface and an empty SETTINGS frame: a client that then says nothing more.</summary>
    public static Task Http2PrefaceAsync(Stream stream, CancellationToken ct)
        => stream.WriteAsync("PRI * HTTP/2.0\r\n\r\nSM\r\n\r\n\0\0\0\u0004\0\0\0\0\0"u8.ToArray(), ct).AsTask();

    /// <summary>Reads and drops whatever the server sends until it closes the connection; false when the time ran out first.</summary>
    public static async Task<bool> WaitForCloseAsync(Stream stream, TimeSpan within)
    {
        using var timeout = new CancellationTokenSource(within);
        var buffer = new byte[4096];
        try
        {
            while (await stream.ReadAsync(buffer, timeout.Token) > 0) { }
            return true;
        }
        catch (OperationCanceledException)
        {
            return false;
        }
        catch (IOException)
        {
            return true;
        }
    }

    /// <summary>One HTTP/1.1 GET on an open connection (keep-alive); the status code of the reply, its body read and dropped.</summary>
    public static async Task<int> GetAsync(Stream stream, string path, string? cookie, CancellationToken ct)
    {
        var request = $"GET {path} HTTP/1.1\r\nHost: 127.0.0.1\r\nAccept: application/json\r\n" + (cookie is null ? "" : $"Cookie: {cookie}\r\n") + "\r\n";
        await stream.WriteAsync(Encoding.ASCII.GetBytes(request), ct);
        var head = new StringBuilder();
        var one = new byte[1];
        while (!head.ToString().EndsWith("\r\n\r\n", StringComparison.Ordinal))
        {
            if (await stream.ReadAsync(one, ct) == 0) throw new IOException("closed before the reply");
            head.Append((char)one[0]);
        }
        var lines = head.ToString().Split("\r\n");
        var length = lines.Select(l => l.Split(':', 2)).Where(p => p.Length == 2 && p[0].Equals("Content-Length", StringComparison.OrdinalIgnoreCase))
            .Select(p => int.Parse(p[1].Trim(), System.Globalization.CultureInfo.InvariantCulture)).FirstOrDefault();
        var body = new byte[length];
        await stream.ReadExactlyAsync(body, ct);
        return int.Parse(lines[0].Split(' ')[1], System.Globalization.CultureInfo.InvariantCulture);
    }
}
