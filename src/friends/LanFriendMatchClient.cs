using System.Diagnostics;
using System.Globalization;
using System.Net;
using System.Net.NetworkInformation;
using System.Net.Sockets;
using Bivu.Rules;

namespace Bivu.Friends;

/// <summary>
/// A friend match between two devices on the same Wi-Fi: one hosts a room and shows an invitation
/// "BIVU1|address|port|room|secret", the other joins by pasting it; both then run the commit-reveal
/// protocol over a direct TCP connection on a background thread while the screens poll snapshots.
/// </summary>
public sealed class LanFriendMatchClient : ICompanionFriendMatchClient
{
    /// <summary>How long a created room waits for a friend, in seconds.</summary>
    public const int RoomLifetimeSeconds = 180;

    /// <summary>The longest one turn may take, in seconds.</summary>
    public const int TurnTimeoutSeconds = 60;

    /// <summary>The longest silence from the friend, in seconds.</summary>
    public const int PeerTimeoutSeconds = 12;

    internal const string ThreadName = "BIVU LAN practice";
    internal const string NoAddressMessage = "Wi-Fi에 연결한 뒤 대전방을 만들어주세요.";
    internal const string HostingMessage = "같은 Wi-Fi의 친구에게 초대 코드를 전달해주세요. 3분 동안 기다려요.";
    internal const string CreateFailedMessage = "대전방을 만들지 못했어요. Wi-Fi 연결을 확인하고 다시 시도해주세요.";
    internal const string JoiningMessage = "친구의 대전방에 연결하고 있어요.";
    internal const string BadInvitationMessage = "초대 코드를 확인해주세요. 같은 Wi-Fi의 대전방 코드가 필요해요.";
    internal const string UnreachableMessage = "연결할 수 없어요. 같은 Wi-Fi인지 확인해주세요.";
    internal const string RoomLeftMessage = "대전방을 나왔어요.";

    private const string InvitationTag = "BIVU1";
    private const int MaximumInvitationLength = 220;
    private const double HandshakeSeconds = 3;
    private const double ConnectSeconds = 5;
    private const double PingSeconds = 2;

    // Newcomers checked side by side while hosting; also the listener's backlog.
    private const int MaximumCandidates = 16;

    private static readonly Stopwatch SystemClock = Stopwatch.StartNew();

    private readonly IFriendLanNetwork network;
    private readonly Func<TimeSpan> clock;
    private Worker worker = new();
    private bool disposed;

    /// <summary>A client that advertises the device's own Wi-Fi or Ethernet address.</summary>
    public LanFriendMatchClient()
        : this(SystemFriendLanNetwork.Instance, null)
    {
    }

    /// <summary>A client whose rooms listen on 127.0.0.1 and advertise it: two games on one machine, and tests.</summary>
    public static LanFriendMatchClient OnLoopback() => new(LoopbackFriendLanNetwork.Instance, null);

    internal LanFriendMatchClient(IFriendLanNetwork network, Func<TimeSpan>? clock)
    {
        this.network = network;
        this.clock = clock ?? (() => SystemClock.Elapsed);
    }

    /// <summary>True for IPv4 addresses in 10/8, 127/8, 172.16/12 and 192.168/16.</summary>
    public static bool IsLocalAddress(IPAddress? address)
    {
        if (address is null || address.AddressFamily != AddressFamily.InterNetwork)
        {
            return false;
        }

        Span<byte> bytes = stackalloc byte[4];
        address.TryWriteBytes(bytes, out _);
        return bytes[0] is 10 or 127
            || bytes[0] == 172 && bytes[1] is >= 16 and <= 31
            || bytes[0] == 192 && bytes[1] == 168;
    }

