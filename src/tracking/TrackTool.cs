using System.Globalization;
using System.Text;
using System.Text.Json;
using Bivu.Engine.Ar;
using OpenCvSharp;

namespace Bivu.Tracking;

/// <summary>
/// Runs the tracker alone over a camera or a folder of frames and prints one JSON line per frame:
/// {"frame": …, "state": "tracking"|"limited"|"none", "position": [x, y, z], "rotation": [x, y, z]} — the file name
/// or frame number, the state, the marker centre in metres and its rotation (axis × angle, degrees) in camera
/// coordinates (x right, y down, z forward). Without a marker, position and rotation are null.
/// </summary>
public static class TrackTool
{
    /// <summary>Tracks every frame (or the first `maxFrames`); returns 0, or 1 when the source cannot be opened.</summary>
    public static int Run(IFrameSource source, CameraIntrinsics? calibration, double fovDegrees, TextWriter output, TextWriter error, long maxFrames = long.MaxValue, CancellationToken cancel = default)
    {
        ArgumentNullException.ThrowIfNull(source);
        var status = source.Open(out var problem);
        if (status != FrameSourceStatus.Open)
        {
            error.WriteLine("bivu: " + problem);
            return 1;
        }

        using var frame = new Mat();
        MarkerTracker? tracker = null;
        var report = new TrackingReport();
        var clock = System.Diagnostics.Stopwatch.StartNew();
        try
        {
            for (long n = 0; n < maxFrames && !cancel.IsCancellationRequested; n++)
            {
                var read = source.Read(frame);
                if (read == FrameRead.End)
                {
                    break;
                }

                if (read == FrameRead.Failed)
                {
                    error.WriteLine("bivu: the camera " + source.Description + " stopped delivering frames");
                    return 1;
                }

                if (read == FrameRead.Skipped)
                {
                    error.WriteLine("bivu: " + (source.Label ?? "frame " + n.ToString(CultureInfo.InvariantCulture)) + " could not be read as an image");
                    output.WriteLine(Line(source.Label, n, default));
                    continue;
                }

                tracker ??= new MarkerTracker(calibration?.ScaledTo(frame.Cols, frame.Rows) ?? CameraIntrinsics.FromHorizontalFov(frame.Cols, frame.Rows, fovDegrees));
                var time = source.Live ? clock.Elapsed.TotalSeconds : n / 30.0;
                tracker.Process(frame, time, ref report);
                output.WriteLine(Line(source.Label, n, report.Count > 0 ? report.Primary : default));
            }
        }
        finally
        {
            tracker?.Dispose();
        }

        output.Flush();
        return 0;
    }

    /// <summary>One output line for a frame, named by its label or else numbered.</summary>
    public static string Line(string? label, long number, in MarkerObservation marker)
    {
        var inv = CultureInfo.InvariantCulture;
        var line = new StringBuilder("{\"frame\": ");
        line.Append(label is null ? number.ToString(inv) : JsonSerializer.Serialize(label));
        line.Append(", \"state\": \"").Append(marker.State switch
        {
            ArTrackingState.Tracking => "tracking",
            ArTrackingState.Limited => "limited",
            _ => "none",
        }).Append('"');
        if (marker.State == ArTrackingState.None)
        {
            line.Append(", \"position\": null, \"rotation\": null}");
            return line.ToString();
        }

        var p = marker.Position;
        var r = marker.RotationDegrees;
        line.Append(", \"position\": [").Append(Number(p.X, 4)).Append(", ").Append(Number(p.Y, 4)).Append(", ").Append(Number(p.Z, 4)).Append(']');
        line.Append(", \"rotation\": [").Append(Number(r.X, 2)).Append(", ").Append(Number(r.Y, 2)).Append(", ").Append(Number(r.Z, 2)).Append("]}");
        return line.ToString();
    }

    // Fixed decimals, and no "-0.0000" for a value that rounds to nothing.
    private static string Number(float value, int decimals)
    {
        var rounded = Math.Round((double)value, decimals);
        return (rounded == 0 ? 0 : rounded).ToString(decimals == 4 ? "0.0000" : "0.00", CultureInfo.InvariantCulture);
    }

    /// <summary>A camera device ("/dev/video0", "0") or a folder of PNG frames, by what the argument names.</summary>
    public static IFrameSource OpenSource(string? argument) =>
        argument is not null && Directory.Exists(argument) ? new RecordedFrames(argument) : new V4l2Camera(argument);
}
