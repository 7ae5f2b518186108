using System.Globalization;
using OpenCvSharp;

namespace Bivu.Tracking;

/// <summary>
/// Works out a camera's intrinsics from views of a printed checkerboard: each frame where the whole board is found
/// (and that differs enough from the views kept so far) adds its corners; OpenCV's calibration then fits the focal
/// lengths, principal point and lens distortion to all of them.
/// </summary>
public sealed class CameraCalibrator
{
    /// <summary>The fewest views a calibration is made from.</summary>
    public const int MinViews = 8;

    private readonly Size pattern;
    private readonly double squareMeters;
    private readonly List<Point2f[]> views = new();
    private Size picture;

    /// <summary>Creates a calibrator for a board with this many inner corners across and down and this square side.</summary>
    public CameraCalibrator(int cornersAcross, int cornersDown, double squareMeters)
    {
        if (cornersAcross < 3 || cornersDown < 3 || cornersAcross > 40 || cornersDown > 40 || !(squareMeters > 0.001 && squareMeters < 1))
        {
            throw new ArgumentOutOfRangeException(nameof(cornersAcross), "A board needs 3–40 inner corners each way and squares of 1 mm to 1 m.");
        }

        pattern = new Size(cornersAcross, cornersDown);
        this.squareMeters = squareMeters;
    }

    /// <summary>Views kept so far.</summary>
    public int Views => views.Count;

    /// <summary>Looks for the board in a frame; true when the view was kept.</summary>
    public bool Add(Mat frame)
    {
        ArgumentNullException.ThrowIfNull(frame);
        using var gray = new Mat();
        if (frame.Channels() == 1)
        {
            frame.CopyTo(gray);
        }
        else
        {
            Cv2.CvtColor(frame, gray, ColorConversionCodes.BGR2GRAY);
        }

        if (picture != default && gray.Size() != picture)
        {
            return false;
        }

        if (!Cv2.FindChessboardCorners(gray, pattern, out var corners, ChessboardFlags.AdaptiveThresh | ChessboardFlags.NormalizeImage))
        {
            return false;
        }

        corners = Cv2.CornerSubPix(gray, corners, new Size(5, 5), new Size(-1, -1), new TermCriteria(CriteriaTypes.Eps | CriteriaTypes.MaxIter, 30, 0.01));

        // Near-copies of a kept view add nothing but weight; keep views that moved the board noticeably.
        var minShift = 0.03 * gray.Cols;
        foreach (var kept in views)
        {
            double shift = 0;
            for (var i = 0; i < corners.Length; i++)
            {
                shift += Math.Sqrt(Math.Pow(corners[i].X - kept[i].X, 2) + Math.Pow(corners[i].Y - kept[i].Y, 2));
            }

            if (shift / corners.Length < minShift)
            {
                return false;
            }
        }

        picture = gray.Size();
        views.Add(corners);
        return true;
    }

    /// <summary>Fits the intrinsics; false with a reason when there are too few views or the fit fails.</summary>
    public bool TryCalibrate(out CameraIntrinsics? intrinsics, out double rmsPixels, out string problem)
    {
        intrinsics = null;
        rmsPixels = 0;
        if (views.Count < MinViews)
        {
            problem = "only " + views.Count.ToString(CultureInfo.InvariantCulture) + " views of the board were found; at least " + MinViews.ToString(CultureInfo.InvariantCulture) + " are needed";
            return false;
        }

        var board = new List<Point3f>();
        for (var y = 0; y < pattern.Height; y++)
        {
            for (var x = 0; x < pattern.Width; x++)
            {
                board.Add(new Point3f((float)(x * squareMeters), (float)(y * squareMeters), 0));
            }
        }

        var objectPoints = views.Select(_ => (IEnumerable<Point3f>)board).ToList();
        var imagePoints = views.Select(v => (IEnumerable<Point2f>)v).ToList();
        var camera = new double[3, 3];
        var distortion = new double[5];
        try
        {
            rmsPixels = Cv2.CalibrateCamera(objectPoints, imagePoints, picture, camera, distortion, out _, out _, CalibrationFlags.None);
        }
        catch (OpenCVException e)
        {
            problem = "the calibration failed: " + e.Message;
            return false;
        }

        if (!double.IsFinite(rmsPixels) || rmsPixels > 2)
        {
            problem = "the views do not agree on one camera (error " + rmsPixels.ToString("0.00", CultureInfo.InvariantCulture) + " px); hold the board flat and try again";
            return false;
        }

        intrinsics = new CameraIntrinsics(picture.Width, picture.Height, camera[0, 0], camera[1, 1], camera[0, 2], camera[1, 2], distortion);
        problem = "";
        return true;
    }
}
