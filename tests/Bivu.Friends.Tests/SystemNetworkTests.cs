using System.Net;

namespace Bivu.Friends.Tests;

public class SystemNetworkTests
{
    // Reads this machine's interfaces only; nothing is bound or connected.
    [Fact]
    public void DiscoveredAddressIsPrivateAndNeverLoopback()
    {
        var found = SystemFriendLanNetwork.Instance.FindLocalAddress();
        if (found is not null)
        {
            var address = IPAddress.Parse(found);
            Assert.True(LanFriendMatchClient.IsLocalAddress(address));
            Assert.False(IPAddress.IsLoopback(address));
        }
    }
}
