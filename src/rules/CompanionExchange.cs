namespace Bivu.Rules;

/// <summary>The resolved turn of a duel: both sides afterwards and the damage each took.</summary>
/// <param name="Own">The own (player's) side after the turn.</param>
/// <param name="Other">The other side (coach or friend) after the turn.</param>
/// <param name="OwnDamage">Damage the own side took this turn.</param>
/// <param name="OtherDamage">Damage the other side took this turn.</param>
public readonly record struct CompanionExchange(CompanionSide Own, CompanionSide Other, int OwnDamage, int OtherDamage);
