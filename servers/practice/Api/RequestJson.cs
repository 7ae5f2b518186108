using System.Text.Json;

namespace Bivu.Servers.Practice.Api;

/// <summary>
/// A request body: exactly one flat JSON object whose members are exactly the expected ones, each a string or an integer.
/// Anything else (a missing or extra member, a repeated key, a fraction, a nested value, broken UTF-8, an escaped lone
/// surrogate) makes it unreadable.
/// </summary>
internal sealed class RequestJson
{
    private readonly Dictionary<string, (JsonElement Element, string? Text)> members;

    private RequestJson(Dictionary<string, (JsonElement, string?)> members) => this.members = members;

    public static RequestJson? Parse(byte[] body, params string[] expected)
    {
        try
        {
            using var document = JsonDocument.Parse(body, new JsonDocumentOptions { MaxDepth = 2 });
            if (document.RootElement.ValueKind != JsonValueKind.Object) return null;
            var members = new Dictionary<string, (JsonElement, string?)>(StringComparer.Ordinal);
            foreach (var member in document.RootElement.EnumerateObject())
            {
                if (member.Value.ValueKind is not (JsonValueKind.String or JsonValueKind.Number)) return null;
                // Names and strings are decoded here, where text that is no text can still be refused.
                var text = member.Value.ValueKind == JsonValueKind.String ? member.Value.GetString() : null;
                if (System.Array.IndexOf(expected, member.Name) < 0 || !members.TryAdd(member.Name, (member.Value.Clone(), text))) return null;
            }
            return members.Count == expected.Length ? new RequestJson(members) : null;
        }
        // The document reads bytes lazily: broken UTF-8 or a lone surrogate surfaces as InvalidOperationException when decoded.
        catch (Exception e) when (e is JsonException or InvalidOperationException)
        {
            return null;
        }
    }

    public bool TryString(string key, out string value)
    {
        value = "";
        if (!members.TryGetValue(key, out var member) || member.Text is not { } text) return false;
        value = text;
        return true;
    }

    public bool TryInteger(string key, long min, long max, out long value)
    {
        value = 0;
        return members.TryGetValue(key, out var member) && member.Element.ValueKind == JsonValueKind.Number
            && member.Element.TryGetInt64(out value) && !member.Element.GetRawText().Contains('.') && value >= min && value <= max;
    }

    public bool TryId(string key, out Guid id)
    {
        id = Guid.Empty;
        return TryString(key, out var text) && WireText.TryId(text, out id);
    }

    public bool TryHex(string key, out string hex) => TryString(key, out hex) && WireText.IsHex(hex, 64);
}
