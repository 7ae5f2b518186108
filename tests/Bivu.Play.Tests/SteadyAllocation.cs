namespace Bivu.Play.Tests;

/// <summary>Bytes a run of frames allocates on this thread, the least of a few runs.</summary>
/// <remarks>
/// Code that allocates every frame allocates in every run; a one-off the runtime makes while the machine is busy
/// (a type loaded late, say) shows in one run only, so the least of three tells them apart.
/// </remarks>
internal static class SteadyAllocation
{
    public static long Least(Action frames, int runs = 3)
    {
        long least = long.MaxValue;
        for (int i = 0; i < runs && least > 0; i++)
        {
            long before = GC.GetAllocatedBytesForCurrentThread();
            frames();
            least = Math.Min(least, GC.GetAllocatedBytesForCurrentThread() - before);
        }

        return least;
    }
}
