namespace Bivu.Rules;

/// <summary>One open five-turn duel between the player's companion and a rule-driven AI coach.</summary>
public sealed class CompanionBattle
{
    /// <summary>Most turns a duel lasts.</summary>
    public const int MaximumTurns = CompanionDuelRules.MaximumTurns;

    /// <summary>Energy gains stop here.</summary>
    public const int MaximumEnergy = CompanionDuelRules.MaximumEnergy;

    /// <summary>Each coach's planned move for turns 1 to 5.</summary>
    public static IReadOnlyList<IReadOnlyList<CompanionMove>> Patterns { get; } = Array.AsReadOnly(new IReadOnlyList<CompanionMove>[]
    {
        Array.AsReadOnly(new[] { CompanionMove.Focus, CompanionMove.Spark, CompanionMove.Spark, CompanionMove.Guard, CompanionMove.Spark }),
        Array.AsReadOnly(new[] { CompanionMove.Spark, CompanionMove.Guard, CompanionMove.Focus, CompanionMove.Spark, CompanionMove.Spark }),
        Array.AsReadOnly(new[] { CompanionMove.Guard, CompanionMove.Spark, CompanionMove.Focus, CompanionMove.Guard, CompanionMove.Spark }),
    });

    /// <summary>Starts a duel against coach 0, 1 or 2 (other values are limited to that range).</summary>
    public CompanionBattle(int coach)
    {
        Coach = Math.Clamp(coach, 0, Patterns.Count - 1);
        PlayerHealth = CompanionDuelRules.StartHealth;
        AiHealth = CompanionDuelRules.StartHealth;
        PlayerEnergy = CompanionDuelRules.StartEnergy;
        AiEnergy = CompanionDuelRules.StartEnergy;
        PrepareAi();
    }

    /// <summary>The player's health, never below 0.</summary>
    public int PlayerHealth { get; private set; }

    /// <summary>The coach's health, never below 0.</summary>
    public int AiHealth { get; private set; }

    /// <summary>The player's energy, 0 to 3.</summary>
    public int PlayerEnergy { get; private set; }

    /// <summary>The coach's energy, 0 to 3.</summary>
    public int AiEnergy { get; private set; }

    /// <summary>Turns played, 0 to 5.</summary>
    public int Turns { get; private set; }

    /// <summary>Which coach pattern this duel follows, 0 to 2.</summary>
    public int Coach { get; }

    /// <summary>The coach's move for the coming turn, known before the player chooses.</summary>
    public CompanionMove NextMove { get; private set; }

    /// <summary>The player's move in the last turn played.</summary>
    public CompanionMove LastPlayerMove { get; private set; }

    /// <summary>The coach's move in the last turn played.</summary>
    public CompanionMove LastAiMove { get; private set; }

    /// <summary>Damage the player took in the last turn.</summary>
    public int LastPlayerDamage { get; private set; }

    /// <summary>Damage the coach took in the last turn.</summary>
    public int LastAiDamage { get; private set; }

    /// <summary>The outcome once the duel has ended; <see cref="CompanionResult.Playing"/> before.</summary>
    public CompanionResult Result { get; private set; }

    /// <summary>True while the duel runs and the player may play this move now.</summary>
    public bool CanUse(CompanionMove move) =>
        Result == CompanionResult.Playing && CompanionDuelRules.CanUse(move, PlayerEnergy);

    /// <summary>Plays one turn against the coach's announced move; false, with nothing changed, when the move is refused.</summary>
    public bool Turn(CompanionMove move)
    {
        if (!CanUse(move))
        {
            return false;
        }

        var aiMove = NextMove;
        if (!CompanionDuelRules.TryResolve(
                new CompanionSide(PlayerHealth, PlayerEnergy), move,
                new CompanionSide(AiHealth, AiEnergy), aiMove,
                out var exchange))
        {
            return false;
        }

        LastPlayerMove = move;
        LastAiMove = aiMove;
        LastPlayerDamage = exchange.OwnDamage;
        LastAiDamage = exchange.OtherDamage;
        PlayerHealth = exchange.Own.Health;
        PlayerEnergy = exchange.Own.Energy;
        AiHealth = exchange.Other.Health;
        AiEnergy = exchange.Other.Energy;
        Turns++;

        if (CompanionDuelRules.IsOver(Turns, PlayerHealth, AiHealth))
        {
            Result = CompanionDuelRules.Outcome(PlayerHealth, AiHealth);
        }
        else
        {
            PrepareAi();
        }

        return true;
    }

    // The coach never attacks without energy; its intention is fixed before the player chooses.
    private void PrepareAi()
    {
        var planned = Patterns[Coach][Turns];
        NextMove = planned == CompanionMove.Spark && AiEnergy == 0 ? CompanionMove.Focus : planned;
    }
}
