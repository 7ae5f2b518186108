/*
 * Checks how the shared AR state is read from the server's JSON and how an interaction is written
 * back. The field tests take one valid document from ScriptedBridge, swap a single member and ask
 * whether parsing and IsValid together accept it. Malformed documents must already fail in
 * TryParse, and the outgoing interaction is compared as exact text.
 */
namespace Bivu.Ar.Tests;

public sealed class SharedArStateTests
{
    private const string Anchor = "6f1c2b1e-7d44-4d3a-9a51-2f7f1c9b0e11";

    /// <summary>
    /// The rotation labels give w squared, because the limit applies to the squared length: 0.995
    /// squared is 0.990025 and passes, while 1.005 squared is 1.010025 and fails. The distance
    /// limit excludes 5 m itself: (3, 4, 0) has length 5 and is refused, (3, 3.99, 0) has about
    /// 4.992 and passes.
    /// </summary>
    [Theory]
    [InlineData("as sent", null, true)]
    [InlineData("scale 0.05", "\"scaleMeters\":0.05", true)]
    [InlineData("scale 0.5", "\"scaleMeters\":0.5", true)]
    [InlineData("scale 0.0499", "\"scaleMeters\":0.0499", false)]
    [InlineData("scale 0.501", "\"scaleMeters\":0.501", false)]
    [InlineData("anchor in braces", "\"anchorId\":\"{6f1c2b1e-7d44-4d3a-9a51-2f7f1c9b0e11}\"", true)]
    [InlineData("anchor not a guid", "\"anchorId\":\"anchor-1\"", false)]
    [InlineData("marker in lower case", "\"markerId\":\"bivu_vesk_v1\"", false)]
    [InlineData("negative revision", "\"revision\":-1", false)]
    [InlineData("revision with a fraction", "\"revision\":3.5", false)]
    [InlineData("position 5 m away", "\"position\":{\"x\":3,\"y\":4,\"z\":0}", false)]
    [InlineData("position just inside 5 m", "\"position\":{\"x\":3,\"y\":3.99,\"z\":0}", true)]
    [InlineData("position missing a component", "\"position\":{\"x\":0,\"y\":0}", false)]
    [InlineData("position beyond float range", "\"position\":{\"x\":1e39,\"y\":0,\"z\":0}", false)]
    [InlineData("rotation length 0.98998", "\"rotation\":{\"x\":0,\"y\":0,\"z\":0,\"w\":0.99498}", false)]
    [InlineData("rotation length 0.990025", "\"rotation\":{\"x\":0,\"y\":0,\"z\":0,\"w\":0.995}", true)]
    [InlineData("rotation length 1.00998", "\"rotation\":{\"x\":0,\"y\":0,\"z\":0,\"w\":1.00498}", true)]
    [InlineData("rotation length 1.01002", "\"rotation\":{\"x\":0,\"y\":0,\"z\":0,\"w\":1.005}", false)]
    [InlineData("rotation of zero length", "\"rotation\":{\"x\":0,\"y\":0,\"z\":0,\"w\":0}", false)]
    [InlineData("rotation without w", "\"rotation\":{\"x\":0,\"y\":0,\"z\":0}", false)]
    [InlineData("other reference", "\"trackedReference\":\"PLANE\"", false)]
    [InlineData("other character", "\"character\":\"OTHER\"", false)]
    [InlineData("unknown animation", "\"animation\":\"DANCE\"", true)]
    [InlineData("scale as text", "\"scaleMeters\":\"0.12\"", false)]
    public void EveryFieldIsCheckedBeforeTheStateCounts(string change, string? member, bool valid)
    {
        string json = ScriptedBridge.StateJson(anchor: Anchor);
        if (member is not null)
        {
            // The name keeps its quotes and colon, such as "scaleMeters": with 0.05 after it, so
            // the search cannot stop inside a longer name. The member must exist in the document,
            // since a start of -1 would break the slicing.
            string name = member[..(member.IndexOf(':') + 1)];
            int start = json.IndexOf(name, StringComparison.Ordinal);
            int end = ValueEnd(json, start + name.Length);
            json = json[..start] + member + json[end..];
        }

        bool parsed = SharedArState.TryParse(json, out var state);
        // A bad field may be caught by the parser or by IsValid; either counts as refusal. An
        // accepted one has to pass both.
        Assert.True(valid ? parsed && state!.IsValid() : !parsed || !state!.IsValid(), change);
    }

    /// <summary>
    /// Covers empty text, a wrong root type, a repeated name, trailing content, wrong value types
    /// and a cut-off document. TryParse must return false by itself, without help from IsValid.
    /// </summary>
    [Theory]
    [InlineData("")]
    [InlineData("[]")]
    [InlineData("{\"revision\":1,\"revision\":2,\"scaleMeters\":0.1}")]
    [InlineData("{\"revision\":1,\"scaleMeters\":0.1} {}")]
    [InlineData("{\"revision\":1,\"scaleMeters\":0.1,\"position\":[0,0,0]}")]
    [InlineData("{\"revision\":1,\"scaleMeters\":0.1,\"anchorId\":7}")]
    [InlineData("{\"revision\":1,")]
    public void MalformedDocumentsAreRefused(string json) => Assert.False(SharedArState.TryParse(json, out _));

    [Fact]
    public void AnInteractionIsCompactJsonInItsFieldOrder()
    {
        var interaction = new ArInteraction(Anchor, 12, "0b7e2d7c-3b0e-4a8e-9e77-1b2c3d4e5f60", "FEED");
        // Comparing the whole string fixes the field order and the absence of whitespace, which a
        // comparison of parsed values would miss.
        Assert.Equal(
            "{\"anchorId\":\"" + Anchor + "\",\"expectedRevision\":12,\"requestId\":\"0b7e2d7c-3b0e-4a8e-9e77-1b2c3d4e5f60\",\"action\":\"FEED\"}",
            System.Text.Encoding.UTF8.GetString(interaction.ToJsonBytes()));
    }

    // End of the JSON value that starts at index: a string, an object or a bare number.
    private static int ValueEnd(string json, int index)
    {
        // The next quote is taken as the closing one, so string values must hold no escaped
        // quotes.
        if (json[index] == '"')
        {
            return json.IndexOf('"', index + 1) + 1;
        }

        // The first closing brace ends the object, which holds for position and rotation because
        // they contain no nested objects.
        if (json[index] == '{')
        {
            return json.IndexOf('}', index) + 1;
        }

        int end = index;
        // The comma or brace is left out of the value: for 0.12 followed by a comma, the result is
        // the comma's index, and the separator survives the replacement.
        while (end < json.Length && json[end] is not (',' or '}'))
        {
            end++;
        }

        return end;
    }
}
