using System.Net;

namespace Bivu.Friends;

// Where a LAN room listens and which address it advertises; tests and the self-test use loopback.
internal interface IFriendLanNetwork
{
    // The address put in the invitation, or null when the device has no usable address.
    string? FindLocalAddress();

    // The address the room's listener binds to.
    IPAddress ListenAddress { get; }
}
