namespace Bivu.Hands.Tests;

public sealed class HandReplayLoopTests
{
    [Theory]
    [InlineData(0, 1)]      // only the first play: each later one begins with a jump from the last frame to the first, too fast for a wave
    [InlineData(1500, 3)]   // a rest between plays: every play is a new wave (and past the two-second cooldown)
    public void ALoopedRecordingRestsBetweenPlays(long pause, int waves)
    {
        Assert.True(HandFrameReplayer.TryOpen(Path.Combine(AppContext.BaseDirectory, "Fixtures", "wave.jsonl"), out var replayer, out var error), error);
        replayer.Loop = true;
        replayer.LoopPauseMilliseconds = pause;
        var gate = new HandGestureInputGate();
        var decisions = new List<HandInteractionDecision>();
        for (long now = 50_000; now < 50_000 + 7_000; now += PointerScripts.Tick)
        {
            Pump.Step(replayer, gate, now, decisions);
        }

        Assert.Equal(waves, decisions.Count(d => d is { Allowed: true, ServerAction: "WAVE" }));
    }
}
