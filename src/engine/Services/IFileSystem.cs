namespace Bivu.Engine.Services;

/// <summary>The few file operations the settings store needs, so tests can make them fail.</summary>
public interface IFileSystem
{
    /// <summary>Whole file as UTF-8 text, or null when it does not exist.</summary>
    string? ReadAllText(string path);

    /// <summary>Creates (or truncates) a file for writing.</summary>
    Stream Create(string path);

    /// <summary>Forces a written stream's bytes onto the disk.</summary>
    void FlushToDisk(Stream stream);

    /// <summary>Renames a file over another in one step.</summary>
    void Replace(string source, string destination);

    /// <summary>Deletes a file if it exists.</summary>
    void Delete(string path);

    /// <summary>Creates a directory and its parents if missing.</summary>
    void CreateDirectory(string path);
}
