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

    // One pass over the bytes: strict UTF-8 without a byte-order mark, exactly one flat object, no arrays, no
    // escaped member names, nothing but JSON white space around it; strings as a general JSON parser reads them.
    private static VeskLoginMembers Read(ReadOnlySpan<byte> text)
    {
        var at = StrictJsonStrings.SkipSpace(text, 0);
        if (StrictJsonStrings.At(text, at) != '{')
        {
            throw new FormatException();
        }

        // Replies carry two to four members; a fifth doubles the list.
        var members = new KeyValuePair<string, VeskLoginScalar>[4];
        int count = 0;
        int nameLength = 0;
        at = StrictJsonStrings.SkipSpace(text, at + 1);
        if (StrictJsonStrings.At(text, at) == '}')
        {
            return End(text, at, members, count);
        }

        while (true)
        {
            string name = Name(text, ref at);
            nameLength += name.Length;
            if (nameLength > MaximumNameLength || count >= MaximumMembers)
            {
                throw new FormatException();
            }

            at = StrictJsonStrings.SkipSpace(text, at);
            if (StrictJsonStrings.At(text, at) != ':')
            {
                throw new FormatException();
            }

            at = StrictJsonStrings.SkipSpace(text, at + 1);
            VeskLoginScalar value = StrictJsonStrings.At(text, at) switch
            {
                (byte)'"' => new VeskLoginScalar(VeskLoginScalar.StringType, Text(text, ref at)),
                (byte)'t' => Literal(text, ref at, "true"u8, True),
                (byte)'f' => Literal(text, ref at, "false"u8, False),
                (byte)'n' => Literal(text, ref at, "null"u8, Null),
                _ => throw new FormatException(),
            };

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
            at = StrictJsonStrings.SkipSpace(text, at);
            byte next = StrictJsonStrings.At(text, at);
            if (next == '}')
            {
                return End(text, at, members, count);
            }

            if (next != ',')
            {
                throw new FormatException();
            }

            at = StrictJsonStrings.SkipSpace(text, at + 1);
        }
    }

    // At the object's "}": only white space may follow it.
    private static VeskLoginMembers End(ReadOnlySpan<byte> text, int at, KeyValuePair<string, VeskLoginScalar>[] members, int count) =>
        StrictJsonStrings.SkipSpace(text, at + 1) == text.Length ? new VeskLoginMembers(members, count) : throw new FormatException();

    // A quoted member name without escapes or raw control characters, of at most 2048 bytes.
    private static string Name(ReadOnlySpan<byte> text, ref int at)
    {
        if (StrictJsonStrings.At(text, at) != '"')
        {
            throw new FormatException();
        }

        var rest = text[(at + 1)..];
        int end = rest.IndexOfAny(StrictJsonStrings.Stops);
        if (end < 0 || rest[end] != '"' || end > MaximumTokenBytes)
        {
            throw new FormatException();
        }

        at += end + 2;
        var raw = rest[..end];
        return KnownName(raw) ?? StrictJsonStrings.Decode(raw) ?? throw new FormatException();
    }

    // A string value of at most 4096 UTF-16 code units; texts the server sends in every login are shared.
    private static string Text(ReadOnlySpan<byte> text, ref int at)
    {
        at++;
        var rest = text[at..];
        int end = rest.IndexOfAny(StrictJsonStrings.Stops);
        if (end < 0 || rest[end] < 0x20)
        {
            throw new FormatException();
        }

        if (rest[end] == '\\')
        {
            return StrictJsonStrings.ReadEscaped(text, ref at, MaximumStringLength, out _) ?? throw new FormatException();
        }

        at += end + 1;
        var raw = rest[..end];
        if (raw.Length > MaximumStringLength * 3)
        {
            throw new FormatException();
        }

        string value = KnownValue(raw) ?? StrictJsonStrings.Decode(raw) ?? throw new FormatException();
        return value.Length > MaximumStringLength ? throw new FormatException() : value;
    }

    private static VeskLoginScalar Literal(ReadOnlySpan<byte> text, ref int at, ReadOnlySpan<byte> word, VeskLoginScalar value)
    {
        if (!text[at..].StartsWith(word))
        {
            throw new FormatException();
        }

        at += word.Length;
        return value;
    }

    // Fixed texts the server sends in every login, shared instead of decoded again.
    private static string? KnownValue(ReadOnlySpan<byte> text) => text.Length switch
    {
        4 when text.SequenceEqual("vesk"u8) => "vesk",
        10 when text.SequenceEqual("LOCAL_VESK"u8) => VeskLoginFlow.LocalVesk,
        12 when text.SequenceEqual("X-CSRF-TOKEN"u8) => VeskSessionPolicy.CsrfHeaderName,
        13 when text.SequenceEqual("MANAGED_CLOUD"u8) => VeskLoginFlow.ManagedCloud,
        _ => null,
    };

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
