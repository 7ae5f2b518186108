namespace Bivu.HomeServer;

/// <summary>One prepared authenticated request; an opaque, immutable ticket outside this subsystem.</summary>
public sealed class VeskHttpRequest
{
    internal VeskHttpRequest(object owner, Uri target, string origin, long epoch, string method, string cookie, string? csrfHeader, string? csrfToken, byte[]? body)
    {
        Owner = owner;
        Target = target;
        Origin = origin;
        Epoch = epoch;
        Method = method;
        Cookie = cookie;
        CsrfHeader = csrfHeader;
        CsrfToken = csrfToken;
        Body = body;
    }

    /// <summary>Absolute address: the origin followed by the path.</summary>
    public Uri Target { get; }

    /// <summary>Normalised origin at the time of preparation.</summary>
    public string Origin { get; }

    /// <summary>Policy epoch at the time of preparation.</summary>
    public long Epoch { get; }

    /// <summary>"GET" or "POST".</summary>
    public string Method { get; }

    internal string Cookie { get; }

    internal string? CsrfHeader { get; }

    internal string? CsrfToken { get; }

    internal byte[]? Body { get; }

    internal object Owner { get; }

    /// <summary>True only for one of the three accepted request shapes aimed at its own origin.</summary>
    public bool IsWellFormed()
    {
        if (Target is null || !Target.IsAbsoluteUri
            || !VeskSessionPolicy.TryOrigin(Origin, out var normalized) || normalized != Origin
            || Target.UserInfo.Length != 0 || Target.Query.Length != 0 || Target.Fragment.Length != 0
            || string.IsNullOrEmpty(Cookie))
        {
            return false;
        }

        if (Target.Scheme != Uri.UriSchemeHttps)
        {
            return false;
        }

        if (!VeskSessionPolicy.TryAuthority(Target, out var authority) || authority != Origin)
        {
            return false;
        }

        string path = Target.AbsolutePath;
        return Method switch
        {
            "GET" => path == VeskSessionPolicy.StatePath && Body is null && CsrfHeader is null && CsrfToken is null,
            "POST" => (path == VeskSessionPolicy.InteractionsPath || path == VeskSessionPolicy.LogoutPath)
                && Body is not null && Body.Length <= VeskSessionPolicy.MaximumBodyBytes
                && CsrfHeader == VeskSessionPolicy.CsrfHeaderName && !string.IsNullOrEmpty(CsrfToken),
            _ => false,
        };
    }

    /// <inheritdoc />
    public override string ToString() => nameof(VeskHttpRequest);
}
