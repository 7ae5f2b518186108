using Microsoft.Xna.Framework;
using Microsoft.Xna.Framework.Graphics;

namespace Bivu.Desktop.Rendering;

/// <summary>Clears one rectangle of the bound target, leaving the rest of its picture as it was.</summary>
internal static class ScissoredClear
{
    /// <summary>
    /// Clears the rectangle and leaves the scissor test on for it, with the given rasterizer state (which must have
    /// the scissor test on). MonoGame's clear turns the scissor test off around itself only when the state last sent
    /// to the GPU had it on; an empty clear under a state without it sends that state first, so the real clear keeps
    /// the scissor test and stays inside the rectangle.
    /// </summary>
    public static void Clear(GraphicsDevice device, RasterizerState scissored, Rectangle area, ClearOptions options, Color colour, float depth)
    {
        device.RasterizerState = RasterizerState.CullNone;
        device.Clear(0, colour, depth, 0);
        device.RasterizerState = scissored;
        device.ScissorRectangle = area;
        if (options != 0)
        {
            device.Clear(options, colour, depth, 0);
        }
    }
}
