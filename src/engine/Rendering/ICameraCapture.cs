namespace Bivu.Engine;

/// <summary>Takes pictures of what a camera films, for features that keep what the player sees (a photo of the AR view).</summary>
public interface ICameraCapture
{
    /// <summary>
    /// Asks for the camera's picture at a size as the next frame draws it; <paramref name="done"/> runs on the main
    /// thread in a later frame, with null when the picture could not be read. False when refused at once (a size
    /// outside 1–<see cref="CapturedPicture.MaximumSide"/>, or a camera that films nothing).
    /// </summary>
    bool Request(Camera camera, int width, int height, Action<CapturedPicture?> done);
}
