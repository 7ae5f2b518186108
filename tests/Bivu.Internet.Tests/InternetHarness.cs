using Bivu.Friends;
using Bivu.HomeServer.Tests;

namespace Bivu.Internet.Tests;

/// <summary>A client of the fake practice service on a test clock, with ways to wait for what it shows.</summary>
internal sealed class InternetHarness : IAsyncDisposable
{
    private static readonly TimeSpan Patience = TimeSpan.FromSeconds(15);

    public InternetHarness()
    {
        Client = Service.Client(Clock);
    }

    public FakePracticeService Service { get; } = new();

    public TestClock Clock { get; } = new();

    public InternetFriendMatchClient Client { get; }

    public static async Task<InternetHarness> SignedInAsync()
    {
        var harness = new InternetHarness();
        Assert.Equal(InternetSignInResult.Authenticated, await harness.SignInAsync());
        return harness;
    }

    public Task<InternetSignInResult> SignInAsync(CancellationToken cancellation = default) =>
        Client.AuthenticateAsync(InternetFriendMatchClient.OfficialOrigin, FakePracticeService.UserName, FakePracticeService.Password, cancellation)
            .WaitAsync(Patience);

    /// <summary>Polls (moving the clock 0.1 s a time) until the state satisfies the test.</summary>
    public async Task<FriendMatchState> UntilAsync(Func<FriendMatchState, bool> done, string? what = null)
    {
        var until = DateTime.UtcNow + Patience;
        while (true)
        {
            var state = Client.Poll();
            if (done(state))
            {
                return state;
            }

            if (DateTime.UtcNow > until)
            {
                Assert.Fail($"waited for {what ?? "a state"}; last: {state.Status} \"{state.Message}\" revision {state.Revision}");
            }

            Clock.Advance(0.1);
            await Task.Delay(5);
        }
    }

    public Task<FriendMatchState> UntilAsync(FriendMatchStatus status) => UntilAsync(s => s.Status == status, status.ToString());

    public async Task<PracticeSocialState> UntilSocialAsync(Func<PracticeSocialState, bool> done)
    {
        var until = DateTime.UtcNow + Patience;
        while (true)
        {
            var state = Client.PollSocial();
            if (done(state))
            {
                return state;
            }

            Assert.True(DateTime.UtcNow < until, $"waited for the social state; last: \"{state.Message}\" busy {state.Busy}");
            Clock.Advance(0.1);
            await Task.Delay(5);
        }
    }

    /// <summary>Polls (moving the clock) until the service has seen at least this many requests to the path.</summary>
    public async Task<LoopbackRequest[]> RequestsAsync(string path, int count = 1)
    {
        var until = DateTime.UtcNow + Patience;
        while (Service.To(path).Length < count)
        {
            Assert.True(DateTime.UtcNow < until, $"waited for {count} requests to {path}");
            Client.Poll();
            Clock.Advance(0.1);
            await Task.Delay(5);
        }

        return Service.To(path);
    }

    /// <summary>A signed-in client with its own room open and shown as hosting.</summary>
    public async Task<FriendMatchState> HostAsync()
    {
        Assert.Equal(string.Empty, Client.Create(18743));
        return await UntilAsync(FriendMatchStatus.Hosting);
    }

    /// <summary>A running match at turn 1 in the commit phase, own slot 0.</summary>
    public async Task<FriendMatchState> PlayAsync()
    {
        await HostAsync();
        Service.Room = RoomJson.Playing().Set("revision", 5);
        return await UntilAsync(FriendMatchStatus.Playing);
    }

    public async ValueTask DisposeAsync()
    {
        Client.Dispose();
        await Service.DisposeAsync();
    }
}
