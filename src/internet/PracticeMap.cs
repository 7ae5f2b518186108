using System.Collections;
using System.Diagnostics.CodeAnalysis;

namespace Bivu.Internet;

/// <summary>The members of one flat reply object by ordinal key, in the order the reply wrote them.</summary>
/// <remarks>
/// Built for reading replies quickly: a key the readers know (PracticeKeys) is kept as its small id, checked
/// against a bit set and found among the members by that id; any other key is kept as text and compared with the
/// other such keys.
/// </remarks>
public sealed class PracticeMap : IReadOnlyDictionary<string, PracticeJson.Value>
{
    private Slot[] slots;
    private string[]? unknownKeys;
    private ulong seenLow;
    private ulong seenHigh;
    private int count;

    /// <summary>An empty map with room for <paramref name="capacity"/> members; it grows when that was too few.</summary>
    internal PracticeMap(int capacity)
    {
        slots = capacity <= 0 ? [] : new Slot[Math.Min(capacity, PracticeJson.MaximumMembers)];
    }

    /// <summary>How many members the object has.</summary>
    public int Count => count;

    /// <summary>The keys in the order written.</summary>
    public IEnumerable<string> Keys => Written().Select(m => m.Key);

    /// <summary>The values in the order written.</summary>
    public IEnumerable<PracticeJson.Value> Values => Written().Select(m => m.Value);

    /// <summary>The member with this key; a missing key throws <see cref="KeyNotFoundException"/>.</summary>
    public PracticeJson.Value this[string key] =>
        TryGetValue(key, out var value) ? value : throw new KeyNotFoundException($"No member \"{key}\".");

    /// <summary>True when a member has this key.</summary>
    public bool ContainsKey(string key) => IndexOf(key) >= 0;

    /// <summary>The member with this key, when there is one.</summary>
    public bool TryGetValue(string key, [MaybeNullWhen(false)] out PracticeJson.Value value)
    {
        var at = IndexOf(key);
        if (at < 0)
        {
            value = default;
            return false;
        }

        value = new(slots[at].Kind, slots[at].Text);
        return true;
    }

    /// <summary>The members in the order written.</summary>
    public IEnumerator<KeyValuePair<string, PracticeJson.Value>> GetEnumerator() => Written().GetEnumerator();

    IEnumerator IEnumerable.GetEnumerator() => GetEnumerator();

    /// <summary>Adds a member unless its key is already there; <paramref name="id"/> is the key's known id or 0.</summary>
    internal bool TryAdd(string key, int id, PracticeJson.Value value)
    {
        if (id != 0)
        {
            // Ids fit the two words of the bit set: PracticeKeys holds fewer than 128 texts.
            ref var seen = ref id < 64 ? ref seenLow : ref seenHigh;
            var bit = 1UL << (id & 63);
            if ((seen & bit) != 0)
            {
                return false;
            }

            seen |= bit;
        }
        else if (IndexOfUnknown(key) >= 0)
        {
            return false;
        }

        if (count == slots.Length)
        {
            Grow();
        }

        if (id == 0)
        {
            (unknownKeys ??= new string[slots.Length])[count] = key;
        }

        slots[count++] = new Slot(value.Text, value.Kind, (byte)id);
        return true;
    }

    /// <summary>The known id of the key of the member at this place in writing order; 0 for an unknown key or past the end.</summary>
    internal int KeyIdAt(int index) => index < count ? slots[index].Id : 0;

    private void Grow()
    {
        var size = Math.Clamp(count * 2, 4, PracticeJson.MaximumMembers);
        Array.Resize(ref slots, size);
        if (unknownKeys is not null)
        {
            Array.Resize(ref unknownKeys, size);
        }
    }

    private int IndexOf(string key)
    {
        ArgumentNullException.ThrowIfNull(key);
        var id = PracticeKeys.Id(key);
        if (id == 0)
        {
            return IndexOfUnknown(key);
        }

        if (((id < 64 ? seenLow : seenHigh) & (1UL << (id & 63))) == 0)
        {
            return -1;
        }

        for (var i = 0; ; i++)
        {
            if (slots[i].Id == id)
            {
                return i;
            }
        }
    }

    private int IndexOfUnknown(string key)
    {
        if (unknownKeys is not null)
        {
            for (var i = 0; i < count; i++)
            {
                if (slots[i].Id == 0 && string.Equals(unknownKeys[i], key, StringComparison.Ordinal))
                {
                    return i;
                }
            }
        }

        return -1;
    }

    private IEnumerable<KeyValuePair<string, PracticeJson.Value>> Written()
    {
        for (var i = 0; i < count; i++)
        {
            var slot = slots[i];
            yield return new(slot.Id != 0 ? PracticeKeys.Text(slot.Id) : unknownKeys![i], new(slot.Kind, slot.Text));
        }
    }

    // One member: its value and its key's known id (0 for a key kept in unknownKeys); as small as a value alone.
    private readonly record struct Slot(string Text, char Kind, byte Id);
}
