using System.Text;

namespace Bivu.Internet.Tests;

public sealed class PracticeSocialJsonTests
{
    private const string Id = "0b8e5c1a-3d2f-4e6a-9b7c-1d2e3f4a5b6c";

    [Fact]
    public void ReadsArraysOfFlatEntriesAndScalarFields()
    {
        var document = PracticeSocialJson.Parse(Encoding.UTF8.GetBytes(
            " {\"participantId\":\"" + Id + "\", \"friends\": [ {\"id\":\"x{]\\\"}\",\"revision\":3} , {\"id\":\"b\"} ],"
            + "\"invites\":[],\"hasMoreFriends\": true ,\"protocol\":\"BIVU_PRACTICE_SOCIAL_1\"}\n"));
        Assert.Equal(Id, PracticeJson.String(document.Fields, "participantId", false));
        Assert.True(PracticeJson.Boolean(document.Fields, "hasMoreFriends"));
        Assert.Equal(3, document.Fields.Count);
        Assert.Equal(2, document.Arrays["friends"].Count);
        Assert.Equal("x{]\"}", PracticeJson.String(document.Arrays["friends"][0], "id", false)); // braces inside strings are text
        Assert.Equal(3, PracticeJson.Integer(document.Arrays["friends"][0], "revision"));
        Assert.Empty(document.Arrays["invites"]);

        var bare = PracticeSocialJson.Parse("{\"incoming\":[]}"u8.ToArray());
        Assert.Empty(bare.Fields);
    }

    [Theory]
    [InlineData("{}")] // empty object
    [InlineData("{\"other\":1}")] // unknown scalar key
    [InlineData("{\"other\":[]}")] // unknown array key
    [InlineData("{\"protocol\":[]}")] // a scalar key holding an array
    [InlineData("{\"friends\":1}")] // an array key holding a scalar
    [InlineData("{\"friends\":[],\"friends\":[]}")] // repeated key
    [InlineData("{\"hasMoreFriends\":\"true\"}")] // flag as a string
    [InlineData("{\"hasMoreBlocked\":1}")]
    [InlineData("{\"friends\":[{\"a\":{\"b\":1}}]}")] // nested object in an entry
    [InlineData("{\"friends\":[{\"a\":[1]}]}")] // array in an entry
    [InlineData("{\"friends\":[[]]}")]
    [InlineData("{\"friends\":[1]}")]
    [InlineData("{\"friends\":[{},]}")] // trailing comma in a list
    [InlineData("{\"friends\":[{}],}")] // trailing comma in the object
    [InlineData("{\"friends\":[{\"a\":01}]}")] // entries follow the flat rules
    [InlineData("{\"friends\":[{}]")]
    [InlineData("{\"friends\":[{}]} x")]
    [InlineData("{\"participantId\":1 2}")]
    [InlineData("{\"friend_s\":[]}")] // keys are letters only
    public void RefusesWhatIsNotASocialDocument(string text) =>
        Assert.Throws<FormatException>(() => PracticeSocialJson.Parse(Encoding.UTF8.GetBytes(text)));

    [Theory]
    [InlineData(50, 12, true)]
    [InlineData(51, 1, false)] // entries per list
    [InlineData(1, 13, false)] // members per entry
    public void ListsAndEntriesAreBounded(int entries, int members, bool accepted)
    {
        var entry = "{" + string.Join(",", Enumerable.Range(0, members).Select(i => $"\"m{i}\":{i}")) + "}";
        var text = "{\"friends\":[" + string.Join(",", Enumerable.Repeat(entry, entries)) + "]}";
        Check(text, accepted);
    }

    [Fact]
    public void DocumentMembersAndSizeAreBounded()
    {
        string[] keys = ["friends", "incoming", "outgoing", "blocked", "invites", "participantId", "protocol", "hasMoreFriends", "hasMoreIncoming", "hasMoreOutgoing", "hasMoreBlocked"];
        Check("{" + string.Join(",", keys.Select(k => k.StartsWith("hasMore") ? $"\"{k}\":false" : k.StartsWith('p') ? $"\"{k}\":\"v\"" : $"\"{k}\":[]")) + "}", true);

        // A list reply may be four times a flat reply.
        var entry = "{\"s\":\"" + new string('x', 1300) + "\"}";
        var full = "{\"friends\":[" + string.Join(",", Enumerable.Repeat(entry, 50)) + "]}";
        Assert.InRange(Encoding.UTF8.GetByteCount(full), PracticeJson.MaximumBytes + 1, PracticeSocialJson.MaximumBytes);
        Check(full, true);
        Check(full + new string(' ', PracticeSocialJson.MaximumBytes - full.Length), true);
        Check(full + new string(' ', PracticeSocialJson.MaximumBytes - full.Length + 1), false);
        Assert.Throws<DecoderFallbackException>(() => PracticeSocialJson.Parse([(byte)'{', 0xFF, (byte)'}']));
        var broken = Encoding.UTF8.GetBytes("{\"friends\":[{\"id\":\"a\"},{\"id\":\"b\"}]}");
        broken[^5] = 0xC3; // the second entry's "b" turned into half a character
        Assert.Throws<DecoderFallbackException>(() => PracticeSocialJson.Parse(broken));

        // One entry is one flat reply, so it is bounded like one.
        var huge = "{" + string.Join(",", Enumerable.Range(0, 5).Select(i => $"\"m{i}\":\"{new string('x', 4000)}\"")) + "}";
        Check("{\"friends\":[" + huge + "]}", false);
    }

    [Fact]
    public void MembershipIsOrdinal()
    {
        Assert.True(PracticeArray.ContainsOrdinal(["a", "Friends"], "Friends"));
        Assert.False(PracticeArray.ContainsOrdinal(["friends"], "Friends"));
        Assert.False(PracticeArray.ContainsOrdinal([], "a"));
    }

    private static void Check(string text, bool accepted)
    {
        var bytes = Encoding.UTF8.GetBytes(text);
        if (accepted)
        {
            PracticeSocialJson.Parse(bytes);
        }
        else
        {
            Assert.Throws<FormatException>(() => PracticeSocialJson.Parse(bytes));
        }
    }
}
