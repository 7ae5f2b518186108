/*
 * Checks the frame around the games: start-up, navigation between pages, the AR notice, the safe
 * area and the saving of progress. Tests press buttons by name through the headless driver, step
 * the engine so that timed work can run, then read the HUD, the controller and the settings store.
 * Care actions such as greeting take time to finish, so several tests interrupt one and then step
 * past its normal end to show that it was dropped. The saving tests compare progress in memory
 * with the stored record, because the two may differ after a failed save or an unreadable record.
 */
using Bivu.Engine;
using Bivu.Engine.Services;
using Bivu.Rules;

namespace Bivu.Play.Tests;

public sealed class ShellTests
{
    [Fact]
    public void StartUpBuildsTheNamedHudAndShowsHomeWithoutSaving()
    {
        var rig = new PlayRig();
        var h = rig.Driver;
        foreach (var name in new[] { "BIVU Play HUD", "Safe area", "Room background", "Title", "Practice summary", "Save information", "XP trail", "Actual XP", "Companion stage frame", "Navigation background" })
        {
            Assert.True(h.IsActive(name), name);
        }

        Assert.True(h.IsActive("Home play"));
        Assert.False(h.IsActive("AI duel"));
        Assert.False(h.IsActive("My decoration collection"));
        Assert.False(h.IsActive("AR safety notice"));
        Assert.Equal("home", rig.Controller.Page);
        Assert.Equal("비렌의 작은 놀이터", rig.Text("Title"));
        Assert.Equal("Lv.1  놀이 숙련     0 / 20 XP", rig.Text("Practice summary"));
        Assert.Equal(BivuCompanionPlayController.SaveNormal, rig.Text("Save information"));
        Assert.Equal("오늘은 무슨 놀이를 할까요?", rig.Text("Companion speech"));
        Assert.Equal(Bivu.Ar.BivuCompanionArController.OffStatus, rig.Text("AR status"));

        var texture = rig.Controller.StageTexture!;
        Assert.Equal((1024, 1024, 16, "BIVU local play stage"), (texture.Width, texture.Height, texture.DepthBits, texture.Name));
        Assert.Same(texture, rig.StageCamera.TargetTexture);
        Assert.Equal(30, rig.Hero.GameObject.Layer);
        Assert.Equal(30, rig.Hero.GameObject.FindDescendant("Rounded Droplet Body")!.Layer);
        Assert.Equal(Color.Clear, rig.StageCamera.BackgroundColor);
        // Opening the scene must not write a record; a key appears only once something is saved.
        Assert.False(rig.Settings.HasKey(CompanionProgressJson.StorageKey));

        var hud = h.Find("BIVU Play HUD");
        // The scene has already initialized the controller, so this repeated call must leave the
        // existing HUD in place. The same object and a count of one rule out both a rebuild and a
        // duplicate.
        rig.Controller.Initialize();
        h.Step();
        Assert.Same(hud, h.Find("BIVU Play HUD"));
        Assert.Equal(1, CountNamed(h.Engine, "BIVU Play HUD"));
    }

    /// <summary>
    /// Each row gives the button, the page id, the one page object that may be active, whether the
    /// header shows, and the vertical anchors of the stage frame. The friends page is the one that
    /// hides the header.
    /// </summary>
    [Theory]
    [InlineData("AI 코치", "battle", "AI duel", true, 0.352f, 0.745f)]
    [InlineData("내 방", "collection", "My decoration collection", true, 0.435f, 0.8f)]
    [InlineData("게임 로비", "friends", "Friends duel", false, 0.43f, 0.75f)]
    [InlineData("내 비렌", "home", "Home play", true, 0.47f, 0.77f)]
    public void NavigationShowsOnePageHeaderAndStageAnchors(string button, string page, string pageObject, bool header, float stageY0, float stageY1)
    {
        var rig = new PlayRig();
        var h = rig.Driver;
        Assert.True(h.Click(button));
        Assert.Equal(page, rig.Controller.Page);
        foreach (var name in new[] { "Home play", "AI duel", "My decoration collection", "Friends duel" })
        {
            Assert.Equal(name == pageObject, h.IsActive(name));
        }

        foreach (var name in new[] { "Title", "Practice summary", "Save information", "XP trail" })
        {
            Assert.Equal(header, h.IsActive(name));
        }

        Assert.Equal((0.02f, stageY0, 0.98f, stageY1), h.AnchorsOf("Companion stage frame"));
        // Both duel pages share one stage layout: the hero shrinks to 0.72 and moves left to make
        // room for the coach, who is hidden elsewhere.
        var duel = page is "battle" or "friends";
        Assert.Equal(duel ? -0.37f : 0f, rig.Hero.Transform.LocalPosition.X, 4);
        Assert.Equal(duel ? 0.72f : 1f, rig.Hero.Transform.LocalScale.X, 4);
        Assert.Equal(duel, rig.Coach.GameObject.ActiveSelf);
    }

