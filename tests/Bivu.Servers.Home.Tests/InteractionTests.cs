/*
 * Covers the interaction request from end to end: what an accepted action changes, and that stale,
 * repeated, malformed or foreign requests change nothing further. Each test starts its own Run, a
 * fresh server with one signed-in client, so the companion begins at revision 0 and the numbers in
 * the tests can be literal. Refusals are proved by comparing the whole state body before and
 * after, which would show any change in it and not only a new revision.
 */
using System.Text;
using Bivu.Servers.Home.Tests.Support;

namespace Bivu.Servers.Home.Tests;

public sealed class InteractionTests
{
    [Theory]
    [InlineData("PET", "HAPPY")]
    [InlineData("WAVE", "WAVE")]
    [InlineData("FEED", "EAT")]
    public async Task AnAcceptedActionMovesTheReactionAndTheRevision(string action, string reaction)
    {
        await using var run = await Run.StartAsync();
        var before = (await run.Client.StateAsync()).Json;
        Assert.Equal("IDLE", before.GetProperty("animation").GetString());
        Assert.Equal(0, before.GetProperty("revision").GetInt64());

        // A new companion stands at revision 0, so 0 is the current view and the accepted action
        // must answer with 1.
        var reply = await run.Client.InteractAsync(before.GetProperty("anchorId").GetString()!, 0, action);
        Assert.Equal(200, reply.Status);
        ArStateCheck.AssertValid(reply.Json);
        Assert.Equal(1, reply.Json.GetProperty("revision").GetInt64());
        Assert.Equal(reaction, reply.Str("animation"));
        // The reply to an action is the new state itself, identical to what the next read returns.
        Assert.Equal(reply.Body, (await run.Client.StateAsync()).Body);
    }

    [Theory]
    [InlineData(-1, false)]     // one behind
    [InlineData(+1, false)]     // a revision the server never had
    [InlineData(0, true)]       // right revision, foreign anchor
    public async Task AStaleViewGets409AndChangesNothing(int revisionOffset, bool otherAnchor)
    {
        await using var run = await Run.StartAsync();
        var state = (await run.Client.StateAsync()).Json;
        var anchor = state.GetProperty("anchorId").GetString()!;
        // Brings the revision to 1 first. Without it, "one behind" would be -1, which is refused
        // as malformed with 400 and not as stale with 409.
        Assert.Equal(200, (await run.Client.InteractAsync(anchor, 0, "PET")).Status);
        var current = await run.Client.StateAsync();

        // The offsets count from revision 1: -1 sends 0, +1 sends 2, and 0 sends the right
        // revision, so in that row only the random anchor can cause the 409.
        var reply = await run.Client.InteractAsync(otherAnchor ? Guid.NewGuid().ToString("D") : anchor, 1 + revisionOffset, "WAVE");
        Assert.Equal(409, reply.Status);
        Assert.Empty(reply.SetCookies);
        Assert.Equal(current.Body, (await run.Client.StateAsync()).Body);
    }

    [Fact]
    public async Task ARetriedRequestIdIsAppliedOnce()
    {
        await using var run = await Run.StartAsync();
        var anchor = (await run.Client.StateAsync()).Str("anchorId");
        var id = Guid.NewGuid();
        // The retry after this still names revision 0, although the server is then at 1. Only the
        // repeated request id keeps it from being refused as stale.
        var first = await run.Client.InteractAsync(anchor, 0, "FEED", id);
        // The app retries with the same id and revision after a lost reply: same answer, no second effect.
        var retry = await run.Client.InteractAsync(anchor, 0, "FEED", id);
        Assert.Equal(200, first.Status);
        Assert.Equal(200, retry.Status);
        // The bodies must match in full; a second effect would show as revision 2 here.
        Assert.Equal(first.Body, retry.Body);
        Assert.Equal(1, (await run.Client.StateAsync()).Json.GetProperty("revision").GetInt64());
    }