    /// <summary>Reads an invitation "BIVU1|address|port|room|secret"; false, with cleared outputs, when it is not a valid LAN invitation.</summary>
    public static bool TryParseInvitation(
        string? invitation, out IPAddress? address, out int port, out string? room, out string? secret)
    {
        address = null;
        port = 0;
        room = null;
        secret = null;
        if (invitation is null || invitation.Length > MaximumInvitationLength)
        {
            return false;
        }

        var parts = invitation.Trim().Split('|');
        if (parts.Length != 5 || parts[0] != InvitationTag
            // Only the plain dotted form: "10.1" or octal-looking texts would name a different host than they seem to.
            || !IPAddress.TryParse(parts[1], out var parsed) || parsed.ToString() != parts[1] || !IsLocalAddress(parsed)
            || !FriendWire.TryDigits(parts[2], out var parsedPort) || parsedPort is < 1024 or > 65535
            || !FriendWire.IsHex(parts[3], 32) || !FriendWire.IsHex(parts[4], 64))
        {
            return false;
        }

        address = parsed;
        port = (int)parsedPort;
        room = parts[3];
        secret = parts[4];
        return true;
    }

    /// <summary>The address to advertise: Wi-Fi before Ethernet before others, ordinally smallest among equals; null when none fits.</summary>
    public static string? ChooseLocalAddress(IEnumerable<FriendLanAddress?>? candidates)
    {
        if (candidates is null)
        {
            return null;
        }

        string? best = null;
        var bestRank = int.MaxValue;
        foreach (var candidate in candidates)
        {
            if (candidate?.Address is null || !IPAddress.TryParse(candidate.Address, out var address)
                || !IsLocalAddress(address) || IPAddress.IsLoopback(address))
            {
                continue;
            }

            var name = (candidate.Name ?? string.Empty).ToLowerInvariant();
            if (candidate.Type is NetworkInterfaceType.Ppp or NetworkInterfaceType.Tunnel || Skipped(name))
            {
                continue;
            }

            var rank = candidate.Type == NetworkInterfaceType.Wireless80211
                       || name.StartsWith("wlan", StringComparison.Ordinal)
                       || name.Contains("wi-fi", StringComparison.Ordinal) || name.Contains("wifi", StringComparison.Ordinal)
                ? 0
                : candidate.Type == NetworkInterfaceType.Ethernet ? 10 : 20;
            if (rank < bestRank || rank == bestRank && string.CompareOrdinal(candidate.Address, best) < 0)
            {
                best = candidate.Address;
                bestRank = rank;
            }
        }

        return best;
    }

    /// <summary>Opens a room on the port (0 lets the system pick) and returns the invitation, or null with the reason in the state.</summary>
    public string? Create(int port)
    {
        if (disposed)
        {
            return null;
        }

        StopWorker();
        var current = new Worker();
        worker = current;
        if (port != 0 && port is < 1024 or > 65535)
        {
            FailCreate(current);
            return null;
        }

        var address = network.FindLocalAddress();
        if (address is null)
        {
            lock (current.Gate)
            {
                current.State.Message = NoAddressMessage;
                current.State.Status = FriendMatchStatus.Failed;
            }

            return null;
        }

        try
        {
            var listener = new TcpListener(network.ListenAddress, port);
            current.Listener = listener;
            listener.Start(MaximumCandidates);
            var actualPort = ((IPEndPoint)listener.LocalEndpoint).Port;
            current.Room = FriendWire.RandomHex(16);
            current.Secret = FriendWire.RandomHex(32);
            var invitation = string.Join('|', InvitationTag, address,
                actualPort.ToString(CultureInfo.InvariantCulture), current.Room, current.Secret);
            lock (current.Gate)
            {
                current.State = new FriendMatchState
                {
                    MatchId = current.Room,
                    Invitation = invitation,
                    OwnSlot = 0,
                    Status = FriendMatchStatus.Hosting,
                    AdvertisedAddress = address,
                    Port = actualPort,
                    Message = HostingMessage,
                };
            }

            Start(current, Host);
            return invitation;
        }
        catch (Exception exception) when (exception is SocketException or InvalidOperationException or ThreadStartException)
        {
            FailCreate(current);
            return null;
        }
    }

