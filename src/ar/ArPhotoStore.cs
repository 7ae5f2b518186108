using System.Globalization;
using Bivu.Engine;

namespace Bivu.Ar;

/// <summary>
/// Keeps AR photos as PNG files in one local folder ("photos" under the game's data folder): each written to a
/// temporary file, flushed and renamed to a new name, so a failed save never leaves half a picture or replaces one.
/// Failures come back as a status, never as an exception.
/// </summary>
public sealed class ArPhotoStore
{
    /// <summary>The photos folder's name inside the data folder.</summary>
    public const string FolderName = "photos";

    // ENOSPC and EROFS (Linux and macOS report the errno), HRESULTs of ERROR_DISK_FULL / ERROR_HANDLE_DISK_FULL on Windows.
    private const int NoSpace = 28;
    private const int ReadOnlyFileSystem = 30;
    private const int WindowsDiskFull = unchecked((int)0x80070070);
    private const int WindowsHandleDiskFull = unchecked((int)0x80070027);

    /// <summary>A store in the photos folder of a data folder; null keeps nothing.</summary>
    public ArPhotoStore(string? dataDirectory)
    {
        Folder = string.IsNullOrWhiteSpace(dataDirectory) ? null : Path.Combine(Path.GetFullPath(dataDirectory), FolderName);
    }

    /// <summary>The photos folder, or null when the game keeps no files.</summary>
    public string? Folder { get; }

    /// <summary>Opens a new file for writing; tests put a failing device here.</summary>
    internal Func<string, Stream> OpenNew { get; set; } = static path => new FileStream(path, FileMode.CreateNew, FileAccess.Write, FileShare.None);

    /// <summary>Makes the folder if needed and proves it takes a file.</summary>
    public ArPhotoStoreStatus Check()
    {
        if (Folder is null)
        {
            return ArPhotoStoreStatus.NotConfigured;
        }

        if (!TryCreateFolder(out var status))
        {
            return status;
        }

        var probe = Path.Combine(Folder, ".write-check-" + Guid.NewGuid().ToString("N"));
        try
        {
            using (var stream = OpenNew(probe))
            {
                stream.WriteByte(0);
                stream.Flush();
            }

            return ArPhotoStoreStatus.Ready;
        }
        catch (Exception e) when (IsFileFault(e))
        {
            return Classify(e);
        }
        finally
        {
            TryDelete(probe);
        }
    }

    /// <summary>Saves a picture under a new name made from the local time; the path is set only on success.</summary>
    public ArPhotoStoreStatus Save(CapturedPicture picture, DateTime localTime, out string? path)
    {
        ArgumentNullException.ThrowIfNull(picture);
        path = null;
        if (Folder is null)
        {
            return ArPhotoStoreStatus.NotConfigured;
        }

        if (!TryCreateFolder(out var status))
        {
            return status;
        }

        var temp = Path.Combine(Folder, ".bivu-photo-" + Guid.NewGuid().ToString("N") + ".tmp");
        try
        {
            using (var stream = OpenNew(temp))
            {
                picture.WritePng(stream);
                if (stream is FileStream file)
                {
                    file.Flush(flushToDisk: true);
                }
                else
                {
                    stream.Flush();
                }
            }

            var stem = "bivu-" + localTime.ToString("yyyyMMdd-HHmmss", CultureInfo.InvariantCulture);
            for (var n = 1; n < 1000; n++)
            {
                var target = Path.Combine(Folder, (n == 1 ? stem : stem + "-" + n.ToString(CultureInfo.InvariantCulture)) + ".png");
                try
                {
                    File.Move(temp, target, overwrite: false);
                    path = target;
                    return ArPhotoStoreStatus.Ready;
                }
                catch (IOException) when (File.Exists(target))
                {
                    // Another photo took this second: the next number.
                }
            }

            return ArPhotoStoreStatus.Failed;
        }
        catch (Exception e) when (IsFileFault(e))
        {
            return Classify(e);
        }
        finally
        {
            TryDelete(temp);
        }
    }

    private bool TryCreateFolder(out ArPhotoStoreStatus status)
    {
        try
        {
            Directory.CreateDirectory(Folder!);
            status = ArPhotoStoreStatus.Ready;
            return true;
        }
        catch (Exception e) when (IsFileFault(e))
        {
            var kind = Classify(e);
            status = kind is ArPhotoStoreStatus.Full or ArPhotoStoreStatus.ReadOnly ? kind : ArPhotoStoreStatus.CannotCreate;
            return false;
        }
    }

    private static bool IsFileFault(Exception e) => e is IOException or UnauthorizedAccessException or NotSupportedException or ArgumentException;

    private static ArPhotoStoreStatus Classify(Exception e) => e switch
    {
        UnauthorizedAccessException => ArPhotoStoreStatus.ReadOnly,
        IOException { HResult: NoSpace or WindowsDiskFull or WindowsHandleDiskFull } => ArPhotoStoreStatus.Full,
        IOException { HResult: ReadOnlyFileSystem } => ArPhotoStoreStatus.ReadOnly,
        DirectoryNotFoundException => ArPhotoStoreStatus.CannotCreate,
        _ => ArPhotoStoreStatus.Failed,
    };

    private static void TryDelete(string path)
    {
        try
        {
            File.Delete(path);
        }
        catch (Exception e) when (IsFileFault(e))
        {
            // Left behind in the photos folder as a hidden file; nothing reads it.
        }
    }
}
