/*
 * Checks how the play screen's labels, panels and buttons are put together, by looking up finished
 * objects by name in a fresh rig and reading their component settings. The last test adds two
 * buttons of its own to the home page to pin down how captions are looked up.
 */
using Bivu.Engine;
using Bivu.Engine.UI;

namespace Bivu.Play.Tests;

public sealed class BuildingTests
{
    [Theory]
    [InlineData("Title", 24, 20)]
    [InlineData("AR status", 16, 16)]        // the smallest text there is: 12 px high on a 360 × 640 window
    [InlineData("Save information", 16, 16)]
    [InlineData("Companion speech", 18, 16)]
    public void LabelsShrinkToFitButNeverBelowTheirFloor(string name, int size, int floor)
    {
        var rig = new PlayRig();
        var text = rig.Driver.Find(name).GetComponent<Text>()!;
        // The font size equals the best-fit maximum, so text can shrink but not grow. Where the
        // floor equals the size, as with 16 and 16, it cannot shrink either.
        Assert.Equal((size, size, floor), (text.FontSize, text.ResizeTextMaxSize, text.ResizeTextMinSize));
        Assert.True(text.ResizeTextForBestFit);
        // Fails if either flag is on: labels must show markup as plain text and must let touches
        // through to what lies behind them.
        Assert.False(text.SupportRichText || text.RaycastTarget);
        Assert.Equal(BivuCompanionPlayController.Navy, text.Color);
    }

    [Fact]
    public void AClearPanelHasNoImageAndAnActionCatchesTouchesWithTheRoundedSprite()
    {
        var rig = new PlayRig();
        Assert.Null(rig.Driver.Find("Safe area").GetComponent<Image>());
        var greet = rig.Driver.Find("Greet");
        var image = greet.GetComponent<Image>()!;
        Assert.True(image.RaycastTarget);
        Assert.Same(BivuPlayUiShape.Rounded, image.Sprite);
        Assert.Equal(ImageType.Sliced, image.Type);
        Assert.Equal(new Color(0.66f, 0.68f, 0.72f, 0.6f), greet.GetComponent<Button>()!.Colors.Disabled);
        Assert.False(rig.Driver.Find("Room background").GetComponent<Image>()!.RaycastTarget);
    }

    [Fact]
    public void SetButtonCaptionChangesOnlyTheFirstMatchAndIgnoresUnknownNames()
    {
        var rig = new PlayRig();
        var root = rig.Driver.Find("Home play").Transform;
        // Two buttons share a name under one parent, so the order in which they were added decides
        // which one the caption change reaches.
        var a = rig.Controller.Action(root, "Twin", 0, 0, 0.1f, 0.1f, () => { }, BivuCompanionPlayController.Blue);
        var b = rig.Controller.Action(root, "Twin", 0, 0, 0.1f, 0.1f, () => { }, BivuCompanionPlayController.Blue);
        BivuCompanionPlayController.SetButtonCaption(root, "Twin", "first");
        // An unknown name must pass quietly; an exception here would fail the test.
        BivuCompanionPlayController.SetButtonCaption(root, "Nobody", "x");
        Assert.Equal("first", a.GameObject.GetComponentInChildren<Text>()!.Content);
        Assert.Equal("Twin", b.GameObject.GetComponentInChildren<Text>()!.Content);
    }
}
