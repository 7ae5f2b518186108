namespace Bivu.Tracking;

/// <summary>
/// Hands the newest value from one writer thread to one reader thread without locks or waiting: each side owns one
/// slot, and a third slot is swapped between them atomically. A reader that finds nothing new keeps what it had.
/// </summary>
internal sealed class TripleBuffer<T>
{
    private const int Fresh = 4;
    private readonly T[] slots;
    private int back;
    private int middle = 1;
    private int front = 2;

    /// <summary>Creates the buffer over three slots (for reference payloads, three distinct objects).</summary>
    public TripleBuffer(T first, T second, T third) => slots = [first, second, third];

    /// <summary>The writer's slot, to fill before <see cref="Publish"/>.</summary>
    public ref T Back => ref slots[back];

    /// <summary>The reader's slot: the newest value taken so far.</summary>
    public ref T Front => ref slots[front];

    /// <summary>Offers the writer's slot to the reader and takes the spare one to write next.</summary>
    public void Publish() => back = Interlocked.Exchange(ref middle, back | Fresh) & ~Fresh;

    /// <summary>Takes the newest value into <see cref="Front"/>; false when nothing was published since the last take.</summary>
    public bool Take()
    {
        if ((Volatile.Read(ref middle) & Fresh) == 0)
        {
            return false;
        }

        front = Interlocked.Exchange(ref middle, front) & ~Fresh;
        return true;
    }
}
