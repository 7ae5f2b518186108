namespace Bivu.Hands;

/// <summary>A bounded, time-windowed run of motion points kept in a fixed ring so frames allocate nothing.</summary>
internal sealed class MotionTrack
{
    internal const int Capacity = 128;

    private readonly MotionPoint[] ring = new MotionPoint[Capacity];
    private int start;

    internal int Count { get; private set; }

    internal MotionPoint this[int index] => ring[(start + index) & (Capacity - 1)];

    internal MotionPoint Newest => this[Count - 1];

    internal void Clear()
    {
        start = 0;
        Count = 0;
    }

    /// <summary>Stores the point unless it follows the last one too closely, then drops what left the window.</summary>
    internal void Add(in MotionPoint point, long windowMs, long minIntervalMs)
    {
        if (Count > 0 && point.At - Newest.At < minIntervalMs)
        {
            return;
        }

        if (Count == Capacity)
        {
            DropOldest();
        }

        ring[(start + Count) & (Capacity - 1)] = point;
        Count++;
        while (Count > 0 && point.At - this[0].At > windowMs)
        {
            DropOldest();
        }
    }

    private void DropOldest()
    {
        start = (start + 1) & (Capacity - 1);
        Count--;
    }
}
