using System.Globalization;
using System.Text;

namespace Bivu.Servers.Practice.Api;

/// <summary>
/// Writes the replies the practice clients read: objects of strings, integers and booleans, and (in the social lists)
/// arrays of such objects. Strings escape only what JSON requires (quote, backslash, control characters), so every
/// UTF-16 unit costs at most three bytes and the lists stay inside the clients' size limits.
/// </summary>
internal sealed class JsonText
{
    private readonly StringBuilder text = new(512);
    private bool first = true;

    public JsonText() => text.Append('{');

    public JsonText String(string key, string value)
    {
        Key(key);
        Quote(value);
        return this;
    }

    public JsonText Number(string key, long value)
    {
        Key(key);
        text.Append(value.ToString(CultureInfo.InvariantCulture));
        return this;
    }

    public JsonText Boolean(string key, bool value)
    {
        Key(key);
        text.Append(value ? "true" : "false");
        return this;
    }

    /// <summary>An array member whose elements are flat objects written by <paramref name="element"/>.</summary>
    public JsonText Array<T>(string key, IEnumerable<T> items, Action<JsonText, T> element)
    {
        Key(key);
        text.Append('[');
        var firstItem = true;
        foreach (var item in items)
        {
            if (!firstItem) text.Append(',');
            firstItem = false;
            var inner = new JsonText();
            element(inner, item);
            text.Append(inner.Close());
        }
        text.Append(']');
        return this;
    }

    public byte[] ToUtf8() => Encoding.UTF8.GetBytes(Close());

    private string Close() => text.ToString() + "}";

    private void Key(string key)
    {
        if (!first) text.Append(',');
        first = false;
        text.Append('"').Append(key).Append("\":");
    }

    private void Quote(string value)
    {
        text.Append('"');
        foreach (var c in value)
        {
            if (c < ' ') text.Append("\\u").Append(((int)c).ToString("x4", CultureInfo.InvariantCulture));
            else if (c is '"' or '\\') text.Append('\\').Append(c);
            else text.Append(c);
        }
        text.Append('"');
    }
}
