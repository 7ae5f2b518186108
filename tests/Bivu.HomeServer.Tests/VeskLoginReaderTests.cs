/*
 * Pins down how a login reply is parsed and how the session cookie, the CSRF-style token and the
 * form body are handled. Tests pass literal input straight to the static methods of VeskLoginJson
 * and VeskLoginFlow, so no server or engine takes part. Refused JSON must surface as a
 * VeskLoginAbort with InvalidResponse and a refused cookie as one with CookieRejected, while an
 * unusable token gives null. Check and AssertRefused carry the JSON verdicts, and Mask builds the
 * masked tokens. The tests share no state and can run in any order.
 */
using System.Text;

namespace Bivu.HomeServer.Tests;

public sealed class VeskLoginReaderTests
{
    [Fact]
    public void ParsesStringBooleanAndNullMembers()
    {
        // The leading space and the closing CRLF are part of the case: JSON white space around the
        // object is accepted.
        var map = VeskLoginJson.Parse(Encoding.UTF8.GetBytes(" {\"a\":\"say \\\"hi\\\"\", \"b\":true,\"c\":null,\"d\":false}\r\n"));
        Assert.Equal(("string", "say \"hi\""), (map["a"].Type, map["a"].Value));
        Assert.Equal(("boolean", "true"), (map["b"].Type, map["b"].Value));
        // A null member stays in the map with an empty value, so only its type tells it from an
        // empty string.
        Assert.Equal(("null", ""), (map["c"].Type, map["c"].Value));
        Assert.Equal("false", map["d"].Value);
        // ToString yields the bare type name, so a value that ends up in a log or a message does
        // not show its text.
        Assert.Equal("VeskLoginScalar", map["a"].ToString());
    }

    /// <summary>
    /// Each row must end in the same abort state, whatever is wrong with it. Mind the two levels of
    /// escaping: a doubled backslash reaches the parser as a JSON escape, while a single one, as in
    /// the byte-order mark row, is resolved by C# and arrives as the encoded character itself.
    /// </summary>
    [Theory]
    [InlineData("{\"a\":1}")] // number
    [InlineData("{\"a\":{\"b\":\"c\"}}")] // nested object
    [InlineData("{\"a\":[\"b\"]}")] // array value
    [InlineData("[{\"a\":\"b\"}]")] // array at the top
    [InlineData("{\"a\":\"b\",\"a\":\"c\"}")] // duplicate name
    [InlineData("{\"a\":\"1\",\"b\":\"2\",\"c\":\"3\",\"d\":\"4\",\"e\":\"5\",\"a\":\"6\"}")] // duplicate once the list has grown
    [InlineData("{\"a\":\"b\"}{\"c\":\"d\"}")] // two objects
    [InlineData("{\"a\":\"b\"} x")] // trailing text
    [InlineData("{\"\\u0061\":\"b\"}")] // escaped member name, even for a plain letter
    [InlineData("{\"a\" : \"b\", \"\\n\"  :\"c\"}")]
    [InlineData("{\"a\":\"b\",}")] // trailing comma
    [InlineData("{\"a\":\"b\" /* c */}")] // comment
    [InlineData("{'a':'b'}")]
    [InlineData("{\"a\":\"b\"")] // unclosed
    [InlineData("{\"a\":\"b}")] // string never ends
    [InlineData("\"a\"")] // not an object
    [InlineData("true")]
    [InlineData("")]
    [InlineData("   ")]
    [InlineData("\uFEFF{\"a\":\"b\"}")] // byte-order mark
    [InlineData("{\"a\":\"b\"}\u00A0")] // non-JSON white space after the object
    [InlineData("{\"a\":\"\\ud800\"}")] // half a surrogate pair
    [InlineData("{\"a\":\"\\udc00\\ud800\"}")] // a pair the wrong way round
    [InlineData("{\"a\":\"\\ud83d\u00e9\"}")] // a high half before a plain character
    [InlineData("{\"a\":\"\\x\"}")] // unknown escape
    [InlineData("{\"a\":\"\\u12\"}")] // short \u escape
    [InlineData("{\"a\":\"x\ty\"}")] // raw tab in a value
    [InlineData("{\"a\tb\":\"c\"}")] // raw tab in a name
    [InlineData("{\"a\":tru}")]
    [InlineData("{\"a\":truex}")]
    [InlineData("{\"a\":\"b\" \"c\":\"d\"}")] // no comma
    [InlineData("{\"a\" \"b\"}")] // no colon
    [InlineData("{,}")]
    public void RefusesMalformedReplies(string text) => AssertRefused(Encoding.UTF8.GetBytes(text));

