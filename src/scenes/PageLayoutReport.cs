using System.Text.Json;
using Bivu.Engine;
using Bivu.Engine.UI;

namespace Bivu.Scenes;

/// <summary>
/// What one drawn page shows, in window pixels (origin top left): every text a player can see, with the box its
/// lines take, its drawn size and colour, and every picture of the game world (the stage, the AR view, photos).
/// Texts and pictures wholly hidden under a later opaque element, or under a veil that dims the page behind a
/// dialog, are left out; partly hidden texts name what covers them, and texts drawn over a picture name it.
/// </summary>
public sealed class PageLayoutReport
{
    private PageLayoutReport(int width, int height, IReadOnlyList<PageLabel> labels, IReadOnlyList<PagePicture> pictures)
    {
        Width = width;
        Height = height;
        Labels = labels;
        Pictures = pictures;
    }

    /// <summary>Window width in pixels.</summary>
    public int Width { get; }

    /// <summary>Window height in pixels.</summary>
    public int Height { get; }

    /// <summary>The texts a player can see, in drawing order.</summary>
    public IReadOnlyList<PageLabel> Labels { get; }

    /// <summary>The pictures of the game world on screen.</summary>
    public IReadOnlyList<PagePicture> Pictures { get; }

    /// <summary>Describes what the engine's canvases draw as of the last layout.</summary>
    public static PageLayoutReport Describe(Engine.Engine engine)
    {
        ArgumentNullException.ThrowIfNull(engine);
        var screen = new Rect(0, 0, engine.Screen.Width, engine.Screen.Height);
        var drawn = new List<Graphic>();
        var canvases = engine.RenderView.Canvases;
        for (var c = 0; c < canvases.Count; c++)
        {
            if (canvases[c].IsRootCanvas)
            {
                drawn.AddRange(canvases[c].Drawables);
            }
        }

        var labels = new List<PageLabel>();
        var pictures = new List<(int At, PagePicture Picture)>();
        for (var i = 0; i < drawn.Count; i++)
        {
            var g = drawn[i];
            if (g is RawImage { Texture: not null } raw && raw.FinalColor.A > 0.01f && Visible(raw.ScreenRect, raw, screen) is { } shown
                && !Hidden(drawn, i, shown, screen, out _))
            {
                pictures.Add((i, new PagePicture(PathOf(raw), shown)));
            }

            if (g is not Text text || text.FinalColor.A <= 0.01f || text.Lines.Count == 0 || Ink(text) is not { } ink
                || Visible(ink, text, screen) is not { } seen || Hidden(drawn, i, seen, screen, out var coveredBy))
            {
                continue;
            }

            string? over = null;
            foreach (var (at, picture) in pictures)
            {
                if (Overlaps(picture.Box, seen) && !Covered(drawn, at, i, Intersect(picture.Box, seen), screen))
                {
                    over ??= picture.Name;
                }
            }

            labels.Add(new PageLabel(PathOf(text), text.Content, seen, text.ResolvedFontSize * text.ScaleFactor, text.FinalColor, Cut(text), coveredBy, over));
        }

        return new PageLayoutReport(engine.Screen.Width, engine.Screen.Height, labels, pictures.ConvertAll(p => p.Picture));
    }

    // Hidden: wholly under a later opaque element or a touch-blocking veil; otherwise the first opaque element
    // drawn over part of it is named.
    private static bool Hidden(List<Graphic> drawn, int at, Rect box, Rect screen, out string? coveredBy)
    {
        coveredBy = null;
        var self = drawn[at];
        for (var j = at + 1; j < drawn.Count; j++)
        {
            var over = drawn[j];
            var veil = over.RaycastTarget && over.FinalColor.A >= 0.4f;
            if (over is Text || (over.FinalColor.A < 0.99f && !veil) || self.Transform.IsChildOf(over.Transform)
                || Visible(over.ScreenRect, over, screen) is not { } cover || !Overlaps(cover, box))
            {
                continue;
            }

            if (Contains(cover, box))
            {
                return true;
            }

            if (over.FinalColor.A >= 0.99f)
            {
                coveredBy ??= PathOf(over);
            }
        }

        return false;
    }

    // True when opaque elements drawn between two others (the later one's own panels included) cover a box.
    private static bool Covered(List<Graphic> drawn, int from, int to, Rect box, Rect screen)
    {
        for (var j = from + 1; j < to; j++)
        {
            var g = drawn[j];
            if (g is not Text && g.FinalColor.A >= 0.99f && Visible(g.ScreenRect, g, screen) is { } cover && Contains(cover, box))
            {
                return true;
            }
        }

        return false;
    }

