using System.Diagnostics.CodeAnalysis;
using Bivu.Engine;

namespace Bivu.HomeServer;

/// <summary>The family scene's owner of the home-server session, as the other components see it.</summary>
/// <remarks>Every session change increases <see cref="SessionRevision"/> and then raises <see cref="SessionChanged"/> on the main thread.</remarks>
public abstract class BivuSessionBridge : Component
{
    /// <summary>Increased by one on every session change.</summary>
    public long SessionRevision { get; private set; }

    /// <summary>True while a session is held.</summary>
    public abstract bool HasSession { get; }

    /// <summary>The bound origin in normalised form, or null.</summary>
    public abstract string? BoundOrigin { get; }

    /// <summary>Raised synchronously right after each revision increase.</summary>
    public event Action? SessionChanged;

    /// <summary>Binds to a server origin; a different origin ends the session.</summary>
    public abstract bool BindOrigin(string? origin);

    /// <summary>Prepares an authenticated request of the live session.</summary>
    public abstract bool TryPrepare(string? method, string? path, byte[]? body, [NotNullWhen(true)] out VeskHttpRequest? request);

    /// <summary>True when the request still belongs to the live session.</summary>
    public abstract bool IsCurrent(VeskHttpRequest? request);

    /// <summary>Judges a reply; ends the session on 401, 403, redirects and cookie attempts.</summary>
    public abstract bool AcceptResponse(VeskHttpRequest? request, VeskHttpResponse? response);

    /// <summary>Sends a prepared request; never faults.</summary>
    public abstract Task<VeskHttpResponse> SendAsync(VeskHttpRequest? request);

    /// <summary>Ends the session here at once and asks the server to end it too; true when the server confirmed.</summary>
    public abstract Task<bool> LogoutAsync();

    /// <summary>Attaches the session to another web request; the session never travels outside this bridge's transport.</summary>
    public abstract bool Apply(HttpRequestMessage? request, bool mutating);

    /// <summary>Drops the session and any running login.</summary>
    public abstract void ClearSession();

    /// <summary>Increases the revision and raises <see cref="SessionChanged"/>.</summary>
    protected void NotifySessionChanged()
    {
        SessionRevision++;
        SessionChanged?.Invoke();
    }
}