    [Fact]
    public void ShowingAnyPageStopsArAndAbandonsCare()
    {
        var rig = new PlayRig();
        var h = rig.Driver;
        rig.StartArThroughNotice();
        // Tracking needs a few frames after the start button before it reports true.
        h.Step(3);
        Assert.True(rig.Ar!.Tracking);
        Assert.True(h.Click("Greet"));
        Assert.Equal((int)CompanionCare.Greet, rig.Controller.PendingCare);

        Assert.True(h.Click("내 비렌"));
        Assert.False(rig.Ar.Requested);
        Assert.Equal(-1, rig.Controller.PendingCare);
        Assert.True(rig.Interactable("Greet"));
        // Two seconds is longer than a greeting takes, since other tests see one finish within 1.5
        // seconds. A count still at zero therefore means the care was dropped, not just
        // unfinished.
        h.StepSeconds(2);
        Assert.Equal(0, rig.Game.Progress.greetCount);
        Assert.False(rig.Settings.HasKey(CompanionProgressJson.StorageKey));
    }

    [Fact]
    public void WithoutArTheStatusSaysScreenPlayAndTheArButtonDoesNothing()
    {
        var rig = new PlayRig(withAr: false);
        Assert.Equal("화면 놀이", rig.Text("AR status"));
        // The click itself succeeds because the button is there; the missing notice shows that it
        // had no effect.
        Assert.True(rig.Driver.Click("AR"));
        Assert.False(rig.Driver.IsActive("AR safety notice"));
    }

    [Fact]
    public void TheNoticeOpensItsLinksAndScreenPlayClosesIt()
    {
        var rig = new PlayRig();
        var h = rig.Driver;
        rig.Controller.PrivacyUrl = "https://example.org/privacy";
        rig.Controller.ArPrivacyUrl = "https://policies.google.com/privacy";
        rig.Controller.ArTermsUrl = "https://policies.google.com/terms";
        Assert.True(h.Click("AR"));
        // A touch at the Greet button's position must land on the notice, so the covered page
        // cannot be used while the notice is open.
        Assert.True(h.HitAt("Greet")!.Transform.IsChildOf(h.Find("AR safety notice").Transform));
        Assert.True(h.Click("개인정보"));
        Assert.True(h.Click("Google 정책"));
        Assert.True(h.Click("Google 약관"));
        Assert.Equal(new[] { "https://example.org/privacy", "https://policies.google.com/privacy", "https://policies.google.com/terms" }, h.Urls.Opened);
        Assert.True(h.Click("화면 놀이로"));
        Assert.False(h.IsActive("AR safety notice"));
        Assert.False(rig.Ar!.Requested);
    }

    [Fact]
    public void ASafeAreaChangeReanchorsWithinOneFrame()
    {
        var rig = new PlayRig();
        var h = rig.Driver;
        h.Screen.SetSafeArea(new Rect(0, 42, 420, 756));
        h.Step();
        var (x0, y0, x1, y1) = h.AnchorsOf("Safe area");
        // On a screen 840 high, the area starts at 42 / 840 = 0.05 and ends at (42 + 756) / 840 =
        // 0.95. Rounding hides float noise.
        Assert.Equal((0f, 0.05f, 1f, 0.95f), (x0, MathF.Round(y0, 4), x1, MathF.Round(y1, 4)));
        var nav = h.RectOf("Navigation background");
        // The navigation bar has to stay above the 42-unit bottom inset, give or take a hundredth.
        Assert.True(nav.Y >= 42 - 0.01f);
    }

