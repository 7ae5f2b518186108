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
        string? custom = Environment.GetEnvironmentVariable(OverrideVariable);
        if (!string.IsNullOrWhiteSpace(custom))
        {
            FontLibrary? chosen = TryLoadFile(custom, out error);
            if (chosen is not null)
            {
                return chosen;
            }

            error = OverrideVariable + ": " + error;
            return null;
        }

        string regularPath = Path.Combine(BundledFolder, RegularFile);
        string boldPath = Path.Combine(BundledFolder, BoldFile);
        if (!File.Exists(boldPath))
        {
            return TryLoadFile(regularPath, out error);
        }

        if (!TryRead(regularPath, out byte[]? regularBytes, out error) || !TryRead(boldPath, out byte[]? boldBytes, out error))
        {
            return null;
        }

        // The rasteriser reports a damaged file with assorted exception types.
        try
        {
            var plain = new FontSystem(Settings());
            plain.AddFont(regularBytes!);
            var heavy = new FontSystem(Settings());
            heavy.AddFont(boldBytes!);
            return new FontLibrary(plain, heavy, regularPath, syntheticBold: false);
        }
        catch (Exception e)
        {
            error = "the bundled fonts could not be read as TrueType: " + e.Message;
            return null;
        }
    }

    /// <summary>Loads one TrueType file as both faces (bold by thickening); null with a reason on failure.</summary>
    public static FontLibrary? TryLoadFile(string path, out string? error)
    {
        error = null;
        string full = Path.GetFullPath(path);
        if (!TryRead(full, out byte[]? bytes, out error))
        {
            return null;
        }

        // The rasteriser reports a damaged file with assorted exception types.
        try
        {
            var face = new FontSystem(Settings());
            face.AddFont(bytes!);
            return new FontLibrary(face, face, full, syntheticBold: true);
        }
        catch (Exception e)
        {
            error = "the font " + full + " could not be read as TrueType: " + e.Message;
            return null;
        }
    }

    /// <summary>How far the second pass of a thickened bold glyph is shifted, in pixels.</summary>
    public static float SyntheticBoldOffset(float pixelSize) => MathF.Max(1f, MathF.Round(pixelSize / 24f));

    /// <summary>The face at a pixel size; sizes are cached by the font system.</summary>
    public SpriteFontBase Get(float pixelSize, bool isBold)
    {
        float size = MathF.Max(1f, MathF.Round(pixelSize * 2f) * 0.5f);
        return (isBold ? bold : regular).GetFont(size);
    }

    /// <summary>Drops every cached glyph once the atlases pass a limit, so resizing through many sizes cannot grow memory without end.</summary>
    public void TrimGlyphCache()
    {
        Trim(regular);
        if (!ReferenceEquals(bold, regular))
        {
            Trim(bold);
        }

        static void Trim(FontSystem system)
        {
            // Four 2048 x 2048 atlases hold every size a steady window uses many times over.
            if (system.Atlases.Count > 4)
            {
                system.Reset();
            }
        }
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
            if (TrueTypeCheck.Problem(bytes) is { } problem)
            {
                error = "not a usable TrueType font (" + problem + "): " + path;
                bytes = null;
                return false;
            }

            return true;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            error = "font file could not be read: " + path + " (" + e.Message + ")";
            return false;
        }
    }
}
