using System.Globalization;
using System.Text;

namespace Bivu.Internet;

/// <summary>A request body: one JSON object without white space, starting with a fresh "requestId", strings through the quoting rule.</summary>
internal sealed class PracticeBody
{
    private readonly StringBuilder text = new(160);

    private PracticeBody()
    {
        text.Append("{\"requestId\":").Append(PracticeJson.Quote(PracticeIds.New()));
    }

    public static PracticeBody Write() => new();

    public PracticeBody Text(string key, string value)
    {
        text.Append(",\"").Append(key).Append("\":").Append(PracticeJson.Quote(value));
        return this;
    }

    public PracticeBody Number(string key, long value)
    {
        text.Append(",\"").Append(key).Append("\":").Append(value.ToString(CultureInfo.InvariantCulture));
        return this;
    }

    public override string ToString() => text.ToString() + "}";
}
