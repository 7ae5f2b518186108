using System.Collections;
using System.Diagnostics.CodeAnalysis;

namespace Bivu.HomeServer;

/// <summary>The members of one login reply by exact, case-sensitive name; at most 16, so a linear search is the fastest map.</summary>
public sealed class VeskLoginMembers : IReadOnlyDictionary<string, VeskLoginScalar>
{
    private KeyValuePair<string, VeskLoginScalar>[] entries;
    private int count;

    // The reader hands over its own list, of which the first count entries are the members.
    internal VeskLoginMembers(KeyValuePair<string, VeskLoginScalar>[] entries, int count)
    {
        this.entries = entries;
        this.count = count;
    }

    /// <inheritdoc />
    public int Count => count;

    /// <inheritdoc />
    public IEnumerable<string> Keys => entries.Take(count).Select(e => e.Key);

    /// <inheritdoc />
    public IEnumerable<VeskLoginScalar> Values => entries.Take(count).Select(e => e.Value);

    /// <inheritdoc />
    public VeskLoginScalar this[string key] => TryGetValue(key, out var value) ? value : throw new KeyNotFoundException();

    /// <inheritdoc />
    public bool ContainsKey(string key) => TryGetValue(key, out _);

    /// <inheritdoc />
    public bool TryGetValue(string key, [MaybeNullWhen(false)] out VeskLoginScalar value)
    {
        foreach (var entry in entries.AsSpan(0, count))
        {
            if (string.Equals(entry.Key, key, StringComparison.Ordinal))
            {
                value = entry.Value;
                return true;
            }
        }

        value = default;
        return false;
    }

    /// <summary>Forgets every member, so tokens read from the reply are not kept reachable.</summary>
    public void Clear()
    {
        Array.Clear(entries);
        entries = [];
        count = 0;
    }

    /// <inheritdoc />
    public IEnumerator<KeyValuePair<string, VeskLoginScalar>> GetEnumerator() => entries.Take(count).GetEnumerator();

    /// <inheritdoc />
    IEnumerator IEnumerable.GetEnumerator() => GetEnumerator();

    /// <inheritdoc />
    public override string ToString() => nameof(VeskLoginMembers);
}
