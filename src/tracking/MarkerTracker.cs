using System.Numerics;
using Bivu.Engine.Ar;
using OpenCvSharp;
using OpenCvSharp.Internal;

namespace Bivu.Tracking;

/// <summary>
/// Finds the printed marker in camera frames and measures its pose: dark four-sided outlines, corners refined on
/// the edges, the code read through the square's homography (which also says which way up it lies), then
/// SolvePnP with the camera's intrinsics. When the outline breaks (a finger over the border, blur) it follows the
/// last frame's square along its edges instead, and says the pose is limited. The state follows from how well
/// everything fitted. One instance per stream; not thread-safe; allocates nothing per frame once warm.
/// </summary>
public sealed unsafe class MarkerTracker : IDisposable
{
    // Accepting a square as the marker at all.
    private const int MaxBorderErrors = 3;
    private const int MaxCodeErrors = 3;
    private const float MinContrast = 16;

    // A square followed from the last frame may have more cells hidden, but must still read mostly right.
    private const int MaxFollowedErrors = 10;
    private const double FollowSeconds = 0.5;

    // A pose worth showing the companion on.
    private const int MaxTrackingCodeErrors = 1;
    private const float MinTrackingInliers = 0.8f;
    private const float MaxTrackingResidual = 0.6f;
    private const float MaxTrackingReprojection = 0.8f;
    private const float MinTrackingSide = 20;
    private const float MinTrackingSharpness = 0.3f;
    private const float MinTrackingContrast = 30;
    private const float MinDistance = 0.05f;
    private const float MaxDistance = 5f;

    private readonly QuadFinder finder = new();
    private readonly EdgeRefiner refiner = new();
    private readonly CodeReader reader = new();
    private readonly PoseSolver solver = new();
    private readonly PoseSmoother smoother = new();
    private readonly NativeArray gray = new();
    private readonly Found[] accepted = new Found[4];
    private CameraIntrinsics camera;
    private CameraIntrinsics? calibrated;
    private LensUndistorter? lens;
    private bool hasLast;
    private Quad lastCorners;
    private double lastTime;
    private long frames;
    private bool disposed;

    /// <summary>Creates a tracker for a camera; intrinsics for another picture size are scaled, or replaced by the default field of view.</summary>
    public MarkerTracker(CameraIntrinsics camera)
    {
        ArgumentNullException.ThrowIfNull(camera);
        calibrated = camera;
        this.camera = camera;
        UseCamera(camera);
    }

    /// <summary>The intrinsics in use for the current picture size.</summary>
    public CameraIntrinsics Camera => camera;

    /// <summary>Whether poses are smoothed over time (on by default).</summary>
    public bool Smoothing { get; set; } = true;

    /// <summary>Forgets the last frame: the next frame is searched afresh and not smoothed against the past.</summary>
    public void Reset()
    {
        hasLast = false;
        smoother.Reset();
    }

    /// <summary>Processes one frame (8-bit grey, or BGR as cameras and image files deliver) taken at `time` seconds.</summary>
    public void Process(Mat frame, double time, ref TrackingReport report)
    {
        ArgumentNullException.ThrowIfNull(frame);
        ObjectDisposedException.ThrowIf(disposed, this);
        report = default;
        report.Frame = frames++;
        report.Time = time;
        var width = frame.Cols;
        var height = frame.Rows;
        if (width < 16 || height < 16 || frame.Depth() != MatType.CV_8U)
        {
            return;
        }

        if (width != camera.Width || height != camera.Height)
        {
            UseCamera(calibrated?.ScaledTo(width, height) ?? CameraIntrinsics.FromHorizontalFov(width, height, camera.HorizontalFovDegrees));
        }

        NativeArray.Check(NativeMethods.core_InputArray_new_byMat(frame.CvPtr, out var frameIn));
        try
        {
            IntPtr grayIn;
            Mat source;
            if (frame.Channels() == 1)
            {
                grayIn = frameIn;
                source = frame;
            }
            else
            {
                var code = frame.Channels() == 4 ? ColorConversionCodes.BGRA2GRAY : ColorConversionCodes.BGR2GRAY;
                NativeArray.Check(NativeMethods.imgproc_cvtColor(frameIn, gray.Out, (int)code, 0));
                grayIn = gray.In;
                source = gray.Mat;
            }

            var image = new GrayImage((byte*)source.DataPointer, width, height, (int)source.Step());
            Track(image, grayIn, time, ref report);
        }
        finally
        {
            NativeMethods.core_InputArray_delete(frameIn);
        }
    }

    public void Dispose()
    {
        if (!disposed)
        {
            disposed = true;
            finder.Dispose();
            gray.Dispose();
        }
    }

    private void UseCamera(CameraIntrinsics intrinsics)
    {
        camera = intrinsics;
        lens = intrinsics.Distorted ? new LensUndistorter(intrinsics) : null;
        refiner.Lens = lens;
        solver.SetCamera(intrinsics);
        Reset();
    }

