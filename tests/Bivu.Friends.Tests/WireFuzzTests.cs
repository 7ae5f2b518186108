/*
 * Feeds damaged input to the frame parsers and the stream reader, using fixed seeds so that a
 * failure repeats. One test edits well-formed frames and a challenge and requires both parsers to
 * refuse every altered text. The other pushes random bytes through LanFrameReader, where reading
 * to the end and an IOException both count as a pass.
 */
namespace Bivu.Friends.Tests;

public class WireFuzzTests
{
    private const string Room = "00112233445566778899aabbccddeeff";
    private static readonly string Key = new('3', 64);

    // Random single and multiple edits of genuine frames: the parsers never throw, and any frame they accept
    // after an edit must be byte-for-byte the genuine one (the signature binds every character).
    [Fact]
    public void MutatedFramesNeverThrowAndNeverPassWithAChangedText()
    {
        var random = new Random(20261223);
        var genuine = new[]
        {
            FriendWire.Pack(Room, 1, 1, "HELLO", 0, "1", Key),
            FriendWire.Pack(Room, 1, 1, "COMMIT", 3, new string('a', 64), Key),
            FriendWire.Pack(Room, 1, 1, "REVEAL", 2, "1:" + new string('b', 64), Key),
        };
        var challenge = FriendWire.Challenge(Room, new string('c', 64), Key);
        const string alphabet = "|0123456789abcdefABCDEF:-+ D1C\u00e9\u0000";
        for (var i = 0; i < 20000; i++)
        {
            // Every fourth pass takes the challenge: i = 3 gives it, i = 4 gives genuine[1]. The
            // three genuine frames share slot 1 and sequence 1, so the single Unpack call below
            // suits them all.
            var source = i % 4 == 3 ? challenge : genuine[i % 3];
            var chars = new List<char>(source);
            var edits = 1 + random.Next(3);
            for (var e = 0; e < edits; e++)
            {
                var at = random.Next(chars.Count + 1);
                switch (random.Next(4))
                {
                    // When at equals the length, cases 0 and 1 have no character to touch and fall
                    // to default, which then removes nothing.
                    case 0 when at < chars.Count: chars[at] = alphabet[random.Next(alphabet.Length)]; break;
                    case 1 when at < chars.Count: chars.RemoveAt(at); break;
                    case 2: chars.Insert(at, alphabet[random.Next(alphabet.Length)]); break;
                    default: chars.RemoveRange(at, chars.Count - at); break;
                }
            }

            var mutated = new string(chars.ToArray());
            var unpacked = FriendWire.Unpack(mutated, Room, 1, 1, Key, out _, out _, out _);
            var challenged = FriendWire.TryChallenge(mutated, Room, Key, out _);
            // Edits may cancel out or replace a character with itself, so an unchanged text is
            // exempt.
            if (mutated != source)
            {
                Assert.False(unpacked, mutated);
                Assert.False(challenged, mutated);
            }
        }
    }

    [Fact]
    public void FrameReaderSurvivesRandomStreams()
    {
        var random = new Random(7);
        for (var i = 0; i < 2000; i++)
        {
            var bytes = new byte[random.Next(0, 64)];
            random.NextBytes(bytes);
            if (bytes.Length >= 4 && random.Next(2) == 0)
            {
                // Often a plausible header so the body checks run too.
                bytes[0] = 0;
                bytes[1] = 0;
                bytes[2] = 0;
                // At most 59 bytes follow the header, so lengths 60 to 69 always promise more than
                // the stream holds.
                bytes[3] = (byte)random.Next(1, 70);
            }

            using var stream = new MemoryStream(bytes);
            var reader = new LanFrameReader();
            try
            {
                // Ends only because each call consumes bytes or throws; a call doing neither would
                // hang the test.
                while (stream.Position < stream.Length)
                {
                    reader.ReadAvailable(stream, () => stream.Position < stream.Length);
                }
            }
            catch (IOException)
            {
                // Bad length or text ends the connection: the expected failure.
            }
        }
    }
}