    /// <summary>Joins the room the invitation names; false, with the reason in the state, when the invitation is refused.</summary>
    public bool Join(string invitation)
    {
        if (disposed)
        {
            return false;
        }

        var valid = TryParseInvitation(invitation, out var address, out var port, out var room, out var secret);
        StopWorker();
        var current = new Worker();
        if (!valid)
        {
            current.State.Message = BadInvitationMessage;
            current.State.Status = FriendMatchStatus.Failed;
            worker = current;
            return false;
        }

        current.Room = room!;
        current.Secret = secret;
        current.State = new FriendMatchState
        {
            MatchId = room!,
            OwnSlot = 1,
            Status = FriendMatchStatus.Connecting,
            AdvertisedAddress = address!.ToString(),
            Port = port,
            Message = JoiningMessage,
        };
        worker = current;
        try
        {
            Start(current, w => Guest(w, address, port));
        }
        catch (ThreadStartException)
        {
            SetDisconnected(current, false);
        }

        return true;
    }

    /// <summary>A fresh snapshot of the current room or match.</summary>
    public FriendMatchState Poll()
    {
        var current = worker;
        lock (current.Gate)
        {
            if (current.Protocol is null)
            {
                return current.State.Copy();
            }

            var snapshot = current.Protocol.Snapshot;
            snapshot.AdvertisedAddress = current.State.AdvertisedAddress;
            snapshot.Port = current.State.Port;
            return snapshot;
        }
    }

    /// <summary>Commits a move for the current turn; false when not allowed now.</summary>
    public bool Commit(CompanionMove move)
    {
        var current = worker;
        lock (current.Gate)
        {
            return !current.Stop && current.Protocol is not null && current.Protocol.Commit(move);
        }
    }

    /// <summary>Leaves the room or match; during a match the friend is told before the connection closes.</summary>
    public void Leave()
    {
        var current = worker;
        bool noProtocol;
        lock (current.Gate)
        {
            noProtocol = current.Protocol is null;
            if (noProtocol)
            {
                current.State.Invitation = string.Empty;
                current.State.Status = FriendMatchStatus.Cancelled;
                current.State.Message = RoomLeftMessage;
                current.Stop = true;
            }
            else
            {
                current.Protocol!.Leave();
            }
        }

        if (noProtocol)
        {
            CloseSockets(current);
        }
    }

    /// <summary>Leaves and refuses every later Create and Join.</summary>
    public void Dispose()
    {
        if (disposed)
        {
            return;
        }

        Leave();
        disposed = true;
    }

    /// <summary>The type name only: this object holds room secrets.</summary>
    public override string ToString() => nameof(LanFriendMatchClient);

    // The background thread of the current worker, for tests that wait for it to end.
    internal Thread? WorkerThread => worker.Thread;

    private double Seconds => clock().TotalSeconds;

    private void Start(Worker current, Action<Worker> body)
    {
        var thread = new Thread(() =>
        {
            try
            {
                body(current);
            }
            catch (Exception)
            {
                // Whatever ends the connection (closed by the friend, reset, bad frame, closed by Leave) is a lost connection.
                SetDisconnected(current, false);
            }
            finally
            {
                current.Stop = true;
                current.Secret = null;
                CloseSockets(current);
            }
        })
        {
            Name = ThreadName,
            IsBackground = true,
        };
        current.Thread = thread;
        thread.Start();
    }

