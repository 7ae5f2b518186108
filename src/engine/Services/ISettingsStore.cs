namespace Bivu.Engine.Services;

/// <summary>Key-value settings that survive restarts once saved.</summary>
public interface ISettingsStore
{
    /// <summary>The value under a key, or the fallback when there is none.</summary>
    string GetString(string key, string fallback = "");

    /// <summary>Sets the value under a key (kept in memory until Save).</summary>
    void SetString(string key, string value);

    /// <summary>True when a value exists under the key.</summary>
    bool HasKey(string key);

    /// <summary>Removes a key; unknown keys are ignored.</summary>
    void DeleteKey(string key);

    /// <summary>Writes every value to lasting storage; false when that failed (the previous record stays intact). Never throws.</summary>
    bool Save();

    /// <summary>
    /// Keeps a lasting copy of the value under a key in a new dated file beside the settings (never over an existing
    /// file), for a value the program cannot read but must not lose; returns where, or null when no copy could be made.
    /// </summary>
    string? SetAside(string key);
}
