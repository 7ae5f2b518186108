/*
 * Covers a care action from the button press to the saved record, in the room and in AR. A press
 * shows the speech and the reaction at once and leaves the care pending; the record is booked and
 * saved when the time is up. PendingCare is -1 when nothing is running, and the tests use it to
 * tell running care from finished or abandoned care. The AR tests add the marker: without it care
 * does not start, and losing it midway drops the care unbooked.
 */
using Bivu.Engine.Services;
using Bivu.Rules;

namespace Bivu.Play.Tests;

public sealed class CareTests
{
    [Theory]
    [InlineData("Greet", "안녕! 손을 흔들어요", "WAVE")]
    [InlineData("Snack", "냠냠, 즐거운 간식 놀이!", "EAT")]
    [InlineData("Jump together", "나랑 함께 폴짝!", "HAPPY")]
    public void ACareActionRunsOnUnscaledTimeAndBooksOnce(string button, string speech, string reaction)
    {
        var settings = new MemorySettingsStore();
        var rig = new PlayRig(settings);
        var h = rig.Driver;
        // Stops scaled time altogether, so the care can finish only if it counts unscaled time.
        h.Engine.Time.TimeScale = 0;

        Assert.True(h.Click(button));
        // The second press falls into the running care and must neither restart it nor book it
        // twice; the save count of 1 below depends on that.
        Assert.True(h.Click(button));
        Assert.Equal(speech, rig.Text("Companion speech"));
        Assert.Equal(reaction, rig.Hero.CurrentReaction);
        Assert.False(rig.Interactable("Greet"));
        // Nothing is written while the care runs, so breaking off needs no undoing in the store.
        Assert.Equal(0, settings.SaveCount);

        // The two clicks have already used four frames, two each. Taking these off stops the clock
        // 0.01 s before the 1.4 s are over, and the next 0.05 s carries it across the end.
        h.StepSeconds(1.4 - 4 * Bivu.Engine.Headless.FrameSeconds - 0.01);
        Assert.True(rig.Controller.PendingCare >= 0);
        h.StepSeconds(0.05);
        Assert.Equal(-1, rig.Controller.PendingCare);
        Assert.True(rig.Interactable("Greet"));
        Assert.Equal("같이 놀아서 즐거워요!  XP +" + rig.Game.LastAwardedXp + "\n첫 놀이 별 +1", rig.Text("Companion speech"));
        Assert.True(rig.Game.LastAwardedXp > 0);
        Assert.Equal(1, settings.SaveCount);
        var stored = rig.Stored!;
        // Adds the three counters because the same test runs for all three buttons; whichever was
        // pressed, the sum must be 1.
        Assert.Equal(1, stored.greetCount + stored.snackCount + stored.playCount);
        Assert.Equal(1, stored.stars);

        // The same care again on the same day is counted but gives no XP and no star.
        Assert.True(h.Click(button));
        h.StepSeconds(1.5);
        Assert.Equal("같이 놀아서 즐거워요!\n오늘의 교감 기록을 남겼어요", rig.Text("Companion speech"));
        Assert.Equal(2, rig.Stored!.greetCount + rig.Stored.snackCount + rig.Stored.playCount);
        Assert.Equal(stored.proficiencyXp, rig.Stored.proficiencyXp);
    }

