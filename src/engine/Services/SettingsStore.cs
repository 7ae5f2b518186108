using System.Globalization;
using System.Text;
using System.Text.Json;

namespace Bivu.Engine.Services;

/// <summary>
/// Settings kept in one JSON object of string values. Save writes a temporary file in the same folder, flushes it to
/// disk, renames it over the old file and flushes the folder, so a crash or a full disk leaves the last good file and
/// a save reported as done survives a crash right after it.
/// </summary>
public sealed class SettingsStore : ISettingsStore
{
    /// <summary>Largest settings file read at all; anything bigger is kept aside like a damaged one.</summary>
    public const int MaximumFileBytes = 1 << 20;

    /// <summary>How old a temporary file left by a killed save must be before it is removed; younger ones may belong to a save in progress.</summary>
    public static readonly TimeSpan StaleTemporaryAge = TimeSpan.FromMinutes(10);

    private static readonly UTF8Encoding Utf8 = new(encoderShouldEmitUTF8Identifier: false);

    private readonly Dictionary<string, string> values = new(StringComparer.Ordinal);
    private readonly IFileSystem files;
    private readonly TimeProvider time;
    private bool corruptKept;

    /// <summary>Opens the store at a path, reading what is there and removing stale temporary files of killed saves; never throws on a bad file.</summary>
    public SettingsStore(string path, IFileSystem? fileSystem = null, TimeProvider? timeProvider = null)
    {
        ArgumentException.ThrowIfNullOrEmpty(path);
        Path = System.IO.Path.GetFullPath(path);
        Folder = System.IO.Path.GetDirectoryName(Path) ?? ".";
        files = fileSystem ?? new PhysicalFileSystem();
        time = timeProvider ?? TimeProvider.System;
        LoadStatus = Load();
        if (LoadStatus is SettingsLoadStatus.Corrupt or SettingsLoadStatus.Unreadable)
        {
            CorruptCopyPath = FreeDatedName("corrupt");
        }

        RemoveStaleTemporaryFiles();
    }

    /// <summary>The file's full path.</summary>
    public string Path { get; }

    /// <summary>What was found when the store opened.</summary>
    public SettingsLoadStatus LoadStatus { get; }

    /// <summary>Where the first save moves a file that was damaged or unreadable at start (a dated name beside it, never an existing file); null when the file was fine.</summary>
    public string? CorruptCopyPath { get; }

    /// <summary>The error of the last failed save, or null.</summary>
    public string? LastError { get; private set; }

