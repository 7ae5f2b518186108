using Bivu.Desktop.Rendering;
using Bivu.Engine;
using Microsoft.Xna.Framework.Graphics;
using XnaColor = Microsoft.Xna.Framework.Color;

namespace Bivu.Desktop.Hosting;

/// <summary>Pictures of the whole window: a request waits for the next drawn frame, whose back buffer is read back before it is shown.</summary>
internal sealed class WindowPictures : IScreenCapture
{
    private readonly List<Action<CapturedPicture?>> pending = new();

    /// <inheritdoc/>
    public void Request(Action<CapturedPicture?> done)
    {
        ArgumentNullException.ThrowIfNull(done);
        pending.Add(done);
    }

    /// <summary>Reads the frame just drawn for every waiting request and hands it back through the engine's frame queue.</summary>
    public void Serve(Engine.Engine engine, GraphicsDevice device)
    {
        // The reading is a method of its own: the callbacks' closure would otherwise be made on every frame.
        if (pending.Count > 0)
        {
            ServeWaiting(engine, device);
        }
    }

    private void ServeWaiting(Engine.Engine engine, GraphicsDevice device)
    {
        CapturedPicture? picture = null;
        int w = device.PresentationParameters.BackBufferWidth;
        int h = device.PresentationParameters.BackBufferHeight;
        if (w is >= 1 and <= CapturedPicture.MaximumSide && h is >= 1 and <= CapturedPicture.MaximumSide)
        {
            var pixels = new XnaColor[w * h];
            device.GetBackBufferData(pixels);
            picture = new CapturedPicture(w, h, XnaConvert.OpaqueRgba(pixels));
        }

        foreach (var done in pending)
        {
            engine.Post(() => done(picture));
        }

        pending.Clear();
    }
}
