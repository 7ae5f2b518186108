using System.Diagnostics;
using System.Net;
using System.Net.Sockets;
using System.Text;

namespace Bivu.Friends.Tests;

// A settable clock for the LAN client's time-outs.
internal sealed class FakeClock
{
    private long ticks;

    public TimeSpan Now => new(Interlocked.Read(ref ticks));

    public void Advance(TimeSpan by) => Interlocked.Add(ref ticks, by.Ticks);
}

internal static class LanTestKit
{
    public static LanFriendMatchClient Client(FakeClock? clock = null) =>
        new(LoopbackFriendLanNetwork.Instance, clock is null ? null : () => clock.Now);

    // Polls until the condition holds; fails after a bounded real wait so nothing hangs.
    public static void Eventually(Func<bool> condition, string what, double seconds = 10, Action? eachPass = null)
    {
        var watch = Stopwatch.StartNew();
        while (!condition())
        {
            Assert.True(watch.Elapsed.TotalSeconds < seconds, "timed out waiting for " + what);
            eachPass?.Invoke();
            Thread.Sleep(10);
        }
    }

    // With advance set, the fake clock moves on a second each pass, so a thread that read the clock late still times out.
    public static FriendMatchState WaitFor(
        LanFriendMatchClient client, FriendMatchStatus status, FakeClock? clock = null, bool advance = false)
    {
        FriendMatchState state = client.Poll();
        Eventually(() => (state = client.Poll()).Status == status, status.ToString(),
            eachPass: advance ? () => clock!.Advance(TimeSpan.FromSeconds(1)) : null);
        return state;
    }

    public static void WaitForThreadEnd(LanFriendMatchClient client) =>
        Assert.True(client.WorkerThread?.Join(TimeSpan.FromSeconds(10)) ?? true, "worker thread still running");
}

// A peer written by hand over a raw loopback socket, free to misbehave.
internal sealed class RawPeer : IDisposable
{
    private readonly Socket socket;

    private RawPeer(Socket socket)
    {
        this.socket = socket;
        socket.ReceiveTimeout = 5000;
        socket.SendTimeout = 5000;
        socket.NoDelay = true;
    }

    public long Sequence { get; set; }

    public string ConnectionSecret { get; private set; } = string.Empty;

    public string Room { get; private set; } = string.Empty;

    public static RawPeer Connect(int port)
    {
        var socket = new Socket(AddressFamily.InterNetwork, SocketType.Stream, ProtocolType.Tcp);
        socket.Connect(IPAddress.Loopback, port);
        return new RawPeer(socket);
    }

    public static RawPeer Accept(TcpListener listener)
    {
        var accept = listener.AcceptSocketAsync();
        Assert.True(accept.Wait(TimeSpan.FromSeconds(10)), "no connection");
        return new RawPeer(accept.Result);
    }

    // Reads the host's challenge and derives the key a genuine guest would use.
    public void ReadChallenge(string room, string pairingSecret)
    {
        var challenge = ReadFrame();
        Assert.True(FriendWire.TryChallenge(challenge, room, pairingSecret, out var secret));
        ConnectionSecret = secret!;
        Room = room;
    }

    public string Frame(string kind, int turn, string value, int slot = 1) =>
        FriendWire.Pack(Room, slot, ++Sequence, kind, turn, value, ConnectionSecret);

    public void Send(string text) => SendRaw(Header(Encoding.ASCII.GetByteCount(text)).Concat(Encoding.ASCII.GetBytes(text)).ToArray());

    public void SendData(string kind, int turn, string value) => Send(Frame(kind, turn, value));

    public void SendRaw(byte[] bytes) => socket.Send(bytes);

    public static byte[] Header(int length) => [(byte)(length >> 24), (byte)(length >> 16), (byte)(length >> 8), (byte)length];

    // One frame, or null when the other side closed the connection.
    public string? ReadFrame()
    {
        var header = ReadExactly(4);
        if (header is null)
        {
            return null;
        }

        var body = ReadExactly((header[0] << 24) | (header[1] << 16) | (header[2] << 8) | header[3]);
        return body is null ? null : Encoding.ASCII.GetString(body);
    }

    // True when the other side closed the connection within the wait (frames before the close are skipped).
    public bool SeesClose()
    {
        try
        {
            while (ReadFrame() is not null)
            {
            }

            return true;
        }
        catch (SocketException error)
        {
            // A reset is a close too; running into the receive time-out is not.
            return error.SocketErrorCode != SocketError.TimedOut;
        }
    }

    public void Close() => socket.Close();

    public void Dispose() => socket.Dispose();

    private byte[]? ReadExactly(int count)
    {
        var buffer = new byte[count];
        var read = 0;
        while (read < count)
        {
            var got = socket.Receive(buffer, read, count - read, SocketFlags.None);
            if (got == 0)
            {
                return null;
            }

            read += got;
        }

        return buffer;
    }
}
