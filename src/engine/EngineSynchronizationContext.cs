namespace Bivu.Engine;

/// <summary>
/// Sends work back to an engine's main thread: posted callbacks join the engine's queue and run at the start of
/// the next frame, so an <c>await</c> inside a component resumes on the main thread. The engine makes it current
/// while it steps a frame, reports pause or focus, or loads a scene between frames.
/// </summary>
public sealed class EngineSynchronizationContext : SynchronizationContext
{
    private readonly Engine engine;

    internal EngineSynchronizationContext(Engine engine) => this.engine = engine;

    /// <summary>Queues a callback for the start of the next frame; safe from any thread.</summary>
    public override void Post(SendOrPostCallback d, object? state)
    {
        ArgumentNullException.ThrowIfNull(d);
        engine.Post(() => d(state));
    }

    /// <summary>Runs a callback on the main thread and waits for it: at once when called there, else at the next frame (refused once the engine has quit, as no frame would run it).</summary>
    public override void Send(SendOrPostCallback d, object? state)
    {
        ArgumentNullException.ThrowIfNull(d);
        if (Current == this || Environment.CurrentManagedThreadId == engine.MainThreadId)
        {
            d(state);
            return;
        }

        if (engine.HasQuit)
        {
            throw new InvalidOperationException("The engine has quit; no frame will run the callback.");
        }

        Exception? failure = null;
        using var done = new ManualResetEventSlim();
        engine.Post(() =>
        {
            try
            {
                d(state);
            }
            catch (Exception e)
            {
                failure = e;
            }
            finally
            {
                done.Set();
            }
        });
        done.Wait();
        if (failure is not null)
        {
            throw new InvalidOperationException("A callback sent to the main thread failed: " + failure.Message, failure);
        }
    }

    /// <summary>The same context: there is one per engine.</summary>
    public override SynchronizationContext CreateCopy() => this;
}
