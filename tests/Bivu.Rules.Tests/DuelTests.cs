/*
 * Tests the duel from its smallest rule up to whole matches. CompanionDuelRules gives the damage
 * and energy of single moves, and TryResolve combines them into one exchange between two sides.
 * CompanionBattle then plays such turns against a numbered coach until a side has no health left
 * or five turns are over.
 */
using Bivu.Rules;

namespace Bivu.Rules.Tests;

public sealed class DuelTests
{
    /// <summary>
    /// The first move is the attacker's and the result is what the defender loses. Only Spark does
    /// damage: 2 normally, 0 against Guard and 3 against Focus.
    /// </summary>
    [Theory]
    [InlineData(CompanionMove.Spark, CompanionMove.Spark, 2)]
    [InlineData(CompanionMove.Spark, CompanionMove.Guard, 0)]  // guard blocks fully
    [InlineData(CompanionMove.Spark, CompanionMove.Focus, 3)]  // focusing side takes one extra
    [InlineData(CompanionMove.Guard, CompanionMove.Spark, 0)]
    [InlineData(CompanionMove.Guard, CompanionMove.Focus, 0)]
    [InlineData(CompanionMove.Focus, CompanionMove.Spark, 0)]
    [InlineData(CompanionMove.Focus, CompanionMove.Focus, 0)]
    public void DamageTable(CompanionMove attack, CompanionMove defence, int expected) =>
        Assert.Equal(expected, CompanionDuelRules.Damage(attack, defence));

    /// <summary>
    /// Spark costs 1 energy, Guard gains 1 and Focus gains 2, up to a limit of 3. Focus at 2 would
    /// make 4 and is cut to 3.
    /// </summary>
    [Theory]
    [InlineData(2, CompanionMove.Spark, 1)]
    [InlineData(2, CompanionMove.Guard, 3)]
    [InlineData(3, CompanionMove.Guard, 3)]  // gains stop at 3
    [InlineData(2, CompanionMove.Focus, 3)]
    [InlineData(0, CompanionMove.Focus, 2)]
    public void EnergyTable(int value, CompanionMove move, int expected) =>
        Assert.Equal(expected, CompanionDuelRules.Energy(value, move));

    [Theory]
    [InlineData(7, 2, CompanionMove.Guard)]      // health above start
    [InlineData(6, 4, CompanionMove.Guard)]      // energy above maximum
    [InlineData(6, 0, CompanionMove.Spark)]      // spark without energy
    [InlineData(6, 2, (CompanionMove)3)]         // undefined move
    public void ResolveRefusesInvalidSides(int health, int energy, CompanionMove move)
    {
        // The bad side is tried in both positions against a valid one, so only the bad side can
        // cause the refusal.
        Assert.False(CompanionDuelRules.TryResolve(new CompanionSide(health, energy), move, CompanionSide.Start, CompanionMove.Guard, out _));
        Assert.False(CompanionDuelRules.TryResolve(CompanionSide.Start, CompanionMove.Guard, new CompanionSide(health, energy), move, out _));
    }

    [Fact]
    public void ResolveIsSymmetric()
    {
        Assert.True(CompanionDuelRules.TryResolve(new CompanionSide(6, 1), CompanionMove.Spark, new CompanionSide(4, 2), CompanionMove.Focus, out var a));
        Assert.True(CompanionDuelRules.TryResolve(new CompanionSide(4, 2), CompanionMove.Focus, new CompanionSide(6, 1), CompanionMove.Spark, out var b));
        // The sparking side spends its 1 energy and takes no damage. The focusing side loses 3 of
        // its 4 health, and its energy goes from 2 to 4, cut to 3. Swapping the inputs must give
        // the same result with the sides exchanged.
        Assert.Equal(new CompanionExchange(new CompanionSide(6, 0), new CompanionSide(1, 3), 0, 3), a);
        Assert.Equal(new CompanionExchange(a.Other, a.Own, a.OtherDamage, a.OwnDamage), b);
    }

    [Fact]
    public void CoachZeroAllGuardsIsADraw()
    {
        var battle = new CompanionBattle(0);
        for (var i = 0; i < 5; i++)
        {
            Assert.True(battle.Turn(CompanionMove.Guard));
        }

        // No spark gets through a guard, so the player keeps all 6 health, and equal health after
        // five turns is a draw. The player's energy starts at 2 and stops at 3.
        Assert.Equal((6, 6, 3, 1), (battle.PlayerHealth, battle.AiHealth, battle.PlayerEnergy, battle.AiEnergy));
        Assert.Equal(CompanionResult.Draw, battle.Result);
        Assert.All(Enum.GetValues<CompanionMove>(), m => Assert.False(battle.CanUse(m)));
        Assert.False(battle.Turn(CompanionMove.Guard));
    }

    [Fact]
    public void CoachZeroSparksLeaveThePlayerWithoutEnergy()
    {
        var battle = new CompanionBattle(0);
        Assert.Equal(CompanionMove.Focus, battle.NextMove);
        Assert.True(battle.Turn(CompanionMove.Spark));
        // The coach was focusing, so the first spark takes 3 of its 6 health. In the second turn
        // both spark: each loses 2, and the player's last energy is spent.
        Assert.Equal((6, 3, 1, 3, 3), (battle.PlayerHealth, battle.AiHealth, battle.PlayerEnergy, battle.AiEnergy, battle.LastAiDamage));
        Assert.True(battle.Turn(CompanionMove.Spark));
        Assert.Equal((4, 1, 0), (battle.PlayerHealth, battle.AiHealth, battle.PlayerEnergy));

        Assert.False(battle.CanUse(CompanionMove.Spark));
        Assert.False(battle.Turn(CompanionMove.Spark));
        Assert.Equal(2, battle.Turns);  // refused move changed nothing
        Assert.True(battle.CanUse(CompanionMove.Guard));
        Assert.True(battle.CanUse(CompanionMove.Focus));
    }

    // Full duels from fixed move lists, one per coach; each row names how it ends.
    [Theory]
    [InlineData(0, "SGSFS", 2, 0, 5, CompanionResult.Won)]      // coach at 0 after the last turn
    [InlineData(1, "GGGGG", 6, 6, 5, CompanionResult.Draw)]     // every spark blocked
    [InlineData(1, "FFFFF", 0, 6, 4, CompanionResult.Lost)]     // knocked out on turn 4, fifth move never played
    [InlineData(2, "FGSFS", 4, 1, 5, CompanionResult.Won)]
    public void FullDuels(int coach, string moves, int playerHealth, int aiHealth, int turns, CompanionResult result)
    {
        var battle = new CompanionBattle(coach);
        foreach (var c in moves)
        {
            // Turn refuses moves once the duel is decided, so without this check the knock-out row
            // would fail on its unused fifth move.
            if (battle.Result != CompanionResult.Playing)
            {
                break;
            }

            Assert.True(battle.Turn(c switch { 'S' => CompanionMove.Spark, 'G' => CompanionMove.Guard, _ => CompanionMove.Focus }));
        }

        Assert.Equal((playerHealth, aiHealth, result), (battle.PlayerHealth, battle.AiHealth, battle.Result));
        Assert.Equal(turns, battle.Turns);
    }
}
