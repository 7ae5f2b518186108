namespace Bivu.Engine;

/// <summary>The size of the drawing surface in pixels, its safe area and its density; set by the host.</summary>
public sealed class Screen
{
    private Rect safeArea;
    private bool safeAreaSet;

    internal Screen(int width, int height)
    {
        Width = Math.Max(0, width);
        Height = Math.Max(0, height);
    }

    /// <summary>Width in pixels.</summary>
    public int Width { get; private set; }

    /// <summary>Height in pixels.</summary>
    public int Height { get; private set; }

    /// <summary>Dots per inch reported by the device (96 on a plain desktop).</summary>
    public float Dpi { get; set; } = 96f;

    /// <summary>Device pixels per logical point (1 on a plain desktop, 2 on a HiDPI one).</summary>
    public float PixelRatio { get; set; } = 1f;

    /// <summary>The part of the screen not covered by cut-outs or system bars, in pixels with the origin at the bottom left; the whole screen unless set.</summary>
    public Rect SafeArea => safeAreaSet ? safeArea : new Rect(0, 0, Width, Height);

    /// <summary>Grows by one on every change, so observers can notice changes cheaply.</summary>
    public int Version { get; private set; }

    /// <summary>Sets the size in pixels; negative values become 0.</summary>
    public void SetSize(int width, int height)
    {
        width = Math.Max(0, width);
        height = Math.Max(0, height);
        if (width != Width || height != Height)
        {
            Width = width;
            Height = height;
            Version++;
        }
    }

    /// <summary>Sets the safe area in pixels (origin bottom left).</summary>
    public void SetSafeArea(Rect area)
    {
        if (!safeAreaSet || area != safeArea)
        {
            safeArea = area;
            safeAreaSet = true;
            Version++;
        }
    }

    /// <summary>Makes the safe area the whole screen again.</summary>
    public void ClearSafeArea()
    {
        if (safeAreaSet)
        {
            safeAreaSet = false;
            Version++;
        }
    }
}
