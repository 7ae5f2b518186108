using Microsoft.Xna.Framework;
using Matrix4x4 = System.Numerics.Matrix4x4;
using NumericsVector3 = System.Numerics.Vector3;
using NumericsVector4 = System.Numerics.Vector4;

namespace Bivu.Desktop.Rendering;

/// <summary>
/// Simplified copies of a mesh for when it covers few pixels. A software renderer spends most of a stage's frame
/// transforming and setting up triangles, and a bead a few pixels across costs as much there as one filling the view.
/// Each copy knows how far its surface may lie from the mesh's (see MeshSimplifier); a mesh is drawn from the coarsest
/// copy whose error, seen at the mesh's size in the picture, is within <see cref="ErrorPixels"/>.
/// </summary>
internal static class MeshDetail
{
    /// <summary>Meshes with more vertices get no simplified copies: making them would cost more than it saves.</summary>
    public const int MaxVertices = 4096;

    /// <summary>
    /// How far (pixels of the picture) a copy's surface may lie from the mesh's where it is drawn instead. A camera
    /// picture holds two texels for each pixel of the window along each side, so this is one window pixel: pictures
    /// side by side at three times the size look the same, and the duel's stage costs a quarter fewer triangles than
    /// at one texel, a third fewer again than at half a texel.
    /// </summary>
    public const float ErrorPixels = 2f;

    /// <summary>
    /// The coarsest of the copies (errors growing, in the mesh's units) within <see cref="ErrorPixels"/> when the mesh,
    /// <paramref name="size"/> along its longest side, covers this many pixels across; -1 for the mesh itself.
    /// </summary>
    public static int LevelFor(ReadOnlySpan<float> errors, float size, float pixelsAcross)
    {
        if (!(size > 0f) || !(pixelsAcross >= 0f))
        {
            return -1;
        }

        for (int level = errors.Length - 1; level >= 0; level--)
        {
            if (errors[level] * pixelsAcross <= ErrorPixels * size)
            {
                return level;
            }
        }

        return -1;
    }

    /// <summary>The box (pixels, origin top left, unclamped) covering the mesh's bounds through the matrix; false when
    /// part of it is behind a perspective camera's eye, where the projection says nothing useful.</summary>
    public static bool ProjectedBox(GpuMesh mesh, Matrix4x4 worldViewProjection, int width, int height, out float x0, out float y0, out float x1, out float y1)
    {
        x0 = y0 = float.PositiveInfinity;
        x1 = y1 = float.NegativeInfinity;
        Vector3 lo = mesh.BoundsMin, hi = mesh.BoundsMax;
        for (int corner = 0; corner < 8; corner++)
        {
            var p = new NumericsVector3((corner & 1) == 0 ? lo.X : hi.X, (corner & 2) == 0 ? lo.Y : hi.Y, (corner & 4) == 0 ? lo.Z : hi.Z);
            NumericsVector4 clip = NumericsVector4.Transform(new NumericsVector4(p, 1f), worldViewProjection);
            if (!(clip.W > 1e-6f) || !float.IsFinite(clip.X) || !float.IsFinite(clip.Y))
            {
                return false;
            }

            float x = (clip.X / clip.W + 1f) * 0.5f * width;
            float y = (1f - clip.Y / clip.W) * 0.5f * height;
            x0 = MathF.Min(x0, x);
            y0 = MathF.Min(y0, y);
            x1 = MathF.Max(x1, x);
            y1 = MathF.Max(y1, y);
        }

        return true;
    }

    // Vertices at most this many pixels of the picture apart on average (the mesh's size over the square root of its
    // vertex count): lighting them and blending across each triangle looks the same as lighting every pixel.
    private const float VertexLitSpacing = 8f;

    /// <summary>
    /// True when a mesh this many pixels across has vertices close enough together on screen to be lit per vertex.
    /// Lighting each of a software renderer's samples is about half of a stage's frame; the same mesh drawn larger
    /// spreads its vertices apart and is lit per pixel again, so its highlights stay round.
    /// </summary>
    public static bool LitPerVertex(float pixelsAcross, int vertexCount) =>
        vertexCount > 0 && pixelsAcross <= VertexLitSpacing * MathF.Sqrt(vertexCount);
}
