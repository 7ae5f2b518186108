namespace Bivu.HomeServer;

/// <summary>Ends a login step with the state the attempt will report; its message never carries data.</summary>
public sealed class VeskLoginAbort : Exception
{
    /// <summary>Creates an abort for the given outcome.</summary>
    public VeskLoginAbort(VeskLoginState state)
        : base("Vesk login protocol rejected.")
    {
        State = state;
    }

    /// <summary>Creates an abort for a refused try that names how long to wait.</summary>
    public VeskLoginAbort(VeskLoginState state, int? retryAfterSeconds)
        : this(state)
    {
        RetryAfterSeconds = retryAfterSeconds;
    }

    /// <summary>The state the login attempt ends in.</summary>
    public VeskLoginState State { get; }

    /// <summary>Whole seconds the server asked to wait before trying again, when it said.</summary>
    public int? RetryAfterSeconds { get; }
}
