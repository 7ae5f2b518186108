using System.Numerics;

namespace Bivu.Play.Tests;

/// <summary>The notices and dialogs meant for a parent: nothing behind them can be pressed while they are open.</summary>
public sealed class DialogTests
{
    [Theory]
    [InlineData("AR safety notice", 420, 840)]
    [InlineData("AR safety notice", 360, 640)]
    [InlineData("AR safety notice", 1280, 720)]
    [InlineData("Privacy statement", 420, 840)]
    [InlineData("AR photo consent", 420, 840)]
    public void AnOpenDialogTakesEveryPressOnTheScreen(string dialog, int width, int height)
    {
        var rig = new PlayRig(width: width, height: height);
        var h = rig.Driver;
        Open(rig, dialog);
        var panel = h.Find(dialog).Transform;

        h.Engine.UpdateLayout();
        for (var y = 1; y < height; y += 7)
        {
            for (var x = 1; x < width; x += 7)
            {
                var hit = h.Engine.Events.Raycast(new Vector2(x, y))?.GameObject;
                Assert.True(hit is not null && hit.Transform.IsChildOf(panel), $"({x}, {y}) reaches {hit?.Name ?? "nothing"} behind {dialog}");
            }
        }

        // As found in play: a press on the bottom strip (the duel button, the AR and worlds buttons) went through.
        var page = rig.Controller.Page;
        h.ClickAt(new Vector2(width * 0.36f, height * 0.95f));
        h.ClickAt(new Vector2(width * 0.25f, height * 0.85f));
        Assert.Equal(page, rig.Controller.Page);
        Assert.True(h.IsActive(dialog));
    }

    [Fact]
    public void OnTheDesktopTheArNoticeSpeaksOfTheSimulatedMarkerOnThisComputer()
    {
        var rig = new PlayRig();
        var h = rig.Driver;
        Assert.True(h.Click("AR"));
        var text = rig.Text("AR notice text")!;
        Assert.DoesNotContain("Google", text);
        Assert.Contains("가상 마커", text);
        Assert.Contains("이 컴퓨터", text);

        // The phone service's links have no place here; the game's own privacy statement stays.
        Assert.False(h.IsActive("Google 정책"));
        Assert.False(h.IsActive("Google 약관"));
        Assert.True(h.Click("개인정보"));
        Assert.True(h.IsActive("Privacy statement"));
    }

    private static void Open(PlayRig rig, string dialog)
    {
        var h = rig.Driver;
        switch (dialog)
        {
            case "AR safety notice":
                Assert.True(h.Click("AR"));
                break;
            case "Privacy statement":
                Assert.True(h.Click("AR"));
                Assert.True(h.Click("개인정보"));
                break;
            default:
                rig.StartArThroughNotice();
                h.Step(3);
                Assert.True(h.Click("AR photo"));
                break;
        }

        Assert.True(h.IsActive(dialog));
    }
}
