using System.Runtime.CompilerServices;
using System.Text.Unicode;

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
        internal Document(PracticeMap fields, Dictionary<string, IReadOnlyList<PracticeMap>> arrays)
        {
            Fields = fields;
            Arrays = arrays;
        }

        /// <summary>The top-level scalar members.</summary>
        public PracticeMap Fields { get; }

        /// <summary>Each array member's entries, by key.</summary>
        public IReadOnlyDictionary<string, IReadOnlyList<PracticeMap>> Arrays { get; }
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

        try
        {
            return Read(bytes);
        }
        catch (FormatException) when (!Utf8.IsValid(bytes))
        {
            throw PracticeJson.NotUtf8();
        }
    }

    private static Document Read(ReadOnlySpan<byte> text)
    {
        var fields = new PracticeMap(ScalarKeys.Length);
        var arrays = new Dictionary<string, IReadOnlyList<PracticeMap>>(ArrayKeys.Length, StringComparer.Ordinal);
        var at = PracticeJson.SkipSpace(text, 0);
        PracticeJson.Expect(text, ref at, (byte)'{');
        while (true)
        {
            // An empty object fails here: a key must follow the brace.
            at = PracticeJson.SkipSpace(text, at);
            var key = PracticeJson.ReadKey(text, ref at, MaximumKeyLength, underscoreAndDigits: false, out var id);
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

                if (!fields.TryAdd(key, id, PracticeJson.ReadValue(text, ref at)))
                {
                    throw PracticeJson.Malformed();
                }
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
    private static IReadOnlyList<PracticeMap> ReadArray(ReadOnlySpan<byte> text, ref int at)
    {
        at = PracticeJson.SkipSpace(text, at + 1);
        if (PracticeJson.At(text, at) == ']')
        {
            at++;
            return [];
        }

        // Entries gather on the stack and leave in an array of their exact number.
        var entries = default(Entries);
        var count = 0;
        while (true)
        {
            if (count == MaximumEntries || PracticeJson.At(text, at) != '{')
            {
                throw PracticeJson.Malformed();
            }

            // The flat reader stops at the entry's first "}" outside a string and refuses "[", "]" and "{" before it.
            var start = at;
            entries[count] = PracticeJson.ReadObject(text, ref at, MaximumEntryMembers, count == 0 ? null : entries[count - 1]);
            count++;
            if (at - start > PracticeJson.MaximumBytes)
            {
                throw PracticeJson.Malformed();
            }

            at = PracticeJson.SkipSpace(text, at);
            var next = PracticeJson.At(text, at++);
            if (next == ']')
            {
                return ((ReadOnlySpan<PracticeMap>)entries)[..count].ToArray();
            }

            if (next != ',')
            {
                throw PracticeJson.Malformed();
            }

            at = PracticeJson.SkipSpace(text, at);
        }
    }

    [InlineArray(MaximumEntries)]
    private struct Entries
    {
        private PracticeMap first;
    }
}
