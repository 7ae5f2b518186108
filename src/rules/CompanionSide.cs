namespace Bivu.Rules;

/// <summary>One side of a duel between turns: its health and its energy.</summary>
/// <param name="Health">Health, 0 to <see cref="CompanionDuelRules.StartHealth"/>.</param>
/// <param name="Energy">Energy, 0 to <see cref="CompanionDuelRules.MaximumEnergy"/>.</param>
public readonly record struct CompanionSide(int Health, int Energy)
{
    /// <summary>The side every duel and friend match starts with: 6 health, 2 energy.</summary>
    public static CompanionSide Start => new(CompanionDuelRules.StartHealth, CompanionDuelRules.StartEnergy);

    /// <summary>True when health and energy lie in their ranges.</summary>
    public bool IsValid =>
        Health >= 0 && Health <= CompanionDuelRules.StartHealth &&
        Energy >= 0 && Energy <= CompanionDuelRules.MaximumEnergy;
}
