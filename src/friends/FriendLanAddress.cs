using System.Net.NetworkInformation;

namespace Bivu.Friends;

/// <summary>One candidate local address found on a network interface.</summary>
/// <param name="Address">The address in dotted IPv4 form.</param>
/// <param name="Name">The interface name.</param>
/// <param name="Type">The interface kind.</param>
public sealed record FriendLanAddress(string? Address, string? Name, NetworkInterfaceType Type);
