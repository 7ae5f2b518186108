/*
 * Runs whole logins against a FakeHomeServer with slow or silent steps and checks that they end as
 * TimedOut, once for a single stalled reply and once for the attempt as a whole. The two differ in
 * the clean-up expected: a logout request in the first case, none in the second.
 */
namespace Bivu.HomeServer.Tests;

// Kept apart so the few tests that must wait out a time-out run beside the others.
public sealed class LoginTimeoutTests
{
    /// <summary>
    /// The me step comes after login, so a session is already open when the reply stalls, and it
    /// must be closed again.
    /// </summary>
    [Fact]
    public async Task AStalledIdentityReplyTimesOut()
    {
        await using var server = new FakeHomeServer();
        server.Steps["me"] = HostileReplies.SilentAsync;
        using var flow = new VeskLoginFlow();
        using var outcome = await flow.LoginAsync(server.Origin, FakeHomeServer.UserName, FakeHomeServer.Password, CancellationToken.None).WaitAsync(TimeSpan.FromSeconds(30));
        Assert.Equal(VeskLoginState.TimedOut, outcome.State);
        Assert.Single(server.Loopback.RequestsTo("/api/logout")); // the opened session is revoked
    }

    /// <summary>
    /// Each step takes 1.5 seconds, less than the 2 second limit, but together they exceed it: csrf
    /// ends at about 1.5 and login would end at about 3. A limit applied to each step alone would
    /// not catch this.
    /// </summary>
    [Fact]
    public async Task TheWholeAttemptIsBounded()
    {
        await using var server = new FakeHomeServer();
        foreach (string step in new[] { "csrf", "login", "fresh" })
        {
            var inner = step;
            server.Steps[step] = async x =>
            {
                await Task.Delay(TimeSpan.FromSeconds(1.5));
                server.Steps.TryRemove(inner, out _);
                // The last case needs a harmless header, because an empty string would write a
                // blank line and end the headers early.
                await x.RespondAsync(200, inner switch
                {
                    "csrf" => FakeHomeServer.CsrfBody(FakeHomeServer.InitialToken),
                    "login" => "{\"authenticated\":true}",
                    _ => FakeHomeServer.CsrfBody(FakeHomeServer.FreshToken),
                }, inner switch
                {
                    "csrf" => "Set-Cookie: " + FakeHomeServer.AnonymousCookie + FakeHomeServer.Attributes,
                    "login" => "Set-Cookie: " + FakeHomeServer.SessionCookie + FakeHomeServer.Attributes,
                    _ => "X-Nothing: 1",
                });
            };
        }

        using var flow = new VeskLoginFlow(IsolatedVeskHttpTransport.CreateHandler(), TimeSpan.FromSeconds(2));
        using var outcome = await flow.LoginAsync(server.Origin, FakeHomeServer.UserName, FakeHomeServer.Password, CancellationToken.None).WaitAsync(TimeSpan.FromSeconds(30));
        Assert.Equal(VeskLoginState.TimedOut, outcome.State);
        Assert.Empty(server.Loopback.RequestsTo("/api/logout")); // the attempt's own source is spent
    }
}
