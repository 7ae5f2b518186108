/*
 * Checks that each kind of round, once running, steps ten frames without allocating.
 */
using Bivu.Rules;

namespace Bivu.Play.Tests;

public sealed class SteadyRoundFrameTests
{
    [Theory]
    [InlineData(CompanionChallengeKind.StarCatch)]
    [InlineData(CompanionChallengeKind.MemoryPairs)]
    [InlineData(CompanionChallengeKind.Adventure)]
    [InlineData(CompanionChallengeKind.Volleyball)]
    [InlineData(CompanionChallengeKind.SpiritFind)]
    [InlineData(CompanionChallengeKind.PatternPuzzle)]
    [InlineData(CompanionChallengeKind.Rhythm)]
    [InlineData(CompanionChallengeKind.Workshop)]
    public void ARunningRoundsFramesAllocateNothing(CompanionChallengeKind kind)
    {
        var rig = new ChallengeRig(openAll: true);
        rig.Open(kind);
        rig.H.Step(33);   // 0.55 s in: no clock tick, beat or point falls in the frames measured

        // Measured once, because repeated runs would move on to a tick or beat. Ten frames from
        // 0.55 s end near 0.72 s. Running is checked afterwards, since an ended round would make
        // the zero meaningless.
        long before = GC.GetAllocatedBytesForCurrentThread();
        rig.H.Step(10);
        long allocated = GC.GetAllocatedBytesForCurrentThread() - before;

        Assert.True(rig.Running);
        Assert.Equal(0, allocated);
    }
}
