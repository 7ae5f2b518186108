/*
 * Compares the interface with the record of the previous call, element by element in draw order,
 * to find the rectangle to draw again. Dirty builds an entry for each drawn element from Look,
 * which gathers its values, and Bounds, which gives the pixels it may reach, then swaps the two
 * lists. The new record thus becomes both the baseline for the next call and what Touches answers
 * from, so Touches must come after Dirty in a frame. Every call moves the baseline, so a rectangle
 * that is returned but not drawn is not reported again.
 */
using Bivu.Engine;
using Bivu.Engine.UI;
using Microsoft.Xna.Framework;

namespace Bivu.Desktop.Rendering;

/// <summary>
/// Finds the part of the window whose interface pixels may differ from the frame drawn last: every element whose
/// look changed, at its old and its new place, and every picture showing a camera texture drawn again this frame.
/// An element's look is everything the drawing reads from it; a change in the set or order of elements redraws all.
/// </summary>
internal sealed class UiChanges
{
    /// <summary>
    /// The record of the latest Dirty call; the other list is working space, and swapping them
    /// reuses their storage.
    /// </summary>
    private List<Entry> last = new();
    private List<Entry> now = new();

    /// <summary>The draw position of the first element the last call found changed; int.MaxValue when none was.</summary>
    public int FirstChanged { get; private set; } = int.MaxValue;

    /// <summary>The rectangle to draw again (empty when nothing changed); everything when <paramref name="all"/> is set.</summary>
    public Rectangle Dirty(IReadOnlyList<Canvas> canvases, Rectangle window, Caret caret, IReadOnlySet<RenderTexture> redrawn, bool all)
    {
        now.Clear();
        foreach ((_, Graphic g) in new DrawnElements(canvases))
        {
            // Recorded even when everything is to be drawn, so the next call has something to
            // compare with.
            now.Add(new Entry(g, Look(g, caret), Bounds(g, window, caret)));
        }

        Rectangle dirty = Rectangle.Empty;
        FirstChanged = int.MaxValue;
        // On the first call the old list is empty, so any element at all makes the counts differ
        // and the whole window is drawn.
        if (all || now.Count != last.Count)
        {
            dirty = window;
            FirstChanged = 0;
        }
        else
        {
            // Stops once the whole window is dirty, as nothing more can be added.
            for (int i = 0; i < now.Count && dirty != window; i++)
            {
                Entry n = now[i], l = last[i];
                Rectangle before = dirty;
                // With equal counts, a different element at the same position means the set or the
                // order changed.
                if (!ReferenceEquals(n.Graphic, l.Graphic))
                {
                    dirty = window;
                }
                else if (!n.Look.Equals(l.Look))
                {
                    // The old bounds are included so that the pixels an element has left are drawn
                    // over: 10 pixels wide and moved from x = 0 to x = 30, it dirties 0 to 40.
                    dirty = Union(dirty, Union(n.Bounds, l.Bounds));
                }
                else if (n.Graphic is RawImage { Texture: RenderTexture rt } && redrawn.Contains(rt))
                {
                    // The element itself is unchanged and only the picture inside it is new, so
                    // its present bounds are enough.
                    dirty = Union(dirty, n.Bounds);
                }

                // Tests the rectangle rather than the look, so an element clipped away both before
                // and now does not count as the first change.
                if (dirty != before && FirstChanged == int.MaxValue)
                {
                    FirstChanged = i;
                }
            }
        }

        (last, now) = (now, last);
        // Old bounds may date from a larger window, so the result is trimmed to this one.
        return Rectangle.Intersect(dirty, window);
    }

    /// <summary>True when the element at this draw position, as recorded by the last call, may touch the area.</summary>
    public bool Touches(int order, Rectangle area) => (uint)order >= (uint)last.Count || last[order].Bounds.Intersects(area);

    /// <summary>
    /// Empty rectangles are skipped because they sit at the origin: joining one to a 10 by 10 box
    /// at (100, 100) would give 110 by 110 from the corner.
    /// </summary>
    private static Rectangle Union(Rectangle a, Rectangle b) => a.IsEmpty ? b : b.IsEmpty ? a : Rectangle.Union(a, b);

