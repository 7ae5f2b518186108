/*
 * Runs one writer thread against one reader to check that TripleBuffer hands over whole values in
 * rising order. The writer fills Back and then calls Publish; the reader may use Front once Take
 * returns true.
 */
namespace Bivu.Tracking.Tests;

public sealed class TripleBufferTests
{
    [Fact]
    public void TheReaderSeesEveryValueWholeAndNeverGoesBack()
    {
        var buffer = new TripleBuffer<(long A, long B)>(default, default, default);
        const long Count = 200_000;
        var writer = new Thread(() =>
        {
            for (long i = 1; i <= Count; i++)
            {
                buffer.Back = (i, -i);
                buffer.Publish();
            }
        });
        writer.Start();
        long last = 0;
        // Values may be skipped, but the last must arrive or this loop never ends.
        while (last < Count)
        {
            if (buffer.Take())
            {
                var (a, b) = buffer.Front;
                Assert.Equal(-a, b);      // never half of one value and half of another
                Assert.True(a > last);    // always newer than what was taken before
                last = a;
            }
        }

        writer.Join();
        Assert.False(buffer.Take());
        Assert.Equal(Count, buffer.Front.A);
    }
}
