/*
 * Computes a panel sprite and three meshes from formulas, so they need no asset files. Each mesh
 * method passes Surface a function from two 0–1 parameters to a point, and Surface samples it on a
 * grid and joins the samples into triangles. Every call builds a new texture or mesh, and no state
 * is shared.
 */
using System.Numerics;
using Bivu.Engine;
using EngineColor = Bivu.Engine.Color;

namespace Bivu.Scenes;

/// <summary>The demo scene's code-made assets: a rounded panel sprite and two lit meshes.</summary>
internal static class DemoShapes
{
    /// <summary>A 64 x 64 white rounded rectangle (radius 16.5 px, soft edge) with an 18 px nine-slice border.</summary>
    public static Sprite Rounded()
    {
        var texture = new Engine.Texture2D(64, 64, "demo rounded panel");
        for (int i = 0; i < 64; i++)
        {
            for (int j = 0; j < 64; j++)
            {
                // Distance outside the 16–47 core, zero within it; only corner pixels have both dx
                // and dy above zero, which rounds them.
                float dx = Math.Max(Math.Max(16 - j, 0), j - 47);
                float dy = Math.Max(Math.Max(16 - i, 0), i - 47);
                // Fades over one pixel: distance 15 gives 1, an outermost side pixel at 16 gives
                // 0.5, and the corner pixel at about 22.6 gives 0.
                float a = Math.Clamp(16.5f - MathF.Sqrt(dx * dx + dy * dy), 0f, 1f);
                texture.SetPixel(j, i, new EngineColor(1f, 1f, 1f, a));
            }
        }

        texture.Apply();
        return Sprite.Create(texture, new Rect(0, 0, 64, 64), new Vector2(0.5f, 0.5f), 100f, new Vector4(18f), "demo rounded panel");
    }

    /// <summary>A droplet-shaped surface of revolution from height 0.1 to 0.85.</summary>
    public static Mesh Droplet() => Surface("demo droplet", 36, 48, (v, u) =>
    {
        // The sine closes both ends, and the shrinking factor makes the lower half fatter; at v =
        // 0.5 the radius is 0.88 × 0.32 ≈ 0.28.
        float r = (1.18f - 0.6f * v) * 0.32f * MathF.Sin(MathF.PI * Math.Clamp(v, 0f, 1f));
        return new Vector3(r * MathF.Cos(2f * MathF.PI * u), 0.745f * v + 0.105f, 0.78f * r * MathF.Sin(2f * MathF.PI * u));
    });

    /// <summary>A thin ring of radius 0.18.</summary>
    public static Mesh Ring() => Surface("demo ring", 10, 64, (v, u) =>
    {
        // R runs to the tube's centre line, so the outer edge lies at 0.196.
        const float R = 0.18f, t = 0.016f;
        float a = 2f * MathF.PI * u, b = 2f * MathF.PI * v;
        return new Vector3(MathF.Cos(a) * (R + t * MathF.Cos(b)), t * MathF.Sin(b), MathF.Sin(a) * (R + t * MathF.Cos(b)));
    });

    /// <summary>A sphere of radius 0.5.</summary>
    public static Mesh Sphere() => Surface("demo sphere", 18, 24, (v, u) =>
        new Vector3(0.5f * MathF.Sin(MathF.PI * v) * MathF.Cos(2f * MathF.PI * u), -0.5f * MathF.Cos(MathF.PI * v), 0.5f * MathF.Sin(MathF.PI * v) * MathF.Sin(2f * MathF.PI * u)));

    private static Mesh Surface(string name, int rows, int columns, Func<float, float, Vector3> point)
    {
        // One extra row and column: the last column repeats the first one's positions at u = 1,
        // closing the seam without wrapping indices.
        var vertices = new Vector3[(rows + 1) * (columns + 1)];
        for (int i = 0; i <= rows; i++)
        {
            for (int j = 0; j <= columns; j++)
            {
                vertices[i * (columns + 1) + j] = point((float)i / rows, (float)j / columns);
            }
        }

        var triangles = new int[rows * columns * 6];
        int n = 0;
        for (int i = 0; i < rows; i++)
        {
            for (int k = 0; k < columns; k++)
            {
                // Both triangles wind the same way, facing outward while v climbs the outer side
                // and u turns from +X towards +Z; reversing either in a point function flips the
                // faces.
                int a = i * (columns + 1) + k, b = a + 1, c = a + columns + 1, d = c + 1;
                triangles[n++] = a;
                triangles[n++] = c;
                triangles[n++] = b;
                triangles[n++] = b;
                triangles[n++] = c;
                triangles[n++] = d;
            }
        }

        var mesh = new Mesh { Name = name, HideFlags = HideFlags.DontSave };
        mesh.Vertices = vertices;
        mesh.Triangles = triangles;
        mesh.RecalculateNormals();
        mesh.RecalculateBounds();
        return mesh;
    }
}