    [Fact]
    public void ChipsRecordAndXpBarFollowTheRecord()
    {
        var rig = new PlayRig();
        var h = rig.Driver;
        Assert.True(h.Click("Greet"));
        h.StepSeconds(1.5);
        Assert.True(h.Click("Snack"));
        h.StepSeconds(1.5);
        Assert.Equal("인사  1", rig.Text("Greet count"));
        Assert.Equal("간식  1", rig.Text("Snack count"));
        Assert.Equal("폴짝  0", rig.Text("Play count"));
        Assert.Equal("인사 1  ·  간식 1  ·  폴짝 0", rig.Text("Care record"));
        Assert.Equal(rig.Game.NextGoal, rig.Text("Next goal"));
        var xp = rig.Game.Progress.proficiencyXp;
        // The bar shows progress inside the current level and not total XP. If a level ran from 20
        // to 60, 30 XP would fill (30 - 20) / (60 - 20) = 0.25 of it.
        var expected = (float)(xp - CompanionGame.LevelThreshold(rig.Game.Level)) / (rig.Game.NextLevelXp - CompanionGame.LevelThreshold(rig.Game.Level));
        Assert.Equal(Math.Clamp(expected, 0, 1), h.AnchorsOf("Actual XP").X1, 4);
        Assert.Equal("Lv." + rig.Game.Level + "  놀이 숙련     " + xp + " / " + rig.Game.NextLevelXp + " XP", rig.Text("Practice summary"));
    }

    [Fact]
    public void AtTheTopLevelTheXpBarIsFull()
    {
        // Far more XP than the top level needs: the level must stop at the maximum and the bar
        // must stay at exactly 1.
        var record = new CompanionProgress { proficiencyXp = 99999 };
        var rig = new PlayRig(saved: CompanionProgressJson.Write(record));
        Assert.Equal(CompanionGame.MaximumLevel, rig.Game.Level);
        Assert.Equal(1f, rig.Driver.AnchorsOf("Actual XP").X1);
    }

    [Fact]
    public void WithArOnAndNoMarkerCareOnlyAsksForTheMarker()
    {
        var rig = new PlayRig();
        var h = rig.Driver;
        rig.StartArWithoutMarker();
        Assert.True(h.Click("Greet"));
        Assert.Equal("마커가 보이면 함께 놀 수 있어요", rig.Text("Companion speech"));
        Assert.Equal(-1, rig.Controller.PendingCare);
        Assert.Equal(Bivu.Ar.BivuCompanionArController.SearchStatus, rig.Text("AR status"));
    }

    [Theory]
    [InlineData("AR")]       // the AR button again
    [InlineData("내 방")]    // another page, which stops AR on the way
    [InlineData("focus")]    // the window losing focus, which ends the session
    public void SwitchingArOffTakesTheMarkerLineAway(string how)
    {
        var rig = new PlayRig();
        var h = rig.Driver;
        rig.StartArWithoutMarker();
        Assert.True(h.Click("Greet"));
        Assert.Equal("마커가 보이면 함께 놀 수 있어요", rig.Text("Companion speech"));

        // Focus is lost and regained with a frame after each change, so the session gets a chance
        // to end before the speech is read.
        if (how == "focus")
        {
            h.Engine.SetFocused(false);
            h.Step();
            h.Engine.SetFocused(true);
            h.Step();
        }
        else
        {
            Assert.True(h.Click(how));
            // Returns to the companion's page, where the speech line is read; this matters for the
            // case that went to another page.
            Assert.True(h.Click("내 비렌"));
        }

        Assert.False(rig.Ar!.Tracking);
        Assert.Equal("오늘은 무슨 놀이를 할까요?", rig.Text("Companion speech"));
    }

    [Fact]
    public void LosingTheMarkerMidCareAbandonsItAndAReactionReachesTheArCompanion()
    {
        var rig = new PlayRig();
        var h = rig.Driver;
        rig.StartArThroughNotice();
        h.Step(2);
        Assert.True(rig.Ar!.Tracking);
        Assert.Equal(Bivu.Ar.BivuCompanionArController.TrackingStatus, rig.Text("AR status"));
        Assert.True(h.Click("Snack"));
        // Reads the reaction from the AR companion's own visual, which shows that the press
        // reached it and not just the companion in the room.
        Assert.Equal("EAT", rig.Ar.Visual!.CurrentReaction);

        rig.Tracking!.MarkerVisible = false;
        h.Step(2);
        Assert.Equal(-1, rig.Controller.PendingCare);
        // Waits past the usual 1.4 s, so a care that was merely hidden and still booked later
        // would show up in the count.
        h.StepSeconds(1.5);
        Assert.Equal(0, rig.Game.Progress.snackCount);
    }
}
