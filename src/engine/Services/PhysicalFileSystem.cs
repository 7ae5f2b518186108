/*
 * Carries out the settings store's file operations on the real disk, using the framework where it
 * suffices and libc calls to flush folders. Reading and listing first ask FileKinds what a path
 * names, so pipes and devices are not opened. For a replacement that survives a crash, the caller
 * writes a new file, calls FlushToDisk, closes the stream, then calls Replace and finally
 * FlushDirectory. Failures surface as exceptions, while a missing file or folder is an ordinary
 * result.
 */
using System.Runtime.InteropServices;
using System.Text;

namespace Bivu.Engine.Services;

/// <summary>The real file system.</summary>
public sealed class PhysicalFileSystem : IFileSystem
{
    private static readonly UTF8Encoding Utf8 = new(encoderShouldEmitUTF8Identifier: false);

    /// <inheritdoc/>
    public string? ReadAllText(string path, int maxBytes)
    {
        switch (FileKinds.Of(path, out var size))
        {
            case FileKinds.Kind.Missing:
                // Null lets the caller tell a file that is absent from one that cannot be read,
                // which raises an exception.
                return null;
            case FileKinds.Kind.Other:
                throw new IOException(path + " is not a regular file");
        }

        // A file of exactly maxBytes is still accepted.
        if (size > maxBytes)
        {
            throw new IOException(path + " is larger than " + maxBytes + " bytes");
        }

        // The size may grow after the check: read one byte past the cap at most, never more.
        using var stream = new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.Read, bufferSize: 1);
        // The extra byte lets an unchanged file finish without resizing: with size 10 the buffer
        // holds 11, and the next read finds the end with one slot free.
        var buffer = new byte[Math.Min(maxBytes, size) + 1];
        var total = 0;
        while (true)
        {
            // A full buffer must be grown or refused before reading, since a read of zero bytes
            // would look like the end of the file.
            if (total == buffer.Length)
            {
                if (buffer.Length > maxBytes)
                {
                    throw new IOException(path + " is larger than " + maxBytes + " bytes");
                }

                // With a cap of 100 and a first buffer of 11, the lengths run 22, 44, 88, 101;
                // filling 101 proves the file is over the cap. The long arithmetic keeps the
                // doubling from overflowing.
                Array.Resize(ref buffer, (int)Math.Min((long)maxBytes + 1, buffer.Length * 2L));
            }

            // A read may return fewer bytes than asked for; only 0 means the end.
            var read = stream.Read(buffer, total, buffer.Length - total);
            if (read == 0)
            {
                break;
            }

            total += read;
        }

        var bytes = buffer.AsSpan(0, total);
        if (bytes.StartsWith(Utf8.Preamble))
        {
            bytes = bytes[Utf8.Preamble.Length..];
        }

        // Malformed UTF-8 becomes replacement characters instead of raising an exception.
        return Utf8.GetString(bytes);
    }

    /// <inheritdoc/>
    public bool Exists(string path) => File.Exists(path) || Directory.Exists(path);

    /// <inheritdoc/>
    public Stream Create(string path) => new FileStream(path, FileMode.Create, FileAccess.Write, FileShare.None);

    /// <inheritdoc/>
    public Stream CreateNew(string path) => new FileStream(path, FileMode.CreateNew, FileAccess.Write, FileShare.None);

    /// <inheritdoc/>
    public void FlushToDisk(Stream stream)
    {
        // A plain Flush only hands the bytes to the operating system, where a power cut can still
        // lose them. Other stream types have no disk flush to ask for.
        if (stream is FileStream fs)
        {
            fs.Flush(flushToDisk: true);
        }
        else
        {
            stream.Flush();
        }
    }

    /// <inheritdoc/>
    public void Replace(string source, string destination) => File.Move(source, destination, overwrite: true);

    /// <inheritdoc/>
    public void FlushDirectory(string path)
    {
        // Only POSIX systems need it (Windows makes a rename lasting itself); the framework cannot open a folder.
        if (OperatingSystem.IsWindows())
        {
            return;
        }

        var fd = open(path, OpenReadOnly | OpenCloseOnExec);
        if (fd < 0)
        {
            throw new IOException("Cannot open the folder " + path + " (error " + Marshal.GetLastPInvokeError() + ")");
        }

        try
        {
            if (fsync(fd) != 0)
            {
                // The error code is read before the finally block runs, because close records its
                // own error and would overwrite it.
                throw new IOException("Cannot flush the folder " + path + " (error " + Marshal.GetLastPInvokeError() + ")");
            }
        }
        finally
        {
            // The result is dropped so that a failed close cannot hide the outcome of the flush.
            _ = close(fd);
        }
    }

    /// <inheritdoc/>
    public void Delete(string path) => File.Delete(path);

    /// <inheritdoc/>
    public void CreateDirectory(string path) => Directory.CreateDirectory(path);

    /// <inheritdoc/>
    public IReadOnlyList<(string Path, DateTime LastWriteUtc)> ListFiles(string directory, string pattern)
    {
        var found = new List<(string, DateTime)>();
        // A folder not created yet counts as empty, so callers need no check of their own.
        if (!Directory.Exists(directory))
        {
            return found;
        }

        // Subfolders are not searched. The link test comes first because FileKinds follows links
        // and would report the target's kind.
        foreach (var file in new DirectoryInfo(directory).EnumerateFiles(pattern))
        {
            // Links are left alone: only files that really are regular files here count.
            if (!file.Attributes.HasFlag(FileAttributes.ReparsePoint) && FileKinds.Of(file.FullName, out _) == FileKinds.Kind.Regular)
            {
                found.Add((file.FullName, file.LastWriteTimeUtc));
            }
        }

        return found;
    }

    private const int OpenReadOnly = 0;
    private const int OpenCloseOnExec = 0x80000;

    [DllImport("libc", SetLastError = true)]
    private static extern int open([MarshalAs(UnmanagedType.LPUTF8Str)] string path, int flags);

    /// <summary>
    /// Returns 0 on success; SetLastError keeps the system's error number for GetLastPInvokeError.
    /// </summary>
    [DllImport("libc", SetLastError = true)]
    private static extern int fsync(int fd);

    [DllImport("libc", SetLastError = true)]
    private static extern int close(int fd);
}
