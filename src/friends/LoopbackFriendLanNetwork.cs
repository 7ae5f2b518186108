using System.Net;

namespace Bivu.Friends;

// Rooms on 127.0.0.1 only: for tests, benchmarks and trying both sides on one machine.
internal sealed class LoopbackFriendLanNetwork : IFriendLanNetwork
{
    public static readonly LoopbackFriendLanNetwork Instance = new();

    public IPAddress ListenAddress => IPAddress.Loopback;

    public string? FindLocalAddress() => "127.0.0.1";
}
