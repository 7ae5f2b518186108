using System.Text.Json;

namespace Bivu.Engine.Services;

/// <summary>
/// Settings kept in one JSON object of string values. Save writes a temporary file in the same folder,
/// flushes it to disk and renames it over the old file, so a crash or a full disk leaves the last good file.
/// </summary>
public sealed class SettingsStore : ISettingsStore
{
    private readonly Dictionary<string, string> values = new(StringComparer.Ordinal);
    private readonly IFileSystem files;
    private bool corruptKept;

    /// <summary>Opens the store at a path, reading what is there; never throws on a bad file.</summary>
    public SettingsStore(string path, IFileSystem? fileSystem = null)
    {
        ArgumentException.ThrowIfNullOrEmpty(path);
        Path = System.IO.Path.GetFullPath(path);
        files = fileSystem ?? new PhysicalFileSystem();
        LoadStatus = Load();
    }

    /// <summary>The file's full path.</summary>
    public string Path { get; }

    /// <summary>What was found when the store opened.</summary>
    public SettingsLoadStatus LoadStatus { get; }

    /// <summary>Where an unreadable file found at start was moved by the first save, so it is never lost silently.</summary>
    public string CorruptCopyPath => Path + ".corrupt";

    /// <summary>The error of the last failed save, or null.</summary>
    public string? LastError { get; private set; }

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
        var dir = System.IO.Path.GetDirectoryName(Path) ?? ".";
        var temp = System.IO.Path.Combine(dir, "." + System.IO.Path.GetFileName(Path) + "." + Guid.NewGuid().ToString("N") + ".tmp");
        try
        {
            files.CreateDirectory(dir);
            var bytes = Serialize();
            using (var stream = files.Create(temp))
            {
                stream.Write(bytes, 0, bytes.Length);
                files.FlushToDisk(stream);
            }

            if (LoadStatus is SettingsLoadStatus.Corrupt or SettingsLoadStatus.Unreadable && !corruptKept)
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
            text = files.ReadAllText(Path);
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
