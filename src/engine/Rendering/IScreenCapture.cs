namespace Bivu.Engine;

/// <summary>Takes pictures of the whole window as the player sees it, interface included (page screenshots).</summary>
public interface IScreenCapture
{
    /// <summary>
    /// Asks for the picture of the next frame drawn; <paramref name="done"/> runs on the main thread in a later frame,
    /// with null when the picture could not be read.
    /// </summary>
    void Request(Action<CapturedPicture?> done);
}
