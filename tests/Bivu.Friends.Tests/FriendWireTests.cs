/*
 * Pins down the text protocol in FriendWire: hex checks, hashing, signing, commitments, challenges
 * and packed frames. Expected tags are recomputed with the platform's HMAC, and Hash is held to
 * fixed digests before Commitment is compared against it. Refusal tests start from a valid frame
 * or sign a bad body correctly, so that the check a row names is the one that refuses it. The
 * tests share only the constants Room and Key and do not depend on each other's order.
 */
using System.Security.Cryptography;
using System.Text;
using Bivu.Rules;

namespace Bivu.Friends.Tests;

public class FriendWireTests
{
    /// <summary>
    /// Contains the letters a to f, so that changing the case of a frame really changes the room
    /// id.
    /// </summary>
    private const string Room = "0123456789abcdef0123456789abcdef";
    /// <summary>
    /// 64 hex digits, which decode to a 32-byte HMAC key.
    /// </summary>
    private static readonly string Key = new('7', 64);

    [Theory]
    [InlineData("", 0, true)]          // empty with length 0
    [InlineData(null, 0, false)]       // null never
    [InlineData("09af", 4, true)]
    [InlineData("09aF", 4, false)]     // upper case refused
    [InlineData("09a", 4, false)]      // one short
    [InlineData("09afe", 4, false)]    // one long
    [InlineData("09ag", 4, false)]     // not a hex letter
    public void IsHexAcceptsOnlyLowercaseOfTheExactLength(string? text, int length, bool expected) =>
        Assert.Equal(expected, FriendWire.IsHex(text, length));

    [Theory]
    [InlineData(16)]
    [InlineData(32)]
    public void RandomHexIsLowercaseOfTwiceTheBytes(int bytes)
    {
        var a = FriendWire.RandomHex(bytes);
        // Two digits per byte: 16 bytes give the 32 digits of a room id, 32 bytes the 64 digits of
        // a secret or nonce.
        Assert.True(FriendWire.IsHex(a, bytes * 2));
        Assert.NotEqual(a, FriendWire.RandomHex(bytes));
    }

    [Theory]
    [InlineData("abc", "ba7816bf8f01cfea414140de5dae2223b00361a396177a9cb410ff61f20015ad")] // FIPS 180-2
    [InlineData("", "e3b0c44298fc1c149afbf4c8996fb92427ae41e4649b934ca495991b7852b855")]
    [InlineData("é", "8a8de823d5ed3e12746a62ef169bcf372be0ca44f0a1236abc35df05d96928e1")] // non-ASCII hashed as "?"
    public void HashIsSha256OfAscii(string text, string expected) => Assert.Equal(expected, FriendWire.Hash(text));

    [Fact]
    public void SignIsHmacSha256KeyedByTheDecodedSecret()
    {
        // The HMAC key is the 32 decoded bytes, not the 64 characters of the text; keying with the
        // characters would give another tag.
        var key = Convert.FromHexString(Key);
        var expected = Convert.ToHexStringLower(HMACSHA256.HashData(key, Encoding.ASCII.GetBytes("body")));
        Assert.Equal(expected, FriendWire.Sign("body", Key));
        var connection = FriendWire.DeriveConnectionSecret(Room, new string('1', 64), Key);
        Assert.True(FriendWire.IsHex(connection, 64));
        // A derived secret has the same 64-digit form as a pairing secret, so it can be passed to
        // Sign as a key in its turn.
        Assert.True(FriendWire.IsHex(FriendWire.Sign("x", connection), 64));
    }

    [Theory]
    [InlineData("62 characters")]
    [InlineData("upper case")]
    [InlineData("null")]
    public void SignRefusesMalformedKeys(string which)
    {
        // The first two keys are valid hex that Convert.FromHexString would decode without
        // complaint, so only a strict check of length and case refuses them.
        var key = which switch
        {
            "62 characters" => new string('a', 62),
            "upper case" => new string('A', 64),
            _ => null,
        };
        var error = Assert.Throws<ArgumentException>(() => FriendWire.Sign("x", key!));
        // Only the start is compared, because ArgumentException appends the parameter name to its
        // message when one is given.
        Assert.StartsWith("Invalid pairing capability", error.Message);
    }