    [Theory]
    [InlineData("{\"a\":\"\\ud83d\\ude00 \\u00E9\\/\\\\\\b\\f\\n\\r\\t\\u0000\"}", "a", "\U0001F600 \u00e9/\\\b\f\n\r\t\0")]
    [InlineData("{\"이름\":\"민지 \\\"별\\\"\"}", "이름", "민지 \"별\"")] // plain UTF-8 around escapes
    [InlineData(" \t{ \"id\" :\r\n\"LOCAL_VESK\" } \n", "id", "LOCAL_VESK")]
    public void ReadsStringsAsJsonDoes(string text, string name, string expected) =>
        Assert.Equal(expected, VeskLoginJson.String(VeskLoginJson.Parse(Encoding.UTF8.GetBytes(text)), name));

    [Theory]
    [InlineData(16, true)]
    [InlineData(17, false)]
    public void MemberCountIsBounded(int members, bool accepted)
    {
        // The names m0, m1 and so on are distinct, so the 17-member reply can't be refused as a
        // duplicate; only the count differs between the rows.
        string text = "{" + string.Join(",", Enumerable.Range(0, members).Select(i => $"\"m{i}\":\"v\"")) + "}";
        Check(Encoding.UTF8.GetBytes(text), accepted);
    }

    [Theory]
    [InlineData(16384, true)]
    [InlineData(16385, false)]
    public void ReplySizeIsBounded(int size, bool accepted)
    {
        // {"a":"xxx…"} padded with trailing white space to the exact size.
        string text = "{\"a\":\"" + new string('x', 4000) + "\"}";
        // The object takes 6 + 4000 + 2 = 4008 bytes, so 12376 spaces bring it to 16384. The text
        // is ASCII, which makes characters equal bytes, and 4000 stays under the limit for a
        // single value, leaving the total size to decide.
        Check(Encoding.UTF8.GetBytes(text + new string(' ', size - text.Length)), accepted);
    }

    /// <summary>
    /// The limit counts characters, not bytes: this letter takes three bytes in UTF-8, so 4096 of
    /// them are 12288 bytes and are still accepted. The longer reply is 12299 bytes, well inside
    /// the 16384 limit, so the value length alone refuses it.
    /// </summary>
    [Theory]
    [InlineData(4096, true)]
    [InlineData(4097, false)]
    public void StringValuesAreBounded(int length, bool accepted) =>
        Check(Encoding.UTF8.GetBytes("{\"a\":\"" + new string('가', length) + "\"}"), accepted);

    [Fact]
    public void RefusesOverLongMemberNamesAndInvalidUtf8()
    {
        // The whole reply is only 2057 bytes, so the name is what gets refused, not the size.
        AssertRefused(Encoding.UTF8.GetBytes("{\"" + new string('n', 2049) + "\":\"v\"}"));
        // C3 opens a two-byte sequence, but 28 is not a continuation byte.
        AssertRefused([(byte)'{', (byte)'"', (byte)'a', (byte)'"', (byte)':', (byte)'"', 0xC3, 0x28, (byte)'"', (byte)'}']); // in a value
        AssertRefused([(byte)'{', (byte)'"', 0xFF, (byte)'"', (byte)':', (byte)'"', (byte)'v', (byte)'"', (byte)'}']); // in a name
        AssertRefused([(byte)'{', (byte)'"', (byte)'a', (byte)'"', (byte)':', (byte)'"', (byte)'v', (byte)'"', (byte)'}', 0xC0]); // after the object
        // ED A0 80 would decode to U+D800, which UTF-8 does not allow.
        AssertRefused([(byte)'{', (byte)'"', (byte)'a', (byte)'"', (byte)':', (byte)'"', 0xED, 0xA0, 0x80, (byte)'"', (byte)'}']); // an encoded surrogate
        // A missing body takes the same abort path as a malformed one instead of raising an
        // argument error.
        AssertRefused(null);
    }

    [Theory]
    [InlineData("{\"s\":\"v\"}", "s", true)]
    [InlineData("{\"s\":\"\"}", "s", false)] // empty
    [InlineData("{\"s\":null}", "s", false)]
    [InlineData("{\"s\":true}", "s", false)]
    [InlineData("{\"t\":\"v\"}", "s", false)] // missing
    public void StringNeedsAPresentNonEmptyString(string text, string name, bool accepted)
    {
        // Parsing happens outside the assertion, so each row must be valid JSON; the refusal has
        // to come from String.
        var map = VeskLoginJson.Parse(Encoding.UTF8.GetBytes(text));
        if (accepted)
        {
            Assert.Equal("v", VeskLoginJson.String(map, name));
        }
        else
        {
            // The boolean row shows why the type must be checked: its stored value is the
            // non-empty text "true".
            Assert.Equal(VeskLoginState.InvalidResponse, Assert.Throws<VeskLoginAbort>(() => VeskLoginJson.String(map, name)).State);
        }
    }

