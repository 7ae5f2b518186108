using System.Globalization;
using OpenCvSharp;
using OpenCvSharp.Internal;

namespace Bivu.Tracking;

/// <summary>A V4L2 webcam ("/dev/video0", or just its number) read through OpenCV, asking for 640 × 480.</summary>
public sealed class V4l2Camera : IFrameSource
{
    private readonly string device;
    private VideoCapture? capture;

    /// <summary>Creates a source for a device path or number; null picks the first camera there is.</summary>
    public V4l2Camera(string? device) => this.device = Resolve(device);

    /// <inheritdoc/>
    public string Description => device;

    /// <inheritdoc/>
    public bool Live => true;

    /// <inheritdoc/>
    public string? Label => null;

    /// <summary>The picture width asked for.</summary>
    public int RequestedWidth { get; init; } = 640;

    /// <summary>The picture height asked for.</summary>
    public int RequestedHeight { get; init; } = 480;

    /// <summary>A device argument as a path: a number n becomes /dev/video{n}; nothing becomes the first camera found.</summary>
    public static string Resolve(string? device)
    {
        if (string.IsNullOrWhiteSpace(device))
        {
            try
            {
                var first = Directory.Exists("/dev") ? Directory.GetFiles("/dev", "video*").Order(StringComparer.Ordinal).FirstOrDefault() : null;
                return first ?? "/dev/video0";
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                return "/dev/video0";
            }
        }

        return int.TryParse(device, NumberStyles.None, CultureInfo.InvariantCulture, out var n) ? "/dev/video" + n.ToString(CultureInfo.InvariantCulture) : device;
    }

    /// <inheritdoc/>
    public FrameSourceStatus Open(out string problem)
    {
        if (!File.Exists(device))
        {
            problem = "no camera at " + device;
            return FrameSourceStatus.NotFound;
        }

        try
        {
            // OpenCV only says "could not open"; asking the file system first tells a refused user apart.
            using var probe = new FileStream(device, FileMode.Open, FileAccess.Read, FileShare.ReadWrite);
        }
        catch (UnauthorizedAccessException)
        {
            problem = "this user may not use the camera " + device + " (is it in the video group?)";
            return FrameSourceStatus.PermissionDenied;
        }
        catch (IOException e)
        {
            problem = "the camera " + device + " could not be opened: " + e.Message;
            return FrameSourceStatus.Failed;
        }

        try
        {
            capture = new VideoCapture(device, VideoCaptureAPIs.V4L2);
            if (!capture.IsOpened())
            {
                problem = "the camera " + device + " would not open (is another program using it?)";
                Close();
                return FrameSourceStatus.Failed;
            }

            capture.Set(VideoCaptureProperties.FrameWidth, RequestedWidth);
            capture.Set(VideoCaptureProperties.FrameHeight, RequestedHeight);
            problem = "";
            return FrameSourceStatus.Open;
        }
        catch (OpenCVException e)
        {
            problem = "the camera " + device + " would not open: " + e.Message;
            Close();
            return FrameSourceStatus.Failed;
        }
    }

    /// <inheritdoc/>
    public FrameRead Read(Mat frame)
    {
        if (capture is null)
        {
            return FrameRead.Failed;
        }

        // The plain native read: the managed wrapper's Read would make an array wrapper every frame.
        var status = NativeMethods.videoio_VideoCapture_read_Mat(capture.CvPtr, frame.CvPtr, out var ok);
        return status == ExceptionStatus.NotOccurred && ok != 0 && !frame.Empty() ? FrameRead.Frame : FrameRead.Failed;
    }

    /// <inheritdoc/>
    public bool Rewind() => false;

    public void Dispose() => Close();

    private void Close()
    {
        capture?.Release();
        capture?.Dispose();
        capture = null;
    }
}
