using System.Runtime.CompilerServices;

namespace Bivu.Tracking;

/// <summary>A read-only view of 8-bit grey pixels in memory someone else owns (an OpenCV matrix); pixel centres sit at integer coordinates.</summary>
internal readonly unsafe struct GrayImage
{
    private readonly byte* data;

    public GrayImage(byte* data, int width, int height, int stride)
    {
        this.data = data;
        Width = width;
        Height = height;
        Stride = stride;
    }

    public int Width { get; }

    public int Height { get; }

    public int Stride { get; }

    public byte this[int x, int y] => data[(long)y * Stride + x];

    /// <summary>True when a bilinear sample at (x, y) reads only pixels inside the picture.</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public bool Inside(double x, double y) => x >= 0 && y >= 0 && x <= Width - 1.001 && y <= Height - 1.001;

    /// <summary>The bilinearly interpolated grey level at (x, y); the caller keeps the point <see cref="Inside"/>.</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public float Sample(double x, double y)
    {
        var x0 = (int)x;
        var y0 = (int)y;
        var fx = (float)(x - x0);
        var fy = (float)(y - y0);
        var p = data + (long)y0 * Stride + x0;
        var top = p[0] + (p[1] - p[0]) * fx;
        var bottom = p[Stride] + (p[Stride + 1] - p[Stride]) * fx;
        return top + (bottom - top) * fy;
    }
}
