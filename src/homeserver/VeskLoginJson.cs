using System.Text;
using System.Text.Json;

namespace Bivu.HomeServer;

/// <summary>Reads the home server's small login replies: one flat object of at most 16 string, boolean or null members.</summary>
public static class VeskLoginJson
{
    internal const int MaximumBytes = 16384;
    internal const int MaximumMembers = 16;
    internal const int MaximumStringLength = 4096;
    internal const int MaximumNameLength = 8192;
    internal const int MaximumTokenBytes = 2048;

    private static readonly VeskLoginScalar True = new(VeskLoginScalar.BooleanType, "true");
    private static readonly VeskLoginScalar False = new(VeskLoginScalar.BooleanType, "false");
    private static readonly VeskLoginScalar Null = new(VeskLoginScalar.NullType, string.Empty);

    private static ReadOnlySpan<byte> ByteOrderMark => [0xEF, 0xBB, 0xBF];

    private static readonly JsonReaderOptions Options = new()
    {
        MaxDepth = 4,
        CommentHandling = JsonCommentHandling.Disallow,
        AllowTrailingCommas = false,
    };

    /// <summary>Parses a reply into its members by exact name; any violation is an InvalidResponse abort.</summary>
    public static VeskLoginMembers Parse(byte[]? bytes)
    {
        if (bytes is null || bytes.Length == 0 || bytes.Length > MaximumBytes)
        {
            throw new VeskLoginAbort(VeskLoginState.InvalidResponse);
        }

        try
        {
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
    public static string String(VeskLoginMembers map, string name)
    {
        ArgumentNullException.ThrowIfNull(map);
        if (map.TryGetValue(name, out var scalar) && scalar.Type == VeskLoginScalar.StringType && scalar.Value.Length != 0)
        {
            return scalar.Value;
        }

        throw new VeskLoginAbort(VeskLoginState.InvalidResponse);
    }

    // One pass does both the structural pre-check and the reading: strict UTF-8 without a byte-order mark,
    // exactly one flat object, no arrays, no escaped member names, nothing but white space after it.
    private static VeskLoginMembers Read(byte[] bytes)
    {
        // Invalid UTF-8 can only sit inside strings (anything else is a syntax error), and every string is
        // either matched byte for byte against ASCII or decoded by the reader, which refuses invalid sequences.
        if (bytes.AsSpan().StartsWith(ByteOrderMark))
        {
            throw new FormatException();
        }

        var reader = new Utf8JsonReader(bytes, Options);
        if (!reader.Read() || reader.TokenType != JsonTokenType.StartObject)
        {
            throw new FormatException();
        }

        // Replies carry two to four members; a fifth doubles the list.
        var members = new KeyValuePair<string, VeskLoginScalar>[4];
        int count = 0;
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

            if (reader.TokenType != JsonTokenType.PropertyName || reader.ValueIsEscaped || reader.ValueSpan.Length > MaximumTokenBytes)
            {
                throw new FormatException();
            }

            string name = KnownName(reader.ValueSpan) ?? reader.GetString()!;
            nameLength += name.Length;
            if (nameLength > MaximumNameLength || count >= MaximumMembers || !reader.Read())
            {
                throw new FormatException();
            }

            VeskLoginScalar value;
            switch (reader.TokenType)
            {
                case JsonTokenType.String:
                    string text = KnownValue(reader) ?? Text(reader);
                    if (text.Length > MaximumStringLength)
                    {
                        throw new FormatException();
                    }

                    value = new VeskLoginScalar(VeskLoginScalar.StringType, text);
                    break;
                case JsonTokenType.True:
                    value = True;
                    break;
                case JsonTokenType.False:
                    value = False;
                    break;
                case JsonTokenType.Null:
                    value = Null;
                    break;
                default:
                    throw new FormatException();
            }

            for (int i = 0; i < count; i++)
            {
                if (string.Equals(members[i].Key, name, StringComparison.Ordinal))
                {
                    throw new FormatException();
                }
            }

            if (count == members.Length)
            {
                var larger = new KeyValuePair<string, VeskLoginScalar>[Math.Min(MaximumMembers, count * 2)];
                members.CopyTo(larger, 0);
                Array.Clear(members);
                members = larger;
            }

            members[count++] = new(name, value);
        }

        // The reader refuses anything after the object but JSON white space.
        if (reader.Read())
        {
            throw new FormatException();
        }

        return new VeskLoginMembers(members, count);
    }

    // Plain ASCII, the usual case, is widened directly; anything else goes through the reader's strict decoder.
    private static string Text(in Utf8JsonReader reader)
    {
        ReadOnlySpan<byte> raw = reader.ValueSpan;
        if (reader.ValueIsEscaped || !Ascii.IsValid(raw))
        {
            return reader.GetString()!;
        }

        return Encoding.ASCII.GetString(raw);
    }

    // Fixed texts the server sends in every login, shared instead of decoded again.
    private static string? KnownValue(in Utf8JsonReader reader)
    {
        if (reader.ValueIsEscaped)
        {
            return null;
        }

        var text = reader.ValueSpan;
        return text.Length switch
        {
            4 when text.SequenceEqual("vesk"u8) => "vesk",
            10 when text.SequenceEqual("LOCAL_VESK"u8) => VeskLoginFlow.LocalVesk,
            12 when text.SequenceEqual("X-CSRF-TOKEN"u8) => VeskSessionPolicy.CsrfHeaderName,
            13 when text.SequenceEqual("MANAGED_CLOUD"u8) => VeskLoginFlow.ManagedCloud,
            _ => null,
        };
    }

    // The names the app reads, shared instead of decoded again for every reply.
    private static string? KnownName(ReadOnlySpan<byte> name) => name.Length switch
    {
        2 when name.SequenceEqual("id"u8) => "id",
        5 when name.SequenceEqual("token"u8) => "token",
        8 when name.SequenceEqual("nodeRole"u8) => "nodeRole",
        8 when name.SequenceEqual("familyId"u8) => "familyId",
        10 when name.SequenceEqual("headerName"u8) => "headerName",
        11 when name.SequenceEqual("hostingMode"u8) => "hostingMode",
        13 when name.SequenceEqual("authenticated"u8) => "authenticated",
        _ => null,
    };
}