    /// <summary>
    /// Two missing texts do not count as equal, while two empty ones do, and a matching prefix is
    /// not enough.
    /// </summary>
    [Theory]
    [InlineData(null, null, false)]
    [InlineData("", "", true)]
    [InlineData("abc", "abc", true)]
    [InlineData("abc", "abd", false)]
    [InlineData("abc", "ab", false)]
    public void EqualComparesWholeTexts(string? a, string? b, bool expected) => Assert.Equal(expected, FriendWire.Equal(a, b));

    [Fact]
    public void CommitmentHashesTheTaggedFields()
    {
        var nonce = new string('c', 64);
        // The move enters the hash as its number, Focus as 2, and the nonce comes last. Without
        // the nonce, the few possible moves could simply be tried against the commitment.
        Assert.Equal(FriendWire.Hash($"BIVU-COMMIT-1|{Room}|3|1|2|{nonce}"),
            FriendWire.Commitment(Room, 3, 1, CompanionMove.Focus, nonce));
    }

    // The exact texts the other device rebuilds and checks, recomputed here with the platform's HMAC.
    [Fact]
    public void WireTextsAreSignedOverTheirExactBodies()
    {
        var key = Convert.FromHexString(Key);
        // Computes the tag without going through Sign, so a mistake there cannot cancel itself
        // out.
        string Hmac(string body) => Convert.ToHexStringLower(HMACSHA256.HashData(key, Encoding.ASCII.GetBytes(body)));
        var nonce = new string('c', 64);
        Assert.Equal($"C1|{Room}|{nonce}|" + Hmac($"C1|{Room}|{nonce}"), FriendWire.Challenge(Room, nonce, Key));
        // The connection secret is itself an HMAC under the pairing secret, so a fresh nonce
        // yields a fresh key for the same room.
        Assert.Equal(Hmac($"BIVU-LINK-1|{Room}|{nonce}"), FriendWire.DeriveConnectionSecret(Room, nonce, Key));
        // The tag covers everything before the last separator, but not that separator.
        Assert.Equal($"D1|{Room}|1|9|ACK|3|v|" + Hmac($"D1|{Room}|1|9|ACK|3|v"), FriendWire.Pack(Room, 1, 9, "ACK", 3, "v", Key));
    }

    [Fact]
    public void ChallengeRoundTripsOnlyForTheRightRoomAndSecret()
    {
        var nonce = FriendWire.RandomHex(32);
        var frame = FriendWire.Challenge(Room, nonce, Key);
        Assert.True(FriendWire.TryChallenge(frame, Room, Key, out var connection));
        // TryChallenge hands back the derived connection secret, not the nonce, so both ends must
        // arrive at the same key.
        Assert.Equal(FriendWire.DeriveConnectionSecret(Room, nonce, Key), connection);
        Assert.False(FriendWire.TryChallenge(frame, new string('0', 32), Key, out connection));
        // The variable still held the secret of the successful call, so null shows that a refusal
        // overwrites it.
        Assert.Null(connection);
        Assert.False(FriendWire.TryChallenge(frame, Room, new string('8', 64), out _));
        Assert.False(FriendWire.TryChallenge(frame + "|x", Room, Key, out _));
        Assert.False(FriendWire.TryChallenge(frame.ToUpperInvariant(), Room, Key, out _));
    }

    [Fact]
    public void PackedFramesUnpackForTheReceiver()
    {
        var frame = FriendWire.Pack(Room, 0, 7, "COMMIT", 2, "v", Key);
        Assert.StartsWith($"D1|{Room}|0|7|COMMIT|2|v|", frame);
        // Slot 0 and sequence 7 are what the receiver expects; Unpack compares them with the frame
        // and returns only kind, turn and value.
        Assert.True(FriendWire.Unpack(frame, Room, 0, 7, Key, out var kind, out var turn, out var value));
        Assert.Equal(("COMMIT", 2, "v"), (kind, turn, value));
    }

