/*
 * Implements the engine's file system over a dictionary from exact path to bytes. Writers get a
 * memory stream whose content reaches the dictionary on flush or dispose, and reads see just what
 * was stored by then. Directories are not modelled, so creating or flushing one does nothing and
 * listings are empty.
 */
using Bivu.Engine.Services;

namespace Bivu.Fuzz;

// Files held in memory, so a fuzz run touches no disk.
internal sealed class MemoryFileSystem : IFileSystem
{
    private readonly Dictionary<string, byte[]> files = new(StringComparer.Ordinal);

    public void Put(string path, byte[] bytes) => files[path] = bytes;

    /// <summary>
    /// A missing file gives null, while one longer than maxBytes throws; a file of exactly maxBytes
    /// is read.
    /// </summary>
    public string? ReadAllText(string path, int maxBytes) =>
        !files.TryGetValue(path, out var bytes) ? null
        : bytes.Length > maxBytes ? throw new IOException("too large")
        : new StreamReader(new MemoryStream(bytes), Check.Utf8).ReadToEnd();

    public bool Exists(string path) => files.ContainsKey(path);

    public Stream Create(string path) => new Entry(this, path);

    public Stream CreateNew(string path) => files.ContainsKey(path) ? throw new IOException("exists") : new Entry(this, path);

    public void FlushToDisk(Stream stream) => stream.Flush();

    /// <summary>
    /// Overwrites any destination. A missing source throws before the destination is touched.
    /// </summary>
    public void Replace(string source, string destination)
    {
        if (!files.Remove(source, out var bytes))
        {
            throw new FileNotFoundException("no such file", source);
        }

        files[destination] = bytes;
    }

    public void FlushDirectory(string path)
    {
    }

    public void Delete(string path) => files.Remove(path);

    public void CreateDirectory(string path)
    {
    }

    public IReadOnlyList<(string Path, DateTime LastWriteUtc)> ListFiles(string directory, string pattern) => [];

    private sealed class Entry(MemoryFileSystem owner, string path) : MemoryStream
    {
        /// <summary>
        /// Stores a copy of the whole buffer wherever the position is, so later writes stay
        /// invisible until the next flush.
        /// </summary>
        public override void Flush() => owner.files[path] = ToArray();

        protected override void Dispose(bool disposing)
        {
            Flush();
            base.Dispose(disposing);
        }
    }
}