    // Every newcomer gets its challenge at once and is checked side by side with the others, so strangers that
    // connect and stay silent cannot hold the real guest beyond one handshake time-out. At most MaximumCandidates
    // are checked at a time; a newcomer beyond that pushes out the one that has waited longest.
    private void Host(Worker current)
    {
        var started = Seconds;
        var listener = current.Listener!;
        var candidates = new List<Candidate>(MaximumCandidates);
        Candidate? winner = null;
        try
        {
            while (!current.Stop && Seconds - started < RoomLifetimeSeconds && winner is null)
            {
                var busy = false;
                while (listener.Pending() && !current.Stop)
                {
                    busy = true;
                    Admit(current, listener.AcceptSocket(), candidates);
                }

                var now = Seconds;
                for (var i = candidates.Count - 1; i >= 0 && winner is null; i--)
                {
                    var verdict = Check(current, candidates[i], now);
                    if (verdict == true)
                    {
                        winner = candidates[i];
                        candidates.RemoveAt(i);
                    }
                    else if (verdict == false)
                    {
                        candidates[i].Drop();
                        candidates.RemoveAt(i);
                    }
                }

                if (!busy && winner is null)
                {
                    Thread.Sleep(candidates.Count == 0 ? 20 : 10);
                }
            }
        }
        finally
        {
            foreach (var candidate in candidates)
            {
                candidate.Drop();
            }
        }

        if (winner is null)
        {
            if (!current.Stop)
            {
                SetDisconnected(current, true);
            }

            return;
        }

        current.Socket = winner.Socket;
        listener.Stop();
        current.Listener = null;
        lock (current.Gate)
        {
            // Leave may have run since the last check; a left room must not come back as a match.
            if (current.Stop)
            {
                winner.Drop();
                return;
            }

            current.Protocol = winner.Protocol;
            current.State.Invitation = string.Empty;
        }

        RunConnected(current, winner.Socket);
    }

    private void Admit(Worker current, Socket socket, List<Candidate> candidates)
    {
        if (socket.RemoteEndPoint is not IPEndPoint remote || !IsLocalAddress(remote.Address))
        {
            socket.Dispose();
            return;
        }

        try
        {
            Configure(socket);
            var nonce = FriendWire.RandomHex(32);
            var secret = current.Secret ?? throw new ObjectDisposedException(nameof(Worker));
            using (var stream = new NetworkStream(socket, ownsSocket: false))
            {
                LanFrameReader.WriteFrame(stream, FriendWire.Challenge(current.Room, nonce, secret));
            }

            var protocol = new FriendMatchProtocol(current.Room, FriendWire.DeriveConnectionSecret(current.Room, nonce, secret), 0);

            if (candidates.Count == MaximumCandidates)
            {
                candidates[0].Drop();
                candidates.RemoveAt(0);
            }

            candidates.Add(new Candidate(socket, protocol, new LanFrameReader(), Seconds));
        }
        catch (Exception exception) when (exception is IOException or SocketException or ObjectDisposedException)
        {
            // A newcomer that cannot even take its challenge is dropped; the room stays open.
            socket.Dispose();
        }
    }

    // True: the friend's valid greeting arrived. False: drop this newcomer. Null: still waiting.
    private static bool? Check(Worker current, Candidate candidate, double now)
    {
        if (current.Stop || now - candidate.Since >= HandshakeSeconds)
        {
            return false;
        }

        try
        {
            if (ReadsClosed(candidate.Socket))
            {
                return false;
            }

            using var stream = new NetworkStream(candidate.Socket, ownsSocket: false);
            var frame = candidate.Reader.ReadAvailable(stream);
            if (frame is null)
            {
                return null;
            }

            return candidate.Protocol.Receive(frame) && candidate.Protocol.Status == FriendMatchStatus.Playing
                && !candidate.Reader.HasBufferedData;
        }
        catch (Exception exception) when (exception is IOException or SocketException or ObjectDisposedException)
        {
            return false;
        }
    }

