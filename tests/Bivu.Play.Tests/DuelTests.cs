/*
 * Plays coach duels from the page's buttons and checks the texts, the buttons that can be pressed,
 * the figures' reactions and the moment of saving. Expected texts are built from the live battle
 * state, so the tests follow the rules without fixing damage numbers. The long test starts four
 * duels in a row on one page and one settings store, which lets it watch the save count and the
 * stored match total grow.
 */
using Bivu.Engine.Services;
using Bivu.Rules;

namespace Bivu.Play.Tests;

public sealed class DuelTests
{
    /// <summary>
    /// The three moves are joined with "or" under a False, so a single one that can be pressed
    /// fails the test.
    /// </summary>
    [Fact]
    public void BeforeTheFirstDuelOnlyStartIsOffered()
    {
        var rig = new PlayRig();
        Assert.True(rig.Driver.Click("AI 코치"));
        Assert.Equal(BivuCompanionPlayController.NoDuelState, rig.Text("Duel state"));
        Assert.Equal("AI의 다음 기술을 보고 선택해요. 시간 제한은 없어요.", rig.Text("Duel log"));
        Assert.False(rig.Interactable("Spark") || rig.Interactable("Guard") || rig.Interactable("Focus"));
        Assert.True(rig.Interactable("Start duel"));
    }

    [Fact]
    public void AFullDuelAgainstEachCoachPlaysFromTheButtonsAndSavesOnlyAtTheEnd()
    {
        var settings = new MemorySettingsStore();
        var rig = new PlayRig(settings);
        var h = rig.Driver;
        Assert.True(h.Click("AI 코치"));
        // The coach shown is (coach - 1) % 3 + 1, so the four duels meet coaches 1, 2, 3 and then
        // 1 again.
        for (var coach = 1; coach <= 4; coach++)
        {
            Assert.True(h.Click("Start duel"));
            Assert.Equal(BivuCompanionPlayController.StartLog, rig.Text("Duel log"));
            Assert.False(rig.Interactable("Start duel"));
            // Counted after the start, so a save made by starting would not matter; from here the
            // count must hold still until the last turn adds exactly one.
            var saves = settings.SaveCount;
            var turns = 0;
            while (rig.Game.Battle!.Result == CompanionResult.Playing)
            {
                var battle = rig.Game.Battle;
                var state = rig.Text("Duel state")!;
                // Turns counts finished turns, so the page shows one more: 0 finished reads "1 /
                // 5턴".
                Assert.StartsWith((battle.Turns + 1) + " / 5턴    AI 코치 " + ((coach - 1) % 3 + 1) + "\n나  체력 " + battle.PlayerHealth, state);
                Assert.EndsWith("\nAI 다음 기술: " + BivuCompanionPlayController.MoveName(battle.NextMove), state);
                Assert.Equal(battle.CanUse(CompanionMove.Spark), rig.Interactable("Spark"));
                Assert.Equal(saves, settings.SaveCount);

                // Kept before the click, because playing a turn also moves NextMove on; the coach
                // must then have played what it announced.
                var announced = battle.NextMove;
                // Tries Spark on even turns and falls back to Focus on odd ones or when Spark is
                // not allowed, so both moves and their log texts get used.
                var move = battle.CanUse(CompanionMove.Spark) && turns % 2 == 0 ? CompanionMove.Spark : CompanionMove.Focus;
                Assert.True(h.Click(move == CompanionMove.Spark ? "Spark" : "Focus"));
                Assert.Equal(announced, rig.Game.Battle.LastAiMove);
                Assert.Equal("나: " + BivuCompanionPlayController.MoveName(move) + " / AI: " + BivuCompanionPlayController.MoveName(announced)
                    + "\n내 피해 " + rig.Game.Battle.LastPlayerDamage + " · AI 피해 " + rig.Game.Battle.LastAiDamage, rig.Text("Duel log"));
                // A figure is happy when the other side took damage: the hero looks at the AI's,
                // the coach at the player's.
                Assert.Equal(rig.Game.Battle.LastAiDamage > 0 ? "HAPPY" : "WAVE", rig.Hero.CurrentReaction);
                Assert.Equal(rig.Game.Battle.LastPlayerDamage > 0 ? "HAPPY" : "WAVE", rig.Coach.CurrentReaction);
                turns++;
                // Ends the test with a failure if a duel goes past its five turns.
                Assert.True(turns <= 5);
            }

            var ended = rig.Game.Battle;
            var head = ended.Result switch
            {
                CompanionResult.Won => "멋진 전략! 승리했어요",
                CompanionResult.Draw => "좋은 한 판! 무승부예요",
                _ => "좋은 도전이었어요!",
            };
            Assert.Equal(head + "\n나 체력 " + ended.PlayerHealth + " : AI 체력 " + ended.AiHealth + "\n다시 놀거나 쉬어도 좋아요.", rig.Text("Duel state"));
            Assert.Equal(saves + 1, settings.SaveCount);
            // One finished duel per pass, so the stored total equals the loop number.
            Assert.Equal(coach, rig.Stored!.matches);
            Assert.True(rig.Interactable("Start duel"));
            Assert.False(rig.Interactable("Spark") || rig.Interactable("Guard") || rig.Interactable("Focus"));
        }
    }

    [Fact]
    public void WithNoEnergySparkIsOffWhileGuardAndFocusStayOn()
    {
        var rig = new PlayRig();
        var h = rig.Driver;
        Assert.True(h.Click("AI 코치"));
        Assert.True(h.Click("Start duel"));
        // Spends energy on Spark alone; the duel may end first, which also stops the loop.
        while (rig.Game.Battle!.PlayerEnergy > 0 && rig.Game.Battle.Result == CompanionResult.Playing)
        {
            Assert.True(h.Click("Spark"));
        }

        // A finished duel turns all three moves off, so the claim about Guard and Focus can only
        // be checked while play goes on.
        if (rig.Game.Battle.Result == CompanionResult.Playing)
        {
            Assert.False(rig.Interactable("Spark"));
            Assert.True(rig.Interactable("Guard"));
            Assert.True(rig.Interactable("Focus"));
        }
    }
}