    // The values the drawing reads, with texts, meshes and the caret folded into one 64-bit digest.
    private static Looks Look(Graphic g, Caret caret)
    {
        // The values common to all graphics; each case below adds its own, and other types are
        // compared on these alone.
        var look = new Looks(g.ScreenRect, g.FinalColor, g.ScreenClipRect, null, 0, default, default, 0, 0f, 0);
        switch (g)
        {
            case Image image:
                Sprite? sprite = image.Sprite;
                // Destroying a texture flips the sign bit of its version, so it counts as a change
                // even when the number stays: 5 becomes -2147483643. Mode keeps the image type in
                // the low four bits and the filter above them.
                return look with
                {
                    Source = sprite,
                    SourceVersion = sprite is null ? 0 : sprite.Texture.Version ^ (sprite.Texture.IsDestroyed ? int.MinValue : 0),
                    Region = sprite?.Rect ?? default,
                    Border = image.ScreenBorder,
                    Mode = (int)image.Type | (int)(sprite?.Texture.FilterMode ?? 0) << 4,
                };
            case RawImage raw:
                Texture? texture = raw.Texture;
                // The texture coordinates go in as Region, so scrolling a picture inside an
                // unmoved rectangle still counts as a change.
                return look with
                {
                    Source = texture,
                    SourceVersion = texture is null ? 0 : texture.Version ^ (texture.IsDestroyed ? int.MinValue : 0),
                    Region = raw.UvRect,
                    Mode = (int)(texture?.FilterMode ?? 0),
                };
            case Text text:
                // Four settings share Mode at steps of four bits, so each of the first three must
                // stay below 16 or it would run into the next.
                return look with
                {
                    Source = text.ResolvedFont,
                    Mode = (int)text.FontStyle | (int)text.HorizontalOverflow << 4 | (int)text.VerticalOverflow << 8 | (int)text.Alignment << 12,
                    Size = text.ResolvedFontSize * text.ScaleFactor,
                    Digest = TextDigest(text, caret),
                };
            case MeshGraphic mesh:
                return look with { Size = mesh.ScaleFactor, Digest = MeshDigest(mesh) };
            default:
                return look;
        }
    }

    /// <summary>
    /// Folds in the laid-out lines rather than only the string, so a new wrap or alignment shows up
    /// even when the words are the same.
    /// </summary>
    private static ulong TextDigest(Text text, Caret caret)
    {
        var d = new Digest();
        d.Add(text.ResolvedLineHeight);
        d.Add(text.CanvasRect.Width);
        d.Add(text.CanvasRect.Height);
        IReadOnlyList<TextLine> lines = text.Lines;
        for (int i = 0; i < lines.Count; i++)
        {
            TextLine line = lines[i];
            d.Add(line.Content);
            d.Add(line.X);
            d.Add(line.Y);
            d.Add(line.Width);
        }

        // Only the focused field's own text takes in the caret, so a blink changes this one digest
        // and leaves other texts alone.
        if (caret.Field is { } field && ReferenceEquals(field.TextComponent, text))
        {
            d.Add(field.CaretPosition);
            d.Add(caret.Visible ? 1 : 2);
            d.Add(caret.Composition);
            d.Add(text.Content);
        }

        // A placeholder is left out while a syllable is being composed over it.
        if (caret.Field is { } owner && ReferenceEquals(owner.Placeholder, text) && caret.Composition.Length > 0)
        {
            // Only the fact of composing is added, not the composed string, so the placeholder
            // changes when composing starts or ends and not at each key.
            d.Add(3);
        }

        return d.Value;
    }

    /// <summary>
    /// The pivot is included because vertices are placed relative to it. The cost grows with the
    /// vertices and indices, and is paid on every Dirty call.
    /// </summary>
    private static ulong MeshDigest(MeshGraphic graphic)
    {
        var d = new Digest();
        d.Add(graphic.RectTransform.Pivot.X);
        d.Add(graphic.RectTransform.Pivot.Y);
        IReadOnlyList<UIVertex> vertices = graphic.Mesh.Vertices;
        for (int i = 0; i < vertices.Count; i++)
        {
            UIVertex v = vertices[i];
            d.Add(v.Position.X);
            d.Add(v.Position.Y);
            d.Add(v.Color.R);
            d.Add(v.Color.G);
            d.Add(v.Color.B);
            d.Add(v.Color.A);
        }

        IReadOnlyList<int> indices = graphic.Mesh.Indices;
        for (int i = 0; i < indices.Count; i++)
        {
            d.Add(indices[i]);
        }

        return d.Value;
    }

