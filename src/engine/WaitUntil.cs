namespace Bivu.Engine;

/// <summary>Yield from a routine to wait until a condition holds; it is checked once per frame.</summary>
public sealed class WaitUntil
{
    /// <summary>Creates a wait on a condition.</summary>
    public WaitUntil(Func<bool> condition) => Condition = condition ?? throw new ArgumentNullException(nameof(condition));

    /// <summary>The condition to wait for.</summary>
    public Func<bool> Condition { get; }
}
