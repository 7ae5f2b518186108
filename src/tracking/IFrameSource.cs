using OpenCvSharp;

namespace Bivu.Tracking;

/// <summary>Where a frame source stands after trying to open.</summary>
public enum FrameSourceStatus
{
    /// <summary>Open and delivering frames.</summary>
    Open = 0,

    /// <summary>No such camera or folder.</summary>
    NotFound = 1,

    /// <summary>The camera exists but this user may not use it.</summary>
    PermissionDenied = 2,

    /// <summary>It exists but would not open or deliver a frame.</summary>
    Failed = 3,
}

/// <summary>What one read gave.</summary>
public enum FrameRead
{
    /// <summary>A frame was written.</summary>
    Frame = 0,

    /// <summary>A recording has no more frames.</summary>
    End = 1,

    /// <summary>The camera stopped delivering (unplugged, taken by another program).</summary>
    Failed = 2,

    /// <summary>This one frame could not be used (a damaged file); the next may be fine.</summary>
    Skipped = 3,
}

/// <summary>Camera frames from a device or a recording, read one at a time on the tracking thread.</summary>
public interface IFrameSource : IDisposable
{
    /// <summary>What the source reads, for messages ("/dev/video0", a folder).</summary>
    string Description { get; }

    /// <summary>True for a live camera (frames come at their own pace); false for a recording.</summary>
    bool Live { get; }

    /// <summary>Opens the source; on failure <paramref name="problem"/> says why in one English line.</summary>
    FrameSourceStatus Open(out string problem);

    /// <summary>Reads the next frame (8-bit BGR) into the matrix; blocks until a live camera has one.</summary>
    FrameRead Read(Mat frame);

    /// <summary>The last frame's own name (a recording's file name), or null to number frames instead.</summary>
    string? Label { get; }

    /// <summary>Starts a recording over from its first frame; false for a live camera.</summary>
    bool Rewind();
}
