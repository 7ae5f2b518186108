using System.Security.Cryptography;

namespace Bivu.Internet;

/// <summary>One reply of the practice service: the status and, for a 2xx reply with content, the body bytes.</summary>
public sealed class PracticeReply : IDisposable
{
    /// <summary>A reply; the body is kept only for a 2xx status.</summary>
    public PracticeReply(int status, byte[]? body)
    {
        Status = status;
        Body = status is >= 200 and <= 299 && body is not null ? body : [];
    }

    /// <summary>A refused reply's "Retry-After" in whole seconds; 0 when it gave none.</summary>
    internal int RetryAfterSeconds { get; init; }

    /// <summary>The HTTP status code.</summary>
    public int Status { get; }

    /// <summary>The body; empty without content and for every status outside 200-299.</summary>
    public byte[] Body { get; private set; }

    /// <summary>Overwrites the body with zeros and drops it.</summary>
    public void Dispose()
    {
        CryptographicOperations.ZeroMemory(Body);
        Body = [];
    }

    /// <inheritdoc />
    public override string ToString() => nameof(PracticeReply);
}
