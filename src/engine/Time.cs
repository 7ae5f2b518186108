namespace Bivu.Engine;

/// <summary>Frame timing of one engine, read by components through their engine.</summary>
public sealed class Time
{
    private readonly IClock clock;
    private readonly double startSeconds;
    private double lastFrameSeconds;
    private float timeScale = 1f;

    internal Time(IClock clock)
    {
        this.clock = clock;
        startSeconds = clock.Seconds;
        lastFrameSeconds = startSeconds;
    }

    /// <summary>Scaled seconds the current frame advanced the game.</summary>
    public float DeltaTime { get; private set; }

    /// <summary>Real seconds since the previous frame, not affected by the time scale.</summary>
    public float UnscaledDeltaTime { get; private set; }

    /// <summary>Scaled seconds since start, summed frame by frame.</summary>
    public double GameTime { get; private set; }

    /// <summary>Unscaled seconds since start, as of the current frame.</summary>
    public double UnscaledTime { get; private set; }

    /// <summary>Real seconds since the engine started, read from the clock now.</summary>
    public double RealtimeSinceStartup => clock.Seconds - startSeconds;

    /// <summary>Number of frames begun so far; 1 during the first frame.</summary>
    public int FrameCount { get; private set; }

    /// <summary>Factor applied to the scaled time; 0 pauses the game's clock. Negative or non-finite values are refused.</summary>
    public float TimeScale
    {
        get => timeScale;
        set => timeScale = float.IsFinite(value) && value >= 0f ? value : timeScale;
    }

    internal void BeginFrame()
    {
        var now = clock.Seconds;
        var delta = Math.Max(0.0, now - lastFrameSeconds);
        lastFrameSeconds = now;
        FrameCount++;
        UnscaledDeltaTime = (float)delta;
        DeltaTime = (float)(delta * timeScale);
        UnscaledTime = now - startSeconds;
        GameTime += delta * timeScale;
    }
}