    [Theory]
    [InlineData("JSESSIONID=abcdefghijklmnop; Path=/; Secure; HttpOnly", true)]
    [InlineData("JSESSIONID=abcdefghijklmnop;path=/;secure;httponly;samesite=lax", true)] // names and SameSite in any case
    [InlineData("  JSESSIONID=abcdefghijklmnop ; HttpOnly ; Secure ; Path=/ ; SameSite=None", true)]
    [InlineData("JSESSIONID=abcdefghijklmnop; Path=/; Secure", false)] // HttpOnly missing
    [InlineData("JSESSIONID=abcdefghijklmnop; Path=/; HttpOnly", false)] // Secure missing
    [InlineData("JSESSIONID=abcdefghijklmnop; Secure; HttpOnly", false)] // Path missing
    [InlineData("JSESSIONID=abcdefghijklmnop", false)] // no attributes
    [InlineData("JSESSIONID=abcdefghijklmnop; Path=/api; Secure; HttpOnly", false)]
    [InlineData("JSESSIONID=abcdefghijklmnop; Path= /; Secure; HttpOnly", false)]
    [InlineData("JSESSIONID=abcdefghijklmnop; Path=/; Secure; HttpOnly; Domain=home.example", false)]
    [InlineData("JSESSIONID=abcdefghijklmnop; Path=/; Secure; HttpOnly; Max-Age=60", false)]
    [InlineData("JSESSIONID=abcdefghijklmnop; Path=/; Secure; HttpOnly; Expires=Wed, 21 Oct 2026 07:28:00 GMT", false)]
    [InlineData("JSESSIONID=abcdefghijklmnop; Path=/; Secure; HttpOnly;", false)] // empty piece
    [InlineData("JSESSIONID=abcdefghijklmnop; Path=/; Secure=1; HttpOnly", false)] // flag with a value
    [InlineData("JSESSIONID=abcdefghijklmnop; Path=/; Secure; HttpOnly; secure", false)] // repeated
    [InlineData("JSESSIONID=abcdefghijklmnop; Path=/; Secure; HttpOnly; SameSite=Loose", false)]
    [InlineData("JSESSIONID=abcdefghijklmnop; Path=/; Secure; HttpOnly; Priority=High", false)]
    [InlineData("SESSION=abcdefghijklmnop; Path=/; Secure; HttpOnly", false)] // wrong name
    [InlineData("JSESSIONID=abcdefghijklmnö; Path=/; Secure; HttpOnly", false)] // non-ASCII
    [InlineData("JSESSIONID=abcdefghijklmnop; Path=/; Secure;\tHttpOnly", false)] // control character
    public void JudgesSessionCookies(string header, bool accepted)
    {
        if (accepted)
        {
            // Only the name=value pair comes back, trimmed and without attributes, so the accepted
            // headers give the same result despite their different spacing and case.
            Assert.Equal("JSESSIONID=abcdefghijklmnop", VeskLoginFlow.Cookie([header]));
        }
        else
        {
            Assert.Equal(VeskLoginState.CookieRejected, Assert.Throws<VeskLoginAbort>(() => VeskLoginFlow.Cookie([header])).State);
        }
    }

    [Fact]
    public void NeedsExactlyOneCookie()
    {
        const string good = "JSESSIONID=abcdefghijklmnop; Path=/; Secure; HttpOnly";
        Assert.Throws<VeskLoginAbort>(() => VeskLoginFlow.Cookie([]));
        // Two identical cookies are refused as well; agreement between them does not help.
        Assert.Throws<VeskLoginAbort>(() => VeskLoginFlow.Cookie([good, good]));
        Assert.Throws<VeskLoginAbort>(() => VeskLoginFlow.Cookie([null]));
    }

    /// <summary>
    /// A plain token is the 36-character hyphenated GUID form. Anything else gives null rather than
    /// an exception.
    /// </summary>
    [Theory]
    [InlineData("0C1D2E3F-4A5B-4C6D-8E7F-901234567890", "0c1d2e3f-4a5b-4c6d-8e7f-901234567890")] // plain, kept in lower case
    [InlineData("00000000-0000-0000-0000-000000000000", null)] // all zeros
    [InlineData("0c1d2e3f4a5b4c6d8e7f901234567890", null)] // no hyphens
    [InlineData("{0c1d2e3f-4a5b-4c6d-8e7f-901234567890}", null)]
    [InlineData("0c1d2e3f-4a5b-4c6d-8e7f-90123456789g", null)]
    public void ReadsPlainTokens(string token, string? secret) => Assert.Equal(secret, VeskLoginFlow.TokenSecret(token));

