/*
 * Exercises login over real HTTP: session and token rotation, logout, the throttling of wrong
 * passwords, what reaches the log, and adding members. Each test starts its own server on a
 * temporary directory, because failure counts and sessions live on the server and would leak from
 * one test into the next. Where waits matter, a ManualTime is handed to the server and moved by
 * the test, so minutes pass without sleeping. A client needs CsrfAsync before PostLoginAsync,
 * since login is refused without a valid token.
 */
using Bivu.Servers.Home.Tests.Support;

namespace Bivu.Servers.Home.Tests;

public sealed class LoginTests
{
    [Theory]
    [InlineData(HomeServerOptions.LocalVesk)]
    [InlineData(HomeServerOptions.ManagedCloud)]
    public async Task LoginRotatesTheSessionAndTheTokenSecret(string hostingMode)
    {
        using var dir = new TempDir();
        // The tweak returns a new options object and carries over just the data directory, so
        // other settings must be repeated here. Port 0 lets the system pick a free port, and 1000
        // iterations keep password hashing quick.
        await using var server = await TestServers.StartAsync(TestServers.Options(dir.Path, tweak: o => new HomeServerOptions
        {
            DataDirectory = o.DataDirectory, Port = 0, PasswordIterations = 1000, HostingMode = hostingMode,
        }));
        using var client = new HomeClient(server);

        var anonymous = await client.CsrfAsync();
        Assert.Equal("X-CSRF-TOKEN", anonymous.Str("headerName"));
        CookieRules.AssertAcceptable(Assert.Single(anonymous.SetCookies));
        var anonymousCookie = client.Cookie!;
        // Tokens differ from reply to reply even within one session, so comparing them says
        // nothing about rotation. The secret beneath the mask is what must stay the same before
        // login and change after it.
        var anonymousSecret = TokenForms.Secret(client.Token!);
        Assert.NotNull(anonymousSecret);
        var again = await client.CsrfAsync();
        Assert.Empty(again.SetCookies);
        Assert.NotEqual(anonymous.Str("token"), again.Str("token"));            // masked anew each time
        Assert.Equal(anonymousSecret, TokenForms.Secret(again.Str("token")));

        var login = await client.PostLoginAsync(TestServers.User, TestServers.Password);
        Assert.Equal(200, login.Status);
        Assert.True(login.Json.GetProperty("authenticated").GetBoolean());
        CookieRules.AssertAcceptable(Assert.Single(login.SetCookies));
        // From here on the client sends the cookie issued at login, so the next token belongs to
        // the new session.
        client.Cookie = HomeClient.CookiePair(login.SetCookies[0]);
        Assert.NotEqual(anonymousCookie, client.Cookie);

        var fresh = await client.CsrfAsync();
        Assert.Empty(fresh.SetCookies);
        Assert.NotEqual(anonymousSecret, TokenForms.Secret(fresh.Str("token")));

        var me = await client.SendAsync(HttpMethod.Get, "/api/me");
        Assert.Equal(200, me.Status);
        Assert.Empty(me.SetCookies);
        Assert.Matches("^[0-9a-f]{8}-[0-9a-f]{4}-[0-9a-f]{4}-[0-9a-f]{4}-[0-9a-f]{12}$", me.Str("id"));
        Assert.Matches("^[0-9a-f]{8}-[0-9a-f]{4}-[0-9a-f]{4}-[0-9a-f]{4}-[0-9a-f]{12}$", me.Str("familyId"));
        Assert.Equal("vesk", me.Str("nodeRole"));
        Assert.Equal(hostingMode, me.Str("hostingMode"));
        // The app reads these replies as flat objects of strings, booleans and nulls only.
        Assert.All(me.Json.EnumerateObject(), m => Assert.Equal(System.Text.Json.JsonValueKind.String, m.Value.ValueKind));

        // The anonymous session is gone: no fixation, and its token opens nothing.
        using var attacker = new HomeClient(server) { Cookie = anonymousCookie, Token = anonymous.Str("token") };
        Assert.Equal(401, (await attacker.SendAsync(HttpMethod.Get, "/api/me")).Status);
        // The password is right and cookie and token match each other, so the 403 shows that the
        // token died with its session.
        Assert.Equal(403, (await attacker.PostLoginAsync(TestServers.User, TestServers.Password)).Status);
        // Nor does the logged-in cookie with the anonymous token.
        using var halfway = new HomeClient(server) { Cookie = client.Cookie, Token = anonymous.Str("token") };
        // The anchor and revision are read with the valid client, so the interaction is correct
        // apart from its token and the 403 can only come from that.
        var state = (await client.StateAsync()).Json;
        Assert.Equal(403, (await halfway.InteractAsync(state.GetProperty("anchorId").GetString()!, state.GetProperty("revision").GetInt64(), "PET")).Status);
    }