    // Pixels an element may touch, generously for texts (glyphs overhang their boxes) and meshes.
    private static Rectangle Bounds(Graphic g, Rectangle window, Caret caret)
    {
        // The most an element can touch: the window, cut down to its mask if it has one. Each path
        // below returns this or a part of it.
        Rectangle limit = g.ScreenClipRect is { } mask ? Rectangle.Intersect(window, XnaConvert.Window(mask).ToCovering()) : window;
        RectangleF box = XnaConvert.Window(g.ScreenRect);
        switch (g)
        {
            case Text text:
                if (caret.Field is { } field && ReferenceEquals(field.TextComponent, text) && caret.Composition.Length > 0)
                {
                    // During composition the recorded lines are not relied on for the extent, so
                    // everything visible through the mask is taken.
                    return limit;
                }

                float scale = text.ScaleFactor;
                float size = text.ResolvedFontSize * scale;
                float lineHeight = text.ResolvedLineHeight * scale;
                // Starts from the element's own box and only grows, so lines that overflow are
                // covered and short ones never shrink it.
                float x0 = box.X, y0 = box.Y, x1 = box.Right, y1 = box.Bottom;
                IReadOnlyList<TextLine> lines = text.Lines;
                for (int i = 0; i < lines.Count; i++)
                {
                    TextLine line = lines[i];
                    x0 = MathF.Min(x0, box.X + line.X * scale);
                    y0 = MathF.Min(y0, box.Y + line.Y * scale);
                    x1 = MathF.Max(x1, box.X + (line.X + line.Width) * scale);
                    y1 = MathF.Max(y1, box.Y + line.Y * scale + lineHeight);
                }

                // One font size is added on each side: a 100 by 30 box at size 20 becomes 140 by
                // 70.
                box = new RectangleF(x0 - size, y0 - size, x1 - x0 + 2 * size, y1 - y0 + 2 * size);
                break;
            case MeshGraphic mesh:
                IReadOnlyList<UIVertex> vertices = mesh.Mesh.Vertices;
                System.Numerics.Vector2 pivot = mesh.RectTransform.Pivot;
                float s = mesh.ScaleFactor;
                // The pivot counts upwards and window pixels downwards, hence 1 - pivot.Y: a box
                // at y = 100, 40 high, with pivot.Y 0.25 puts the origin at 130. Vertex heights
                // are subtracted below for the same reason.
                float px = box.X + pivot.X * box.Width, py = box.Y + (1f - pivot.Y) * box.Height;
                float mx0 = box.X, my0 = box.Y, mx1 = box.Right, my1 = box.Bottom;
                for (int i = 0; i < vertices.Count; i++)
                {
                    float vx = px + vertices[i].Position.X * s, vy = py - vertices[i].Position.Y * s;
                    mx0 = MathF.Min(mx0, vx);
                    my0 = MathF.Min(my0, vy);
                    mx1 = MathF.Max(mx1, vx);
                    my1 = MathF.Max(my1, vy);
                }

                box = new RectangleF(mx0 - 2f, my0 - 2f, mx1 - mx0 + 4f, my1 - my0 + 4f);
                break;
            default:
                box = new RectangleF(box.X - 1f, box.Y - 1f, box.Width + 2f, box.Height + 2f);
                break;
        }

        // NaN or infinity cannot become a usable pixel rectangle, so the whole limit is taken: too
        // much is drawn again rather than too little.
        return float.IsFinite(box.X) && float.IsFinite(box.Y) && float.IsFinite(box.Width) && float.IsFinite(box.Height)
            ? Rectangle.Intersect(box.ToCovering(), limit)
            : limit;
    }

    /// <summary>The focused field and what its caret shows this frame.</summary>
    public readonly record struct Caret(InputField? Field, bool Visible, string Composition);

    /// <summary>
    /// Compared field by field through record equality. A value the drawing starts to read must be
    /// added here and set in Look, or its changes will go unnoticed.
    /// </summary>
    private readonly record struct Looks(
        Rect Screen, Bivu.Engine.Color Colour, Rect? Clip, object? Source, int SourceVersion, Rect Region,
        System.Numerics.Vector4 Border, int Mode, float Size, ulong Digest);

    private readonly record struct Entry(Graphic Graphic, Looks Look, Rectangle Bounds);

    // A 64-bit FNV-1a digest over the exact bits of the values, so any change of any value changes it.
    private struct Digest
    {
        private ulong value;

        /// <summary>
        /// Needs new Digest(); a default value would skip this and start from zero.
        /// </summary>
        public Digest() => value = 14695981039346656037UL;

        public readonly ulong Value => value;

        public void Add(int v) => Mix((uint)v);

        /// <summary>
        /// Uses the raw bits, so 0 and -0 count as different while a NaN with unchanged bits counts
        /// as the same.
        /// </summary>
        public void Add(float v) => Mix((uint)BitConverter.SingleToInt32Bits(v));

        public void Add(string? text)
        {
            if (text is null)
            {
                // Keeps null apart from an empty string, which mixes in a length of 0.
                Mix(0xFFFFFFFFu);
                return;
            }

            // The length goes first so that neighbouring strings cannot run together: "ab", "c"
            // differs from "a", "bc".
            Mix((uint)text.Length);
            foreach (char ch in text)
            {
                Mix(ch);
            }
        }

        /// <summary>
        /// Takes the four bytes lowest first, each XORed in before the multiplication, whose
        /// overflow past 64 bits is a normal part of the hash.
        /// </summary>
        private void Mix(uint v)
        {
            for (int i = 0; i < 4; i++)
            {
                value = (value ^ (v & 0xFF)) * 1099511628211UL;
                v >>= 8;
            }
        }
    }
}
