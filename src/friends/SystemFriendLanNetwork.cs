/*
 * Gives room hosting its two network facts: the concrete IPv4 address printed in the invitation,
 * gathered from the adapters and picked by ChooseLocalAddress, and the address the listener binds
 * to.
 */
using System.Net;
using System.Net.NetworkInformation;
using System.Net.Sockets;

namespace Bivu.Friends;

// The device's own interfaces: the best private Wi-Fi or Ethernet address; listens on every IPv4 interface.
internal sealed class SystemFriendLanNetwork : IFriendLanNetwork
{
    public static readonly SystemFriendLanNetwork Instance = new();

    public IPAddress ListenAddress => IPAddress.Any;

    public string? FindLocalAddress()
    {
        try
        {
            var candidates = new List<FriendLanAddress>();
            foreach (var adapter in NetworkInterface.GetAllNetworkInterfaces())
            {
                if (adapter.OperationalStatus != OperationalStatus.Up
                    || adapter.NetworkInterfaceType == NetworkInterfaceType.Loopback)
                {
                    continue;
                }

                foreach (var unicast in adapter.GetIPProperties().UnicastAddresses)
                {
                    var address = unicast.Address;
                    // IsLocalAddress accepts 127/8, so loopback needs its own test.
                    if (address.AddressFamily == AddressFamily.InterNetwork
                        && LanFriendMatchClient.IsLocalAddress(address) && !IPAddress.IsLoopback(address))
                    {
                        // Name and type go along because ranking uses them: Wi-Fi 0, Ethernet 10,
                        // others 20, while a name like "tun0" is skipped.
                        candidates.Add(new FriendLanAddress(address.ToString(), adapter.Name, adapter.NetworkInterfaceType));
                    }
                }
            }

            return LanFriendMatchClient.ChooseLocalAddress(candidates);
        }
        catch (Exception exception) when (exception is NetworkInformationException or PlatformNotSupportedException
                                              or SocketException or InvalidOperationException)
        {
            // Create calls this outside its try block; null becomes a Failed state with
            // NoAddressMessage instead of an exception.
            return null;
        }
    }
}
