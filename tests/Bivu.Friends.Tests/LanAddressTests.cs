/*
 * Checks the static address and invitation helpers of LanFriendMatchClient: which addresses count
 * as local, which one a host advertises, and which invitation texts a guest accepts. The rows are
 * plain text that each test turns into arguments, so no socket is opened and the machine's own
 * network plays no part.
 */
using System.Net;
using System.Net.NetworkInformation;

namespace Bivu.Friends.Tests;

public class LanAddressTests
{
    private const string Room = "00112233445566778899aabbccddeeff";
    private static readonly string Secret = new('a', 64);

    [Theory]
    [InlineData("10.0.0.1", true)]
    [InlineData("127.0.0.1", true)]
    [InlineData("172.16.0.1", true)]
    [InlineData("172.31.255.255", true)]
    [InlineData("172.32.0.1", false)]
    [InlineData("172.15.0.1", false)]
    [InlineData("192.168.1.1", true)]
    [InlineData("192.169.1.1", false)]
    [InlineData("8.8.8.8", false)]
    [InlineData("::1", false)]          // IPv6 never
    [InlineData("fd00::1", false)]
    public void LocalAddressesAreThePrivateIpv4Ranges(string address, bool expected) =>
        Assert.Equal(expected, LanFriendMatchClient.IsLocalAddress(IPAddress.Parse(address)));

    [Fact]
    public void NullIsNotLocal() => Assert.False(LanFriendMatchClient.IsLocalAddress(null));

    [Theory]
    [InlineData("192.168.0.2|wlan0|Wireless80211;10.0.0.5|eth0|Ethernet", "192.168.0.2")]   // Wi-Fi before Ethernet
    [InlineData("192.168.0.2|wlan0|Wireless80211;10.0.0.9|wlan1|Wireless80211", "10.0.0.9")] // ordinal among equals
    [InlineData("10.1.1.1|rmnet_data0|Unknown;192.168.5.5|en0|Ethernet", "192.168.5.5")]
    [InlineData("10.8.0.2|tun0|Unknown", null)]
    [InlineData("10.8.0.3|ccmni1|Unknown", null)]
    [InlineData("10.8.0.4|My VPN|Ethernet", null)]
    [InlineData("172.17.0.1|docker0|Ethernet", null)]
    [InlineData("172.20.0.1|vEthernet (WSL)|Ethernet", null)]
    [InlineData("10.9.0.1|ppp0|Ppp", null)]
    [InlineData("127.0.0.1|lo|Loopback", null)]                 // loopback never advertised
    [InlineData("8.8.4.4|wlan0|Wireless80211", null)]           // public
    [InlineData("not an address|wlan0|Wireless80211", null)]
    [InlineData("192.168.7.7||Unknown;10.0.0.7|Wi-Fi|Unknown", "10.0.0.7")] // name counts as Wi-Fi; missing name ranks last
    public void ChooseLocalAddressPrefersWifiAndSkipsVirtualAndMobile(string candidates, string? expected)
    {
        // Candidates are split at semicolons into address, name and type. An empty name becomes
        // null, and a null entry is appended to every list because the chooser has to skip those
        // too.
        var list = candidates.Split(';').Select(c => c.Split('|'))
            .Select(p => new FriendLanAddress(p[0], p[1].Length == 0 ? null : p[1], Enum.Parse<NetworkInterfaceType>(p[2])))
            .Append(null)
            .ToList();
        Assert.Equal(expected, LanFriendMatchClient.ChooseLocalAddress(list));
    }

    /// <summary>
    /// The fields are tag, address, port, room and secret. The padded row is 121 valid characters
    /// plus 120 blanks, 241 in all; since surrounding blanks are otherwise accepted, the limit of
    /// 220 must apply before trimming.
    /// </summary>
    [Theory]
    [InlineData("BIVU1|192.168.0.7|18743|{room}|{secret}", true)]
    [InlineData("  BIVU1|192.168.0.7|18743|{room}|{secret}\n", true)]  // surrounding blanks
    [InlineData("BIVU1|127.0.0.1|1024|{room}|{secret}", true)]         // loopback is fine to join
    [InlineData("BIVU1|8.8.8.8|18743|{room}|{secret}", false)]         // public address
    [InlineData("BIVU1|192.168.0.7|1023|{room}|{secret}", false)]
    [InlineData("BIVU1|192.168.0.7|65536|{room}|{secret}", false)]
    [InlineData("BIVU1|192.168.0.7|+8743|{room}|{secret}", false)]
    [InlineData("BIVU1|127.0.0.1|08743|{room}|{secret}", true)]        // found by fuzzing: a leading zero is still decimal 8743
    [InlineData("BIVU1|192.168.0.7|18743|{ROOM}|{secret}", false)]     // upper-case room id
    [InlineData("BIVU1|192.168.0.7|18743|{room}|{secret}|x", false)]   // sixth field
    [InlineData("BIVU1|192.168.0.7|18743|{room}", false)]
    [InlineData("BIVU2|192.168.0.7|18743|{room}|{secret}", false)]
    [InlineData("BIVU1|10.1|18743|{room}|{secret}", false)]            // shorthand address
    [InlineData("BIVU1|::1|18743|{room}|{secret}", false)]
    [InlineData("BIVU1|192.168.0.7|18743|{room}a|{secret}", false)]
    [InlineData("BIVU1|192.168.0.7|18743|{room}|{secret}{pad}", false)] // over 220 characters
    public void InvitationsAreCheckedField(string template, bool valid)
    {
        // Replace is case-sensitive, so {room} and {ROOM} are two separate placeholders.
        var text = template.Replace("{room}", Room).Replace("{ROOM}", Room.ToUpperInvariant())
            .Replace("{secret}", Secret).Replace("{pad}", new string(' ', 120));
        Assert.Equal(valid, LanFriendMatchClient.TryParseInvitation(text, out var address, out var port, out var room, out var secret));
        if (valid)
        {
            Assert.NotNull(address);
            Assert.Equal((Room, Secret), (room, secret));
            // Both ends are included, matching the rows with ports 1023 and 1024.
            Assert.InRange(port, 1024, 65535);
        }
        else
        {
            // A refusal hands out no partial result: the port is 0 even where the port field
            // itself was fine.
            Assert.Equal((null, 0, null, null), (address, port, room, secret));
        }
    }
}
