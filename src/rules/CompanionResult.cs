namespace Bivu.Rules;

/// <summary>The outcome of a duel, always seen from the player's (own) side.</summary>
public enum CompanionResult
{
    /// <summary>The duel has not ended.</summary>
    Playing = 0,

    /// <summary>The player ended with more health.</summary>
    Won = 1,

    /// <summary>Both sides ended with the same health.</summary>
    Draw = 2,

    /// <summary>The player ended with less health.</summary>
    Lost = 3,
}
