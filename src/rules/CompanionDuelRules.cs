namespace Bivu.Rules;

/// <summary>The damage and energy rules of the five-turn move duel, shared by the AI duel and friend matches.</summary>
public static class CompanionDuelRules
{
    /// <summary>Health each side starts with.</summary>
    public const int StartHealth = 6;

    /// <summary>Energy each side starts with.</summary>
    public const int StartEnergy = 2;

    /// <summary>Most turns a duel lasts.</summary>
    public const int MaximumTurns = 5;

    /// <summary>Energy gains stop here.</summary>
    public const int MaximumEnergy = 3;

    /// <summary>True for Spark, Guard and Focus; false for any other value.</summary>
    public static bool IsDefined(CompanionMove move) => (uint)move <= (uint)CompanionMove.Focus;

    /// <summary>True when a side with this energy may play the move: a defined move, and Spark only with energy above 0.</summary>
    public static bool CanUse(CompanionMove move, int energy) =>
        IsDefined(move) && (move != CompanionMove.Spark || energy > 0);

    /// <summary>Damage taken by the side playing <paramref name="defence"/> while the other side plays <paramref name="attack"/>.</summary>
    public static int Damage(CompanionMove attack, CompanionMove defence)
    {
        // Only a spark hurts; a guard blocks it fully, a focusing side takes one extra point.
        if (attack != CompanionMove.Spark || defence == CompanionMove.Guard || !IsDefined(defence))
        {
            return 0;
        }

        return defence == CompanionMove.Focus ? 3 : 2;
    }

    /// <summary>Energy after playing a move: Spark costs 1, Guard gains 1, Focus gains 2, gains stop at 3.</summary>
    public static int Energy(int value, CompanionMove move) => move switch
    {
        CompanionMove.Spark => Math.Max(0, value - 1),
        CompanionMove.Guard => Math.Min(MaximumEnergy, value + 1),
        CompanionMove.Focus => Math.Min(MaximumEnergy, value + 2),
        _ => value,
    };

    /// <summary>
    /// Resolves one turn with both moves taking effect at once: damage from the moves alone, then health and energy.
    /// False, with a default exchange, when a side is out of range or may not play its move.
    /// </summary>
    public static bool TryResolve(
        CompanionSide own, CompanionMove ownMove, CompanionSide other, CompanionMove otherMove, out CompanionExchange exchange)
    {
        exchange = default;
        if (!own.IsValid || !other.IsValid || !CanUse(ownMove, own.Energy) || !CanUse(otherMove, other.Energy))
        {
            return false;
        }

        var ownDamage = Damage(otherMove, ownMove);
        var otherDamage = Damage(ownMove, otherMove);
        exchange = new CompanionExchange(
            new CompanionSide(Math.Max(0, own.Health - ownDamage), Energy(own.Energy, ownMove)),
            new CompanionSide(Math.Max(0, other.Health - otherDamage), Energy(other.Energy, otherMove)),
            ownDamage,
            otherDamage);
        return true;
    }

    /// <summary>True when a duel ends after <paramref name="turns"/> turns: the last turn was played or a health is 0.</summary>
    public static bool IsOver(int turns, int ownHealth, int otherHealth) =>
        turns >= MaximumTurns || ownHealth <= 0 || otherHealth <= 0;

    /// <summary>The outcome from the own side by comparing health: more wins, equal draws, less loses.</summary>
    public static CompanionResult Outcome(int ownHealth, int otherHealth) =>
        ownHealth > otherHealth ? CompanionResult.Won
        : ownHealth == otherHealth ? CompanionResult.Draw
        : CompanionResult.Lost;
}
