using OpenCvSharp;

namespace Bivu.Tracking;

/// <summary>A folder of PNG frames played in file-name order, behind the same interface as a camera.</summary>
public sealed class RecordedFrames : IFrameSource
{
    // A frame larger than this is not a camera frame; refusing it keeps a stray poster scan from eating memory.
    private const long MaxFileBytes = 64L * 1024 * 1024;

    private readonly string folder;
    private string[] files = [];
    private int next;

    /// <summary>Creates a source over the PNG files of a folder.</summary>
    public RecordedFrames(string folder) => this.folder = folder ?? throw new ArgumentNullException(nameof(folder));

    /// <inheritdoc/>
    public string Description => folder;

    /// <inheritdoc/>
    public bool Live => false;

    /// <inheritdoc/>
    public string? Label { get; private set; }

    /// <summary>How many frames the folder holds (after opening).</summary>
    public int Count => files.Length;

    /// <inheritdoc/>
    public FrameSourceStatus Open(out string problem)
    {
        try
        {
            if (!Directory.Exists(folder))
            {
                problem = "no folder of frames at " + folder;
                return FrameSourceStatus.NotFound;
            }

            files = Directory.GetFiles(folder, "*.png").Where(f => !Path.GetFileName(f).StartsWith('.')).Order(StringComparer.Ordinal).ToArray();
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            problem = "the folder " + folder + " could not be read: " + e.Message;
            return e is UnauthorizedAccessException ? FrameSourceStatus.PermissionDenied : FrameSourceStatus.Failed;
        }

        if (files.Length == 0)
        {
            problem = "no PNG frames in " + folder;
            return FrameSourceStatus.NotFound;
        }

        next = 0;
        problem = "";
        return FrameSourceStatus.Open;
    }

    /// <inheritdoc/>
    public FrameRead Read(Mat frame)
    {
        if (next >= files.Length)
        {
            return FrameRead.End;
        }

        var path = files[next++];
        Label = Path.GetFileName(path);
        try
        {
            if (new FileInfo(path).Length > MaxFileBytes)
            {
                return FrameRead.Skipped;
            }

            using var image = Cv2.ImRead(path, ImreadModes.Color);
            if (image.Empty())
            {
                return FrameRead.Skipped;
            }

            image.CopyTo(frame);
            return FrameRead.Frame;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or OpenCVException)
        {
            return FrameRead.Skipped;
        }
    }

    /// <inheritdoc/>
    public bool Rewind()
    {
        next = 0;
        return true;
    }

    public void Dispose()
    {
    }
}
