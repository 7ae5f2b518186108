namespace Bivu.Engine.Services;

/// <summary>The few file operations the settings store needs, so tests can make them fail or crash between them.</summary>
public interface IFileSystem
{
    /// <summary>
    /// Whole file as UTF-8 text, or null when nothing is there. Only a regular file is read (a link is followed to one);
    /// anything else (a folder, a pipe, a device) or a file over <paramref name="maxBytes"/> raises an <see cref="IOException"/>.
    /// </summary>
    string? ReadAllText(string path, int maxBytes);

    /// <summary>True when something exists under the path.</summary>
    bool Exists(string path);

    /// <summary>Creates (or truncates) a file for writing.</summary>
    Stream Create(string path);

    /// <summary>Creates a file for writing; raises an <see cref="IOException"/> when the name is taken, so nothing is ever overwritten.</summary>
    Stream CreateNew(string path);

    /// <summary>Forces a written stream's bytes onto the disk.</summary>
    void FlushToDisk(Stream stream);

    /// <summary>Renames a file over another in one step.</summary>
    void Replace(string source, string destination);

    /// <summary>Forces a folder's entries (new names, renames) onto the disk, so a rename survives a crash right after it.</summary>
    void FlushDirectory(string path);

    /// <summary>Deletes a file if it exists.</summary>
    void Delete(string path);

    /// <summary>Creates a directory and its parents if missing.</summary>
    void CreateDirectory(string path);

    /// <summary>The regular files directly in a folder whose names match a wildcard pattern, with their last write time (UTC).</summary>
    IReadOnlyList<(string Path, DateTime LastWriteUtc)> ListFiles(string directory, string pattern);
}
