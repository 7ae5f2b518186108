/*
 * Renders each given pose to a numbered PNG in a fresh temporary folder, which lives until Dispose
 * deletes it with whatever else was put there.
 */
using OpenCvSharp;

namespace Bivu.Tracking.Tests;

/// <summary>A temporary folder of PNG frames rendered by the synthetic camera, removed when disposed.</summary>
public sealed class Recording : IDisposable
{
    public Recording(params SheetPose?[] frames)
    {
        Folder = Directory.CreateTempSubdirectory("bivu-frames-").FullName;
        var camera = new SyntheticCamera();
        for (var i = 0; i < frames.Length; i++)
        {
            // A null pose gives a cluttered picture without a sheet, and the index seeds the
            // backdrop.
            using var frame = frames[i] is { } pose ? camera.Render(Backdrop.Gradient, i, pose) : camera.Render(Backdrop.Clutter, i);
            using var colour = new Mat();
            Cv2.CvtColor(frame, colour, ColorConversionCodes.GRAY2BGR);
            // Three digits make name order equal frame order up to 999.
            Cv2.ImWrite(Path.Combine(Folder, "frame" + i.ToString("D3", System.Globalization.CultureInfo.InvariantCulture) + ".png"), colour);
        }
    }

    public string Folder { get; }

    public void Dispose() => Directory.Delete(Folder, recursive: true);
}
