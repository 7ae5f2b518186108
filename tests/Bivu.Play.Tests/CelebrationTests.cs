/*
 * Plays real rounds, care actions and a duel and checks the effects shown on top of them. The
 * Celebration object carries the announcements, sparkles, confetti and shakes, while the snack and
 * the duel bars are objects of their own. Most effects run over time, so the tests step frames and
 * look both while an effect runs and after it should have ended. Care and duel tests use PlayRig,
 * challenge rounds use ChallengeRig.
 */
using Bivu.Rules;

namespace Bivu.Play.Tests;

/// <summary>What a child sees besides the rules: stars in the header, announcements, sparkles, confetti, shakes, the snack and the duel's bars.</summary>
public sealed class CelebrationTests
{
    [Fact]
    public void StarsLevelsAndUnlocksAreAnnouncedOneAfterAnotherAndTheHeaderCountsStars()
    {
        // The values sit just below several goals at once, so one greeting brings the third star,
        // a new decoration and level 2, and three announcements have to queue.
        var record = new CompanionProgress { stars = 2, careMask = 6, proficiencyXp = 19 };
        var rig = new PlayRig(saved: CompanionProgressJson.Write(record));
        var h = rig.Driver;
        var party = rig.Controller.Celebration!;
        Assert.Equal("별 2", rig.Text("Star count"));
        Assert.False(party.AnnouncementCard.ActiveSelf);

        Assert.True(h.Click("Greet"));
        h.StepSeconds(1.5);
        Assert.Equal("별 3", rig.Text("Star count"));
        Assert.True(party.SparklesShown > 0);       // at the star total

        var seen = new List<(string, string)>();
        // Runs while a card is up or waiting, and before the first has appeared. The cap of 12 *
        // 60 = 720 steps keeps a card that does not go away from hanging the test.
        for (var i = 0; i < 12 * 60 && (party.AnnouncementCard.ActiveSelf || party.Waiting > 0 || seen.Count == 0); i++)
        {
            h.Step();
            // A card stays up for many frames; comparing its title with the last one noted adds it
            // once. Two cards in a row with the same title would count as one.
            if (party.AnnouncementCard.ActiveSelf && (seen.Count == 0 || seen[^1].Item1 != party.AnnouncementTitle))
            {
                seen.Add((party.AnnouncementTitle, party.AnnouncementLine));
            }
        }

        Assert.Equal(
            [("별 +1", "모은 별 3개 · 내 방 꾸미기에 써요"), ("새 꾸미기!", "'별꽃' · 내 방에서 달아 봐요"), ("레벨 업!", "Lv.2 달성 · 더 멋진 비렌이 되었어요")],
            seen);
        Assert.False(party.AnnouncementCard.ActiveSelf);
    }

    [Fact]
    public void ARoundThatGivesXpLeavesTheStarTotalAndPromisesNoStars()
    {
        var rig = new ChallengeRig(openAll: false);
        var party = rig.Shell.Celebration!;
        rig.Open(CompanionChallengeKind.StarCatch);
        // No star is in the sky right after opening, so the frames run until there is one to tap.
        while (!rig.H.IsActive("반짝 별"))
        {
            rig.H.Step();
        }

        Assert.True(rig.H.Click("반짝 별"));
        Assert.True(party.SparklesShown > 0);        // where the star was caught
        ChildPlayer.Play(rig, CompanionChallengeKind.StarCatch, win: true);
        Assert.True(rig.Record.proficiencyXp > 0, rig.Outcome);
        Assert.True(party.ConfettiFalling);
        rig.H.StepSeconds(1);
        // After a second no further card may be waiting, and the title shown last must not mention
        // stars, since this round gave XP alone.
        Assert.Equal(0, party.Waiting);
        Assert.DoesNotContain("별 +", party.AnnouncementTitle);
        Assert.Equal("별 0", rig.H.TextOf("Star count"));
    }

    [Fact]
    public void AWrongAnswerShakesItsButtonWhichEndsWhereItStarted()
    {
        var rig = new ChallengeRig(openAll: true);
        var h = rig.H;
        var party = rig.Shell.Celebration!;
        rig.Open(CompanionChallengeKind.Adventure);
        var wrong = h.Find("World choice 0").RectTransform;
        // The anchors are noted before the click, because the shake moves the button by changing
        // them.
        var home = (wrong.AnchorMin, wrong.AnchorMax);
        // Choice 0 is a wrong answer in the round this rig deals; if the dealing changes, another
        // button has to be picked here.
        Assert.True(h.Click("World choice 0"));
        Assert.True(party.IsShaking(wrong));
        h.Step(5);
        Assert.NotEqual(home.AnchorMin.X, wrong.AnchorMin.X);
        h.StepSeconds(0.5);
        Assert.False(party.IsShaking(wrong));
        // Compares exactly, so the shake must put the starting anchors back and may not leave a
        // small offset that grows with repeated wrong answers.
        Assert.Equal(home, (wrong.AnchorMin, wrong.AnchorMax));
        Assert.False(party.ConfettiFalling);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void TheSnackIsHeldUpEatenInBitesAndTakenAwayWhenCareStops(bool leaveEarly)
    {
        var rig = new PlayRig();
        var h = rig.Driver;
        var snack = rig.Controller.Snack!;
        Assert.True(h.Click("Snack"));
        Assert.True(snack.Showing);
        Assert.Equal(1f, snack.Left);
        // At 0.8 s the care is about halfway, so part of the snack must be gone and part left. The
        // further 0.7 s brings it to 1.5 s, past the end of the care.
        h.StepSeconds(0.8);
        Assert.True(snack.Left < 1 && snack.Left > 0);
        if (leaveEarly)
        {
            // Changing page breaks the care off, and the snack has to vanish with it and not hang
            // over the next page.
            Assert.True(h.Click("내 방"));
        }
        else
        {
            h.StepSeconds(0.7);
            Assert.Equal(1, rig.Game.Progress.snackCount);
        }

        Assert.False(snack.Showing);
    }

    [Fact]
    public void DuelBarsFollowHealthAndFlashWhoIsHitOrBlocks()
    {
        var rig = new PlayRig();
        var h = rig.Driver;
        Assert.False(h.IsActive("Duel health"));
        Assert.True(h.Click("AI 코치"));
        Assert.True(h.IsActive("Duel health"));
        Assert.True(h.Click("Start duel"));
        var bars = rig.Controller.DuelHealth!;
        Assert.Equal((1f, 1f), (bars.PlayerShown, bars.CoachShown));

        Assert.True(h.Click("Spark"));                  // into the coach's focus: 3 of 6
        // Index 0 is the player and 1 the coach. The coach is the one hit here, so the player's
        // bar must stay calm.
        Assert.True(bars.Flashing(1) && !bars.Flashing(0));
        // The bar slides to its new value; after a second it has arrived at 3 / 6 = 0.5 and the
        // flash is over.
        h.StepSeconds(1);
        Assert.Equal((1f, 0.5f), (bars.PlayerShown, bars.CoachShown));
        Assert.False(bars.Flashing(1));

        Assert.True(h.Click("Guard"));                  // the coach's spark, blocked
        Assert.True(bars.Flashing(0));
        // More blue than red marks a block; both bars are then unchanged, since a blocked spark
        // costs no health.
        Assert.True(bars.FlashColour(0).B > bars.FlashColour(0).R);
        h.StepSeconds(1);
        Assert.Equal((1f, 0.5f), (bars.PlayerShown, bars.CoachShown));
        Assert.True(h.Click("내 비렌"));
        Assert.False(h.IsActive("Duel health"));
    }
}
