/*
 * Pins down what PracticeJson accepts: one flat JSON object of strings, booleans, 64-bit integers
 * and nulls, with fixed limits on its size. Parse turns bytes into an ordered map of values, each
 * a kind letter with its text, and the typed accessors String, Boolean and Integer read from that
 * map. Bad structure or a broken limit raises FormatException, while invalid UTF-8 raises
 * DecoderFallbackException. Most limit tests go through Check, which encodes the text and expects
 * either a clean parse or exactly FormatException.
 */
using System.Text;

namespace Bivu.Internet.Tests;

public sealed class PracticeJsonTests
{
    [Fact]
    public void ReadsEveryKindOfScalar()
    {
        // The input also has white space before, between and after the tokens, and a key with an
        // underscore and a digit, all of which must pass.
        var map = PracticeJson.Parse(Encoding.UTF8.GetBytes(" {\"s\":\"a\\\"\\\\\\/\\b\\f\\n\\r\\t\\u00e9\\uD55C 한\", \"t\":true,\"f\":false,\r\n\"z\":null,\"n\":-9223372036854775808,\"m\":-0,\"k_9\":\"\"}\t"));
        Assert.Equal(new PracticeJson.Value('s', "a\"\\/\b\f\n\r\té\uD55C 한"), map["s"]);
        Assert.Equal(new PracticeJson.Value('b', "true"), map["t"]);
        Assert.Equal(new PracticeJson.Value('b', "false"), map["f"]);
        Assert.Equal(new PracticeJson.Value('0', "null"), map["z"]);
        // A number keeps its source text in the map, so minus zero stays "-0" here and becomes 0
        // only when Integer converts it.
        Assert.Equal(new PracticeJson.Value('n', "-0"), map["m"]);
        Assert.Equal(long.MinValue, PracticeJson.Integer(map, "n"));
        Assert.Equal(0, PracticeJson.Integer(map, "m"));
        Assert.True(PracticeJson.Boolean(map, "t"));
        Assert.False(PracticeJson.Boolean(map, "f"));
        Assert.Equal("", PracticeJson.String(map, "k_9", empty: true));
        Assert.Empty(PracticeJson.Parse("{}"u8.ToArray()));
    }

    /// <summary>
    /// The exception comes from Parse itself, before any accessor runs. Even the number beyond 64
    /// bits, one more than long.MaxValue, is caught there although the map would only hold its
    /// text.
    /// </summary>
    [Theory]
    [InlineData("{\"a\":01}")] // leading zero
    [InlineData("{\"a\":1.5}")] // fraction
    [InlineData("{\"a\":1e3}")] // exponent
    [InlineData("{\"a\":+1}")] // plus sign
    [InlineData("{\"a\":-}")]
    [InlineData("{\"a\":9223372036854775808}")] // beyond 64 bits
    [InlineData("{\"a\":{\"b\":1}}")] // nested object
    [InlineData("{\"a\":[1]}")] // array
    [InlineData("{\"a-b\":1}")] // hyphen in a key
    [InlineData("{\"\":1}")] // empty key
    [InlineData("{\"\\u0061\":1}")] // escaped key
    [InlineData("{\"a\":1,\"a\":2}")] // duplicate key
    [InlineData("{\"turn\":1,\"ownHp\":2,\"turn\":1}")] // duplicate of a name the reader knows
    [InlineData("{\"a\":1,}")] // trailing comma
    [InlineData("{,}")]
    [InlineData("{\"a\":\"x\ty\"}")] // raw tab in a string
    [InlineData("{\"a\":\"\\x\"}")] // unknown escape
    [InlineData("{\"a\":\"\\u12\"}")] // short \u
    [InlineData("{\"a\":\"\\u12g4\"}")]
    [InlineData("{\"a\":\"\\udbf8\\ub098\"}")] // a high surrogate without its low half
    [InlineData("{\"a\":\"\\udc00x\"}")] // a low surrogate alone
    [InlineData("{\"a\":\"x\\ud83d\"}")] // a high surrogate at the end
    [InlineData("{\"a\":tru}")]
    [InlineData("{\"a\":truex}")]
    [InlineData("{\"a\":True}")]
    [InlineData("{\"a\":1} {}")] // two objects
    [InlineData("{\"a\":1}x")]
    [InlineData("{\"a\" 1}")]
    [InlineData("{\"a\":\"b}")] // unterminated string
    [InlineData("{\"a\":1")]
    [InlineData("[]")]
    [InlineData("\"a\"")]
    [InlineData("\uFEFF{}")] // byte-order mark
    [InlineData("{\"a\":1}\u00A0")] // white space JSON does not know
    [InlineData("")]
    public void RefusesWhatIsNotOneFlatObject(string text) =>
        Assert.Throws<FormatException>(() => PracticeJson.Parse(Encoding.UTF8.GetBytes(text)));

