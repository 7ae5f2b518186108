using System.Text;

namespace Bivu.HomeServer.Tests;

/// <summary>Ways a home server can answer badly, shared by the transport and login tests.</summary>
internal static class HostileReplies
{
    /// <summary>A chunked body of the given size; a negative size streams until the client hangs up (bounded at 8 MiB).</summary>
    public static async Task ChunkedAsync(LoopbackExchange exchange, int size, int status = 200, params string[] headers)
    {
        exchange.Close = true;
        await exchange.WriteAsync($"HTTP/1.1 {status} X\r\n{string.Concat(headers.Select(h => h + "\r\n"))}Transfer-Encoding: chunked\r\n\r\n");
        var chunk = new byte[1000];
        Array.Fill(chunk, (byte)'x');
        int left = size < 0 ? 8 << 20 : size;
        while (left > 0)
        {
            int n = Math.Min(left, chunk.Length);
            await exchange.WriteAsync(Encoding.ASCII.GetBytes(n.ToString("x") + "\r\n"));
            await exchange.WriteAsync(chunk.AsSpan(0, n).ToArray());
            await exchange.WriteAsync("\r\n");
            left -= n;
        }

        if (size >= 0)
        {
            await exchange.WriteAsync("0\r\n\r\n");
        }
    }

    /// <summary>Promises a longer body than it sends, then closes the connection.</summary>
    public static async Task CloseMidBodyAsync(LoopbackExchange exchange)
    {
        exchange.Close = true;
        await exchange.WriteAsync("HTTP/1.1 200 X\r\nContent-Length: 100\r\n\r\n{\"headerName\":");
    }

    /// <summary>Never answers until the server stops.</summary>
    public static async Task SilentAsync(LoopbackExchange exchange)
    {
        exchange.Close = true;
        try
        {
            await Task.Delay(TimeSpan.FromSeconds(30), exchange.Stopping);
        }
        catch (OperationCanceledException)
        {
        }
    }

    /// <summary>Declares a length beyond the limit and sends only the headers.</summary>
    public static Task DeclaredAsync(LoopbackExchange exchange, int length)
    {
        exchange.Close = true;
        return exchange.WriteAsync($"HTTP/1.1 200 X\r\nContent-Type: application/json\r\nContent-Length: {length}\r\n\r\n");
    }
}