    [Theory]
    [InlineData("9F8E7D6C-5B4A-4392-8170-6F5E4D3C2B1A", "9f8e7d6c-5b4a-4392-8170-6f5e4d3c2b1a")]
    [InlineData("00000000-0000-0000-0000-000000000000", null)] // unmasks to the all-zero GUID
    [InlineData("not a guid at all, but 36 long text!", null)]
    public void ReadsMaskedTokens(string hidden, string? secret)
    {
        // Each row's text is 36 characters long, as Mask needs, including the one that is not a
        // GUID.
        string token = Mask(hidden, seed: 7);
        // 36 mask bytes plus 36 masked bytes make 72, which Base64 turns into exactly 96
        // characters without padding.
        Assert.Equal(96, token.Length);
        Assert.Equal(secret, VeskLoginFlow.TokenSecret(token));
        // 95 characters would still decode as unpadded Base64, to 71 bytes, so the length has to
        // be checked strictly.
        Assert.Null(VeskLoginFlow.TokenSecret(token[..95]));
        Assert.Null(VeskLoginFlow.TokenSecret(token + "A"));
    }

    [Fact]
    public void RefusesMaskedTokensThatAreNotUtf8()
    {
        var mask = new byte[36];
        // XOR with the zero-filled mask leaves these bytes as they are, and FF can't occur in
        // UTF-8. The token still has the full 96 characters, so its length is not what refuses it.
        var hidden = Enumerable.Repeat((byte)0xFF, 36).ToArray();
        Assert.Null(VeskLoginFlow.TokenSecret(Base64Url([.. mask, .. hidden])));
    }

    [Fact]
    public void FormIsPercentEncodedUtf8()
    {
        // Covers the unreserved punctuation that stays as written, a space that becomes %20 rather
        // than a plus sign, and characters of two and three UTF-8 bytes.
        string form = Encoding.ASCII.GetString(VeskLoginFlow.Form("a-b_c.d~e", "p w+&=/é한"));
        Assert.Equal("username=a-b_c.d~e&password=p%20w%2B%26%3D%2F%C3%A9%ED%95%9C", form);
    }

    [Fact]
    public void AbortsAndRepliesCarryNoData()
    {
        Assert.Equal("Vesk login protocol rejected.", new VeskLoginAbort(VeskLoginState.CookieRejected).Message);
        var reply = new VeskLoginReply(200, [1, 2, 3], ["JSESSIONID=secret"]);
        // Taken before Dispose, which sets Body to null. The wipe is visible here only because
        // Body hands out the reply's own array, not a copy.
        byte[] body = reply.Body!;
        Assert.Equal("VeskLoginReply", reply.ToString());
        reply.Dispose();
        Assert.All(body, b => Assert.Equal(0, b));
        Assert.Null(reply.Body);
        Assert.Null(reply.Cookies);
    }

    /// <summary>
    /// Lays out 36 mask bytes followed by the secret XORed with them, then encodes the 72 bytes.
    /// The secret must be at least 36 bytes in UTF-8, or the loop runs past its end; bytes beyond
    /// 36 are ignored. The fixed seed keeps a token the same from run to run.
    /// </summary>
    internal static string Mask(string secret, int seed)
    {
        var random = new Random(seed);
        var mask = new byte[36];
        random.NextBytes(mask);
        byte[] plain = Encoding.UTF8.GetBytes(secret);
        var masked = new byte[72];
        mask.CopyTo(masked, 0);
        for (int i = 0; i < 36; i++)
        {
            masked[36 + i] = (byte)(plain[i] ^ mask[i]);
        }

        return Base64Url(masked);
    }

    /// <summary>
    /// Swaps in the URL alphabet and drops padding; a 72-byte input has none to drop.
    /// </summary>
    private static string Base64Url(byte[] bytes) => Convert.ToBase64String(bytes).TrimEnd('=').Replace('+', '-').Replace('/', '_');

    /// <summary>
    /// Accepted input must hold at least one member, because an empty map would fail the assertion.
    /// </summary>
    private static void Check(byte[] bytes, bool accepted)
    {
        if (accepted)
        {
            Assert.NotEmpty(VeskLoginJson.Parse(bytes));
        }
        else
        {
            AssertRefused(bytes);
        }
    }

    /// <summary>
    /// Assert.Throws wants this exact exception type, so a decoder or JSON exception leaking out of
    /// Parse fails the test.
    /// </summary>
    private static void AssertRefused(byte[]? bytes) =>
        Assert.Equal(VeskLoginState.InvalidResponse, Assert.Throws<VeskLoginAbort>(() => VeskLoginJson.Parse(bytes)).State);
}