    [Fact]
    public async Task LogoutEndsTheSessionForGood()
    {
        using var dir = new TempDir();
        await using var server = await TestServers.StartAsync(TestServers.Options(dir.Path));
        using var client = new HomeClient(server);
        Assert.True(await client.LoginAsync());
        var logout = await client.SendAsync(HttpMethod.Post, "/api/logout", "{}"u8.ToArray(), "application/json", csrf: true);
        Assert.Equal(200, logout.Status);
        Assert.Empty(logout.SetCookies);
        // Logout sets no cookie, so the client still sends the old one. The 401 therefore proves
        // that the session ended on the server, not just in the client.
        Assert.Equal(401, (await client.StateAsync()).Status);
        Assert.Equal(401, (await client.SendAsync(HttpMethod.Post, "/api/logout", "{}"u8.ToArray(), "application/json", csrf: true)).Status);
    }

    /// <summary>
    /// A second loopback address. Clients bound to it look like another device to the server, which
    /// counts failures by address as well as by account.
    /// </summary>
    private static readonly System.Net.IPAddress OtherDevice = System.Net.IPAddress.Parse("127.0.0.2");

    /// <summary>
    /// Three failures for one account from one address start a 30 second wait, which doubles up to
    /// two minutes. The caller picks perAddress, the limit across accounts: low to test it, or out
    /// of reach to keep it from interfering.
    /// </summary>
    private static HomeServerOptions ThrottleOptions(string data, TimeProvider time, int perAddress) => new()
    {
        DataDirectory = data, Port = 0, PasswordIterations = 1000, Time = time,
        FailuresBeforeDelay = 3, FailuresPerAddressBeforeDelay = perAddress, FirstLoginDelay = TimeSpan.FromSeconds(30), LongestLoginDelay = TimeSpan.FromMinutes(2),
    };

    [Fact]
    public async Task OneDevicesWrongPasswordsDoNotHoldBackAnother()
    {
        using var dir = new TempDir();
        var time = new ManualTime();
        await using var server = await TestServers.StartAsync(ThrottleOptions(dir.Path, time, perAddress: 6));
        Assert.Equal(AddMemberStatus.Created, await server.AddMemberAsync(TestServers.Family, "junho", TestServers.Password));
        using var guesser = new HomeClient(server, OtherDevice);
        await guesser.CsrfAsync();

        for (var i = 0; i < 3; i++) Assert.Equal(401, (await guesser.PostLoginAsync(TestServers.User, "wrong")).Status);
        var held = await guesser.PostLoginAsync(TestServers.User, TestServers.Password);
        Assert.Equal(429, held.Status);                                   // not even the right password is tried now
        // Exactly 30 seconds can be expected because the manual clock has not moved since the
        // third failure.
        Assert.Equal(TimeSpan.FromSeconds(30), held.Headers.RetryAfter!.Delta);
        using (var member = new HomeClient(server))
            Assert.True(await member.LoginAsync());                       // the member's own device is not held back
        Assert.Equal(200, (await guesser.PostLoginAsync("junho", TestServers.Password)).Status);   // nor another account on this one

        // Wrong passwords for many names: the guessing address waits for every account, other addresses for none.
        // Its count is at 2 (three failures, one given back by the success); four more reach the limit of 6.
        using var sprayer = new HomeClient(server, OtherDevice);
        await sprayer.CsrfAsync();
        // Four different names give each account a single failure, below its own limit of three.
        // The 429 that follows, for an account that has just logged in from this address, can thus
        // only come from the address count.
        for (var i = 0; i < 4; i++) Assert.Equal(401, (await sprayer.PostLoginAsync("someone-" + i, "wrong")).Status);
        Assert.Equal(429, (await sprayer.PostLoginAsync("junho", TestServers.Password)).Status);
        using (var member = new HomeClient(server))
            Assert.True(await member.LoginAsync("junho", TestServers.Password));
    }

