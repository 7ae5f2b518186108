using FontStashSharp;
using Microsoft.Xna.Framework;
using Microsoft.Xna.Framework.Graphics;

namespace Bivu.Desktop.Rendering;

/// <summary>SpriteBatch drawing in window pixels (origin top left): filled and nine-sliced rectangles, textures, text, clipping.</summary>
internal sealed class UiPainter : IDisposable
{
    private static readonly RasterizerState Clipped = new() { ScissorTestEnable = true, CullMode = CullMode.None };

    private readonly GraphicsDevice device;
    private readonly SpriteBatch batch;
    private Rectangle bounds;
    private Rectangle clip;
    private SamplerState sampler = SamplerState.LinearClamp;
    private bool open;

    public UiPainter(GraphicsDevice device)
    {
        this.device = device;
        batch = new SpriteBatch(device);
        White = new Texture2D(device, 1, 1);
        White.SetData([Color.White]);
    }

    /// <summary>A one-pixel white texture for flat fills.</summary>
    public Texture2D White { get; }

    /// <summary>The clipping rectangle in force.</summary>
    public Rectangle Clip => clip;

    /// <summary>Flushes what is queued so other drawing can go in between; the pass goes on after <see cref="Resume"/>.</summary>
    public void Suspend() => End();

    /// <summary>Continues a suspended pass with the same clipping.</summary>
    public void Resume()
    {
        if (!open)
        {
            Start();
        }
    }

    /// <summary>Starts a pass clipped to the whole target.</summary>
    public void Begin() => Begin(device.Viewport.Bounds, clearFirst: false);

    /// <summary>Starts a pass that draws only inside the given rectangle of the target, cleared to black first when asked.</summary>
    public void Begin(Rectangle area, bool clearFirst)
    {
        bounds = Rectangle.Intersect(area, device.Viewport.Bounds);
        if (clearFirst)
        {
            ScissoredClear.Clear(device, Clipped, bounds, ClearOptions.Target, Color.Black, 1f);
        }

        clip = bounds;
        sampler = SamplerState.LinearClamp;
        Start();
    }

    /// <summary>Copies a texture of the target's size onto it, pixel for pixel, outside any pass.</summary>
    public void Copy(Texture2D texture)
    {
        batch.Begin(SpriteSortMode.Deferred, BlendState.Opaque, SamplerState.PointClamp, DepthStencilState.None, RasterizerState.CullNone);
        batch.Draw(texture, Vector2.Zero, Color.White);
        batch.End();
    }

    /// <summary>Ends the pass.</summary>
    public void End()
    {
        if (open)
        {
            batch.End();
            open = false;
        }
    }

    /// <summary>Limits later drawing to a rectangle (inside the pass's own); flushes only when it changes.</summary>
    public void SetClip(Rectangle area)
    {
        Rectangle bounded = Rectangle.Intersect(area, bounds);
        if (bounded == clip)
        {
            return;
        }

        End();
        clip = bounded;
        Start();
    }

    /// <summary>Chooses nearest-pixel or smooth sampling for later textures; flushes only when it changes.</summary>
    public void SetSmooth(bool smooth) => SetSampler(smooth ? SamplerState.LinearClamp : SamplerState.PointClamp);

    /// <summary>Chooses the sampler for later textures; flushes only when it changes.</summary>
    public void SetSampler(SamplerState wanted)
    {
        if (ReferenceEquals(wanted, sampler))
        {
            return;
        }

        End();
        sampler = wanted;
        Start();
    }

    /// <summary>
    /// Binds a texture with a sampler for a draw that covers no pixel, outside any pass: a texture's sampling
    /// settings (such as its coarsest mip level) reach the GPU only with a draw, and some must be in place before
    /// the next draw into that texture.
    /// </summary>
    public void ApplySampler(Texture2D texture, SamplerState state)
    {
        batch.Begin(SpriteSortMode.Immediate, BlendState.AlphaBlend, state, DepthStencilState.None, RasterizerState.CullNone);
        batch.Draw(texture, Vector2.Zero, new Rectangle(0, 0, 1, 1), Color.Transparent, 0f, Vector2.Zero, 0f, SpriteEffects.None, 0f);
        batch.End();
        device.Textures[0] = null;
    }

    /// <summary>A flat rectangle.</summary>
    public void Fill(RectangleF area, Color colour)
    {
        if (colour.A == 0 || area.Width <= 0 || area.Height <= 0)
        {
            return;
        }

        batch.Draw(White, area.ToVector(), null, colour, 0f, Vector2.Zero, area.SizeVector(), SpriteEffects.None, 0f);
    }

    /// <summary>A texture region stretched over a rectangle.</summary>
    public void Draw(Texture2D texture, Rectangle source, RectangleF area, Color colour)
    {
        if (colour.A == 0 || area.Width <= 0 || area.Height <= 0 || source.Width <= 0 || source.Height <= 0)
        {
            return;
        }

        var scale = new Vector2(area.Width / source.Width, area.Height / source.Height);
        batch.Draw(texture, area.ToVector(), source, colour, 0f, Vector2.Zero, scale, SpriteEffects.None, 0f);
    }

    /// <summary>A texture region drawn as nine slices: corners keep the given window-pixel border, edges and centre stretch.</summary>
    /// <param name="sourceBorder">Left, bottom, right, top border in texture pixels.</param>
    /// <param name="screenBorder">The same borders in window pixels, already fitted to the area.</param>
    public void DrawNineSlice(Texture2D texture, Rectangle source, System.Numerics.Vector4 sourceBorder, System.Numerics.Vector4 screenBorder, RectangleF area, Color colour)
    {
        if (colour.A == 0 || area.Width <= 0 || area.Height <= 0)
        {
            return;
        }

        Span<Rectangle> sources = stackalloc Rectangle[9];
        Span<RectangleF> targets = stackalloc RectangleF[9];
        NineSlice.Layout(source, sourceBorder, screenBorder, area, sources, targets);
        for (int i = 0; i < 9; i++)
        {
            Draw(texture, sources[i], targets[i], colour);
        }
    }

    /// <summary>One line of text with its top-left corner at a whole pixel, so glyphs stay crisp; thickened draws it twice, shifted.</summary>
    public void Text(SpriteFontBase font, string text, Vector2 topLeft, Color colour, float thickenBy = 0f)
    {
        if (colour.A == 0 || text.Length == 0)
        {
            return;
        }

        var at = new Vector2(MathF.Round(topLeft.X), MathF.Round(topLeft.Y));
        batch.DrawString(font, text, at, colour);
        if (thickenBy > 0f)
        {
            batch.DrawString(font, text, at + new Vector2(thickenBy, 0f), colour);
        }
    }

    public void Dispose()
    {
        End();
        batch.Dispose();
        White.Dispose();
    }

    private void Start()
    {
        device.ScissorRectangle = clip;
        batch.Begin(SpriteSortMode.Deferred, BlendState.AlphaBlend, sampler, DepthStencilState.None, Clipped);
        open = true;
    }
}
