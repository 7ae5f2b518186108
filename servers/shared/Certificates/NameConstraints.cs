using System.Formats.Asn1;
using System.Net;
using System.Security.Cryptography;
using System.Security.Cryptography.X509Certificates;

namespace Bivu.Servers.Shared.Certificates;

/// <summary>
/// The X.509 name constraints extension (RFC 5280, 4.2.1.10) with permitted DNS names and IP addresses only: an authority
/// carrying it can vouch for those names (and, for DNS, names below them) and for no other.
/// </summary>
internal static class NameConstraints
{
    public const string Oid = "2.5.29.30";

    private static readonly Asn1Tag Permitted = new(TagClass.ContextSpecific, 0, isConstructed: true);
    private static readonly Asn1Tag DnsName = new(TagClass.ContextSpecific, 2);
    private static readonly Asn1Tag IpAddress = new(TagClass.ContextSpecific, 7);

    /// <summary>A critical extension permitting exactly these DNS names and single addresses.</summary>
    public static X509Extension Create(IEnumerable<string> dnsNames, IEnumerable<IPAddress> addresses)
    {
        var writer = new AsnWriter(AsnEncodingRules.DER);
        using (writer.PushSequence())
        using (writer.PushSequence(Permitted))
        {
            foreach (var name in dnsNames)
                using (writer.PushSequence())
                    writer.WriteCharacterString(UniversalTagNumber.IA5String, name, DnsName);
            foreach (var address in addresses)
                using (writer.PushSequence())
                {
                    // Address then mask, all bits set: this one address only.
                    var bytes = address.GetAddressBytes();
                    var value = new byte[bytes.Length * 2];
                    bytes.CopyTo(value, 0);
                    value.AsSpan(bytes.Length).Fill(0xff);
                    writer.WriteOctetString(value, IpAddress);
                }
        }
        return new X509Extension(Oid, writer.Encode(), critical: true);
    }

    /// <summary>
    /// True when the certificate carries critical name constraints that permit every one of these names and addresses
    /// (and constrain both kinds); false without the extension or when it cannot be read.
    /// </summary>
    public static bool Permits(X509Certificate2 authority, IEnumerable<string> dnsNames, IEnumerable<IPAddress> addresses)
    {
        var extension = authority.Extensions[Oid];
        if (extension is null || !extension.Critical) return false;
        var dns = new List<string>();
        var ips = new List<(byte[] Address, byte[] Mask)>();
        try
        {
            var outer = new AsnReader(extension.RawData, AsnEncodingRules.DER).ReadSequence();
            if (!outer.HasData || !outer.PeekTag().HasSameClassAndValue(Permitted)) return false;
            var subtrees = outer.ReadSequence(Permitted);
            while (subtrees.HasData)
            {
                var subtree = subtrees.ReadSequence();
                var tag = subtree.PeekTag();
                if (tag.HasSameClassAndValue(DnsName)) dns.Add(subtree.ReadCharacterString(UniversalTagNumber.IA5String, DnsName).ToLowerInvariant());
                else if (tag.HasSameClassAndValue(IpAddress))
                {
                    var value = subtree.ReadOctetString(IpAddress);
                    if (value.Length is 8 or 32) ips.Add((value[..(value.Length / 2)], value[(value.Length / 2)..]));
                }
            }
        }
        catch (Exception e) when (e is AsnContentException or CryptographicException)
        {
            return false;
        }
        if (dns.Count == 0 || ips.Count == 0) return false;
        return dnsNames.All(name => dns.Any(permitted => DnsWithin(name.ToLowerInvariant(), permitted)))
            && addresses.All(address => ips.Any(permitted => AddressWithin(address.GetAddressBytes(), permitted.Address, permitted.Mask)));
    }

    private static bool DnsWithin(string name, string permitted)
        => name == permitted || name.EndsWith("." + permitted.TrimStart('.'), StringComparison.Ordinal);

    private static bool AddressWithin(byte[] address, byte[] network, byte[] mask)
    {
        if (address.Length != network.Length) return false;
        for (var i = 0; i < address.Length; i++)
            if ((address[i] & mask[i]) != (network[i] & mask[i])) return false;
        return true;
    }
}
