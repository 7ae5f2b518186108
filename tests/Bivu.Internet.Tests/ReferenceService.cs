using Bivu.Friends;
using Bivu.Servers.Home.Tests.Support;
using Bivu.Servers.Practice;

namespace Bivu.Internet.Tests;

/// <summary>The reference practice service on 127.0.0.1 for one test class: its own authority trusted by the test's handlers only.</summary>
public sealed class ReferenceService : IAsyncLifetime
{
    public const string Password = "correct horse 바른 말";
    public static readonly (string User, string Name)[] Players = [("mina", "미나"), ("junho", "준호"), ("sora", "소라"), ("dami", "다미"), ("hana", "하나")];

    private readonly TempDir dir = new();

    public RunningPracticeServer Server { get; private set; } = null!;

    public int Port => new Uri(Server.Origin).Port;

    public async Task InitializeAsync()
    {
        using var timeout = new CancellationTokenSource(TimeSpan.FromSeconds(60));
        Server = await PracticeServerHost.StartAsync(
            new PracticeServerOptions { DataDirectory = dir.Path, AuthorityKeyDirectory = Path.Combine(dir.Path, "authority-key"), Port = 0, PasswordIterations = 1000, FailuresBeforeDelay = 2 }, timeout.Token);
        foreach (var (user, name) in Players)
        {
            Assert.Equal(AddPlayerStatus.Created, await Server.AddPlayerAsync(user, name, Password, timeout.Token));
        }
    }

    public async Task DisposeAsync()
    {
        await Server.DisposeAsync();
        dir.Dispose();
    }

    /// <summary>A signed-in client of this service.</summary>
    internal async Task<Player> SignedInAsync(string user)
    {
        var player = Player(user);
        Assert.Equal(InternetSignInResult.Authenticated, await player.SignInAsync());
        return player;
    }

    /// <summary>A client of this service at the official origin, on a clock the test moves.</summary>
    internal Player Player(string user)
    {
        var clock = new TestClock();
        var client = new InternetFriendMatchClient(() => PracticeNetwork.Redirect(AuthorityHandler.Create(Server.AuthorityCertificate), Port), clock.Now);
        return new Player(user, client, clock);
    }
}

/// <summary>One signed-in player of the reference service.</summary>
internal sealed class Player(string user, InternetFriendMatchClient client, TestClock clock) : IDisposable
{
    private static readonly TimeSpan Patience = TimeSpan.FromSeconds(20);

    public string User { get; } = user;

    public InternetFriendMatchClient Client { get; } = client;

    internal TestClock Clock { get; } = clock;

    public Task<InternetSignInResult> SignInAsync(string? password = null) =>
        Client.AuthenticateAsync(InternetFriendMatchClient.OfficialOrigin, User, password ?? ReferenceService.Password, CancellationToken.None).WaitAsync(Patience);

    /// <summary>Polls every given player, moving their clocks, until this player's state satisfies the test.</summary>
    public async Task<FriendMatchState> UntilAsync(Func<FriendMatchState, bool> done, params Player[] others)
    {
        var until = DateTime.UtcNow + Patience;
        while (true)
        {
            foreach (var other in others)
            {
                other.Client.Poll();
                other.Clock.Advance(0.1);
            }

            var state = Client.Poll();
            if (done(state))
            {
                return state;
            }

            Assert.True(DateTime.UtcNow < until, $"{User} waited; last: {state.Status} \"{state.Message}\" turn {state.Turn}");
            Clock.Advance(0.1);
            await Task.Delay(5);
        }
    }

    /// <summary>Runs a social command once the previous one has ended and its pause has passed, and waits for its lists.</summary>
    public async Task<PracticeSocialState> SocialAsync(Func<InternetFriendMatchClient, bool> command)
    {
        await IdleAsync();
        Clock.Advance(2);
        Assert.True(command(Client), $"{User}: the social command was refused");
        return await IdleAsync();
    }

    public async Task<PracticeSocialState> IdleAsync()
    {
        var until = DateTime.UtcNow + Patience;
        while (Client.PollSocial() is { Busy: true })
        {
            Assert.True(DateTime.UtcNow < until, $"{User}: the social request did not end");
            await Task.Delay(5);
        }

        return Client.PollSocial();
    }

    public void Dispose() => Client.Dispose();
}