    [Fact]
    public async Task WaitsGrowWithEachFailureAndTheRightPasswordEndsThem()
    {
        using var dir = new TempDir();
        var time = new ManualTime();
        await using var server = await TestServers.StartAsync(ThrottleOptions(dir.Path, time, perAddress: 100));
        using var client = new HomeClient(server, OtherDevice);
        await client.CsrfAsync();
        for (var i = 0; i < 3; i++) Assert.Equal(401, (await client.PostLoginAsync(TestServers.User, "wrong")).Status);

        // Each round sees the wait announced, finds even the right password refused one second
        // before its end, then spends the one try allowed after it on a wrong password, which
        // starts the next wait. Failure 3 gives 30 seconds, failure 4 gives 60, failure 5 gives
        // 120, and failures 6 and 7 stay at 120. The refused requests do not prolong the wait, or
        // the try at its end would get 429.
        foreach (var seconds in new[] { 30, 60, 120, 120 })        // doubling, up to the longest wait
        {
            var held = await client.PostLoginAsync(TestServers.User, "wrong");
            Assert.Equal(429, held.Status);
            Assert.Equal(TimeSpan.FromSeconds(seconds), held.Headers.RetryAfter!.Delta);
            time.Advance(TimeSpan.FromSeconds(seconds - 1));
            Assert.Equal(429, (await client.PostLoginAsync(TestServers.User, TestServers.Password)).Status);
            time.Advance(TimeSpan.FromSeconds(1));
            Assert.Equal(401, (await client.PostLoginAsync(TestServers.User, "wrong")).Status);   // one try once the wait is over
        }

        time.Advance(TimeSpan.FromMinutes(2));
        Assert.Equal(200, (await client.PostLoginAsync(TestServers.User, TestServers.Password)).Status);   // no lock: the right password works
        await client.CsrfAsync();
        using var again = new HomeClient(server, OtherDevice);
        await again.CsrfAsync();
        // Seven failures came before the successful login. Had they still counted, the first new
        // failure would start a wait and the second would get 429 instead of 401.
        for (var i = 0; i < 3; i++) Assert.Equal(401, (await again.PostLoginAsync(TestServers.User, "wrong")).Status);   // counting starts afresh
        Assert.Equal(429, (await again.PostLoginAsync(TestServers.User, "wrong")).Status);
    }

    [Fact]
    public async Task LoginsWithTheRightPasswordSentTogetherAllGoThrough()
    {
        using var dir = new TempDir();
        await using var server = await TestServers.StartAsync(new HomeServerOptions
        {
            DataDirectory = dir.Path, Port = 0, PasswordIterations = 20_000, FailuresBeforeDelay = 3, FailuresPerAddressBeforeDelay = 5,
        });
        // ToArray matters: a lazy sequence would build new clients, without tokens, at each
        // enumeration. The 24 logins exceed both limits, so attempts still being checked must not
        // be treated as failures that refuse the rest. Tokens are fetched beforehand, one by one,
        // to let the logins themselves overlap.
        var clients = Enumerable.Range(0, 24).Select(_ => new HomeClient(server)).ToArray();
        try
        {
            foreach (var client in clients) await client.CsrfAsync();
            var replies = await Task.WhenAll(clients.Select(c => c.PostLoginAsync(TestServers.User, TestServers.Password)));
            Assert.All(replies, r => Assert.Equal(200, r.Status));     // each waits for a slot instead of being refused
        }
        finally
        {
            foreach (var client in clients) client.Dispose();
        }
    }

    [Fact]
    public async Task GuessesSentAllAtOnceGetNoMoreTriesThanTheLimit()
    {
        using var dir = new TempDir();
        await using var server = await TestServers.StartAsync(new HomeServerOptions
        {
            DataDirectory = dir.Path, Port = 0, PasswordIterations = 50_000, FailuresBeforeDelay = 3, FailuresPerAddressBeforeDelay = 100,
        });
        using var client = new HomeClient(server);
        await client.CsrfAsync();
        // The costly hash makes the guesses overlap. If a failure were counted only once its check
        // had finished, more than three guesses could slip in before the limit applied; exactly 3
        // of the 16 may be checked, and the other 13 are refused. The address limit of 100 stays
        // out of play.
        var replies = await Task.WhenAll(Enumerable.Range(0, 16).Select(i => client.PostLoginAsync(TestServers.User, "guess-" + i)));
        Assert.Equal(3, replies.Count(r => r.Status == 401));
        Assert.Equal(13, replies.Count(r => r.Status == 429));
    }

