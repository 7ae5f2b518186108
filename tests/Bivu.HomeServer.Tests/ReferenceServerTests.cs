/*
 * Runs the client's login flow, session policy, transport and session bridge against a real home
 * server started in the same process. xUnit creates a new instance for each test case, so
 * InitializeAsync gives each its own data folder, server, trusted authority and one member, and
 * DisposeAsync removes them. The tests go from a low level, where policy and transport are called
 * step by step, to the bridge that combines them, and then to refused logins.
 */
using System.Text;
using Bivu.Servers.Home;

namespace Bivu.HomeServer.Tests;

/// <summary>The client against the reference home server on 127.0.0.1, its authority trusted for the test only.</summary>
public sealed class ReferenceServerTests : IAsyncLifetime
{
    private const string Family = "Kim";
    private const string User = "mina";
    /// <summary>
    /// Spaces and Korean letters make the login fail if client and server encode the password
    /// differently.
    /// </summary>
    private const string Password = "correct horse 바른 말";

    private readonly string data = Path.Combine(Path.GetTempPath(), "bivu-homeclient-" + Guid.NewGuid().ToString("N"));
    private RunningHomeServer? server;
    private AuthorityTrust? trust;

    /// <summary>
    /// Gives the tests a non-null server and throws if it is used before InitializeAsync has set
    /// it.
    /// </summary>
    private RunningHomeServer Server => server ?? throw new InvalidOperationException();

    public async Task InitializeAsync()
    {
        using var timeout = new CancellationTokenSource(TimeSpan.FromSeconds(60));
        // Port 0 lets the system pick a free port, so tests must read the address from
        // Server.Origin. The authority key lies inside the data folder and is deleted with it.
        server = await HomeServerHost.StartAsync(new HomeServerOptions { DataDirectory = data, AuthorityKeyDirectory = Path.Combine(data, "authority-key"), Port = 0, PasswordIterations = 1000 }, timeout.Token);
        // Has to follow the start, because the certificate comes from the running server, and to
        // precede the first client call, which would otherwise be refused.
        trust = AuthorityTrust.ForCurrentUser(server.AuthorityCertificate);
        Assert.Equal(AddMemberStatus.Created, await server.AddMemberAsync(Family, User, Password, timeout.Token));
    }

    public async Task DisposeAsync()
    {
        trust?.Dispose();
        if (server is not null)
        {
            await server.DisposeAsync();
        }

        try
        {
            // Runs after the server has stopped and let go of its files. A folder that is still
            // locked or already missing raises an IOException, which must not fail a finished
            // test.
            Directory.Delete(data, recursive: true);
        }
        catch (IOException)
        {
        }
    }

    [Fact]
    public async Task LogsInReadsAndPostsStateAndLogsOut()
    {
        using var flow = new VeskLoginFlow();
        using var outcome = await flow.LoginAsync(Server.Origin, User, Password, CancellationToken.None).WaitAsync(TimeSpan.FromSeconds(30));
        Assert.Equal(VeskLoginState.Authenticated, outcome.State);
        var session = outcome.Session!;
        Assert.True(VeskLoginFlow.IsGuidText(session.MemberId) && VeskLoginFlow.IsGuidText(session.FamilyId));
        Assert.Equal("LOCAL_VESK", session.HostingMode);

        var policy = new VeskSessionPolicy();
        // The policy is bound to the origin before it receives the session that belongs to it.
        Assert.True(policy.BindOrigin(Server.Origin));
        Assert.True(policy.Authenticate(session.Origin, session.Cookie, session.CsrfHeader, session.CsrfToken));
        using var transport = new IsolatedVeskHttpTransport();

        Assert.True(policy.TryPrepare("GET", "/api/ar/state", null, out var read));
        var state = await transport.SendAsync(read, CancellationToken.None);
        Assert.True(policy.AcceptResponse(read, state), $"state read answered {state.StatusCode}");
        Assert.Contains("\"markerId\":\"BIVU_VESK_V1\"", state.Body);
        // An interaction must name the anchor and the revision it was based on, so both are taken
        // from the state just read.
        string anchor = Between(state.Body!, "\"anchorId\":\"", "\"");
        string revision = Between(state.Body!, "\"revision\":", ",");

        Assert.True(policy.TryPrepare("POST", "/api/ar/interactions", Interaction(anchor, revision, "PET"), out var pet));
        var petted = await transport.SendAsync(pet, CancellationToken.None);
        Assert.True(policy.AcceptResponse(pet, petted), $"interaction answered {petted.StatusCode}");

        // Sends the revision from the first read again. The PET interaction has already advanced
        // it on the server, so this one is out of date and must be answered with a conflict.
        Assert.True(policy.TryPrepare("POST", "/api/ar/interactions", Interaction(anchor, revision, "WAVE"), out var stale));
        var conflict = await transport.SendAsync(stale, CancellationToken.None);
        Assert.False(policy.AcceptResponse(stale, conflict));
        Assert.Equal(409, conflict.StatusCode); // the revision moved on; the session stays
        Assert.True(policy.HasSession);

        Assert.True(policy.TryPrepare("POST", "/api/logout", "{}"u8.ToArray(), out var logout));
        // The reply is not passed to AcceptResponse, so the policy still holds its session
        // although the server has dropped it. That is why the next TryPrepare succeeds.
        Assert.Equal(200, (await transport.SendAsync(logout, CancellationToken.None)).StatusCode);

        // The server forgot the session: the next read is refused and ends it here too.
        Assert.True(policy.TryPrepare("GET", "/api/ar/state", null, out var after));
        Assert.False(policy.AcceptResponse(after, await transport.SendAsync(after, CancellationToken.None)));
        Assert.False(policy.HasSession);
    }

