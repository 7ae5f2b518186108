namespace Bivu.Play.Tests;

/// <summary>Bytes a stretch of frames allocates on this thread, the least of three runs: a one-off of a busy runtime is not frame garbage.</summary>
internal static class SteadyAllocation
{
    public static long Least(Action frames)
    {
        var least = long.MaxValue;
        for (var run = 0; run < 3; run++)
        {
            var before = GC.GetAllocatedBytesForCurrentThread();
            frames();
            least = Math.Min(least, GC.GetAllocatedBytesForCurrentThread() - before);
        }

        return least;
    }
}
