using BenchmarkDotNet.Attributes;
using Bivu.Tracking;
using Bivu.Tracking.Tests;
using OpenCvSharp;
using OpenCvSharp.Aruco;

namespace Bivu.Bench;

// Detection and pose of the printed marker in one 640 × 480 camera frame (BGR, as a webcam delivers it), on one
// core, beside OpenCV's square-fiducial detector on a same-size frame of one of its own markers, drawn the same
// size at the same pose by the same renderer. Goal: ≤ 2× the baseline, ≤ 8 ms, 0 B per frame in steady tracking.
[MemoryDiagnoser]
public class MarkerTrackingBenchmark
{
    private static readonly SheetPose Pose = new(0.5, 20, 15, 10, 0.03, -0.02);
    private Mat ours = new();
    private Mat theirs = new();
    private Mat empty = new();
    private MarkerTracker? tracker;
    private ArucoDetector? aruco;
    private TrackingReport report;

    [GlobalSetup]
    public void Setup()
    {
        Cv2.SetNumThreads(1);
        var camera = new SyntheticCamera();
        ours = Frame(camera, Backdrop.Clutter, Pose);

        // An ArUco 6 × 6 marker in the same place: its 8 × 8 cells cover our black square, one module of white round it.
        var dictionary = CvAruco.GetPredefinedDictionary(PredefinedDictionaryType.Dict6X6_50);
        using var tag = new Mat();
        dictionary.GenerateImageMarker(7, 800, tag, 1);
        var pixels = SyntheticCamera.Pixels(tag);
        var arucoCamera = new SyntheticCamera
        {
            Print = (u, v) =>
            {
                var x = (u * 10 - 1) / 8;
                var y = (v * 10 - 1) / 8;
                return x < 0 || y < 0 || x >= 1 || y >= 1 ? (byte)255 : pixels[(int)(y * 800) * 800 + (int)(x * 800)];
            },
        };
        theirs = Frame(arucoCamera, Backdrop.Clutter, Pose);
        empty = Frame(camera, Backdrop.Clutter);

        tracker = new MarkerTracker(camera.Intrinsics);
        aruco = new ArucoDetector(dictionary);
        aruco.DetectMarkers(theirs, out var corners, out var ids, out _);
        if (ids.Length != 1)
        {
            throw new InvalidOperationException("the baseline's frame must show its marker");
        }

        tracker.Process(ours, 0, ref report);
        if (report.Primary.State != Bivu.Engine.Ar.ArTrackingState.Tracking)
        {
            throw new InvalidOperationException("the tracker's frame must show the marker tracked");
        }
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        tracker?.Dispose();
        aruco?.Dispose();
        ours.Dispose();
        theirs.Dispose();
        empty.Dispose();
    }

    [Benchmark(Baseline = true)]
    public int ArucoDetectMarkers()
    {
        aruco!.DetectMarkers(theirs, out _, out var ids, out _);
        return ids.Length;
    }

    [Benchmark]
    public int SteadyTracking()
    {
        tracker!.Process(ours, 0, ref report);
        return report.Count;
    }

    [Benchmark]
    public int FoundAfresh()
    {
        tracker!.Reset();
        tracker.Process(ours, 0, ref report);
        return report.Count;
    }

    [Benchmark]
    public int FrameWithoutMarker()
    {
        tracker!.Process(empty, 0, ref report);
        return report.Count;
    }

    private static Mat Frame(SyntheticCamera camera, Backdrop backdrop, params SheetPose[] sheets)
    {
        using var gray = camera.Render(backdrop, 3, sheets);
        SyntheticCamera.Light(gray, 0, 255, 2, 5);
        var bgr = new Mat();
        Cv2.CvtColor(gray, bgr, ColorConversionCodes.GRAY2BGR);
        return bgr;
    }
}