    /// <summary>
    /// DecoderFallbackException derives from ArgumentException and not from FormatException, so a
    /// caller that catches only the latter would miss these. In the first case 0xC3 opens a
    /// two-byte sequence but 0x28 can't continue it.
    /// </summary>
    [Theory]
    [InlineData(new byte[] { (byte)'{', (byte)'"', (byte)'a', (byte)'"', (byte)':', (byte)'"', 0xC3, 0x28, (byte)'"', (byte)'}' })] // bad sequence
    [InlineData(new byte[] { (byte)'{', (byte)'"', (byte)'a', (byte)'"', (byte)':', (byte)'"', 0xED, 0xA0, 0x80, (byte)'"', (byte)'}' })] // encoded surrogate
    [InlineData(new byte[] { (byte)'{', (byte)'}', 0xFF })]
    [InlineData(new byte[] { (byte)'{', (byte)'"', 0xFF, (byte)'"', (byte)':', (byte)'1', (byte)'}' })] // in a key
    [InlineData(new byte[] { (byte)'{', (byte)'"', (byte)'a', (byte)'"', (byte)':', (byte)'"', (byte)'\\', (byte)'n', 0xC3, (byte)'"', (byte)'}' })] // after an escape
    public void RefusesInvalidUtf8(byte[] bytes) => Assert.Throws<DecoderFallbackException>(() => PracticeJson.Parse(bytes));

    [Theory]
    [InlineData(128)]
    [InlineData(129)] // decoded another way from here on
    public void RefusesInvalidUtf8InLongerStrings(int length)
    {
        var bytes = Encoding.UTF8.GetBytes("{\"a\":\"" + new string('x', length) + "\"}");
        // Six bytes come before the string's content, so the index is 6 + 64 = 70 for both
        // lengths, well inside the run of x.
        bytes[6 + length / 2] = 0x80; // a continuation byte alone
        Assert.Throws<DecoderFallbackException>(() => PracticeJson.Parse(bytes));
    }

    [Fact]
    public void MapsKeepEveryMemberInOrder()
    {
        // A brace inside a string before the end, so the map outgrows the room it was given.
        var map = PracticeJson.Parse("{\"a\":\"}}\",\"turn\":3,\"b\":true,\"status\":\"PLAYING\",\"c\":null,\"ownHp\":-7,\"d_1\":\"x\"}"u8.ToArray());
        // Document order, with names the reader knows mixed among others. Keys, Values and
        // enumeration must all follow it, whichever sort a name is.
        string[] keys = ["a", "turn", "b", "status", "c", "ownHp", "d_1"];
        Assert.Equal(keys, map.Keys);
        Assert.Equal(keys, map.Select(m => m.Key));
        Assert.Equal(map.Values, keys.Select(k => map[k]));
        Assert.Equal(new PracticeJson.Value('s', "}}"), map["a"]);
        Assert.Equal(-7, PracticeJson.Integer(map, "ownHp"));
        Assert.Equal("PLAYING", PracticeJson.String(map, "status", false));
        Assert.Equal(7, map.Count);

        // Absent names, known to the reader or not, and names that differ only in case.
        foreach (var missing in new[] { "peerHp", "e", "Turn", "A", "turnx", "" })
        {
            // The three ways to look up a name have to agree on a miss. The indexer throws
            // KeyNotFoundException, unlike the typed accessors, which throw FormatException.
            Assert.False(map.ContainsKey(missing));
            Assert.False(map.TryGetValue(missing, out _));
            Assert.Throws<KeyNotFoundException>(() => map[missing]);
        }
    }

    /// <summary>
    /// The limit is 4096 units. The Korean letter takes three bytes, so 4097 of them with the 8
    /// bytes around them make 12299 bytes. That is below the reply limit of 16384, so only the
    /// string limit can refuse it.
    /// </summary>
    [Theory]
    [InlineData(4096, 'x', true)]
    [InlineData(4097, 'x', false)]
    [InlineData(4096, '한', true)] // counted in UTF-16 code units, not bytes
    [InlineData(4097, '한', false)]
    public void StringsAreBoundedAfterUnescaping(int length, char c, bool accepted)
    {
        Check("{\"a\":\"" + new string(c, length) + "\"}", accepted);
        // The escape is two characters in the source but one after decoding, so 1 + (length - 1)
        // gives the same count as the line above.
        Check("{\"a\":\"\\n" + new string(c, length - 1) + "\"}", accepted); // the escaped path counts the same
    }

