using System.Text.Json;
using System.Text.Unicode;

namespace Bivu.HomeServer;

/// <summary>Reads the home server's small login replies: one flat object of at most 16 string, boolean or null members.</summary>
public static class VeskLoginJson
{
    internal const int MaximumBytes = 16384;
    internal const int MaximumMembers = 16;
    internal const int MaximumStringLength = 4096;
    internal const int MaximumNameLength = 8192;
    internal const int MaximumTokenBytes = 2048;

    private static readonly JsonReaderOptions Options = new()
    {
        MaxDepth = 4,
        CommentHandling = JsonCommentHandling.Disallow,
        AllowTrailingCommas = false,
    };

    /// <summary>Parses a reply into its members by exact name; any violation is an InvalidResponse abort.</summary>
    public static Dictionary<string, VeskLoginScalar> Parse(byte[]? bytes)
    {
        if (bytes is null || bytes.Length == 0 || bytes.Length > MaximumBytes)
        {
            throw new VeskLoginAbort(VeskLoginState.InvalidResponse);
        }

        try
        {
            SingleObject(bytes);
            return Read(bytes);
        }
        catch (VeskLoginAbort)
        {
            throw;
        }
        catch (Exception)
        {
            throw new VeskLoginAbort(VeskLoginState.InvalidResponse);
        }
    }

    /// <summary>The text of a string member that must be present and non-empty.</summary>
    public static string String(IReadOnlyDictionary<string, VeskLoginScalar> map, string name)
    {
        ArgumentNullException.ThrowIfNull(map);
        if (map.TryGetValue(name, out var scalar) && scalar.Type == VeskLoginScalar.StringType && scalar.Value.Length != 0)
        {
            return scalar.Value;
        }

        throw new VeskLoginAbort(VeskLoginState.InvalidResponse);
    }

    private static Dictionary<string, VeskLoginScalar> Read(byte[] bytes)
    {
        var reader = new Utf8JsonReader(bytes, Options);
        if (!reader.Read() || reader.TokenType != JsonTokenType.StartObject)
        {
            throw new FormatException();
        }

        var map = new Dictionary<string, VeskLoginScalar>(StringComparer.Ordinal);
        int nameLength = 0;
        while (true)
        {
            if (!reader.Read())
            {
                throw new FormatException();
            }

            if (reader.TokenType == JsonTokenType.EndObject)
            {
                break;
            }

            if (reader.TokenType != JsonTokenType.PropertyName || reader.HasValueSequence || reader.ValueSpan.Length > MaximumTokenBytes)
            {
                throw new FormatException();
            }

            string name = reader.GetString()!;
            nameLength += name.Length;
            if (nameLength > MaximumNameLength || map.Count >= MaximumMembers || map.ContainsKey(name) || !reader.Read())
            {
                throw new FormatException();
            }

            VeskLoginScalar value;
            switch (reader.TokenType)
            {
                case JsonTokenType.String:
                    string text = reader.GetString()!;
                    if (text.Length > MaximumStringLength)
                    {
                        throw new FormatException();
                    }

                    value = new VeskLoginScalar(VeskLoginScalar.StringType, text);
                    break;
                case JsonTokenType.True:
                    value = new VeskLoginScalar(VeskLoginScalar.BooleanType, "true");
                    break;
                case JsonTokenType.False:
                    value = new VeskLoginScalar(VeskLoginScalar.BooleanType, "false");
                    break;
                case JsonTokenType.Null:
                    value = new VeskLoginScalar(VeskLoginScalar.NullType, string.Empty);
                    break;
                default:
                    throw new FormatException();
            }

            map.Add(name, value);
        }

        // Only white space may follow the object; the reader refuses anything else.
        if (reader.Read())
        {
            throw new FormatException();
        }

        return map;
    }

    // Structural pre-check before the parser: strict UTF-8, exactly one flat object, no arrays, no escaped member names.
    // Every structural character is ASCII, so the scan works on bytes; anything non-ASCII outside a string is refused by the parser.
    private static void SingleObject(byte[] bytes)
    {
        if (bytes.Length == 0 || !Utf8.IsValid(bytes))
        {
            throw new FormatException();
        }

        bool inString = false, escapePending = false, hadEscape = false, inside = false, seen = false, closed = false;
        for (int i = 0; i < bytes.Length; i++)
        {
            byte c = bytes[i];
            if (inString)
            {
                if (escapePending)
                {
                    escapePending = false;
                }
                else if (c == (byte)'\\')
                {
                    escapePending = true;
                    hadEscape = true;
                }
                else if (c == (byte)'"')
                {
                    inString = false;
                    int next = i + 1;
                    while (next < bytes.Length && IsSpace(bytes[next]))
                    {
                        next++;
                    }

                    if (hadEscape && next < bytes.Length && bytes[next] == (byte)':')
                    {
                        throw new FormatException();
                    }
                }

                continue;
            }

            if (IsSpace(c))
            {
                continue;
            }

            if (closed || (!seen && c != (byte)'{'))
            {
                throw new FormatException();
            }

            switch (c)
            {
                case (byte)'"':
                    inString = true;
                    hadEscape = false;
                    break;
                case (byte)'[':
                case (byte)']':
                    throw new FormatException();
                case (byte)'{':
                    if (inside)
                    {
                        throw new FormatException();
                    }

                    inside = true;
                    seen = true;
                    break;
                case (byte)'}':
                    if (!inside)
                    {
                        throw new FormatException();
                    }

                    inside = false;
                    closed = true;
                    break;
            }
        }

        if (!closed || inString || escapePending || inside)
        {
            throw new FormatException();
        }
    }

    private static bool IsSpace(byte c) => c is (byte)' ' or (byte)'\t' or (byte)'\n' or (byte)'\r' or 0x0B or 0x0C;
}