    private string Folder { get; }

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
        var temp = System.IO.Path.Combine(Folder, "." + System.IO.Path.GetFileName(Path) + "." + Guid.NewGuid().ToString("N") + ".tmp");
        try
        {
            files.CreateDirectory(Folder);
            var bytes = Serialize();
            using (var stream = files.Create(temp))
            {
                stream.Write(bytes, 0, bytes.Length);
                files.FlushToDisk(stream);
            }

            if (CorruptCopyPath is not null && !corruptKept)
            {
                // Only once the new record is safely written: keep the damaged or unreadable file beside it for a person
                // to look at, instead of overwriting it; one that has gone away meanwhile leaves nothing to keep.
                try
                {
                    files.Replace(Path, CorruptCopyPath);
                }
                catch (FileNotFoundException)
                {
                }

                corruptKept = true;
            }

            files.Replace(temp, Path);
            files.FlushDirectory(Folder);
            LastError = null;
            return true;
        }
        catch (Exception e)
        {
            // Any failure is reported as a value: the caller decides what to tell the player.
            LastError = e.Message;
            TryDelete(temp);
            return false;
        }
    }

    /// <inheritdoc/>
    public string? SetAside(string key)
    {
        if (!values.TryGetValue(key, out var value))
        {
            return null;
        }

        string? created = null;
        try
        {
            files.CreateDirectory(Folder);
            var copy = FreeDatedName("record");
            var bytes = Utf8.GetBytes(value);
            using (var stream = files.CreateNew(copy))
            {
                created = copy;
                stream.Write(bytes, 0, bytes.Length);
                files.FlushToDisk(stream);
            }

            files.FlushDirectory(Folder);
            return copy;
        }
        catch (Exception e)
        {
            LastError = e.Message;
            if (created is not null)
            {
                // A half-written copy is no copy.
                TryDelete(created);
            }

            return null;
        }
    }

    // "settings.json.2026-01-15-103000.corrupt", with "-2", "-3", ... when that name is taken.
    private string FreeDatedName(string kind)
    {
        var stamp = time.GetLocalNow().ToString("yyyy-MM-dd-HHmmss", CultureInfo.InvariantCulture);
        var name = Path + "." + stamp;
        for (var n = 1; ; n++)
        {
            var candidate = (n == 1 ? name : name + "-" + n.ToString(CultureInfo.InvariantCulture)) + "." + kind;
            try
            {
                if (!files.Exists(candidate))
                {
                    return candidate;
                }
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                return candidate;
            }
        }
    }

    // Saves killed between writing and renaming leave ".settings.json.<32 hex>.tmp"; only that exact pattern, only
    // regular files and only old ones are removed, so another running copy's save in progress is never touched.
    private void RemoveStaleTemporaryFiles()
    {
        var prefix = "." + System.IO.Path.GetFileName(Path) + ".";
        try
        {
            var now = time.GetUtcNow().UtcDateTime;
            foreach (var (file, written) in files.ListFiles(Folder, prefix + "*.tmp"))
            {
                var name = System.IO.Path.GetFileName(file);
                if (IsOurTemporary(name, prefix) && now - written > StaleTemporaryAge)
                {
                    TryDelete(file);
                }
            }
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            // A folder that cannot be listed keeps its strays; saving still works.
        }
    }

    private static bool IsOurTemporary(string name, string prefix)
    {
        const int IdLength = 32;
        if (name.Length != prefix.Length + IdLength + 4 || !name.StartsWith(prefix, StringComparison.Ordinal)
            || !name.EndsWith(".tmp", StringComparison.Ordinal))
        {
            return false;
        }

        foreach (var c in name.AsSpan(prefix.Length, IdLength))
        {
            if (!char.IsAsciiHexDigitLower(c) && !char.IsAsciiDigit(c))
            {
                return false;
            }
        }

        return true;
    }

    private byte[] Serialize()
    {
        using var buffer = new MemoryStream();
        using (var writer = new Utf8JsonWriter(buffer, new JsonWriterOptions { Indented = true }))
        {
            writer.WriteStartObject();
            foreach (var (key, value) in values)
            {
                writer.WriteString(key, value);
            }

            writer.WriteEndObject();
        }

        return buffer.ToArray();
    }

    private SettingsLoadStatus Load()
    {
        string? text;
        try
        {
            text = files.ReadAllText(Path, MaximumFileBytes);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return SettingsLoadStatus.Unreadable;
        }

        if (text is null)
        {
            return SettingsLoadStatus.Missing;
        }

        try
        {
            using var doc = JsonDocument.Parse(text);
            if (doc.RootElement.ValueKind != JsonValueKind.Object)
            {
                return SettingsLoadStatus.Corrupt;
            }

            var read = new Dictionary<string, string>(StringComparer.Ordinal);
            foreach (var p in doc.RootElement.EnumerateObject())
            {
                if (p.Value.ValueKind != JsonValueKind.String)
                {
                    return SettingsLoadStatus.Corrupt;
                }

                read[p.Name] = p.Value.GetString() ?? "";
            }

            foreach (var (k, v) in read)
            {
                values[k] = v;
            }

            return SettingsLoadStatus.Loaded;
        }
        catch (JsonException)
        {
            return SettingsLoadStatus.Corrupt;
        }
    }

    private void TryDelete(string path)
    {
        try
        {
            files.Delete(path);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            // The stray temporary file is harmless; the real file was never touched.
        }
    }
}
