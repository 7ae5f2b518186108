/*
 * Checks the in-game privacy statement that the AR notice opens when the controller has no privacy
 * page address. The test pages forward to the end and closes the statement, then confirms that the
 * notice is still open and that AR was not requested.
 */
using Bivu.Notice;

namespace Bivu.Play.Tests;

public sealed class PrivacyLinkTests
{
    [Fact]
    public void WithoutAPrivacyPageTheLinkShowsTheShippedStatementPageByPageInsideTheGame()
    {
        var rig = new PlayRig();
        var h = rig.Driver;
        Assert.Equal("", rig.Controller.PrivacyUrl);
        Assert.True(h.Click("AR"));
        Assert.True(h.Click("개인정보"));
        Assert.Empty(h.Urls.Opened);

        var pages = PrivacyStatement.Shipped.Pages;
        Assert.True(h.IsActive("Privacy statement"));
        Assert.Equal(pages[0], rig.Text("Privacy statement text"));
        Assert.Equal("1 / " + pages.Count, rig.Text("Privacy statement page"));
        Assert.False(rig.Interactable("이전"));

        // The statement lies over the notice and takes the touches meant for it.
        Assert.True(h.Click("다음"));
        Assert.Equal(pages[1], rig.Text("Privacy statement text"));
        Assert.True(h.HitAt("안내 확인 · AR 시작")!.Transform.IsChildOf(h.Find("Privacy statement").Transform));
        // The click above already reached page two, so this loop presses once more than needed.
        // The extra press meets the disabled button and must not run past the last page.
        for (var i = 1; i < pages.Count; i++)
        {
            h.Click("다음");
        }

        Assert.Equal(pages[^1], rig.Text("Privacy statement text"));
        Assert.False(rig.Interactable("다음"));
        Assert.True(h.Click("닫기"));
        Assert.False(h.IsActive("Privacy statement"));
        Assert.True(h.IsActive("AR safety notice"));
        Assert.False(rig.Ar!.Requested);
    }
}
