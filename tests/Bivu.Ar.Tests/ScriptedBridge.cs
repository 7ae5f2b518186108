/*
 * Stands in for the network side of the session bridge while keeping the real VeskSessionPolicy,
 * so requests are prepared, matched and refused by the real rules. A test sets Reply to decide
 * what each send returns and reads Sent or Posts to see what went out. Calls that can alter the
 * session run through Changing, which raises the session notification when the policy's epoch has
 * moved.
 */
using System.Diagnostics.CodeAnalysis;
using Bivu.HomeServer;

namespace Bivu.Ar.Tests;

/// <summary>A session bridge over a real session policy whose server answers are scripted by the test.</summary>
internal sealed class ScriptedBridge : BivuSessionBridge
{
    /// <summary>
    /// SignIn binds and authenticates against this same value.
    /// </summary>
    public const string Origin = "https://home.example";

    private readonly VeskSessionPolicy policy = new();

    /// <summary>Answers each send; by default the state document.</summary>
    public Func<VeskHttpRequest, Task<VeskHttpResponse>> Reply { get; set; } = _ => Task.FromResult(Ok(StateJson()));

    /// <summary>
    /// Holds the requests in the order they were sent, including those whose reply has not arrived.
    /// </summary>
    public List<VeskHttpRequest> Sent { get; } = [];

    public override bool HasSession => policy.HasSession;

    public override string? BoundOrigin => policy.Origin;

    public static VeskHttpResponse Ok(string body) => new(200, body, false, false);

    /// <summary>
    /// The defaults form a valid state, so a test overrides just the field it cares about. The
    /// position is inserted as raw JSON, and the scale is formatted invariantly because a comma
    /// decimal separator would turn 0.12 into broken JSON.
    /// </summary>
    public static string StateJson(long revision = 3, string animation = "IDLE", string anchor = "6f1c2b1e-7d44-4d3a-9a51-2f7f1c9b0e11", string marker = "BIVU_VESK_V1", string position = "{\"x\":0,\"y\":0,\"z\":0}", double scale = 0.12) =>
        "{\"anchorId\":\"" + anchor + "\",\"markerId\":\"" + marker + "\",\"revision\":" + revision + ",\"position\":" + position
        + ",\"rotation\":{\"x\":0,\"y\":0,\"z\":0,\"w\":1},\"scaleMeters\":" + scale.ToString(System.Globalization.CultureInfo.InvariantCulture)
        + ",\"animation\":\"" + animation + "\",\"trackedReference\":\"MARKER\",\"character\":\"BIVU\",\"serverTime\":\"2026-12-23T00:00:00Z\"}";

    /// <summary>Installs a session for the bound origin, as a login would.</summary>
    public void SignIn()
    {
        // The origin is bound before authenticating against it, and the session notification is
        // then raised without comparing epochs.
        policy.BindOrigin(Origin);
        Assert.True(policy.Authenticate(Origin, "JSESSIONID=scripted-0123456789abcdef", VeskSessionPolicy.CsrfHeaderName, "token"));
        NotifySessionChanged();
    }

    public override bool BindOrigin(string? origin) => Changing(() => policy.BindOrigin(origin));

    public override bool TryPrepare(string? method, string? path, byte[]? body, [NotNullWhen(true)] out VeskHttpRequest? request) =>
        policy.TryPrepare(method, path, body, out request);

    public override bool IsCurrent(VeskHttpRequest? request) => policy.IsCurrent(request);

    public override bool AcceptResponse(VeskHttpRequest? request, VeskHttpResponse? response) => Changing(() => policy.AcceptResponse(request, response));

    public override Task<VeskHttpResponse> SendAsync(VeskHttpRequest? request)
    {
        // Recorded before Reply runs, so a request counts as sent even when its task never
        // completes.
        Sent.Add(request!);
        return Reply(request!);
    }

    public override Task<bool> LogoutAsync()
    {
        // The session is dropped locally with no request sent, and the result is false.
        ClearSession();
        return Task.FromResult(false);
    }

    public override bool Apply(HttpRequestMessage? request, bool mutating) => false;

    public override void ClearSession() => Changing(() =>
    {
        // The policy's Clear has no result to pass on; true merely satisfies the delegate and is
        // discarded.
        policy.Clear();
        return true;
    });

    public int Posts => Sent.Count(r => r.Method == "POST");

    private bool Changing(Func<bool> change)
    {
        // Comparing epochs keeps a call that leaves the session alone from notifying anyone. The
        // notification follows the change, so listeners that query the bridge see the new state.
        long epoch = policy.Epoch;
        bool result = change();
        if (policy.Epoch != epoch)
        {
            NotifySessionChanged();
        }

        return result;
    }
}