    private void Guest(Worker current, IPAddress address, int port)
    {
        var socket = new Socket(AddressFamily.InterNetwork, SocketType.Stream, ProtocolType.Tcp);
        current.Socket = socket;
        var connecting = socket.ConnectAsync(address, port);
        var started = Seconds;
        while (!connecting.Wait(25))
        {
            if (current.Stop)
            {
                return;
            }

            if (Seconds - started >= ConnectSeconds)
            {
                SetDisconnected(current, true);
                return;
            }
        }

        // A refused connection raises here and ends the thread as unreachable.
        connecting.GetAwaiter().GetResult();
        Configure(socket);
        var reader = new LanFrameReader();
        string? connectionSecret = null;
        var valid = false;
        using (var stream = new NetworkStream(socket, ownsSocket: false))
        {
            var waited = Seconds;
            while (!current.Stop && Seconds - waited < HandshakeSeconds && !ReadsClosed(socket))
            {
                var frame = reader.ReadAvailable(stream);
                if (frame is not null)
                {
                    valid = FriendWire.TryChallenge(frame, current.Room, current.Secret ?? string.Empty, out connectionSecret);
                    break;
                }

                Thread.Sleep(10);
            }
        }

        if (current.Stop)
        {
            return;
        }

        if (!valid)
        {
            SetDisconnected(current, true);
            return;
        }

        lock (current.Gate)
        {
            if (current.Stop)
            {
                return;
            }

            current.Protocol = new FriendMatchProtocol(current.Room, connectionSecret!, 1);
        }

        RunConnected(current, socket);
    }

    private void RunConnected(Worker current, Socket socket)
    {
        Configure(socket);
        var reader = new LanFrameReader();
        using var stream = new NetworkStream(socket, ownsSocket: false);
        var protocol = current.Protocol!;
        var now = Seconds;
        double lastAccepted = now, turnStarted = now, lastPing = now;
        var lastSeenTurn = 1;
        while (!current.Stop)
        {
            Flush(current, stream);
            int turn;
            FriendMatchStatus status;
            lock (current.Gate)
            {
                turn = protocol.Turn;
                status = protocol.Status;
            }

            if (status is FriendMatchStatus.Completed or FriendMatchStatus.Cancelled
                or FriendMatchStatus.Disconnected or FriendMatchStatus.Failed)
            {
                Flush(current, stream);
                if (status is FriendMatchStatus.Completed or FriendMatchStatus.Cancelled)
                {
                    GracefulFinish(socket);
                }

                return;
            }

            if (ReadsClosed(socket))
            {
                SetDisconnected(current, false);
                return;
            }

            var frame = reader.ReadAvailable(stream);
            now = Seconds;
            if (frame is not null)
            {
                bool accepted;
                lock (current.Gate)
                {
                    accepted = protocol.Receive(frame);
                    turn = protocol.Turn;
                    status = protocol.Status;
                }

                if (!accepted)
                {
                    // A failed check ends at once with nothing more written; a match the player left
                    // meanwhile goes round once more so its "LEAVE" is still written.
                    if (status == FriendMatchStatus.Failed)
                    {
                        return;
                    }

                    continue;
                }

                lastAccepted = now;
                Flush(current, stream);
            }

            if (now - lastAccepted > PeerTimeoutSeconds)
            {
                SetDisconnected(current, true);
                return;
            }

            if (turn != lastSeenTurn)
            {
                turnStarted = now;
            }

            if (now - turnStarted > TurnTimeoutSeconds)
            {
                SetDisconnected(current, true);
                return;
            }

            if (now - lastPing >= PingSeconds)
            {
                lock (current.Gate)
                {
                    protocol.Ping();
                }

                lastPing = now;
            }

            Thread.Sleep(10);
            lastSeenTurn = turn;
        }
    }

    private static void Configure(Socket socket)
    {
        socket.NoDelay = true;
        socket.SendTimeout = 1000;
        socket.ReceiveTimeout = 1000;
    }

    // Readable with nothing to read means the friend closed the connection.
    private static bool ReadsClosed(Socket socket) => socket.Poll(0, SelectMode.SelectRead) && socket.Available == 0;

