/*
 * Plays the challenge pages through their buttons: the world cards, leaving or pausing a round,
 * star catching, memory pairs, daily rewards and volleyball. Each test opens a page on a
 * ChallengeRig, acts by clicks and pointer moves, then compares the screen, the live round in
 * Game.Challenge and the record. Game.Challenge is null once a round has ended, so tests that need
 * the round take hold of it while it runs. ChildPlayer plays whole rounds where the steps
 * themselves are not the point.
 */
using System.Numerics;
using Bivu.Engine;
using Bivu.Engine.UI;
using Bivu.Rules;

namespace Bivu.Play.Tests;

public sealed class ChallengePageTests
{
    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void WorldCardsOpenOnlyWhatTheReleaseOpens(bool openAll)
    {
        // Each world gets a new rig, because opening one leaves the worlds page and may start a
        // round.
        for (int w = 0; w < 8; w++)
        {
            var rig = new ChallengeRig(openAll);
            Assert.True(rig.H.Click("Worlds"));
            string name = BivuChallengeScreens.WorldNames[w];
            // Without openAll just worlds 3 and 7 are open; the others show the "준비 중" line and
            // cannot be pressed.
            bool ready = openAll || w is 3 or 7;
            Assert.Equal(ready, rig.H.Find(name).GetComponent<Button>()!.Interactable);
            Assert.Equal(ready ? name + "\n" + BivuChallengeScreens.WorldLines[w] : name + "\n준비 중", rig.H.TextOf(name));

            // The result is not checked, since a closed card is clicked too; what counts is that
            // the page then stays "worlds".
            rig.H.Click(name);
            // World 3 leads to the battle page and world 7 back home, where the rounds are chosen;
            // the other open worlds start their own challenge. For world 0 with openAll the
            // expected page is therefore "challenge".
            string expected = !ready ? "worlds" : w == 3 ? "battle" : w == 7 ? "home" : "challenge";
            Assert.Equal(expected, rig.Shell.Page);
            Assert.Equal(expected == "challenge" ? BivuChallengeScreens.WorldRound(w) : null, rig.Game.Challenge?.Kind);
            // Opening a world is not yet a run; runs are booked when a round finishes.
            Assert.Equal(0, rig.Record.worldRuns!.Sum());
            if (w == 3)
            {
                Assert.NotNull(rig.Game.Battle);
            }

            if (w == 7)
            {
                Assert.Equal("별 받기와 기억 짝!\n마음에 드는 놀이를 골라요", rig.H.TextOf("Companion speech"));
            }
        }
    }

    [Fact]
    public void TheContentLibraryStaysClosed()
    {
        // Uses openAll on purpose: even with the worlds open, the library button must stay
        // disabled.
        var rig = new ChallengeRig(openAll: true);
        Assert.True(rig.H.Click("Worlds"));
        Assert.False(rig.H.Find("이야기 40편 + 구구단 · 준비 중").GetComponent<Button>()!.Interactable);
        rig.H.Click("이야기 40편 + 구구단 · 준비 중");
        Assert.Equal("worlds", rig.Shell.Page);
    }

    /// <summary>
    /// Public because the public test method takes it as a parameter, and C# does not allow a
    /// parameter type less accessible than its method.
    /// </summary>
    public enum Leave
    {
        StopButton = 0,
        HomeTab = 1,
        Pause = 2,
    }

    [Theory]
    [InlineData(Leave.StopButton, "home")]
    [InlineData(Leave.HomeTab, "home")]
    [InlineData(Leave.Pause, "challenge")]
    public void LeavingOrPausingMidRoundDropsItUnbooked(Leave how, string page)
    {
        var rig = new ChallengeRig(openAll: false);
        rig.Open(CompanionChallengeKind.StarCatch);
        rig.H.StepSeconds(0.5);
        Assert.True(rig.H.Click("반짝 별"));
        Assert.Equal("받은 별 1 / 12", rig.H.TextOf("Challenge score"));

        switch (how)
        {
            case Leave.StopButton:
                Assert.True(rig.H.Click("도전 그만하기"));
                break;
            case Leave.HomeTab:
                Assert.True(rig.H.Click("내 비렌"));
                break;
            case Leave.Pause:
                // A pause ends the round but does not change the page, so the expected page is
                // still "challenge" while the other two ways lead home.
                rig.H.Engine.SetPaused(true);
                rig.H.Step();
                break;
        }

        Assert.Equal(page, rig.Shell.Page);
        Assert.Null(rig.Game.Challenge);
        Assert.Equal("잠깐 쉬어도 좋아요!\n다시 시작하면 새 놀이를 할 수 있어요.", rig.Screens.ChallengeResult);
        // Checks the record in memory and the saved one, so a round dropped on screen but booked
        // in the store would be noticed. Runs, best score and daily counts must all still be 0.
        foreach (CompanionProgress record in new[] { rig.Record, rig.Saved! })
        {
            Assert.Equal((1L, 0, 0, 0, 0), (record.nextRoundId, record.starRuns, record.starBest, record.dailyStar, record.dailyXp));
        }

        // The daily reward is still there for the next round.
        rig.H.Engine.SetPaused(false);
        // After a pause the challenge page is still up, so the way home has to be taken before a
        // new round can be opened.
        if (rig.Shell.Page != "home")
        {
            Assert.True(rig.H.Click("내 비렌에게"));
        }

        rig.Open(CompanionChallengeKind.StarCatch);
        ChildPlayer.Play(rig, CompanionChallengeKind.StarCatch, win: true);
        // One full round brings the first run, one daily star and 10 daily XP, which shows that
        // the dropped round used up none of the reward.
        Assert.Equal((1, 1, 10), (rig.Record.starRuns, rig.Record.dailyStar, rig.Record.dailyXp));
    }

