using System.Numerics;
using Bivu.Engine;
using Bivu.Engine.UI;

namespace Bivu.Play;

/// <summary>An interface element that fills its rectangle with a five-pointed star mesh in its own colour.</summary>
public sealed class BivuPlayStarGraphic : MeshGraphic
{
    /// <inheritdoc/>
    protected override void PopulateMesh(UIMesh mesh, Rect rect)
    {
        Color colour = Color;
        var centre = new Vector2(rect.X + rect.Width / 2, rect.Y + rect.Height / 2);
        mesh.AddVertex(new UIVertex(centre, colour, Vector2.Zero));
        float outer = 0.46f * Math.Min(rect.Width, rect.Height);
        float inner = 0.46f * outer;
        for (int k = 0; k < 10; k++)
        {
            double angle = k * Math.PI / 5 + Math.PI / 2;
            float radius = k % 2 == 0 ? outer : inner;
            var at = new Vector2(centre.X + radius * (float)Math.Cos(angle), centre.Y + radius * (float)Math.Sin(angle));
            mesh.AddVertex(new UIVertex(at, colour, Vector2.Zero));
        }

        for (int k = 1; k <= 9; k++)
        {
            mesh.AddTriangle(0, k + 1, k);
        }

        mesh.AddTriangle(0, 1, 10);
    }
}
