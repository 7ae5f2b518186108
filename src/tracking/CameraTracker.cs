using System.Diagnostics;
using OpenCvSharp;
using OpenCvSharp.Internal;

namespace Bivu.Tracking;

/// <summary>Where the camera thread stands.</summary>
public enum CameraState
{
    /// <summary>Not started, or stopped.</summary>
    Idle = 0,

    /// <summary>Opening the camera; no frame yet.</summary>
    Opening = 1,

    /// <summary>Frames arrive and are tracked.</summary>
    Running = 2,

    /// <summary>There is no such camera (or folder of frames).</summary>
    NotFound = 3,

    /// <summary>The camera exists but this user may not use it.</summary>
    PermissionDenied = 4,

    /// <summary>The camera would not open, or stopped delivering frames.</summary>
    Failed = 5,

    /// <summary>A recording played to its end.</summary>
    Ended = 6,
}

/// <summary>
/// Grabs and tracks camera frames on a thread of its own, so the game's frame never waits for the camera. The game
/// takes the newest report and picture each frame through lock-free triple buffers: no waiting, no allocation.
/// </summary>
public sealed class CameraTracker : IDisposable
{
    private readonly Func<IFrameSource> open;
    private readonly CameraIntrinsics? calibration;
    private readonly double fovDegrees;
    private readonly TripleBuffer<TrackingReport> reports = new(default, default, default);
    private readonly CameraPicture[] slots = [new(), new(), new()];
    private readonly TripleBuffer<CameraPicture> pictures;
    private volatile bool stopping;
    private volatile int state;
    private volatile string problem = "";
    private Thread? thread;

    /// <summary>Creates a tracker over a source made on its own thread; intrinsics from a calibration, else from the field of view.</summary>
    public CameraTracker(Func<IFrameSource> open, CameraIntrinsics? calibration = null, double fovDegrees = CameraIntrinsics.DefaultHorizontalFovDegrees)
    {
        this.open = open ?? throw new ArgumentNullException(nameof(open));
        this.calibration = calibration;
        this.fovDegrees = fovDegrees;
        pictures = new TripleBuffer<CameraPicture>(slots[0], slots[1], slots[2]);
    }

    /// <summary>Plays a recording again from its start when it ends.</summary>
    public bool Loop { get; init; }

    /// <summary>Frames per second a recording is played at (a camera keeps its own pace).</summary>
    public double RecordingFps { get; init; } = 30;

    /// <summary>Where the camera thread stands.</summary>
    public CameraState State => (CameraState)state;

    /// <summary>Why the camera is not running, in one English line; empty while it runs.</summary>
    public string Problem => problem;

    /// <summary>The intrinsics the thread tracks with, once the first frame has told the picture size.</summary>
    public CameraIntrinsics? Intrinsics { get; private set; }

    /// <summary>The newest report taken by <see cref="TakeReport"/>.</summary>
    public ref TrackingReport Report => ref reports.Front;

    /// <summary>The newest picture taken by <see cref="TakePicture"/>.</summary>
    public CameraPicture Picture => pictures.Front;

    /// <summary>Starts the camera thread (once).</summary>
    public void Start()
    {
        if (thread is not null)
        {
            return;
        }

        state = (int)CameraState.Opening;
        thread = new Thread(Run) { IsBackground = true, Name = "BIVU camera tracking" };
        thread.Start();
    }

    /// <summary>Takes the newest report into <see cref="Report"/>; false when no new frame was tracked since the last take.</summary>
    public bool TakeReport() => reports.Take();

    /// <summary>Takes the newest picture into <see cref="Picture"/>; false when there is none newer.</summary>
    public bool TakePicture() => pictures.Take();

    /// <summary>Asks the thread to stop and waits for it a little (a camera read can take a frame's time).</summary>
    public bool Stop(int waitMilliseconds = 1000)
    {
        stopping = true;
        var done = thread is null || thread.Join(waitMilliseconds);
        if (done)
        {
            state = (int)CameraState.Idle;
        }

        return done;
    }

