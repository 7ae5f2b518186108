using System.Globalization;
using System.Runtime.InteropServices;

namespace Bivu.Desktop.Platform;

/// <summary>
/// How many window pixels one logical pixel takes. X11 does not scale windows for dense screens, so on Linux the
/// screen's DPI decides (in quarter steps from 96 DPI); BIVU_SCALE overrides it anywhere.
/// </summary>
internal static partial class DisplayScale
{
    /// <summary>Environment variable holding a scale from 0.5 to 4.</summary>
    public const string OverrideVariable = "BIVU_SCALE";

    /// <summary>The scale for a new window of a logical size: what the screen asks for, but never so large that the window leaves the screen.</summary>
    public static float For(int width, int height)
    {
        float scale = Detect();
        if (scale <= 1f)
        {
            return scale;
        }

        // The override returns before Detect reaches SDL, so the imports may not be resolved yet.
        SdlLibrary.EnsureResolver();
        try
        {
            if (SDL_GetDisplayUsableBounds(0, out SdlRect usable) == 0 && usable.W > 0 && usable.H > 0)
            {
                return FitOnScreen(scale, width, height, usable.W, usable.H);
            }
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
        {
            // Unknown screen: keep the asked-for scale.
        }

        return scale;
    }

    /// <summary>The largest quarter step up to scale at which the window still fits in 95% of the usable screen, and at least 1.</summary>
    public static float FitOnScreen(float scale, int width, int height, int screenWidth, int screenHeight)
    {
        float room = MathF.Min(screenWidth * 0.95f / width, screenHeight * 0.95f / height);
        float fitted = MathF.Floor(MathF.Min(scale, room) * 4f) / 4f;
        return Math.Max(1f, fitted);
    }

    /// <summary>The scale for a new window; 1 when nothing says otherwise.</summary>
    public static float Detect()
    {
        if (Parse(Environment.GetEnvironmentVariable(OverrideVariable)) is { } chosen)
        {
            return chosen;
        }

        if (!OperatingSystem.IsLinux())
        {
            return 1f;
        }

        SdlLibrary.EnsureResolver();
        try
        {
            return SDL_GetDisplayDPI(0, out float diagonal, out _, out _) == 0 ? FromDpi(diagonal) : 1f;
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
        {
            return 1f;
        }
    }

    /// <summary>Quarter steps above 96 DPI; screens under 1.5 times that stay at 1 so ordinary monitors are untouched.</summary>
    public static float FromDpi(float dpi)
    {
        if (!float.IsFinite(dpi) || dpi < 144f)
        {
            return 1f;
        }

        return Math.Clamp(MathF.Round(dpi / 96f * 4f) / 4f, 1f, 4f);
    }

    /// <summary>A scale from the override text, or null when it is missing or out of range.</summary>
    public static float? Parse(string? text)
    {
        return float.TryParse(text, NumberStyles.Float, CultureInfo.InvariantCulture, out float v) && v is >= 0.5f and <= 4f
            ? v
            : null;
    }

    [LibraryImport(SdlLibrary.Name)]
    private static partial int SDL_GetDisplayUsableBounds(int displayIndex, out SdlRect rect);

    [LibraryImport(SdlLibrary.Name)]
    private static partial int SDL_GetDisplayDPI(int displayIndex, out float diagonal, out float horizontal, out float vertical);

    [StructLayout(LayoutKind.Sequential)]
    private struct SdlRect
    {
        public int X;
        public int Y;
        public int W;
        public int H;
    }
}
