namespace Bivu.Internet;

/// <summary>
/// The reader of the social-list replies: one object whose array members hold up to 50 flat objects each
/// and whose other members are scalars; everything else is a format error.
/// </summary>
public static class PracticeSocialJson
{
    /// <summary>Largest social reply, in bytes.</summary>
    public const int MaximumBytes = 65536;

    /// <summary>Most members of the top-level object.</summary>
    public const int MaximumMembers = 11;

    /// <summary>Most entries of one array.</summary>
    public const int MaximumEntries = 50;

    /// <summary>Most members of one entry.</summary>
    public const int MaximumEntryMembers = 12;

    private const int MaximumKeyLength = 40;

    private static readonly string[] ArrayKeys = ["friends", "incoming", "outgoing", "blocked", "invites"];
    private static readonly string[] ScalarKeys = ["participantId", "protocol", "hasMoreFriends", "hasMoreIncoming", "hasMoreOutgoing", "hasMoreBlocked"];
    private static readonly string[] FlagKeys = ["hasMoreFriends", "hasMoreIncoming", "hasMoreOutgoing", "hasMoreBlocked"];

    /// <summary>A social reply: its scalar members and its arrays of entries.</summary>
    public sealed class Document
    {
        internal Document(Dictionary<string, PracticeJson.Value> fields, Dictionary<string, IReadOnlyList<Dictionary<string, PracticeJson.Value>>> arrays)
        {
            Fields = fields;
            Arrays = arrays;
        }

        /// <summary>The top-level scalar members.</summary>
        public IReadOnlyDictionary<string, PracticeJson.Value> Fields { get; }

        /// <summary>Each array member's entries, by key.</summary>
        public IReadOnlyDictionary<string, IReadOnlyList<Dictionary<string, PracticeJson.Value>>> Arrays { get; }
    }

    /// <summary>Reads a social reply of 1 to 65536 bytes of strict UTF-8.</summary>
    /// <exception cref="FormatException">The bytes break a rule.</exception>
    /// <exception cref="System.Text.DecoderFallbackException">The bytes are not UTF-8.</exception>
    public static Document Parse(byte[] bytes)
    {
        ArgumentNullException.ThrowIfNull(bytes);
        if (bytes.Length is 0 or > MaximumBytes)
        {
            throw PracticeJson.Malformed();
        }

        PracticeJson.RequireUtf8(bytes);
        ReadOnlySpan<byte> text = bytes;
        var fields = new Dictionary<string, PracticeJson.Value>(StringComparer.Ordinal);
        var arrays = new Dictionary<string, IReadOnlyList<Dictionary<string, PracticeJson.Value>>>(StringComparer.Ordinal);
        var at = PracticeJson.SkipSpace(text, 0);
        PracticeJson.Expect(text, ref at, (byte)'{');
        while (true)
        {
            // An empty object fails here: a key must follow the brace.
            at = PracticeJson.SkipSpace(text, at);
            var key = PracticeJson.ReadKey(text, ref at, MaximumKeyLength, underscoreAndDigits: false);
            if (fields.ContainsKey(key) || arrays.ContainsKey(key) || fields.Count + arrays.Count == MaximumMembers)
            {
                throw PracticeJson.Malformed();
            }

            at = PracticeJson.SkipSpace(text, at);
            PracticeJson.Expect(text, ref at, (byte)':');
            at = PracticeJson.SkipSpace(text, at);
            if (PracticeJson.At(text, at) == '[')
            {
                if (!PracticeArray.ContainsOrdinal(ArrayKeys, key))
                {
                    throw PracticeJson.Malformed();
                }

                arrays.Add(key, ReadArray(text, ref at));
            }
            else
            {
                if (!PracticeArray.ContainsOrdinal(ScalarKeys, key))
                {
                    throw PracticeJson.Malformed();
                }

                fields.Add(key, PracticeJson.ReadValue(text, ref at));
            }

            at = PracticeJson.SkipSpace(text, at);
            var next = PracticeJson.At(text, at++);
            if (next == '}')
            {
                break;
            }

            if (next != ',')
            {
                throw PracticeJson.Malformed();
            }
        }

        if (PracticeJson.SkipSpace(text, at) != text.Length)
        {
            throw PracticeJson.Malformed();
        }

        foreach (var flag in FlagKeys)
        {
            if (fields.TryGetValue(flag, out var value) && value.Kind != PracticeJson.BooleanKind)
            {
                throw PracticeJson.Malformed();
            }
        }

        return new Document(fields, arrays);
    }

    // At "[": up to 50 flat objects separated by ",", each read by the flat reader.
    private static List<Dictionary<string, PracticeJson.Value>> ReadArray(ReadOnlySpan<byte> text, ref int at)
    {
        at++;
        var entries = new List<Dictionary<string, PracticeJson.Value>>();
        at = PracticeJson.SkipSpace(text, at);
        if (PracticeJson.At(text, at) == ']')
        {
            at++;
            return entries;
        }

        while (true)
        {
            if (entries.Count == MaximumEntries || PracticeJson.At(text, at) != '{')
            {
                throw PracticeJson.Malformed();
            }

            // The flat reader stops at the entry's first "}" outside a string and refuses "[", "]" and "{" before it.
            var start = at;
            entries.Add(PracticeJson.ReadObject(text, ref at, MaximumEntryMembers));
            if (at - start > PracticeJson.MaximumBytes)
            {
                throw PracticeJson.Malformed();
            }

            at = PracticeJson.SkipSpace(text, at);
            var next = PracticeJson.At(text, at++);
            if (next == ']')
            {
                return entries;
            }

            if (next != ',')
            {
                throw PracticeJson.Malformed();
            }

            at = PracticeJson.SkipSpace(text, at);
        }
    }
}
