/*
 * Checks the room page, where stars unlock decorations and finished rounds unlock themes. A rig is
 * built, with a stored record where unlocks matter, and the page is opened by its button so that
 * labels and button states can be read. After a choice, the tests compare the stored record with
 * the scene: the hero's badge, the AR visual and the garden have to follow it.
 */
using Bivu.Engine.Services;
using Bivu.Rules;
using Bivu.Visual;

namespace Bivu.Play.Tests;

public sealed class RoomTests
{
    [Fact]
    public void DecorationsUnlockByStarsAndWearingOneSavesAndShowsTheBadge()
    {
        var settings = new MemorySettingsStore();
        // Five stars fall just short of the next threshold: the second decoration is open, while
        // the last two still ask for 6 and 10.
        var rig = new PlayRig(settings, saved: CompanionProgressJson.Write(new CompanionProgress { stars = 5 }));
        var h = rig.Driver;
        Assert.True(h.Click("내 방"));
        Assert.Equal(new[] { "기본\n착용 중", "별꽃\n착용", "새잎\n별 6", "혜성\n별 10" }, Enumerable.Range(0, 4).Select(i => rig.Text("Decoration " + i)));
        Assert.Equal(new[] { true, true, false, false }, Enumerable.Range(0, 4).Select(i => rig.Interactable("Decoration " + i)));
        Assert.Null(rig.Hero.GameObject.FindDescendant("Personal practice badge"));

        Assert.True(h.Click("Decoration 1"));
        Assert.Equal(1, rig.Stored!.equipped);
        Assert.Equal("별꽃\n착용 중", rig.Text("Decoration 1"));
        var badge = rig.Hero.GameObject.FindDescendant("Personal practice badge")!;
        Assert.Equal(30, badge.Layer);
        Assert.Equal(1, rig.Ar!.Visual!.GetComponent<BivuCompanionDecoration>()!.Current);
        Assert.Equal("꾸미기 배지 2 / 4  ·  추억 업적 " + rig.Game.AchievementCount + " / 4\n" + rig.Game.NextGoal, rig.Text("Collection status"));

        // A locked decoration cannot be pressed.
        Assert.True(h.Click("Decoration 3"));
        // Click returns true even on the locked button, so the unchanged record is what proves
        // that the press did nothing.
        Assert.Equal(1, rig.Game.Progress.equipped);
    }

    [Fact]
    public void ThemesUnlockByRoundsAndChoosingOneRebuildsTheGarden()
    {
        // One win in the star game opens the second theme. The third stays locked because its
        // label asks for a memory-pair win.
        var record = new CompanionProgress { starRuns = 1, starWins = 1, starBest = 9 };
        var rig = new PlayRig(saved: CompanionProgressJson.Write(record));
        var h = rig.Driver;
        Assert.True(h.Click("내 방"));
        Assert.Equal(new[] { "새싹 정원\n내 방", "별빛 정원\n꾸미기", "구름 방\n기억 짝 성공" }, Enumerable.Range(0, 3).Select(i => rig.Text("Theme " + i)));
        Assert.False(rig.Interactable("Theme 2"));
        var garden = h.Find("My playful room").GetComponent<BivuCompanionGarden>()!;
        Assert.Equal(0, garden.Theme);

        Assert.True(h.Click("Theme 1"));
        Assert.Equal(1, garden.Theme);
        Assert.Equal(1, rig.Stored!.roomTheme);
        Assert.Equal("별빛 정원\n내 방", rig.Text("Theme 1"));
        Assert.Equal("새싹 정원\n꾸미기", rig.Text("Theme 0"));
    }

    [Fact]
    public void TheFamilyButtonIsNeverInteractable()
    {
        var rig = new PlayRig();
        Assert.True(rig.Driver.Click("내 방"));
        Assert.Equal("가족 공유 AR · 준비 중", rig.Text("Family"));
        Assert.False(rig.Interactable("Family"));
    }
}
