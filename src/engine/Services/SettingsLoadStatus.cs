namespace Bivu.Engine.Services;

/// <summary>What the settings store found when it opened its file.</summary>
public enum SettingsLoadStatus
{
    /// <summary>No file yet: starting empty.</summary>
    Missing = 0,

    /// <summary>The file was read.</summary>
    Loaded = 1,

    /// <summary>The file was not valid JSON of string values: starting empty; the first save moves the file aside (to a dated name ending in ".corrupt").</summary>
    Corrupt = 2,

    /// <summary>The file could not be read (or is not a regular file, or is too large): starting empty; the first save moves it aside as it does a corrupt one.</summary>
    Unreadable = 3,
}