    [Fact]
    public void TheSessionBridgeSignsInReadsStateAndSignsOut()
    {
        using var h = new BridgeHarness();
        // The harness brings its own fake server, but the login names the reference server's
        // origin, so the traffic goes there.
        Assert.Equal(VeskLoginState.Authenticated, h.Pump(h.Bridge.LoginAsync(Server.Origin, User, Password, "LOCAL_VESK", CancellationToken.None)));
        Assert.True(h.Bridge.TryPrepare("GET", "/api/ar/state", null, out var read));
        var state = h.Pump(h.Bridge.SendAsync(read));
        Assert.True(h.Bridge.AcceptResponse(read, state));
        Assert.Contains("\"character\":\"BIVU\"", state.Body);
        Assert.True(h.Pump(h.Bridge.LogoutAsync()));
        Assert.False(h.Bridge.HasSession);
    }

    /// <summary>
    /// An unknown user and a wrong password end in the same state. In the last row the credentials
    /// are right, but the server reports LOCAL_VESK, so the client refuses the login and hands out
    /// no session.
    /// </summary>
    [Theory]
    [InlineData(User, "wrong password", "LOCAL_VESK", VeskLoginState.InvalidCredentials)]
    [InlineData("nobody", Password, "LOCAL_VESK", VeskLoginState.InvalidCredentials)]
    [InlineData(User, Password, "MANAGED_CLOUD", VeskLoginState.HostingMismatch)]
    public async Task RefusedLoginsEndInTheirState(string user, string password, string hosting, VeskLoginState expected)
    {
        using var flow = new VeskLoginFlow();
        using var outcome = await flow.LoginAsync(Server.Origin, user, password, hosting, CancellationToken.None).WaitAsync(TimeSpan.FromSeconds(30));
        Assert.Equal(expected, outcome.State);
        Assert.Null(outcome.Session);
    }

    /// <summary>
    /// The revision goes in without quotes, as a JSON number. A new requestId per call keeps the
    /// second interaction from looking like a repeat of the first.
    /// </summary>
    private static byte[] Interaction(string anchor, string revision, string action) => Encoding.UTF8.GetBytes(
        "{\"anchorId\":\"" + anchor + "\",\"expectedRevision\":" + revision + ",\"requestId\":\"" + Guid.NewGuid().ToString("D") + "\",\"action\":\"" + action + "\"}");

    /// <summary>
    /// Both marks must occur in the text. For {"revision":7,"x":1} the first mark starts at 1 and
    /// is 11 characters long, so start is 12, the comma is found at 13 and the result is 7.
    /// </summary>
    private static string Between(string text, string before, string after)
    {
        int start = text.IndexOf(before, StringComparison.Ordinal) + before.Length;
        return text[start..text.IndexOf(after, start, StringComparison.Ordinal)];
    }
}
