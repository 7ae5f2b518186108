/*
 * Runs the page tour and the page layout report on a headless engine. The first test steps the
 * tour scene until it says it is done, then compares the pages it kept, in order, with a fixed
 * list. The second builds a small canvas by hand, steps once, and checks which labels the report
 * lists and what it says covers them or lies under them.
 */
using Bivu.Engine;
using Bivu.Engine.UI;
using Bivu.Play;

namespace Bivu.Scenes.Tests;

public sealed class PageTourTests
{
    [Fact]
    public void TheTourReachesEveryPageByItsButtonsAndEndsOnTheFamilyScene()
    {
        var h = new Headless(360, 640);
        var faults = new List<Exception>();
        // Subscribed before the scene loads, so that a fault raised during loading also ends up in
        // the list that must stay empty.
        h.Engine.ErrorRaised += faults.Add;
        using var error = new StringWriter();
        SceneCatalog.Load(h, PageTourScene.SceneName, error: error);
        var tour = h.Engine.FindObject("Page tour")!.GetComponent<PageTour>()!;
        // The limit of 3000 steps turns a stuck tour into a failed assertion below instead of an
        // endless loop.
        for (var i = 0; i < 3000 && !tour.Done; i++)
        {
            h.Step();
        }

        Assert.True(tour.Done);
        Assert.Empty(faults);
        Assert.DoesNotContain("page tour", error.ToString()); // every button it meant to press was there to press
        string[] pages =
        [
            "home", "announcement", "sound-settings", "ar-notice", "privacy-statement", "privacy-statement-2", "privacy-statement-3", "privacy-statement-4",
            "privacy-statement-5", "ar-on", "ar-photo-question", "duel", "duel-running", "room", "worlds",
            "worlds-all-open", "star-catch", "memory-pairs", "adventure", "volleyball", "spirit-search", "pattern-puzzle",
            "rhythm", "workshop", "round-result", "friends-lobby", "friends-sign-in", "friends-signed-in", "friends-waiting-room",
            "friends-room-code", "friends-social", "friends-peer-asks", "friends-match", "friends-match-turn", "friends-same-wifi",
            "device-check-notice", "family",
        ];
        // The first three characters of each kept name are cut off before comparing. The order
        // counts, so a new page belongs in the list where the tour reaches it.
        Assert.Equal(pages, tour.Kept.Select(k => k[3..]));
        Assert.Contains(tour.LastReport!.Labels, l => l.Content == "가족 공유 AR");
    }

    [Fact]
    public void TheReportLeavesOutHiddenTextsAndNamesWhatCoversOrLiesUnderTheRest()
    {
        var h = new Headless(420, 840);
        var canvas = PlayUi.Canvas(h.Engine.CreateObject("Canvas"), 0);
        var picture = new GameObject("Stage picture", canvas);
        picture.RectTransform.SetAnchors(0, 0.5f, 1, 1);
        picture.AddComponent<RawImage>().Texture = new RenderTexture(8, 8, 16, "stage");
        var onPicture = PlayUi.Label(canvas, "On the picture", "비렌", 0.1f, 0.8f, 0.9f, 0.9f, 16, TextAnchor.MiddleCenter, false, null);
        var card = PlayUi.Panel(canvas, "Card", 0, 0.55f, 1, 0.7f, PlayUi.Ivory);
        PlayUi.Label(card, "On its card", "카드", 0, 0, 1, 1, 16, TextAnchor.MiddleCenter, false, null);
        PlayUi.Label(canvas, "Under the lid", "숨은 글", 0.1f, 0.3f, 0.9f, 0.4f, 16, TextAnchor.MiddleCenter, false, null);
        PlayUi.Label(canvas, "Half under", "반쯤 가린 글", 0.1f, 0.1f, 0.9f, 0.2f, 16, TextAnchor.MiddleCenter, false, null);
        PlayUi.Panel(canvas, "Lid", 0, 0.25f, 1, 0.45f, PlayUi.Blue);
        // Lid spans the full width from 0.25 to 0.45 and so contains the label at 0.3 to 0.4.
        // Corner ends at half the width, so it covers only the left part of the label that runs
        // from 0.1 to 0.9.
        PlayUi.Panel(canvas, "Corner", 0, 0, 0.5f, 0.22f, PlayUi.Green);
        h.Step();

        var report = PageLayoutReport.Describe(h.Engine);
        var byName = report.Labels.ToDictionary(l => l.Name[(l.Name.LastIndexOf('/') + 1)..]);
        Assert.Equal(["Half under", "On its card", "On the picture"], byName.Keys.Order()); // the lid hides the fourth
        Assert.Equal("Stage picture", byName["On the picture"].OverPicture);
        // The card at 0.55 to 0.7 also lies within the picture's area, but it stands between the
        // picture and this label.
        Assert.Null(byName["On its card"].OverPicture);
        Assert.Equal("Corner", byName["Half under"].CoveredBy);
        Assert.Equal(16f, byName["On the picture"].PixelSize);
        Assert.False(byName["On the picture"].Cut);
        Assert.True(onPicture.ScreenRect.Width > byName["On the picture"].Box.Width); // the lines' box, not the label's
        Assert.Single(report.Pictures);
    }
}
