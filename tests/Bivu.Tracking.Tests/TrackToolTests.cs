/*
 * Runs TrackTool over recorded or missing sources and checks the JSON lines, the error text and
 * the exit code. Run writes to the two writers it is handed, so the tests read its output from
 * memory. Line, which formats a single frame, is also called directly for a camera whose frames
 * have no file name.
 */
using System.Text.Json;

namespace Bivu.Tracking.Tests;

public sealed class TrackToolTests
{
    [Fact]
    public void PrintsOneJsonLinePerFrameNamedByFile()
    {
        // Three frames: a sheet tilted by 30° and off centre, none at all, and one straight ahead
        // at 0.8 m.
        using var recording = new Recording(new SheetPose(0.5, 30, 0, 0, 0.05, -0.02), null, new SheetPose(0.8));
        // The recording wrote frame000 to frame002, so this becomes the fourth frame; it goes away
        // with the folder.
        File.WriteAllText(Path.Combine(recording.Folder, "frame003.png"), "not a picture");
        var output = new StringWriter();
        var error = new StringWriter();

        var code = TrackTool.Run(new RecordedFrames(recording.Folder), null, 60, output, error);

        Assert.Equal(0, code);
        var lines = output.ToString().Split('\n', StringSplitOptions.RemoveEmptyEntries);
        Assert.Equal(4, lines.Length);
        Assert.StartsWith("{\"frame\": \"frame000.png\", \"state\": \"tracking\", \"position\": [", lines[0]);

        using var first = JsonDocument.Parse(lines[0]);
        var position = first.RootElement.GetProperty("position").EnumerateArray().Select(e => e.GetDouble()).ToArray();
        // Metres, each within 3 mm; the angles below are degrees, each within 1.
        Assert.Equal([0.05, -0.02, 0.5], position, (a, b) => Math.Abs(a - b) < 0.003);
        var rotation = first.RootElement.GetProperty("rotation").EnumerateArray().Select(e => e.GetDouble()).ToArray();
        Assert.Equal([30.0, 0, 0], rotation, (a, b) => Math.Abs(a - b) < 1);

        using var empty = JsonDocument.Parse(lines[1]);
        Assert.Equal("none", empty.RootElement.GetProperty("state").GetString());
        Assert.Equal(JsonValueKind.Null, empty.RootElement.GetProperty("position").ValueKind);
        Assert.Equal(0.8, JsonDocument.Parse(lines[2]).RootElement.GetProperty("position")[2].GetDouble(), 2);

        // A damaged file still gets its line, and a word on the error stream.
        Assert.Contains("\"frame003.png\", \"state\": \"none\"", lines[3]);
        Assert.Contains("frame003.png could not be read", error.ToString());
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void AMissingSourceIsOneErrorLineAndExitOne(bool folder)
    {
        var error = new StringWriter();
        IFrameSource source = folder ? new RecordedFrames("/nonexistent/frames") : new V4l2Camera("/dev/video-missing");
        // A source that cannot be opened ends the run with code 1 instead of an exception.
        Assert.Equal(1, TrackTool.Run(source, null, 60, TextWriter.Null, error));
        Assert.StartsWith("bivu: no ", error.ToString());
    }

    [Fact]
    public void NumbersFramesOfALiveCamera()
    {
        // Without a file name the frame is given as the bare number 41, not as a quoted string.
        var line = TrackTool.Line(null, 41, default);
        Assert.Equal("{\"frame\": 41, \"state\": \"none\", \"position\": null, \"rotation\": null}", line);
    }
}