    [Fact]
    public void PausingMidCareSavesWithoutTheCareAndQuitSavesToo()
    {
        var settings = new MemorySettingsStore();
        var rig = new PlayRig(settings);
        var h = rig.Driver;
        Assert.True(h.Click("Greet"));
        h.Engine.SetPaused(true);
        Assert.Equal(-1, rig.Controller.PendingCare);
        // Stored is non-null here, so pausing did write a record, and the interrupted greeting is
        // not counted in it.
        Assert.Equal(0, rig.Stored!.greetCount);
        var saves = settings.SaveCount;
        h.Engine.SetPaused(false);
        h.StepSeconds(2);
        Assert.Equal(0, rig.Game.Progress.greetCount);
        h.Engine.Quit();
        // Exactly one more save than after the pause: resuming and two idle seconds write nothing,
        // and quitting writes once.
        Assert.Equal(saves + 1, settings.SaveCount);
    }

    [Fact]
    public void AnUnwritableFolderWarnsOnTheSaveLineAndTheNextGoodSaveClearsIt()
    {
        var dir = Path.Combine(Path.GetTempPath(), "bivu-play-" + Guid.NewGuid().ToString("N"));
        var blocker = dir + "-data";
        // A plain file takes the path where the store needs a folder, so settings.json cannot be
        // created below it and the save fails.
        File.WriteAllText(blocker, "a file where the data folder should be");
        try
        {
            var store = new SettingsStore(Path.Combine(blocker, "settings.json"));
            var rig = new PlayRig(store);
            var h = rig.Driver;
            Assert.True(h.Click("Greet"));
            h.StepSeconds(1.5);
            Assert.True(rig.Controller.SavingFailed);
            Assert.Equal(BivuCompanionPlayController.SaveWarning, rig.Text("Save information"));
            // The greeting still counts in memory although it could not be written.
            Assert.Equal(1, rig.Game.Progress.greetCount);

            File.Delete(blocker);
            Assert.True(h.Click("Snack"));
            h.StepSeconds(1.5);
            Assert.False(rig.Controller.SavingFailed);
            Assert.Equal(BivuCompanionPlayController.SaveNormal, rig.Text("Save information"));
            var reopened = new SettingsStore(Path.Combine(blocker, "settings.json"));
            var saved = CompanionProgressJson.Read(reopened.GetString(CompanionProgressJson.StorageKey))!;
            // The greeting from the failed save arrives together with the snack, because a save
            // writes the whole record and not just the latest change.
            Assert.Equal((1, 1), (saved.greetCount, saved.snackCount));
        }
        finally
        {
            // After a good save the path is a folder, but if the test stopped early it is still
            // the plain file. File.Delete does nothing when the path is already gone, so both
            // cases are covered.
            if (Directory.Exists(blocker))
            {
                Directory.Delete(blocker, true);
            }

            File.Delete(blocker);
        }
    }

    /// <summary>
    /// The rows are a record with version 7, text that is not JSON, and JSON cut off in the middle.
    /// Each one must give a fresh game without an exception.
    /// </summary>
    [Theory]
    [InlineData("{\"version\":7,\"stars\":50}")]
    [InlineData("not json at all")]
    [InlineData("{\"version\":2,\"stars\":")]
    public void ABadStoredRecordStartsFreshAndIsOnlyReplacedByTheNextSave(string stored)
    {
        var rig = new PlayRig(saved: stored);
        Assert.Equal(0, rig.Game.Progress.stars);
        // Loading leaves the unreadable text in place, so merely starting the game does not
        // destroy it.
        Assert.Equal(stored, rig.Settings.GetString(CompanionProgressJson.StorageKey));
    }

    /// <summary>
    /// Walks the active scene from its roots down through the children and counts by name. It does
    /// not look at the active flag, so a hidden duplicate would be counted too.
    /// </summary>
    private static int CountNamed(Engine.Engine engine, string name)
    {
        var count = 0;
        var scene = engine.Scenes.ActiveScene;
        for (var i = 0; i < scene.RootCount; i++)
        {
            Count(scene.GetRoot(i).Transform);
        }

        return count;

        void Count(Transform t)
        {
            if (t.GameObject.Name == name)
            {
                count++;
            }

            for (var i = 0; i < t.ChildCount; i++)
            {
                Count(t.GetChild(i));
            }
        }
    }
}