    [Fact]
    public void StarCatchClockAndTapsBesideTheStarOrAfterTheEnd()
    {
        var rig = new ChallengeRig(openAll: false);
        rig.Open(CompanionChallengeKind.StarCatch);
        Assert.Equal("반짝 별 받기", rig.H.TextOf("Challenge title"));
        Assert.Equal("25초", rig.H.TextOf("Challenge clock"));
        Assert.False(rig.H.IsActive("Challenge result"));

        // Taps on the sky beside the falling star, and on the empty sky between two stars.
        var round = (StarCatchRound)rig.Game.Challenge!;
        Rect arena = rig.H.RectOf("Star arena");
        // Picks a lane without the star: lane 0 gives 2, lane 1 gives 0 and lane 2 gives 1.
        int emptyLane = (round.Lane + 2) % 3;
        // The lane centres lie at 0.165, 0.5 and 0.835 of the arena's width. Subtracting from 840
        // turns the vertical axis over between the rectangle and the pointer position.
        var beside = new Vector2(arena.X + arena.Width * (0.165f + 0.335f * emptyLane), 840 - (arena.Y + arena.Height * 0.3f));
        rig.H.ClickAt(beside);
        // Long enough for the first star to be gone, so the same spot is now tapped with no star
        // in the sky.
        rig.H.StepSeconds(1.7);
        Assert.False(rig.H.IsActive("반짝 별"));
        rig.H.ClickAt(beside);
        Assert.Equal(0, round.Caught);

        // Steps by what is left to 24.05 s, whatever the earlier taps used up. With 0.95 s of the
        // 25 remaining, the clock must show 1 and not 0.
        rig.H.StepSeconds(24.05 - round.Elapsed);
        Assert.Equal("1초", rig.H.TextOf("Challenge clock"));
        rig.RunOut();
        Assert.Equal(BivuChallengeScreens.RestedText, rig.Outcome);

        // After the end: the result panel covers the page and nothing under it reacts.
        string before = CompanionProgressJson.Write(rig.Record);
        // A click may land on the result panel; it fails the test only if a round is live
        // afterwards.
        Assert.False(rig.H.Click("Challenge outcome") && rig.Game.Challenge is not null);
        rig.H.ClickAt(beside);
        rig.H.ClickAt(rig.H.ScreenCentre(rig.H.Find("Star arena")));
        Assert.Null(rig.Game.Challenge);
        Assert.Equal(before, CompanionProgressJson.Write(rig.Record));
        Assert.Equal("도전 결과", rig.H.TextOf("Challenge score"));
    }

    [Fact]
    public void TapsOnAMemoryRoundWhileAMissShowsOrAfterItEndsChangeNothing()
    {
        var rig = new ChallengeRig(openAll: false);
        rig.Open(CompanionChallengeKind.MemoryPairs);
        // Works out the faces from the rig's seed, so the test knows which cards match before
        // turning one over.
        int[] faces = ChildPlayer.MemoryFaces(ChallengeRig.Seed);
        // Takes the first card of three different faces, so turning over any two of them is a
        // miss.
        int a = Array.IndexOf(faces, 0), b = Array.IndexOf(faces, 1), c = Array.IndexOf(faces, 2);
        rig.H.Click("기억 카드 " + a);
        rig.H.Click("기억 카드 " + b);
        var round = (MemoryPairsRound)rig.Game.Challenge!;
        Assert.Equal(("해", "달"), (rig.H.TextOf("기억 카드 " + a), rig.H.TextOf("기억 카드 " + b)));

        rig.H.Click("기억 카드 " + c);   // the miss is still showing
        // The third tap is ignored: still one attempt, and the card's face reads -1, which means
        // it is hidden.
        Assert.Equal((1, -1), (round.Attempts, round.Face(c)));
        Assert.Equal("?", rig.H.TextOf("기억 카드 " + c));

        // Outlasts the time a miss stays open; until then the board takes no card.
        rig.H.StepSeconds(0.8);
        Assert.Equal("?", rig.H.TextOf("기억 카드 " + a));
        // Searching from a + 1 finds the partner, as a is the first card with that face. With
        // faces 0, 1, 2, 0 at the start, a is 0 and this gives 3.
        int second = Array.IndexOf(faces, 0, a + 1);
        rig.H.Click("기억 카드 " + a);
        rig.H.Click("기억 카드 " + second);
        Assert.Equal(1, round.Pairs);
        rig.H.Click("기억 카드 " + a);   // a matched card stays as it is
        // First is -1 when no card is waiting for its partner, so the tap on a matched card did
        // not begin a third attempt.
        Assert.Equal((2, -1), (round.Attempts, round.First));
        rig.H.Click("기억 카드 " + b);
        rig.H.Click("기억 카드 " + c);
        Assert.Equal(3, round.Attempts);

        rig.RunOut();
        // Of three attempts one found a pair, so the time runs out at 1 of 3, which still earns 2
        // XP.
        Assert.Equal("좋은 도전이었어요!\n찾은 짝 1 / 3\n다음엔 3짝을 찾아봐요\n놀이 XP +2", rig.Outcome);
        string before = CompanionProgressJson.Write(rig.Record);
        Assert.False(rig.H.Click("기억 카드 " + c));
        Assert.Equal(before, CompanionProgressJson.Write(rig.Record));
    }