    /// <summary>
    /// Each refused case breaks one limit only: 65 members with short keys, or one member with a
    /// key of 65 characters. The accepted case reaches both limits at once.
    /// </summary>
    [Theory]
    [InlineData(64, 64, true)]
    [InlineData(65, 1, false)] // members
    [InlineData(1, 65, false)] // key length
    public void MembersAndKeysAreBounded(int members, int keyLength, bool accepted) =>
        Check("{" + string.Join(",", Enumerable.Range(0, members).Select(i => $"\"{Key(i, keyLength)}\":{i}")) + "}", accepted);

    [Theory]
    [InlineData(16384, true)]
    [InlineData(16385, false)]
    public void ReplySizeIsBounded(int size, bool accepted)
    {
        // The string stays at 4000, under its own limit of 4096, and the rest is filled with
        // trailing spaces, which are legal. The text is 4008 bytes, so 12376 spaces reach 16384
        // and one more goes over.
        var text = "{\"a\":\"" + new string('x', 4000) + "\"}";
        Check(text + new string(' ', size - text.Length), accepted);
    }

    /// <summary>
    /// The kind letter names the accessor that should succeed; '0' and '-' match none. An empty
    /// string is readable only when the caller passes empty: true.
    /// </summary>
    [Theory]
    [InlineData("s", 's')]
    [InlineData("e", 'e')] // empty string
    [InlineData("b", 'b')]
    [InlineData("n", 'n')]
    [InlineData("z", '0')] // null satisfies none
    [InlineData("missing", '-')]
    public void AccessorsTakeOnlyTheirOwnKind(string key, char kind)
    {
        var map = PracticeJson.Parse("{\"s\":\"v\",\"e\":\"\",\"b\":true,\"n\":7,\"z\":null}"u8.ToArray());
        Assert.Equal(kind == 's', Works(() => PracticeJson.String(map, key, empty: false)));
        Assert.Equal(kind is 's' or 'e', Works(() => PracticeJson.String(map, key, empty: true)));
        Assert.Equal(kind == 'b', Works(() => PracticeJson.Boolean(map, key)));
        Assert.Equal(kind == 'n', Works(() => PracticeJson.Integer(map, key)));
    }

    /// <summary>
    /// Null is quoted as an empty string, so it can't be told from one after reading back. Letters
    /// outside ASCII are written as they are.
    /// </summary>
    [Theory]
    [InlineData("a\nb", "\"a\\u000ab\"")]
    [InlineData("say \"hi\"", "\"say \\\"hi\\\"\"")]
    [InlineData("back\\slash", "\"back\\\\slash\"")]
    [InlineData("\u0000\u001f\u007f/", "\"\\u0000\\u001f\u007f/\"")] // only units below U+0020 are escaped
    [InlineData("비렌 é", "\"비렌 é\"")]
    [InlineData(null, "\"\"")]
    public void QuotesStrings(string? value, string expected)
    {
        Assert.Equal(expected, PracticeJson.Quote(value));
        var map = PracticeJson.Parse(Encoding.UTF8.GetBytes("{\"v\":" + expected + "}"));
        Assert.Equal(value ?? "", PracticeJson.String(map, "v", empty: true)); // reads back unchanged
    }

    /// <summary>
    /// PadRight never shortens, so Key(0, 1) is still "k0". That keeps the 65 short keys distinct,
    /// and the member count is then the only reason to refuse them.
    /// </summary>
    private static string Key(int index, int length) => ("k" + index).PadRight(length, 'x');

    /// <summary>
    /// Acceptance means only that Parse doesn't throw; the resulting map isn't looked at.
    /// </summary>
    private static void Check(string text, bool accepted)
    {
        var bytes = Encoding.UTF8.GetBytes(text);
        if (accepted)
        {
            PracticeJson.Parse(bytes);
        }
        else
        {
            Assert.Throws<FormatException>(() => PracticeJson.Parse(bytes));
        }
    }

    /// <summary>
    /// Only FormatException counts as a refusal. Any other exception escapes and fails the test, so
    /// a missing key or a wrong kind must be reported as FormatException.
    /// </summary>
    private static bool Works(Action action)
    {
        try
        {
            action();
            return true;
        }
        catch (FormatException)
        {
            return false;
        }
    }
}
