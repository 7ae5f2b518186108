/*
 * Drives enumerators as cooperative coroutines that share the engine's clock. Start runs a body up
 * to its first wait and lists it; Step later resumes the listed ones. Both go through Advance,
 * which asks Ready whether the current wait is over before it moves the innermost enumerator. Stop
 * and StopAll only set IsDone and leave removal to the end of Step, so a body may start or stop
 * routines while the list is being walked.
 */
using System.Collections;

namespace Bivu.Engine;

// Steps routines once per frame after Update. Yields: null (next frame), WaitForSeconds (scaled),
// WaitForSecondsRealtime, WaitUntil, another Routine, or a nested IEnumerator (run in place).
internal sealed class RoutineRunner
{
    private readonly Engine engine;
    private readonly List<Routine> running = new();

    public RoutineRunner(Engine engine) => this.engine = engine;

    public int Count => running.Count;

    public Routine Start(Component owner, IEnumerator body)
    {
        ArgumentNullException.ThrowIfNull(body);
        if (owner.IsDestroyed || !owner.GameObject.ActiveInHierarchy)
        {
            // The body never runs here, yet the caller gets a routine already marked done, so
            // yielding it does not wait.
            return Routine.Finished();
        }

        // StartFrame keeps Step from advancing the routine a second time in the frame that started
        // it.
        var r = new Routine(owner, body) { StartFrame = engine.Time.FrameCount };
        if (Advance(r))
        {
            running.Add(r);
        }

        return r;
    }

    public void Stop(Routine? r)
    {
        if (r is not null)
        {
            r.IsDone = true;
        }
    }

    public void StopAll(Component owner)
    {
        for (var i = 0; i < running.Count; i++)
        {
            if (running[i].Owner == owner)
            {
                running[i].IsDone = true;
            }
        }
    }

    public void Step()
    {
        var frame = engine.Time.FrameCount;
        // Routines started by a body during this pass are appended past n and wait for a later
        // Step.
        var n = running.Count;
        var anyDone = false;
        for (var i = 0; i < n; i++)
        {
            var r = running[i];
            if (!r.IsDone && r.StartFrame != frame && !Advance(r))
            {
                r.IsDone = true;
            }

            // Read after Advance, so it also catches routines stopped from outside or ended by a
            // throwing condition.
            anyDone |= r.IsDone;
        }

        if (anyDone)
        {
            running.RemoveAll(static r => r.IsDone);
        }
    }

    // Runs the routine until it yields; false when it has finished.
    private bool Advance(Routine r)
    {
        while (true)
        {
            if (r.IsDone)
            {
                return false;
            }

            if (!Ready(r))
            {
                return true;
            }

            var top = r.Stack[^1];
            bool more;
            try
            {
                more = top.MoveNext();
            }
            catch (Exception e)
            {
                engine.Report(e);
                // The whole stack ends, not just the nested enumerator that threw; outer
                // enumerators cannot catch the exception.
                return false;
            }

            if (!more)
            {
                r.Stack.RemoveAt(r.Stack.Count - 1);
                if (r.Stack.Count == 0)
                {
                    return false;
                }

                // The enclosing enumerator resumes in the same frame its nested one ends.
                continue;
            }

            switch (top.Current)
            {
                case null:
                    return true;
                case WaitForSeconds w:
                    // At game time 2.0 a wait of 0.5 gives a deadline of 2.5. Even a wait of 0
                    // lasts until a later Step, because the deadline is not tested here.
                    r.WaitUntilGame = engine.Time.GameTime + w.Seconds;
                    return true;
                case WaitForSecondsRealtime w:
                    r.WaitUntilReal = engine.Time.UnscaledTime + w.Seconds;
                    return true;
                case WaitUntil w:
                    r.WaitCondition = w.Condition;
                    // A condition that already holds costs no frame.
                    if (Ready(r))
                    {
                        continue;
                    }

                    return true;
                case Routine other:
                    // If the awaited routine sits later in the list, its end is noticed one Step
                    // later; if earlier, in the same Step.
                    r.WaitFor = other;
                    if (other.IsDone)
                    {
                        r.WaitFor = null;
                        continue;
                    }

                    return true;
                case IEnumerator nested:
                    r.Stack.Add(nested);
                    continue;
                default:
                    return true;
            }
        }
    }

    /// <summary>
    /// Tests the deadlines, then the awaited routine, then the condition, and clears them once all
    /// have passed. The condition is not called while an earlier test still blocks.
    /// </summary>
    private bool Ready(Routine r)
    {
        // A small tolerance keeps summed frame times from missing an exact deadline.
        if (engine.Time.GameTime + 1e-9 < r.WaitUntilGame || engine.Time.UnscaledTime + 1e-9 < r.WaitUntilReal)
        {
            return false;
        }

        if (r.WaitFor is { IsDone: false })
        {
            return false;
        }

        r.WaitFor = null;
        if (r.WaitCondition is { } cond)
        {
            bool ok;
            try
            {
                ok = cond();
            }
            catch (Exception e)
            {
                engine.Report(e);
                // Returning false alone would mean "still waiting", so the flag is what makes Step
                // drop the routine.
                r.IsDone = true;
                return false;
            }

            if (!ok)
            {
                return false;
            }

            r.WaitCondition = null;
        }

        r.WaitUntilGame = double.NegativeInfinity;
        r.WaitUntilReal = double.NegativeInfinity;
        return true;
    }
}
