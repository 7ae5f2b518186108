/*
 * Checks that a page left alone allocates no managed memory over 120 frames. Each test reaches its
 * page, steps warm-up frames so first-time work is over, and then lets SteadyAllocation measure
 * the stepping.
 */
namespace Bivu.Play.Tests;

public sealed class SteadyFrameTests
{
    [Theory]
    [InlineData("내 비렌")]
    [InlineData("AI 코치")]
    [InlineData("내 방")]
    public void SteadyPlayFramesAllocateNothing(string page)
    {
        var rig = new PlayRig();
        var h = rig.Driver;
        Assert.True(h.Click(page));
        h.Step(10);

        Assert.Equal(0, SteadyAllocation.Least(() => h.Step(120)));
    }

    [Fact]
    public void AFriendClientIsNotPolledOffTheFriendsPageSoThoseFramesStayFree()
    {
        // The client is signed in, so there is something to poll, and visiting the lobby first
        // shows that leaving it stops the polling.
        var client = new ScriptedInternetClient { IsAuthenticated = true };
        var rig = new PlayRig(configure: c => c.InternetClient = client);
        var h = rig.Driver;
        Assert.True(h.Click("게임 로비"));
        Assert.True(h.Click("내 비렌"));

        // A longer warm-up than the pages above: the visit built and hid a page's worth of texts first.
        h.Step(240);

        Assert.Equal(0, SteadyAllocation.Least(() => h.Step(120)));
    }

    [Fact]
    public void SteadyArFramesAllocateNothing()
    {
        var rig = new PlayRig();
        rig.StartArThroughNotice();
        rig.Driver.Step(10);
        // Without tracking, the zero would be measured on frames that do no marker work.
        Assert.True(rig.Ar!.Tracking);

        Assert.Equal(0, SteadyAllocation.Least(() => rig.Driver.Step(120)));
    }
}