    [Fact]
    public void DailyRewardsRunOutButRecordsAndTheWorkshopLayoutKeepBooking()
    {
        var rig = new ChallengeRig(openAll: true);
        rig.Open(CompanionChallengeKind.Adventure);
        for (int round = 1; round <= 4; round++)
        {
            // Open has already started the first round; later ones begin from the button on the
            // result panel.
            if (round > 1)
            {
                Assert.True(rig.H.Click("한 번 더 도전"));
            }

            ChildPlayer.Play(rig, CompanionChallengeKind.Adventure, win: true);
        }

        Assert.EndsWith("오늘 보상을 모두 받았어요\n새 기록에 도전해도 좋아요", rig.Outcome);
        CompanionProgress p = rig.Record;
        // All four wins are booked, but the daily count stops at 3 and the XP at 3 * 10 = 30, so
        // the fourth round paid nothing.
        Assert.Equal((4, 4, 3, 30), (p.worldRuns![0], p.worldWins![0], p.dailyWorld![0], p.dailyXp));
        Assert.True(rig.H.Click("내 비렌에게"));

        rig.Open(CompanionChallengeKind.Workshop);
        ChildPlayer.Play(rig, CompanionChallengeKind.Workshop, win: true);
        Assert.True(rig.H.Click("한 번 더 도전"));
        // The colour is chosen once and holds for the three tiles placed after it. The tap order
        // 5, 3, 4 is the order the record must keep.
        foreach (string button in new[] { "World colour 1", "World tile 5", "World tile 3", "World tile 4", "World check" })
        {
            Assert.True(rig.H.Click(button));
        }

        p = rig.Record;
        // Both workshop wins count, but together they add just 4 daily XP, from 30 to 34, and one
        // rewarded run; the second win is booked without a reward.
        Assert.Equal((2, 1, 34), (p.worldWins![5], p.dailyWorld![5], p.dailyXp));
        // The layout is saved although the round paid nothing, so saving must not depend on the
        // reward.
        Assert.Equal(new[] { 5, 3, 4 }, p.workshopSlots);
        Assert.Equal(new[] { 1, 1, 1 }, p.workshopColors);
        Assert.EndsWith("오늘 보상을 모두 받았어요\n새 기록에 도전해도 좋아요", rig.Outcome);
    }

    [Fact]
    public void VolleyballHoldsRunUntilLetGoAndAClickStepsOnce()
    {
        var rig = new ChallengeRig(openAll: true);
        rig.Open(CompanionChallengeKind.Volleyball);
        var round = (VolleyballRound)rig.Game.Challenge!;
        var input = rig.H.Engine.Input;

        rig.H.PointerDown("배구 오른쪽");
        rig.H.StepSeconds(0.2);
        double held = round.PlayerX;
        // The player starts at 0.22 and runs at 0.62 a second, so 0.2 s adds about 0.124 and ends
        // near 0.344; the range leaves room for a frame or so either way.
        Assert.InRange(held, 0.22 + 0.1, 0.22 + 0.14);

        // Moving off the button before letting go keeps the release from counting as a click,
        // which would add a step.
        input.PointerMove(rig.H.ScreenCentre(rig.H.Find("Challenge title")));
        rig.H.PointerUp();   // let go off the button: the run stops, no step
        rig.H.StepSeconds(0.2);
        Assert.Equal(held, round.PlayerX, 6);

        rig.H.Click("배구 왼쪽");   // a whole click: one frame of run while pressed, then one step
        // One frame of running takes off 0.62 / 60, about 0.0103, and the click's step another
        // 0.065. From 0.344 the player would land near 0.269.
        double clicked = held - 0.62 * (float)(1.0 / 60) - 0.065;
        Assert.Equal(clicked, round.PlayerX, 4);
        // A further wait without input must change nothing, which shows that the click did not
        // leave the run switched on.
        rig.H.StepSeconds(0.2);
        Assert.Equal(clicked, round.PlayerX, 4);
    }
}