    [Theory]
    [InlineData("", 400)]
    [InlineData("[]", 400)]
    [InlineData("null", 400)]
    [InlineData("{\"anchorId\":\"@A\",\"expectedRevision\":0,\"requestId\":\"@R\"}", 400)]                               // no action
    [InlineData("{\"anchorId\":\"@A\",\"expectedRevision\":0,\"requestId\":\"@R\",\"action\":\"pet\"}", 400)]             // case matters
    [InlineData("{\"anchorId\":\"@A\",\"expectedRevision\":0,\"requestId\":\"@R\",\"action\":\"DANCE\"}", 400)]
    [InlineData("{\"anchorId\":\"@A\",\"expectedRevision\":\"0\",\"requestId\":\"@R\",\"action\":\"PET\"}", 400)]         // revision as text
    [InlineData("{\"anchorId\":\"@A\",\"expectedRevision\":0.5,\"requestId\":\"@R\",\"action\":\"PET\"}", 400)]
    [InlineData("{\"anchorId\":\"@A\",\"expectedRevision\":-1,\"requestId\":\"@R\",\"action\":\"PET\"}", 400)]
    [InlineData("{\"anchorId\":\"@A\",\"expectedRevision\":99999999999999999999,\"requestId\":\"@R\",\"action\":\"PET\"}", 400)]
    [InlineData("{\"anchorId\":\"@A\",\"expectedRevision\":0,\"requestId\":\"not-a-guid\",\"action\":\"PET\"}", 400)]
    [InlineData("{\"anchorId\":\"@A\",\"expectedRevision\":0,\"requestId\":\"00000000-0000-0000-0000-000000000000\",\"action\":\"PET\"}", 400)]
    [InlineData("{\"anchorId\":\"@A\",\"anchorId\":\"@A\",\"expectedRevision\":0,\"requestId\":\"@R\",\"action\":\"PET\"}", 400)]   // duplicate member
    [InlineData("{\"anchorId\":\"@A\",\"expectedRevision\":0,\"requestId\":\"@R\",\"action\":\"PET\"} {}", 400)]          // trailing value
    [InlineData("{\"anchorId\":\"@A\",\"expectedRevision\":0,\"requestId\":\"@R\",\"action\":\"PET\"", 400)]              // cut short
    [InlineData("{\"anchorId\":\"@A\",\"expectedRevision\":0,\"requestId\":\"@R\",\"action\":\"PET\",\"x\":{\"y\":{\"z\":{\"w\":[]}}}}", 400)]   // too deep
    [InlineData("{\"\\ud800\":1,\"anchorId\":\"@A\",\"expectedRevision\":0,\"requestId\":\"@R\",\"action\":\"PET\"}", 400)]    // lone surrogate in a name
    [InlineData("{\"anchorId\":\"@A\",\"expectedRevision\":0,\"requestId\":\"@R\",\"action\":\"\\udc00\"}", 400)]              // and in a value
    [InlineData("{\"@FF\":1,\"anchorId\":\"@A\",\"expectedRevision\":0,\"requestId\":\"@R\",\"action\":\"PET\"}", 400)]                // not UTF-8
    [InlineData("{\"anchorId\":\"@A\",\"expectedRevision\":0,\"requestId\":\"@R\",\"action\":\"PET\",\"note\":\"newer app\"}", 200)]            // extra member skipped
    public async Task MalformedInteractionsAreRefusedWhole(string template, int status)
    {
        await using var run = await Run.StartAsync();
        var before = await run.Client.StateAsync();
        // Latin-1 is used for the bytes because it turns U+00FF into the single byte 0xFF. UTF-8
        // would write the valid pair C3 BF, and the row would no longer test broken text.
        var body = template.Replace("@A", before.Str("anchorId")).Replace("@R", Guid.NewGuid().ToString("D"));
        // The templates are ASCII; "@FF" stands for a lone 0xFF byte, which no UTF-8 text contains.
        var reply = await run.Client.InteractRawAsync(Encoding.Latin1.GetBytes(body.Replace("@FF", "\u00ff")));
        Assert.Equal(status, reply.Status);
        // The accepted row does move the state, so the comparison is only for refusals.
        if (status != 200) Assert.Equal(before.Body, (await run.Client.StateAsync()).Body);
    }

    /// <summary>
    /// The body is valid in both rows, so the content type alone decides; a charset parameter after
    /// the JSON type must not stop it.
    /// </summary>
    [Theory]
    [InlineData("text/plain", 415)]
    [InlineData("application/json; charset=utf-8", 200)]
    public async Task TheBodyMustBeJson(string contentType, int status)
    {
        await using var run = await Run.StartAsync();
        var anchor = (await run.Client.StateAsync()).Str("anchorId");
        var body = Encoding.UTF8.GetBytes($"{{\"anchorId\":\"{anchor}\",\"expectedRevision\":0,\"requestId\":\"{Guid.NewGuid():D}\",\"action\":\"PET\"}}");
        Assert.Equal(status, (await run.Client.InteractRawAsync(body, contentType)).Status);
    }

    [Fact]
    public async Task EightClientsRacingLoseNoUpdate()
    {
        await using var run = await Run.StartAsync();
        // Up to 8 × 25 = 200 attempts at one companion.
        await Scenarios.RaceAsync(run.Server, clients: 8, attemptsEach: 25);
    }

    [Fact]
    public async Task FamiliesDoNotShareACompanion()
    {
        await using var run = await Run.StartAsync();
        // A second member in a family of its own, added while the server is running.
        Assert.Equal(AddMemberStatus.Created, await run.Server.AddMemberAsync("Lee", "seojun", TestServers.Password));
        using var neighbour = new HomeClient(run.Server);
        Assert.True(await neighbour.LoginAsync("seojun", TestServers.Password));
        var ours = await run.Client.StateAsync();
        // Both companions are still at revision 0, so the 409 below can come only from the anchor.
        var theirs = await neighbour.StateAsync();
        Assert.NotEqual(ours.Str("anchorId"), theirs.Str("anchorId"));
        // Our anchor id and revision are no use to another family.
        Assert.Equal(409, (await neighbour.InteractAsync(ours.Str("anchorId"), 0, "PET")).Status);
        Assert.Equal(ours.Body, (await run.Client.StateAsync()).Body);
    }

    /// <summary>
    /// One test's server, its folder and a signed-in client, released together by await using.
    /// </summary>
    private sealed class Run : IAsyncDisposable
    {
        private readonly TempDir dir;

        private Run(TempDir dir, RunningHomeServer server, HomeClient client)
        {
            this.dir = dir;
            Server = server;
            Client = client;
        }

        public RunningHomeServer Server { get; }

        public HomeClient Client { get; }

        /// <summary>
        /// The constructor is private and this is the way in, because the start and the login are
        /// asynchronous. A Run is returned only once the login has succeeded.
        /// </summary>
        public static async Task<Run> StartAsync()
        {
            var dir = new TempDir();
            var server = await TestServers.StartAsync(TestServers.Options(dir.Path));
            var client = new HomeClient(server);
            Assert.True(await client.LoginAsync());
            return new Run(dir, server, client);
        }

        /// <summary>
        /// The order is the reverse of the start: the client closes, then the server stops, and
        /// only then is the folder holding its database removed.
        /// </summary>
        public async ValueTask DisposeAsync()
        {
            Client.Dispose();
            await Server.DisposeAsync();
            dir.Dispose();
        }
    }
}
