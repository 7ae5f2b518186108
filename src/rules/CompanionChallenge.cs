namespace Bivu.Rules;

/// <summary>The base of every challenge round: a deterministic timed mini-game moved by <see cref="Advance"/> and its own actions.</summary>
public abstract class CompanionChallenge
{
    private protected CompanionChallenge(long id, CompanionChallengeKind kind)
    {
        Id = id;
        Kind = kind;
    }

    /// <summary>The round's id, given at creation.</summary>
    public long Id { get; }

    /// <summary>The kind of round.</summary>
    public CompanionChallengeKind Kind { get; }

    /// <summary>Round time in seconds, 0 to <see cref="Duration"/>.</summary>
    public double Elapsed { get; private protected set; }

    /// <summary>True once the round has ended; never goes back to false.</summary>
    public bool Completed { get; private set; }

    /// <summary>The fixed length of this kind of round in seconds.</summary>
    public abstract double Duration { get; }

    /// <summary>Seconds left, never below 0.</summary>
    public double Remaining => Math.Max(0, Duration - Elapsed);

    /// <summary>The kind-specific count the round is scored by.</summary>
    public abstract int Score { get; }

    /// <summary>True when the round's goal was met; only ever true once <see cref="Completed"/>.</summary>
    public abstract bool Success { get; }

    /// <summary>True for the best possible outcome.</summary>
    public abstract bool Perfect { get; }

    /// <summary>True when the player really played, which earns the small reward even without success.</summary>
    public abstract bool Engaged { get; }

    /// <summary>True when <paramref name="seconds"/> is a usable time step: above 0 and finite.</summary>
    public static bool ValidDelta(double seconds) => seconds > 0 && double.IsFinite(seconds);

    /// <summary>Moves the round's clock; a completed round or an invalid step changes nothing.</summary>
    public virtual void Advance(double seconds)
    {
        if (Completed || !ValidDelta(seconds))
        {
            return;
        }

        Elapsed = Math.Min(Duration, Elapsed + seconds);
        OnAdvanced();
        if (Elapsed >= Duration)
        {
            Complete();
        }
    }

    /// <summary>Runs after the clock moved and before the time-out test.</summary>
    private protected virtual void OnAdvanced()
    {
    }

    private protected void Complete() => Completed = true;
}
