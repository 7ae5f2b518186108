using System.Text;
using Bivu.Engine.UI;
using FontStashSharp;

namespace Bivu.Desktop.Rendering;

/// <summary>Text measurement through the same faces and pixel sizes the renderer draws with, so best fit and wrapping match the picture.</summary>
/// <remarks>Glyph advances are whole pixels at each size, so measuring at the drawn pixel size (canvas units times
/// <see cref="PixelsPerUnit"/>) and dividing back is what keeps lines from overflowing once drawn.</remarks>
internal sealed class DesktopFontMetrics : IFontMetrics
{
    private readonly FontLibrary fallback;
    private readonly Dictionary<string, FontLibrary?> byPath = new(StringComparer.Ordinal);
    private readonly StringBuilder scratch = new();
    private readonly TextWriter error;

    public DesktopFontMetrics(FontLibrary fallback, TextWriter error)
    {
        this.fallback = fallback;
        this.error = error;
    }

    /// <summary>Screen pixels per canvas unit the text will be drawn at.</summary>
    public float PixelsPerUnit { get; set; } = 1f;

    /// <inheritdoc/>
    public float LineHeight(Font font, int size, FontStyle style)
    {
        float scale = Scale;
        return Face(font, size * scale, style).LineHeight / scale;
    }

    /// <inheritdoc/>
    public float MeasureWidth(ReadOnlySpan<char> text, Font font, int size, FontStyle style)
    {
        if (text.IsEmpty)
        {
            return 0f;
        }

        float scale = Scale;
        scratch.Clear();
        scratch.Append(text);
        float width = Face(font, size * scale, style).MeasureString(scratch).X;
        if (IsBold(style) && LibraryFor(font).SyntheticBold)
        {
            width += FontLibrary.SyntheticBoldOffset(size * scale);
        }

        return width / scale;
    }

    /// <summary>The face to draw a text with at a pixel size.</summary>
    public SpriteFontBase Face(Font font, float pixelSize, FontStyle style) => LibraryFor(font).Get(pixelSize, IsBold(style));

    /// <summary>True when bold is drawn by thickening for this font.</summary>
    public bool NeedsSyntheticBold(Font font, FontStyle style) => IsBold(style) && LibraryFor(font).SyntheticBold;

    /// <summary>Keeps every face's glyph cache bounded; called between frames.</summary>
    public void TrimGlyphCaches()
    {
        fallback.TrimGlyphCache();
        foreach (FontLibrary? lib in byPath.Values)
        {
            lib?.TrimGlyphCache();
        }
    }

    /// <summary>Releases the fonts loaded for individual texts.</summary>
    public void DisposeLoaded()
    {
        foreach (FontLibrary? lib in byPath.Values)
        {
            lib?.Dispose();
        }

        byPath.Clear();
    }

    private float Scale => PixelsPerUnit > 0 && float.IsFinite(PixelsPerUnit) ? PixelsPerUnit : 1f;

    private static bool IsBold(FontStyle style) => style is FontStyle.Bold or FontStyle.BoldAndItalic;

    private FontLibrary LibraryFor(Font font)
    {
        if (string.IsNullOrEmpty(font.Path))
        {
            return fallback;
        }

        if (!byPath.TryGetValue(font.Path, out FontLibrary? lib))
        {
            lib = FontLibrary.TryLoadFile(font.Path, out string? why);
            if (lib is null)
            {
                error.WriteLine("bivu: " + why + "; using the standard font instead.");
            }

            byPath[font.Path] = lib;
        }

        return lib ?? fallback;
    }
}
