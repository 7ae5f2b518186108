using FontStashSharp;

namespace Bivu.Desktop.Rendering;

/// <summary>The regular and bold faces, loaded from TrueType files at run time; glyphs are rasterised on demand.</summary>
internal sealed class FontLibrary : IDisposable
{
    /// <summary>File name of the regular face in assets/fonts.</summary>
    public const string RegularFile = "NanumSquareRoundR.ttf";

    /// <summary>File name of the bold face in assets/fonts.</summary>
    public const string BoldFile = "NanumSquareRoundB.ttf";

    /// <summary>Environment variable that points at another TrueType file to use instead.</summary>
    public const string OverrideVariable = "BIVU_FONT";

    private readonly FontSystem regular;
    private readonly FontSystem bold;

    private FontLibrary(FontSystem regular, FontSystem bold, string regularPath, bool syntheticBold)
    {
        this.regular = regular;
        this.bold = bold;
        RegularPath = regularPath;
        SyntheticBold = syntheticBold;
    }

    /// <summary>True when there is no bold face and bold text is drawn by thickening the regular one.</summary>
    public bool SyntheticBold { get; }

    /// <summary>Path of the regular face in use.</summary>
    public string RegularPath { get; }

    /// <summary>The folder holding the bundled fonts next to the program.</summary>
    public static string BundledFolder => Path.Combine(AppContext.BaseDirectory, "assets", "fonts");

    /// <summary>Loads the faces: BIVU_FONT when set (bold then drawn by thickening), else the bundled pair; null with a reason on failure.</summary>
    public static FontLibrary? TryLoad(out string? error)
    {
        error = null;
        string? custom = Environment.GetEnvironmentVariable(OverrideVariable);
        string regularPath, boldPath;
        bool syntheticBold;
        if (!string.IsNullOrWhiteSpace(custom))
        {
            regularPath = Path.GetFullPath(custom);
            boldPath = regularPath;
            syntheticBold = true;
        }
        else
        {
            regularPath = Path.Combine(BundledFolder, RegularFile);
            boldPath = Path.Combine(BundledFolder, BoldFile);
            syntheticBold = !File.Exists(boldPath);
            if (syntheticBold)
            {
                boldPath = regularPath;
            }
        }

        if (!TryRead(regularPath, out byte[]? regularBytes, out error))
        {
            return null;
        }

        byte[]? boldBytes = regularBytes;
        if (!syntheticBold && !TryRead(boldPath, out boldBytes, out error))
        {
            return null;
        }

        // The rasteriser reports a damaged file with assorted exception types.
        try
        {
            var plain = new FontSystem(Settings());
            plain.AddFont(regularBytes!);
            FontSystem heavy = plain;
            if (!syntheticBold)
            {
                heavy = new FontSystem(Settings());
                heavy.AddFont(boldBytes!);
            }

            return new FontLibrary(plain, heavy, regularPath, syntheticBold);
        }
        catch (Exception e)
        {
            error = "the font " + regularPath + " could not be read as TrueType: " + e.Message;
            return null;
        }
    }

    /// <summary>The face at a pixel size; sizes are cached by the font system.</summary>
    public SpriteFontBase Get(float pixelSize, bool isBold)
    {
        float size = MathF.Max(1f, MathF.Round(pixelSize * 2f) * 0.5f);
        return (isBold ? bold : regular).GetFont(size);
    }

    /// <summary>Releases the glyph atlases.</summary>
    public void Dispose()
    {
        regular.Dispose();
        if (!ReferenceEquals(bold, regular))
        {
            bold.Dispose();
        }
    }

    private static FontSystemSettings Settings() => new()
    {
        // Korean text at several sizes fills small atlases quickly.
        TextureWidth = 2048,
        TextureHeight = 2048,
    };

    private static bool TryRead(string path, out byte[]? bytes, out string? error)
    {
        bytes = null;
        error = null;
        try
        {
            var info = new FileInfo(path);
            if (!info.Exists)
            {
                error = "font file not found: " + path;
                return false;
            }

            // A font bigger than this is not a font we mean to load.
            if (info.Length is < 12 or > 64L * 1024 * 1024)
            {
                error = "font file has an unlikely size: " + path;
                return false;
            }

            bytes = File.ReadAllBytes(path);
            return true;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            error = "font file could not be read: " + path + " (" + e.Message + ")";
            return false;
        }
    }
}
