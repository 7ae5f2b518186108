using System.Text.Json;
using Bivu.HomeServer;

namespace Bivu.Fuzz;

// The home server's login replies: any bytes are members or a refusal, never another failure, and exactly the
// members a general JSON reader finds under the same rules.
internal static class LoginReplyTarget
{
    private static readonly string[] Names = ["id", "token", "headerName", "hostingMode", "nodeRole", "familyId", "authenticated"];

    public static void Run(ReadOnlySpan<byte> input)
    {
        var expected = Reference(input.ToArray());
        VeskLoginMembers members;
        try
        {
            members = VeskLoginJson.Parse(input.ToArray());
        }
        catch (VeskLoginAbort)
        {
            Check.That(expected is null, "a reply a JSON reader reads within the rules is accepted");
            return;
        }

        Check.That(expected is not null, "a reply is refused when a JSON reader refuses it or it breaks the rules");
        Check.That(members.Select(m => (m.Key, m.Value.Type, m.Value.Value)).SequenceEqual(expected!), "the members a JSON reader sees, in order");
        foreach (var name in Names)
        {
            try
            {
                Check.That(VeskLoginJson.String(members, name).Length > 0, "a string member is never empty");
            }
            catch (VeskLoginAbort)
            {
            }
        }
    }

    // The members System.Text.Json's reader finds: one object without a byte-order mark of at most 16 string, boolean
    // or null members with unique unescaped names (2048 bytes each, 8192 characters in all), strings of at most 4096
    // units; or null for a refusal.
    private static List<(string Name, string Type, string Value)>? Reference(byte[] bytes)
    {
        if (bytes.Length is 0 or > 16384 || bytes.AsSpan().StartsWith((ReadOnlySpan<byte>)[0xEF, 0xBB, 0xBF]))
        {
            return null;
        }

        try
        {
            var reader = new Utf8JsonReader(bytes);
            if (!reader.Read() || reader.TokenType != JsonTokenType.StartObject)
            {
                return null;
            }

            var members = new List<(string Name, string Type, string Value)>();
            var nameLength = 0;
            while (reader.Read() && reader.TokenType == JsonTokenType.PropertyName)
            {
                if (reader.ValueIsEscaped || reader.ValueSpan.Length > 2048)
                {
                    return null;
                }

                var name = reader.GetString()!;
                nameLength += name.Length;
                if (nameLength > 8192 || members.Count == 16 || members.Any(m => m.Name == name) || !reader.Read())
                {
                    return null;
                }

                (string Type, string Value)? value = reader.TokenType switch
                {
                    JsonTokenType.String => ("string", reader.GetString()!),
                    JsonTokenType.True => ("boolean", "true"),
                    JsonTokenType.False => ("boolean", "false"),
                    JsonTokenType.Null => ("null", string.Empty),
                    _ => null,
                };
                if (value is not { } scalar || scalar.Value.Length > 4096)
                {
                    return null;
                }

                members.Add((name, scalar.Type, scalar.Value));
            }

            return reader.TokenType == JsonTokenType.EndObject && !reader.Read() ? members : null;
        }
        catch (Exception exception) when (exception is JsonException or InvalidOperationException)
        {
            return null;
        }
    }
}

// The CSRF reply: a token with its secret, or a refusal.
internal static class CsrfReplyTarget
{
    public static void Run(ReadOnlySpan<byte> input)
    {
        try
        {
            var token = VeskLoginFlow.Csrf(input.ToArray(), out var secret);
            Check.That(token.Length > 0 && secret.Length > 0 && VeskLoginFlow.TokenSecret(token) == secret, "a token read gives its secret");
        }
        catch (VeskLoginAbort)
        {
        }
    }
}
