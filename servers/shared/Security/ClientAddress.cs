using System.Net;
using System.Net.Sockets;

namespace Bivu.Servers.Shared.Security;

/// <summary>The key under which limits count a client: its IPv4 address, or the /64 network of an IPv6 one.</summary>
public static class ClientAddress
{
    /// <summary>Used when the transport names no peer.</summary>
    public const string Unknown = "unknown";

    /// <summary>
    /// "192.0.2.7" for IPv4 (also when carried IPv4-mapped in IPv6), "2001:db8:1:2::/64" for IPv6: one IPv6 host can
    /// pick any address in its /64, so counting single addresses would let it dodge every limit.
    /// </summary>
    public static string Key(IPAddress? address)
    {
        if (address is null) return Unknown;
        if (address.IsIPv4MappedToIPv6) address = address.MapToIPv4();
        if (address.AddressFamily != AddressFamily.InterNetworkV6 || IPAddress.IsLoopback(address)) return address.ToString();
        Span<byte> bytes = stackalloc byte[16];
        address.TryWriteBytes(bytes, out _);
        bytes[8..].Clear();
        return new IPAddress(bytes).ToString() + "/64";
    }
}