    /// <summary>Writes the report as one JSON object.</summary>
    public void WriteJson(Stream output)
    {
        using var json = new Utf8JsonWriter(output, new JsonWriterOptions { Indented = true });
        json.WriteStartObject();
        json.WriteNumber("width", Width);
        json.WriteNumber("height", Height);
        json.WriteStartArray("labels");
        foreach (var label in Labels)
        {
            json.WriteStartObject();
            json.WriteString("name", label.Name);
            json.WriteString("text", label.Content);
            WriteBox(json, label.Box);
            json.WriteNumber("pixelSize", MathF.Round(label.PixelSize, 2));
            json.WriteStartArray("colour");
            json.WriteNumberValue(Byte(label.Colour.R));
            json.WriteNumberValue(Byte(label.Colour.G));
            json.WriteNumberValue(Byte(label.Colour.B));
            json.WriteNumberValue(Byte(label.Colour.A));
            json.WriteEndArray();
            json.WriteBoolean("cut", label.Cut);
            if (label.CoveredBy is not null)
            {
                json.WriteString("coveredBy", label.CoveredBy);
            }

            if (label.OverPicture is not null)
            {
                json.WriteString("overPicture", label.OverPicture);
            }

            json.WriteEndObject();
        }

        json.WriteEndArray();
        json.WriteStartArray("pictures");
        foreach (var picture in Pictures)
        {
            json.WriteStartObject();
            json.WriteString("name", picture.Name);
            WriteBox(json, picture.Box);
            json.WriteEndObject();
        }

        json.WriteEndArray();
        json.WriteEndObject();
    }

    private static void WriteBox(Utf8JsonWriter json, Rect box)
    {
        json.WriteStartArray("box");
        json.WriteNumberValue(MathF.Round(box.X, 1));
        json.WriteNumberValue(MathF.Round(box.Y, 1));
        json.WriteNumberValue(MathF.Round(box.Width, 1));
        json.WriteNumberValue(MathF.Round(box.Height, 1));
        json.WriteEndArray();
    }

    private static int Byte(float channel) => (int)MathF.Round(Math.Clamp(channel, 0, 1) * 255);

    // The box the laid-out lines take on screen.
    private static Rect? Ink(Text text)
    {
        var lines = text.Lines;
        var box = text.ScreenRect;
        var scale = text.ScaleFactor;
        float x0 = float.MaxValue, y0 = float.MaxValue, x1 = float.MinValue, y1 = float.MinValue;
        for (var i = 0; i < lines.Count; i++)
        {
            var line = lines[i];
            if (line.Width <= 0)
            {
                continue;
            }

            x0 = MathF.Min(x0, box.X + line.X * scale);
            x1 = MathF.Max(x1, box.X + (line.X + line.Width) * scale);
            y0 = MathF.Min(y0, box.Y + line.Y * scale);
            y1 = MathF.Max(y1, box.Y + (line.Y + text.ResolvedLineHeight) * scale);
        }

        return x1 > x0 && y1 > y0 ? new Rect(x0, y0, x1 - x0, y1 - y0) : null;
    }

    // A text is cut when lines were dropped for lack of height or a line runs out of its box.
    private static bool Cut(Text text)
    {
        var shown = 0;
        var lines = text.Lines;
        var width = text.CanvasRect.Width;
        for (var i = 0; i < lines.Count; i++)
        {
            var line = lines[i];
            if (line.X < -0.5f || line.X + line.Width > width + 0.5f)
            {
                return true;
            }

            shown += Letters(line.Content);
        }

        return shown < Letters(text.Content);
    }

    private static int Letters(string s)
    {
        var n = 0;
        foreach (var ch in s)
        {
            n += char.IsWhiteSpace(ch) ? 0 : 1;
        }

        return n;
    }

    private static Rect? Visible(Rect rect, Graphic g, Rect screen)
    {
        var r = Intersect(rect, screen);
        if (g.ScreenClipRect is { } clip)
        {
            r = Intersect(r, clip);
        }

        return r.Width >= 1 && r.Height >= 1 ? r : null;
    }

    private static Rect Intersect(Rect a, Rect b)
    {
        var x0 = MathF.Max(a.X, b.X);
        var y0 = MathF.Max(a.Y, b.Y);
        var x1 = MathF.Min(a.XMax, b.XMax);
        var y1 = MathF.Min(a.YMax, b.YMax);
        return new Rect(x0, y0, MathF.Max(0, x1 - x0), MathF.Max(0, y1 - y0));
    }

    private static bool Overlaps(Rect a, Rect b) => a.X < b.XMax - 0.5f && b.X < a.XMax - 0.5f && a.Y < b.YMax - 0.5f && b.Y < a.YMax - 0.5f;

    private static bool Contains(Rect outer, Rect inner) =>
        outer.X <= inner.X + 0.5f && outer.Y <= inner.Y + 0.5f && outer.XMax >= inner.XMax - 0.5f && outer.YMax >= inner.YMax - 0.5f;

    private static string PathOf(Component c)
    {
        var names = new List<string>();
        for (var t = c.Transform; t is not null && t.GameObject.GetComponent<Canvas>() is null; t = t.Parent)
        {
            names.Add(t.GameObject.Name);
        }

        names.Reverse();
        return string.Join("/", names);
    }
}

/// <summary>One text on screen: its object path, content, the box its lines take (pixels), drawn size and colour.</summary>
/// <param name="Cut">True when lines were dropped or run out of the text's box.</param>
/// <param name="CoveredBy">The element drawn over part of it, or null.</param>
/// <param name="OverPicture">The picture it is drawn over, or null.</param>
public sealed record PageLabel(string Name, string Content, Rect Box, float PixelSize, Color Colour, bool Cut, string? CoveredBy, string? OverPicture);

/// <summary>One picture of the game world on screen and its box in pixels.</summary>
public sealed record PagePicture(string Name, Rect Box);
