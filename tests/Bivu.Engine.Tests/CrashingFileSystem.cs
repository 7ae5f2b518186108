using System.Text;
using Bivu.Engine.Services;

namespace Bivu.Engine.Tests;

/// <summary>
/// An in-memory file system that can die between any two of its calls. It keeps two views: what the running program
/// sees, and what a restart would find: a file's bytes last only once flushed to disk, and a folder's names (new files,
/// renames) only once the folder is flushed. After a crash every call fails, as in a process that is gone.
/// </summary>
internal sealed class CrashingFileSystem : IFileSystem
{
    private readonly Dictionary<string, Node> live;
    private readonly Dictionary<string, Node> lasting;
    private string? crashBefore;
    private string? crashAfter;
    private int occurrence;

    public CrashingFileSystem()
        : this([])
    {
    }

    private CrashingFileSystem(Dictionary<string, Node> files)
    {
        live = new Dictionary<string, Node>(files, StringComparer.Ordinal);
        lasting = new Dictionary<string, Node>(files, StringComparer.Ordinal);
    }

    public bool Crashed { get; private set; }

    /// <summary>Dies just before (or just after) the given call, e.g. "Replace", counting its occurrences from 1.</summary>
    public void CrashAt(string operation, bool after, int nth = 1)
    {
        crashBefore = after ? null : operation;
        crashAfter = after ? operation : null;
        occurrence = nth;
    }

    /// <summary>What a restart after a crash at this moment would find.</summary>
    public CrashingFileSystem Restarted()
    {
        var files = new Dictionary<string, Node>(StringComparer.Ordinal);
        foreach (var (name, node) in lasting)
        {
            files[name] = new Node { Live = node.Lasting, Lasting = node.Lasting, Written = node.Written };
        }

        return new CrashingFileSystem(files);
    }

    public string? Text(string path) => live.TryGetValue(path, out var node) ? Encoding.UTF8.GetString(node.Live) : null;

    public IEnumerable<string> Names => live.Keys;

    public string? ReadAllText(string path, int maxBytes) => Call("ReadAllText", () =>
    {
        if (!live.TryGetValue(path, out var node))
        {
            return null;
        }

        return node.Live.Length > maxBytes ? throw new IOException("too large") : Encoding.UTF8.GetString(node.Live);
    });

    public bool Exists(string path) => Call("Exists", () => live.ContainsKey(path));

    public Stream Create(string path) => Call("Create", () => Open(path, createNew: false));

    public Stream CreateNew(string path) => Call("CreateNew", () => Open(path, createNew: true));

    public void FlushToDisk(Stream stream) => Call("FlushToDisk", () =>
    {
        var node = ((NodeStream)stream).Node;
        node.Lasting = node.Live;
        return 0;
    });

    public void Replace(string source, string destination) => Call("Replace", () =>
    {
        if (!live.Remove(source, out var node))
        {
            throw new FileNotFoundException("no such file", source);
        }

        live[destination] = node;
        return 0;
    });

    public void FlushDirectory(string path) => Call("FlushDirectory", () =>
    {
        lasting.Clear();
        foreach (var (name, node) in live)
        {
            lasting[name] = node;
        }

        return 0;
    });

    public void Delete(string path) => Call("Delete", () => live.Remove(path));

    public void CreateDirectory(string path) => Call("CreateDirectory", () => 0);

    public IReadOnlyList<(string Path, DateTime LastWriteUtc)> ListFiles(string directory, string pattern) =>
        Call("ListFiles", () => (IReadOnlyList<(string, DateTime)>)live.Select(p => (p.Key, p.Value.Written)).ToList());

    private NodeStream Open(string path, bool createNew)
    {
        if (createNew && live.ContainsKey(path))
        {
            throw new IOException("exists");
        }

        // A new or truncated file: its old bytes stay lasting only where a restart would still find the old name.
        var node = new Node { Written = DateTime.UtcNow };
        live[path] = node;
        return new NodeStream(this, node);
    }

    private T Call<T>(string operation, Func<T> body)
    {
        if (Crashed)
        {
            throw new IOException("the process is gone");
        }

        if (operation == crashBefore && --occurrence == 0)
        {
            Crashed = true;
            throw new IOException("crashed before " + operation);
        }

        var result = body();
        if (operation == crashAfter && --occurrence == 0)
        {
            Crashed = true;
            throw new IOException("crashed after " + operation);
        }

        return result;
    }

    private sealed class Node
    {
        public byte[] Live = [];
        public byte[] Lasting = [];
        public DateTime Written;
    }

    // Bytes written land in the live view; "Write" is a crash point like the other calls.
    private sealed class NodeStream(CrashingFileSystem owner, Node node) : MemoryStream
    {
        public Node Node => node;

        public override void Write(byte[] buffer, int offset, int count) => owner.Call("Write", () =>
        {
            base.Write(buffer, offset, count);
            node.Live = ToArray();
            return 0;
        });
    }
}
