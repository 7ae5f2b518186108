using Bivu.Engine;

namespace Bivu.Desktop.Rendering;

/// <summary>Camera pictures on the desktop: requests wait for the next drawn frame, where the renderer films the camera again into a picture-sized target and reads it back.</summary>
internal sealed class GpuCameraCapture : ICameraCapture
{
    private readonly List<(Camera Camera, int Width, int Height, Action<CapturedPicture?> Done)> pending = new();

    /// <summary>True while a request waits for the next frame.</summary>
    public bool HasPending => pending.Count > 0;

    /// <inheritdoc/>
    public bool Request(Camera camera, int width, int height, Action<CapturedPicture?> done)
    {
        ArgumentNullException.ThrowIfNull(camera);
        ArgumentNullException.ThrowIfNull(done);
        if (width is < 1 or > CapturedPicture.MaximumSide || height is < 1 or > CapturedPicture.MaximumSide || !camera.IsActiveAndEnabled)
        {
            return false;
        }

        pending.Add((camera, width, height, done));
        return true;
    }

    /// <summary>Draws every waiting request and hands each picture back through the engine's frame queue.</summary>
    public void Serve(Engine.Engine engine, SceneRenderer renderer, RenderView view)
    {
        foreach (var (camera, width, height, done) in pending)
        {
            var picture = camera.IsDestroyed || !camera.IsActiveAndEnabled ? null : renderer.Picture(camera, view, width, height);
            engine.Post(() => done(picture));
        }

        pending.Clear();
    }
}