    [Fact]
    public async Task NoSecretReachesTheLog()
    {
        using var dir = new TempDir();
        var sink = new CollectingLogs();
        await using var server = await TestServers.StartAsync(new HomeServerOptions
        {
            DataDirectory = dir.Path, Port = 0, PasswordIterations = 1000, LoggerProvider = sink, FailuresBeforeDelay = 2,
        });
        using var client = new HomeClient(server);
        var secrets = new List<string> { TestServers.Password, "wrong-password-7" };
        await client.CsrfAsync();
        secrets.Add(client.Cookie!);
        secrets.Add(client.Token!);
        for (var i = 0; i < 3; i++) await client.PostLoginAsync("junho", "wrong-password-7");   // refused, then throttled
        Assert.True(await client.LoginAsync("nobody", "x") is false);
        using var member = new HomeClient(server);
        Assert.True(await member.LoginAsync("Mina", TestServers.Password));   // user names ignore letter case
        secrets.Add(member.Cookie!);
        secrets.Add(member.Token!);
        secrets.Add(TokenForms.Secret(member.Token!)!);
        var state = (await member.StateAsync()).Json;
        await member.InteractAsync(state.GetProperty("anchorId").GetString()!, state.GetProperty("revision").GetInt64(), "PET");

        // Without this, a sink that collected nothing would let the search below pass.
        Assert.NotEmpty(sink.Lines);
        // For a cookie pair, name=value, only the value is searched for, since the name may appear
        // in a log; text without an equals sign is searched whole. A secret ending in that sign
        // would become an empty string, which every line contains, and fail the test.
        foreach (var secret in secrets)
            Assert.DoesNotContain(sink.Lines, line => line.Contains(secret.Split('=').Last(), StringComparison.Ordinal));
    }

    [Theory]
    [InlineData("Kim", "mina", "pw-1", AddMemberStatus.PasswordChanged)]   // same family: password replaced
    [InlineData("Lee", "mina", "pw-1", AddMemberStatus.UserInOtherFamily)]
    [InlineData("Kim", "MINA", "pw-1", AddMemberStatus.PasswordChanged)]   // names ignore letter case
    [InlineData("", "junho", "pw-1", AddMemberStatus.InvalidFamilyName)]
    [InlineData(" Kim", "junho", "pw-1", AddMemberStatus.InvalidFamilyName)]
    [InlineData("Kim", "ju", "pw-1", AddMemberStatus.InvalidUserName)]
    [InlineData("Kim", "jun.ho", "pw-1", AddMemberStatus.InvalidUserName)]
    [InlineData("Kim", "junho", "", AddMemberStatus.InvalidPassword)]
    [InlineData("Kim", "junho", "tab\there", AddMemberStatus.InvalidPassword)]
    [InlineData("Kim", "junho", "😀😀😀😀😀😀😀😀😀😀😀😀😀😀😀😀😀😀😀", AddMemberStatus.InvalidPassword)]   // 76 UTF-8 bytes
    [InlineData("Kim", "junho", "😀😀😀😀😀😀😀😀😀😀😀😀😀😀😀😀😀😀", AddMemberStatus.Created)]    // 72 bytes
    public async Task AddingMembers(string family, string user, string password, AddMemberStatus expected)
    {
        using var dir = new TempDir();
        var options = TestServers.Options(dir.Path);
        // The first member is stored before the server starts, and the session in before is opened
        // ahead of the change under test. That session shows whether AddMemberAsync touched the
        // existing account: a changed password must end it, while each other result must leave
        // both the old password and the session working.
        Assert.Equal(AddMemberStatus.Created, await HomeServerAdmin.AddMemberAsync(options, TestServers.Family, TestServers.User, TestServers.Password));
        await using var server = await TestServers.StartAsync(options, addMember: false);
        using var before = new HomeClient(server);
        Assert.True(await before.LoginAsync());

        Assert.Equal(expected, await server.AddMemberAsync(family, user, password));

        using var after = new HomeClient(server);
        var stillOld = await after.LoginAsync(TestServers.User, TestServers.Password);
        if (expected == AddMemberStatus.PasswordChanged)
        {
            Assert.False(stillOld);
            Assert.Equal(401, (await before.StateAsync()).Status);   // sessions of the old password end
            Assert.True(await new HomeClient(server).LoginAsync(TestServers.User, password));
        }
        else
        {
            Assert.True(stillOld);
            Assert.Equal(200, (await before.StateAsync()).Status);
        }
        if (expected == AddMemberStatus.Created)
            Assert.True(await new HomeClient(server).LoginAsync(user, password));
    }
}
