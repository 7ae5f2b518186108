namespace Bivu.HomeServer;

/// <summary>The result of one login attempt; owns the session it carries and wipes it on dispose.</summary>
public sealed class VeskLoginOutcome : IDisposable
{
    internal VeskLoginOutcome(object owner, long generation, VeskLoginState state, VeskAuthenticatedSession? session, int? retryAfterSeconds = null)
    {
        Owner = owner;
        AttemptGeneration = generation;
        State = state;
        Session = session;
        RetryAfterSeconds = retryAfterSeconds;
    }

    /// <summary>For <see cref="VeskLoginState.TooManyAttempts"/>: the whole seconds the server asked to wait, when it said.</summary>
    internal int? RetryAfterSeconds { get; }

    internal VeskLoginState State { get; }

    internal VeskAuthenticatedSession? Session { get; private set; }

    internal long AttemptGeneration { get; }

    internal object Owner { get; }

    /// <summary>Wipes and drops the session; harmless when repeated.</summary>
    public void Dispose()
    {
        Session?.Dispose();
        Session = null;
    }

    /// <inheritdoc />
    public override string ToString() => State.ToString();
}
