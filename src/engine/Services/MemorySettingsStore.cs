namespace Bivu.Engine.Services;

/// <summary>Settings held only in memory; Save can be told to fail, for tests.</summary>
public sealed class MemorySettingsStore : ISettingsStore
{
    private readonly Dictionary<string, string> values = new(StringComparer.Ordinal);

    /// <summary>When true, Save reports failure.</summary>
    public bool FailSaves { get; set; }

    /// <summary>When true, SetAside reports failure.</summary>
    public bool FailSetAside { get; set; }

    /// <summary>The copies SetAside kept, oldest first.</summary>
    public List<string> AsideCopies { get; } = [];

    /// <summary>Number of successful saves.</summary>
    public int SaveCount { get; private set; }

    /// <inheritdoc/>
    public string GetString(string key, string fallback = "") => values.TryGetValue(key, out var v) ? v : fallback;

    /// <inheritdoc/>
    public void SetString(string key, string value)
    {
        ArgumentNullException.ThrowIfNull(key);
        values[key] = value ?? "";
    }

    /// <inheritdoc/>
    public bool HasKey(string key) => values.ContainsKey(key);

    /// <inheritdoc/>
    public void DeleteKey(string key) => values.Remove(key);

    /// <inheritdoc/>
    public bool Save()
    {
        if (FailSaves)
        {
            return false;
        }

        SaveCount++;
        return true;
    }

    /// <inheritdoc/>
    public string? SetAside(string key)
    {
        if (FailSetAside || !values.TryGetValue(key, out var value))
        {
            return null;
        }

        AsideCopies.Add(value);
        return "memory copy " + AsideCopies.Count;
    }
}
