using Bivu.Engine;

namespace Bivu.HomeServer.Tests;

/// <summary>A headless engine whose main thread is the test's own thread, with one session bridge and a fake home server.</summary>
internal sealed class BridgeHarness : IDisposable
{
    private readonly List<string> log = [];

    public BridgeHarness(ILocalNetworkPermissionPlatform? platform = null, bool startActive = true)
    {
        Engine = new Engine.Engine();
        Object = new GameObject(Engine, "session");
        if (!startActive)
        {
            Object.SetActive(false);
        }

        Bridge = Object.AddComponent(new MemorySessionBridge(platform ?? new DesktopLocalNetworkPermissionPlatform()));
        Bridge.SessionChanged += () => log.Add(Bridge.HasSession ? "session" : "none");
    }

    public Engine.Engine Engine { get; }

    public GameObject Object { get; }

    public MemorySessionBridge Bridge { get; }

    public FakeHomeServer Server { get; } = new();

    /// <summary>What each SessionChanged saw: "session" or "none".</summary>
    public IReadOnlyList<string> Changes => log;

    /// <summary>Steps frames until the task completes, as the engine's main loop would.</summary>
    public T Pump<T>(Task<T> task)
    {
        var deadline = DateTime.UtcNow + TimeSpan.FromSeconds(30);
        while (!task.IsCompleted)
        {
            if (DateTime.UtcNow > deadline)
            {
                throw new TimeoutException("the task did not finish");
            }

            Engine.Step();
            Thread.Sleep(1);
        }

        return task.GetAwaiter().GetResult();
    }

    public VeskLoginState SignIn(string hosting = "LOCAL_VESK") =>
        Pump(Bridge.LoginAsync(Server.Origin, FakeHomeServer.UserName, FakeHomeServer.Password, hosting, CancellationToken.None));

    /// <summary>Runs a call on another thread, as a background task would.</summary>
    public static T OffMainThread<T>(Func<T> call)
    {
        // A thread of its own: a waited-on pool task may run inline on the waiting (main) thread.
        T result = default!;
        Exception? error = null;
        var thread = new Thread(() =>
        {
            try
            {
                result = call();
            }
            catch (Exception e)
            {
                error = e;
            }
        });
        thread.Start();
        Assert.True(thread.Join(TimeSpan.FromSeconds(30)));
        return error is null ? result : throw error;
    }

    public void Dispose() => Server.DisposeAsync().AsTask().GetAwaiter().GetResult();
}

/// <summary>A permission platform whose answer the test sets.</summary>
internal sealed class SwitchablePermission : ILocalNetworkPermissionPlatform
{
    public LocalNetworkPermissionState State { get; set; } = LocalNetworkPermissionState.Granted;

    public LocalNetworkPermissionState Check(string? hostingMode) => State;

    public bool TryRequest(Action<LocalNetworkPermissionResult> completed) => false;
}