    private void Track(in GrayImage image, IntPtr grayIn, double time, ref TrackingReport report)
    {
        var count = 0;
        finder.Find(grayIn, image.Width, image.Height);
        var candidates = finder.Candidates;
        for (var i = 0; i < candidates.Length && count < accepted.Length; i++)
        {
            if (Examine(image, candidates[i], radius: 3, followed: false, out var found) && !Duplicate(found, count))
            {
                accepted[count++] = found;
            }
        }

        // The outline broke but the marker was here a moment ago: follow its edges from where they were.
        if (count == 0 && hasLast && time - lastTime <= FollowSeconds)
        {
            var radius = Math.Clamp(lastCorners.MeanSide * 0.12f, 3, 24);
            if (Examine(image, lastCorners, radius, followed: true, out var found))
            {
                accepted[count++] = found;
            }
        }

        if (count == 0)
        {
            hasLast = false;
            smoother.Reset();
            return;
        }

        var primary = PickPrimary(count);
        report.Count = Math.Min(count, 2);
        var fresh = !hasLast || Vector2.Distance(accepted[primary].Observation.Corners.Centre, lastCorners.Centre) > 0.3f * lastCorners.MeanSide;
        report.Primary = accepted[primary].Observation;
        if (count > 1)
        {
            report.Secondary = accepted[primary == 0 ? 1 : 0].Observation;
        }

        if (fresh)
        {
            smoother.Reset();
        }

        if (Smoothing)
        {
            smoother.Filter(time, ref report.Primary.Position, ref report.Primary.Rotation);
        }

        hasLast = true;
        lastCorners = report.Primary.Corners;
        lastTime = time;
    }

    private bool Examine(in GrayImage image, in Quad candidate, float radius, bool followed, out Found found)
    {
        found = default;
        if (!refiner.Refine(image, candidate, radius, 8, out var ideal, out var fit))
        {
            return false;
        }

        // A tighter second look, now that the lines are close.
        if (!refiner.Refine(image, ToPicture(ideal), 2, 8, out ideal, out fit))
        {
            return false;
        }

        var picture = ToPicture(ideal);
        if (!picture.Convex || picture.SignedArea2 <= 0 || picture.MinSide < 8
            || !reader.Read(image, picture, out var code) || code.Contrast < MinContrast)
        {
            return false;
        }

        if (followed ? code.Turn != 0 || code.Errors > MaxFollowedErrors : code.BorderErrors > MaxBorderErrors || code.CodeErrors > MaxCodeErrors)
        {
            return false;
        }

        picture = picture.Shifted(code.Turn);
        ideal = ideal.Shifted(code.Turn);
        if (!solver.Solve(ideal, out var position, out var rotation, out var error))
        {
            return false;
        }

        var sharpness = fit.Step / code.Contrast;
        var trusted = !followed
            && code.BorderErrors == 0 && code.CodeErrors <= MaxTrackingCodeErrors
            && fit.MinInliers >= MinTrackingInliers && fit.MaxResidual <= MaxTrackingResidual
            && error <= MaxTrackingReprojection && picture.MinSide >= MinTrackingSide
            && sharpness >= MinTrackingSharpness && code.Contrast >= MinTrackingContrast
            && position.Z >= MinDistance && position.Z <= MaxDistance;
        found.Errors = code.Errors;
        found.Observation = new MarkerObservation
        {
            State = trusted ? ArTrackingState.Tracking : ArTrackingState.Limited,
            Corners = picture,
            Position = position,
            Rotation = rotation,
            ReprojectionError = error,
            CellErrors = code.Errors,
            EdgeInliers = fit.MinInliers,
            Sharpness = sharpness,
            Contrast = code.Contrast,
            Followed = followed,
        };
        return true;
    }

    // The same square found twice (the outline of a dark region and of its surround): keep the better reading.
    private bool Duplicate(in Found found, int count)
    {
        var centre = found.Observation.Corners.Centre;
        var side = found.Observation.Corners.MeanSide;
        for (var i = 0; i < count; i++)
        {
            if (Vector2.Distance(accepted[i].Observation.Corners.Centre, centre) < 0.3f * side)
            {
                if (found.Errors < accepted[i].Errors)
                {
                    accepted[i] = found;
                }

                return true;
            }
        }

        return false;
    }

    // The marker followed so far, else the largest in view.
    private int PickPrimary(int count)
    {
        var best = 0;
        var bestScore = float.MinValue;
        for (var i = 0; i < count; i++)
        {
            var corners = accepted[i].Observation.Corners;
            var score = hasLast ? -Vector2.Distance(corners.Centre, lastCorners.Centre) : corners.MeanSide;
            if (score > bestScore)
            {
                bestScore = score;
                best = i;
            }
        }

        return best;
    }

    private Quad ToPicture(in Quad ideal)
    {
        if (lens is null)
        {
            return ideal;
        }

        var q = ideal;
        for (var i = 0; i < 4; i++)
        {
            lens.Distort(ideal[i].X, ideal[i].Y, out var x, out var y);
            q[i] = new Vector2((float)x, (float)y);
        }

        return q;
    }

    private struct Found
    {
        public MarkerObservation Observation;
        public int Errors;
    }
}
