using System.Runtime.InteropServices;
using OpenCvSharp;

namespace Bivu.Tracking;

/// <summary>One camera picture as RGBA bytes, rows from the bottom (the engine's texture layout), reused frame after frame.</summary>
public sealed class CameraPicture : IDisposable
{
    private byte[] pixels = [];
    private GCHandle pin;
    private Mat? header;

    /// <summary>Width in pixels (0 before the first frame).</summary>
    public int Width { get; private set; }

    /// <summary>Height in pixels.</summary>
    public int Height { get; private set; }

    /// <summary>The frame's number.</summary>
    public long Frame { get; internal set; }

    /// <summary>RGBA bytes, bottom row first.</summary>
    public ReadOnlySpan<byte> Pixels => pixels.AsSpan(0, Width * Height * 4);

    /// <summary>A matrix over the pixel bytes, for OpenCV to write into; remade only when the size changes.</summary>
    internal Mat Target(int width, int height)
    {
        if (header is null || width != Width || height != Height)
        {
            Release();
            pixels = new byte[width * height * 4];
            pin = GCHandle.Alloc(pixels, GCHandleType.Pinned);
            header = Mat.FromPixelData(height, width, MatType.CV_8UC4, pin.AddrOfPinnedObject());
            Width = width;
            Height = height;
        }

        return header;
    }

    public void Dispose() => Release();

    private void Release()
    {
        header?.Dispose();
        header = null;
        if (pin.IsAllocated)
        {
            pin.Free();
        }
    }
}
