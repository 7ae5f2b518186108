namespace Bivu.HomeServer;

/// <summary>What one login-time exchange returned; wiped on dispose.</summary>
public sealed class VeskLoginReply : IDisposable
{
    internal VeskLoginReply(int status, byte[] body, string?[] cookies, int? retryAfterSeconds = null)
    {
        Status = status;
        Body = body;
        Cookies = cookies;
        RetryAfterSeconds = retryAfterSeconds;
    }

    internal int Status { get; }

    /// <summary>The "Retry-After" header of a 429 reply in whole seconds, when it held one.</summary>
    internal int? RetryAfterSeconds { get; }

    internal byte[]? Body { get; private set; }

    internal string?[]? Cookies { get; private set; }

    /// <summary>Zeroes the body bytes and forgets the cookie values.</summary>
    public void Dispose()
    {
        if (Body is { } body)
        {
            Array.Clear(body);
        }

        if (Cookies is { } cookies)
        {
            Array.Clear(cookies);
        }

        Body = null;
        Cookies = null;
    }

    /// <inheritdoc />
    public override string ToString() => nameof(VeskLoginReply);
}
