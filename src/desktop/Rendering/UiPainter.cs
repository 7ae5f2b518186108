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
    private Rectangle clip;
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

    /// <summary>The batch, for callers that draw text.</summary>
    public SpriteBatch Batch => batch;

    /// <summary>Starts a pass clipped to the whole back buffer.</summary>
    public void Begin()
    {
        clip = device.Viewport.Bounds;
        Start();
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

    /// <summary>Limits later drawing to a rectangle (intersected with the back buffer); flushes only when it changes.</summary>
    public void SetClip(Rectangle area)
    {
        Rectangle bounded = Rectangle.Intersect(area, device.Viewport.Bounds);
        if (bounded == clip)
        {
            return;
        }

        End();
        clip = bounded;
        Start();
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

    /// <summary>A texture region drawn as nine slices: corners keep their size (scaled by borderScale), edges and centre stretch.</summary>
    /// <param name="border">Left, bottom, right, top border in texture pixels.</param>
    public void DrawNineSlice(Texture2D texture, Rectangle source, System.Numerics.Vector4 border, float borderScale, RectangleF area, Color colour)
    {
        if (colour.A == 0 || area.Width <= 0 || area.Height <= 0)
        {
            return;
        }

        Span<Rectangle> sources = stackalloc Rectangle[9];
        Span<RectangleF> targets = stackalloc RectangleF[9];
        NineSlice.Layout(source, border, borderScale, area, sources, targets);
        for (int i = 0; i < 9; i++)
        {
            Draw(texture, sources[i], targets[i], colour);
        }
    }

    /// <summary>One line of text with its top-left corner at a whole pixel, so glyphs stay crisp.</summary>
    public void Text(SpriteFontBase font, string text, Vector2 topLeft, Color colour)
    {
        if (colour.A == 0 || text.Length == 0)
        {
            return;
        }

        batch.DrawString(font, text, new Vector2(MathF.Round(topLeft.X), MathF.Round(topLeft.Y)), colour);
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
        batch.Begin(SpriteSortMode.Deferred, BlendState.AlphaBlend, SamplerState.LinearClamp, DepthStencilState.None, Clipped);
        open = true;
    }
}