    // Lets the last frames ("ACK" or "LEAVE") reach the friend before the socket closes.
    // Bounded in real time: it only lingers on a socket, it is not a rule of the match.
    private static void GracefulFinish(Socket socket)
    {
        try
        {
            socket.Shutdown(SocketShutdown.Send);
            var watch = Stopwatch.StartNew();
            var drained = 0;
            var buffer = new byte[1024];
            while (watch.ElapsedMilliseconds < 1000 && drained < 4096 && !ReadsClosed(socket))
            {
                if (socket.Available > 0)
                {
                    drained += socket.Receive(buffer, Math.Min(buffer.Length, socket.Available), SocketFlags.None);
                }
                else
                {
                    Thread.Sleep(10);
                }
            }
        }
        catch (Exception exception) when (exception is SocketException or ObjectDisposedException)
        {
            // The friend may already be gone; the frames were written.
        }
    }

    private static void Flush(Worker current, Stream stream)
    {
        while (true)
        {
            string? frame;
            lock (current.Gate)
            {
                frame = current.Protocol?.TakeOutgoing();
            }

            if (frame is null)
            {
                return;
            }

            LanFrameReader.WriteFrame(stream, frame);
        }
    }

    private static void SetDisconnected(Worker current, bool timeout)
    {
        lock (current.Gate)
        {
            if (current.Protocol is not null)
            {
                current.Protocol.Disconnect(timeout);
            }
            else if (current.State.Status != FriendMatchStatus.Cancelled)
            {
                current.State.Invitation = string.Empty;
                current.State.Status = FriendMatchStatus.Disconnected;
                current.State.Message = timeout ? FriendMatchProtocol.TimeoutMessage : UnreachableMessage;
            }
        }
    }

    private static void FailCreate(Worker current)
    {
        CloseSockets(current);
        lock (current.Gate)
        {
            current.State.Message = CreateFailedMessage;
            current.State.Status = FriendMatchStatus.Failed;
        }
    }

    private void StopWorker()
    {
        var current = worker;
        current.Stop = true;
        CloseSockets(current);
    }

    private static void CloseSockets(Worker current)
    {
        try
        {
            current.Listener?.Stop();
        }
        catch (SocketException)
        {
        }

        try
        {
            current.Socket?.Dispose();
        }
        catch (SocketException)
        {
        }
    }

    private static bool Skipped(string name) =>
        name.Contains("rmnet", StringComparison.Ordinal) || name.Contains("ccmni", StringComparison.Ordinal)
        || name.StartsWith("pdp", StringComparison.Ordinal) || name.StartsWith("tun", StringComparison.Ordinal)
        || name.Contains("vpn", StringComparison.Ordinal) || name.Contains("wireguard", StringComparison.Ordinal)
        || name.Contains("tailscale", StringComparison.Ordinal) || name.Contains("zerotier", StringComparison.Ordinal)
        || name.Contains("vethernet", StringComparison.Ordinal) || name.Contains("vmware", StringComparison.Ordinal)
        || name.Contains("virtualbox", StringComparison.Ordinal) || name.Contains("docker", StringComparison.Ordinal)
        || name.Contains("loopback", StringComparison.Ordinal);

    // A newcomer to a hosted room, between its challenge and its greeting.
    private sealed record Candidate(Socket Socket, FriendMatchProtocol Protocol, LanFrameReader Reader, double Since)
    {
        // A newcomer that does not become the match takes its connection key with it.
        public void Drop()
        {
            Socket.Dispose();
            Protocol.Dispose();
        }
    }

    // One room or join attempt, shared by the screen thread and its background thread under Gate.
    private sealed class Worker
    {
        private volatile bool stop;

        public object Gate { get; } = new();

        public bool Stop
        {
            get => stop;
            set => stop = value;
        }

        public volatile TcpListener? Listener;
        public volatile Socket? Socket;
        public FriendMatchProtocol? Protocol;
        public FriendMatchState State = new();
        public volatile string? Secret;
        public string Room = string.Empty;
        public Thread? Thread;

        public override string ToString() => nameof(Worker);
    }
}
