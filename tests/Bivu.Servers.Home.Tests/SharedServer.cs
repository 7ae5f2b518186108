using Bivu.Servers.Home.Tests.Support;

namespace Bivu.Servers.Home.Tests;

/// <summary>One SQLite-backed server for a test class whose tests do not disturb each other.</summary>
public sealed class SharedServer : IAsyncLifetime
{
    private readonly TempDir dir = new();

    public RunningHomeServer Server { get; private set; } = null!;

    public async Task InitializeAsync() => Server = await TestServers.StartAsync(TestServers.Options(dir.Path));

    public async Task DisposeAsync()
    {
        await Server.DisposeAsync();
        dir.Dispose();
    }
}
