namespace Bivu.Rules;

/// <summary>The timed care actions; the value is also the bit number in the care masks.</summary>
public enum CompanionCare
{
    /// <summary>Say hello to the companion.</summary>
    Greet = 0,

    /// <summary>Give the companion a snack.</summary>
    Snack = 1,

    /// <summary>Play with the companion.</summary>
    Play = 2,
}