    [Fact]
    public void AConnectionKeySignsEveryFrameAsTheSecretDoesUntilReleased()
    {
        // The using disposes the key again after the explicit Dispose below, so a second Dispose
        // must do no harm.
        using var key = new FriendFrameKey(Key);
        for (var sequence = 1; sequence <= 3; sequence++)
        {
            // The keyed hash is reset after each frame, so frame n is not chained to frame n - 1.
            var frame = FriendWire.Pack(Room, 1, sequence, "PING", 0, "0", key);
            Assert.Equal(FriendWire.Pack(Room, 1, sequence, "PING", 0, "0", Key), frame);
            Assert.True(FriendWire.Unpack(frame, Room, 1, sequence, key, out _, out _, out _));
            // Swaps the last tag digit for another valid hex digit, so the frame keeps its shape
            // and only the tag is wrong. The refusal must also leave the key usable for the next
            // round.
            Assert.False(FriendWire.Unpack(frame[..^1] + (frame[^1] == '0' ? '1' : '0'), Room, 1, sequence, key, out _, out _, out _));
        }

        // The text form shows the type name and nothing of the key.
        Assert.Equal("FriendFrameKey", key.ToString());
        Assert.Throws<ArgumentException>(() => new FriendFrameKey(new string('A', 64)));
        key.Dispose();
        Assert.Throws<ObjectDisposedException>(() => FriendWire.Pack(Room, 1, 4, "PING", 0, "0", key));
    }

    [Theory]
    [InlineData(1024, true)]
    [InlineData(1025, false)]
    public void FrameLengthLimitIsInclusive(int length, bool accepted)
    {
        // A frame with an empty value measures the fixed part, here 112 characters, so 912 fillers
        // reach 1024. Pack builds the 1025-character frame as well; the limit is applied by
        // Unpack.
        var empty = FriendWire.Pack(Room, 1, 1, "PING", 0, string.Empty, Key);
        var frame = FriendWire.Pack(Room, 1, 1, "PING", 0, new string('x', length - empty.Length), Key);
        Assert.Equal(length, frame.Length);
        Assert.Equal(accepted, FriendWire.Unpack(frame, Room, 1, 1, Key, out _, out _, out _));
    }

    // Bodies that are signed correctly yet break the grammar.
    [Theory]
    [InlineData("D1|{room}|1|1|PING|0|a|b")]    // separator in the value: nine parts
    [InlineData("D1|{room}|1|+1|PING|0|0")]     // signed sequence
    [InlineData("D1|{room}|1| 1|PING|0|0")]     // blank before the sequence
    [InlineData("D1|{room}|1|1|PING|-1|0")]     // negative turn
    [InlineData("D1|{room}|1|1|PING|3000000000|0")] // turn beyond 32 bits
    [InlineData("D1|{room}|01x|1|PING|0|0")]    // slot not a number
    [InlineData("D2|{room}|1|1|PING|0|0")]      // wrong tag
    public void WellSignedMalformedFramesAreRejected(string template)
    {
        var body = template.Replace("{room}", Room, StringComparison.Ordinal);
        // The tag is correct for the broken body, so the refusal has to come from the parsing.
        var frame = body + "|" + FriendWire.Sign(body, Key);
        Assert.False(FriendWire.Unpack(frame, Room, 1, 1, Key, out var kind, out var turn, out var value));
        Assert.Equal((null, 0, null), (kind, turn, value));
    }

    [Theory]
    [InlineData("upper-case signature")]
    [InlineData("wrong key")]
    [InlineData("reflected slot")]
    [InlineData("next sequence skipped")]
    [InlineData("replayed sequence")]
    [InlineData("other room")]
    public void FramesBoundToAnotherKeyDirectionOrPlaceAreRejected(string which)
    {
        var frame = FriendWire.Pack(Room, 1, 5, "PING", 0, "0", Key);
        // Apart from the first row the frame is unchanged and the receiver's expectation differs.
        // The frame carries sequence 5: a receiver waiting for 4 has missed one, and a receiver
        // waiting for 6 has already had it.
        var (text, slot, sequence, room, key) = which switch
        {
            "upper-case signature" => (frame[..^64] + frame[^64..].ToUpperInvariant(), 1, 5L, Room, Key),
            "wrong key" => (frame, 1, 5L, Room, new string('6', 64)),
            "reflected slot" => (frame, 0, 5L, Room, Key),
            "next sequence skipped" => (frame, 1, 4L, Room, Key),
            "replayed sequence" => (frame, 1, 6L, Room, Key),
            _ => (frame, 1, 5L, new string('f', 32), Key),
        };
        Assert.False(FriendWire.Unpack(text, room, slot, sequence, key, out _, out _, out _));
    }
}
