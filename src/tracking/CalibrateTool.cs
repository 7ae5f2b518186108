/*
 * Drives a calibration from an opened frame source to a saved JSON file, reporting progress on one
 * writer and failures on the other. Frames are read one at a time into a single reused matrix and
 * offered to the calibrator, which holds the kept views and decides which count. Once collection
 * stops, the calibrator fits the intrinsics, and only a successful fit reaches the disk.
 */
using System.Globalization;
using OpenCvSharp;

namespace Bivu.Tracking;

/// <summary>The calibration command: collects checkerboard views from a camera or a folder of frames and writes the intrinsics file.</summary>
public static class CalibrateTool
{
    /// <summary>Where the game looks for the camera's calibration by default: camera.json in its data folder.</summary>
    public static string DefaultFile(string dataDirectory) => Path.Combine(dataDirectory, "camera.json");

    /// <summary>Runs until `wantedViews` views are kept or the source ends; returns 0 when the file was written, 1 otherwise.</summary>
    public static int Run(IFrameSource source, CameraCalibrator calibrator, int wantedViews, string outputFile, TextWriter output, TextWriter error, CancellationToken cancel = default)
    {
        ArgumentNullException.ThrowIfNull(source);
        ArgumentNullException.ThrowIfNull(calibrator);
        var inv = CultureInfo.InvariantCulture;
        if (source.Open(out var problem) != FrameSourceStatus.Open)
        {
            error.WriteLine("bivu: " + problem);
            return 1;
        }

        using var frame = new Mat();
        long seen = 0;
        while (calibrator.Views < wantedViews && !cancel.IsCancellationRequested)
        {
            var read = source.Read(frame);
            // Leaving the loop is not yet a failure: the views kept so far still go to the fit, as
            // they do after a cancel. With 20 wanted, a folder that ends after 12 kept views can
            // still calibrate, since the calibrator needs 8.
            if (read is FrameRead.End or FrameRead.Failed)
            {
                break;
            }

            // Skipped reads count too, so the hint below still comes up while a live source yields
            // no usable frame.
            seen++;
            if (read == FrameRead.Frame && calibrator.Add(frame))
            {
                output.WriteLine("view " + calibrator.Views.ToString(inv) + " of " + wantedViews.ToString(inv) + " kept" + (source.Label is { } name ? " (" + name + ")" : ""));
            }
            else if (source.Live && seen % 60 == 0)
            {
                output.WriteLine("looking for the whole board: hold it flat, all of it in view, and move it between views");
            }
        }

        if (!calibrator.TryCalibrate(out var intrinsics, out var rms, out problem))
        {
            error.WriteLine("bivu: " + problem);
            return 1;
        }

        try
        {
            var dir = Path.GetDirectoryName(Path.GetFullPath(outputFile));
            if (!string.IsNullOrEmpty(dir))
            {
                Directory.CreateDirectory(dir);
            }

            // Writing beside the target and then moving over it keeps an earlier calibration
            // intact if the write fails halfway.
            var temp = outputFile + ".tmp";
            File.WriteAllText(temp, intrinsics!.ToJson(rms));
            File.Move(temp, outputFile, overwrite: true);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            error.WriteLine("bivu: the calibration could not be written to " + outputFile + ": " + e.Message);
            return 1;
        }

        output.WriteLine("calibrated " + intrinsics.Width.ToString(inv) + "x" + intrinsics.Height.ToString(inv)
            + ": horizontal field of view " + intrinsics.HorizontalFovDegrees.ToString("0.0", inv) + "°, error " + rms.ToString("0.00", inv) + " px; written to " + outputFile);
        return 0;
    }
}
