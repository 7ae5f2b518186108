/*
 * Fans ten triangles out from a centre vertex to ten outline points that alternate between tips
 * and notches.
 */
using System.Numerics;
using Bivu.Engine.UI;

namespace Bivu.Play;

/// <summary>An interface element that fills its rectangle with a five-pointed star mesh in its own colour.</summary>
public sealed class BivuPlayStarGraphic : MeshGraphic
{
    /// <inheritdoc/>
    protected override void PopulateMesh(UIMesh mesh, Bivu.Engine.Rect rect)
    {
        var centre = rect.Center;
        var radius = 0.46f * MathF.Min(rect.Width, rect.Height);
        var colour = Color;
        mesh.AddVertex(new UIVertex(centre, colour, Vector2.Zero));
        for (var k = 0; k < 10; k++)
        {
            var angle = k * MathF.PI / 5 + MathF.PI / 2;
            // In a 100 × 100 rectangle, even k puts tips 46 from the centre and odd k puts notches
            // at 21.16.
            var r = k % 2 == 0 ? radius : 0.46f * radius;
            mesh.AddVertex(new UIVertex(centre + new Vector2(r * MathF.Cos(angle), r * MathF.Sin(angle)), colour, Vector2.Zero));
        }

        for (var k = 1; k <= 9; k++)
        {
            mesh.AddTriangle(0, k + 1, k);
        }

        // Closes the ring: k + 1 would ask for vertex 11, so 10 joins back to 1, wound like the
        // others.
        mesh.AddTriangle(0, 1, 10);
    }
}
