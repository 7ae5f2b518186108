/*
 * Feeds arbitrary bytes to the LAN match parsers and checks what they accept. Frame and Invitation
 * rebuild the accepted input from its parsed parts and compare, while Stream reads frames one
 * after another and checks their length and characters. The three targets share no changing state,
 * only the fixed room and key that frames are checked against.
 */
using System.Globalization;
using System.Text;
using Bivu.Friends;

namespace Bivu.Fuzz;

// Peer frames, the length-prefixed stream and pasted invitations of LAN matches.
internal static class LanTargets
{
    private const string Room = "00112233445566778899aabbccddeeff";
    private static readonly string Key = new('3', 64);

    public static void Frame(ReadOnlySpan<byte> input)
    {
        // Latin-1 turns each byte into exactly one character, so different inputs stay different
        // and the repacked text can be compared exactly.
        var text = Encoding.Latin1.GetString(input);
        if (FriendWire.Unpack(text, Room, 1, 1, Key, out var kind, out var turn, out var value))
        {
            Check.That(FriendWire.Pack(Room, 1, 1, kind!, turn, value!, Key) == text, "an accepted frame is the one its signature covers");
        }

        // Tried on the same text whether or not it unpacked, so one input exercises both readers.
        if (FriendWire.TryChallenge(text, Room, Key, out var connection))
        {
            Check.That(FriendWire.IsHex(connection, 64), "a challenge gives a 64-hex key");
        }
    }

    public static void Stream(ReadOnlySpan<byte> input)
    {
        using var stream = new MemoryStream(input.ToArray());
        var reader = new LanFrameReader();
        try
        {
            // The frame cap bounds the work for one input; the position test ends the loop once
            // the bytes are used up.
            for (var frames = 0; frames < 1000 && stream.Position < stream.Length; frames++)
            {
                var frame = reader.ReadAvailable(stream, () => stream.Position < stream.Length);
                if (frame is null)
                {
                    break;
                }

                Check.That(frame.Length is >= 1 and <= FriendWire.MaximumFrameBytes, "a frame is 1 to 1024 characters");
                foreach (var c in frame)
                {
                    Check.That(c is >= ' ' and <= '~', "a frame is printable ASCII");
                }
            }
        }
        catch (IOException)
        {
            // A bad length or text ends the connection: the expected answer to a hostile peer.
        }
    }

    public static void Invitation(ReadOnlySpan<byte> input)
    {
        var text = Check.Text(input);
        if (!LanFriendMatchClient.TryParseInvitation(text, out var address, out var port, out var room, out var secret))
        {
            Check.That(address is null && port == 0 && room is null && secret is null, "a refused invitation clears its outputs");
            return;
        }

        // Written back in the host's own form, it reads as the same room (a port's leading zeros are not kept).
        var rebuilt = string.Join('|', "BIVU1", address, port.ToString(CultureInfo.InvariantCulture), room, secret);
        // The parsed values are compared, not the texts: a port given as 0080 is rebuilt as 80 and
        // still has to match.
        Check.That(LanFriendMatchClient.TryParseInvitation(rebuilt, out var address2, out var port2, out var room2, out var secret2)
            && address!.Equals(address2) && (port, room, secret) == (port2, room2, secret2), "an accepted invitation names one room");
        Check.That(LanFriendMatchClient.IsLocalAddress(address), "an invitation names a local address");
    }
}