    public void Dispose()
    {
        // The pictures' pinned buffers are freed only once the thread can no longer write into them.
        if (Stop())
        {
            foreach (var picture in slots)
            {
                picture.Dispose();
            }
        }
    }

    private void Run()
    {
        try
        {
            using var source = open();
            var status = source.Open(out var why);
            if (status != FrameSourceStatus.Open)
            {
                Fail(status switch
                {
                    FrameSourceStatus.NotFound => CameraState.NotFound,
                    FrameSourceStatus.PermissionDenied => CameraState.PermissionDenied,
                    _ => CameraState.Failed,
                }, why);
                return;
            }

            Pump(source);
        }
        catch (Exception e) when (e is OpenCVException or DllNotFoundException or TypeInitializationException or BadImageFormatException)
        {
            // OpenCV's native library missing (its runtime needs GTK 3) or a driver fault: the game goes on without.
            Fail(CameraState.Failed, "camera support failed: " + e.Message);
        }
    }

    private void Pump(IFrameSource source)
    {
        using var frame = new Mat();
        using var flipped = new NativeArray();
        MarkerTracker? tracker = null;
        var clock = Stopwatch.StartNew();
        long frames = 0;
        try
        {
            while (!stopping)
            {
                var read = source.Read(frame);
                if (read == FrameRead.Skipped)
                {
                    continue;
                }

                if (read == FrameRead.End)
                {
                    if (Loop && source.Rewind())
                    {
                        continue;
                    }

                    Fail(CameraState.Ended, "the recording " + source.Description + " has ended");
                    return;
                }

                if (read == FrameRead.Failed)
                {
                    Fail(CameraState.Failed, "the camera " + source.Description + " stopped delivering frames");
                    return;
                }

                var time = source.Live ? clock.Elapsed.TotalSeconds : frames / RecordingFps;
                if (tracker is null)
                {
                    Intrinsics = calibration?.ScaledTo(frame.Cols, frame.Rows) ?? CameraIntrinsics.FromHorizontalFov(frame.Cols, frame.Rows, fovDegrees);
                    tracker = new MarkerTracker(Intrinsics);
                }

                tracker.Process(frame, time, ref reports.Back);
                reports.Back.Frame = frames;

                // The picture goes out first: whoever sees a frame's report can then also take its picture.
                Paint(frame, flipped, frames);
                pictures.Publish();
                reports.Publish();
                state = (int)CameraState.Running;
                problem = "";
                frames++;

                if (!source.Live)
                {
                    // A recording plays at camera pace, so the scene sees what a camera would show.
                    var due = frames / RecordingFps - clock.Elapsed.TotalSeconds;
                    if (due > 0)
                    {
                        Thread.Sleep(TimeSpan.FromSeconds(due));
                    }
                }
            }
        }
        finally
        {
            tracker?.Dispose();
        }
    }

    // The picture the game draws behind the companion: RGBA with the bottom row first, as engine textures keep it.
    private void Paint(Mat frame, NativeArray flipped, long number)
    {
        var picture = pictures.Back;
        var target = picture.Target(frame.Cols, frame.Rows);
        NativeArray.Check(NativeMethods.core_InputArray_new_byMat(frame.CvPtr, out var frameIn));
        NativeArray.Check(NativeMethods.core_OutputArray_new_byMat(target.CvPtr, out var targetOut));
        try
        {
            NativeArray.Check(NativeMethods.core_flip(frameIn, flipped.Out, 0));
            var code = frame.Channels() == 1 ? ColorConversionCodes.GRAY2RGBA : ColorConversionCodes.BGR2RGBA;
            NativeArray.Check(NativeMethods.imgproc_cvtColor(flipped.In, targetOut, (int)code, 0));
        }
        finally
        {
            NativeMethods.core_InputArray_delete(frameIn);
            NativeMethods.core_OutputArray_delete(targetOut);
        }

        picture.Frame = number;
    }

    private void Fail(CameraState failure, string why)
    {
        problem = why;
        state = (int)failure;
    }
}
