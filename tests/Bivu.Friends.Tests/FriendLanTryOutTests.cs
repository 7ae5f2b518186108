namespace Bivu.Friends.Tests;

public class FriendLanTryOutTests
{
    [Fact]
    public void SelfTestPlaysAWholeMatchOnLoopback()
    {
        using var output = new StringWriter();
        Assert.Equal(0, FriendLanTryOut.SelfTest(output));
        var text = output.ToString();
        Assert.Contains("invitation: BIVU1|127.0.0.1|", text);
        Assert.Contains("host: turn 1: own Spark, friend Focus", text);
        Assert.Contains("guest: turn 1: own Focus, friend Spark", text);
        Assert.Contains("host: result ", text);
        Assert.Contains("guest: result ", text);
    }

    [Fact]
    public void JoinWithABadInvitationSaysWhy()
    {
        using var output = new StringWriter();
        Assert.Equal(1, FriendLanTryOut.Join("BIVU1|nope", output));
        Assert.Contains("초대 코드를 확인해주세요.", output.ToString());
    }
}
