namespace Bivu.Rules;

/// <summary>The three duel moves, shared by the AI duel and friend matches.</summary>
public enum CompanionMove
{
    /// <summary>Attack: costs one energy and hurts a side that does not guard.</summary>
    Spark = 0,

    /// <summary>Block: stops a spark completely and gains one energy.</summary>
    Guard = 1,

    /// <summary>Charge: gains two energy but takes one extra point from a spark.</summary>
    Focus = 2,
}
