namespace Bivu.HomeServer;

/// <summary>The outcome of one authenticated send; immutable.</summary>
public sealed class VeskHttpResponse
{
    /// <summary>Builds a response record.</summary>
    public VeskHttpResponse(int status, string? body, bool failed, bool hasSetCookie)
    {
        StatusCode = status;
        Body = body;
        TransportFailed = failed;
        HasSetCookie = hasSetCookie;
    }

    /// <summary>HTTP status; 0 when no answer was obtained.</summary>
    public int StatusCode { get; }

    /// <summary>Body decoded as UTF-8; null when it was not read, empty when there was none.</summary>
    public string? Body { get; }

    /// <summary>True when no usable answer was obtained.</summary>
    public bool TransportFailed { get; }

    /// <summary>True when the reply carried a "Set-Cookie" header.</summary>
    public bool HasSetCookie { get; }

    /// <summary>True for a 3xx status.</summary>
    public bool Redirected => StatusCode is >= 300 and <= 399;

    /// <summary>A new standard failure response.</summary>
    public static VeskHttpResponse Failure() => new(0, null, true, false);
}
