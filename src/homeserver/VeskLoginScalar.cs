namespace Bivu.HomeServer;

/// <summary>One member value of a login reply: a string, a boolean or null.</summary>
public readonly struct VeskLoginScalar
{
    internal const string StringType = "string";
    internal const string BooleanType = "boolean";
    internal const string NullType = "null";

    internal VeskLoginScalar(string type, string value)
    {
        Type = type;
        Value = value;
    }

    /// <summary>"string", "boolean" or "null".</summary>
    public string Type { get; }

    internal string Value { get; }

    /// <inheritdoc />
    public override string ToString() => nameof(VeskLoginScalar);
}
