/*
 * Generates sphere, cylinder, cube and quad geometry in code, centred on the origin. Build picks a
 * shape method, which lists positions, texture coordinates and triangle indices and hands them to
 * Finish, the step that fills a Mesh and derives its normals and bounds. Nothing is cached, so
 * each call to Build returns a separate mesh. Winding decides which way the normals point, so
 * index order matters in each shape.
 */
using System.Numerics;

namespace Bivu.Engine;

/// <summary>Builds the meshes of the built-in shapes.</summary>
public static class Primitives
{
    /// <summary>A new mesh of a built-in shape.</summary>
    public static Mesh Build(PrimitiveType type) => type switch
    {
        PrimitiveType.Sphere => Sphere(16, 24),
        PrimitiveType.Cylinder => Cylinder(24),
        PrimitiveType.Cube => Cube(),
        PrimitiveType.Quad => Quad(),
        _ => throw new ArgumentOutOfRangeException(nameof(type)),
    };

    /// <summary>
    /// Rows run from the bottom pole (v = 0, y = -0.5) to the top. Both loops include their end
    /// value, so 16 rows and 24 columns give 17 × 25 = 425 vertices: the last column repeats the
    /// first one's position with u = 1, which lets a texture wrap without running backwards.
    /// </summary>
    private static Mesh Sphere(int rows, int columns)
    {
        var vertices = new List<Vector3>();
        var uv = new List<Vector2>();
        for (var i = 0; i <= rows; i++)
        {
            var v = (float)i / rows;
            for (var k = 0; k <= columns; k++)
            {
                var u = (float)k / columns;
                var s = MathF.Sin(MathF.PI * v);
                vertices.Add(new Vector3(0.5f * s * MathF.Cos(2 * MathF.PI * u), -0.5f * MathF.Cos(MathF.PI * v), 0.5f * s * MathF.Sin(2 * MathF.PI * u)));
                uv.Add(new Vector2(u, v));
            }
        }

        var tris = new List<int>();
        for (var i = 0; i < rows; i++)
        {
            for (var k = 0; k < columns; k++)
            {
                // A row holds columns + 1 vertices, so c and d lie one row above a and b. With 24
                // columns, row 1 and column 0 give 25, 26, 50 and 51. At the poles one triangle of
                // each cell collapses, and RecalculateNormals skips it.
                int a = i * (columns + 1) + k, b = a + 1, c = a + columns + 1, d = c + 1;
                tris.AddRange([a, c, b, b, c, d]);
            }
        }

        return Finish("Sphere", vertices, uv, tris);
    }

    private static Mesh Cylinder(int sides)
    {
        var vertices = new List<Vector3>();
        var uv = new List<Vector2>();
        var tris = new List<int>();
        for (var k = 0; k <= sides; k++)
        {
            var a = 2 * MathF.PI * k / sides;
            var p = new Vector3(0.5f * MathF.Cos(a), 0, 0.5f * MathF.Sin(a));
            vertices.Add(p with { Y = -1 });
            vertices.Add(p with { Y = 1 });
            uv.Add(new Vector2((float)k / sides, 0));
            uv.Add(new Vector2((float)k / sides, 1));
        }

        for (var k = 0; k < sides; k++)
        {
            // Side vertices come in bottom and top pairs, so a and b are one pair and c and d the
            // next.
            int a = 2 * k, b = a + 1, c = a + 2, d = a + 3;
            tris.AddRange([a, b, c, c, b, d]);
        }

        foreach (var y in new[] { -1f, 1f })
        {
            // Each cap gets its own centre and ring instead of reusing the side's vertices; shared
            // ones would average the normals and round off the rim.
            var centre = vertices.Count;
            vertices.Add(new Vector3(0, y, 0));
            uv.Add(new Vector2(0.5f, 0.5f));
            for (var k = 0; k <= sides; k++)
            {
                var a = 2 * MathF.PI * k / sides;
                vertices.Add(new Vector3(0.5f * MathF.Cos(a), y, 0.5f * MathF.Sin(a)));
                uv.Add(new Vector2(0.5f + 0.5f * MathF.Cos(a), 0.5f + 0.5f * MathF.Sin(a)));
            }

            for (var k = 0; k < sides; k++)
            {
                // Ring vertex k sits at centre + k + 1. The two caps need opposite winding for
                // both normals to point outwards.
                if (y > 0)
                {
                    tris.AddRange([centre, centre + k + 2, centre + k + 1]);
                }
                else
                {
                    tris.AddRange([centre, centre + k + 1, centre + k + 2]);
                }
            }
        }

        return Finish("Cylinder", vertices, uv, tris);
    }

    private static Mesh Cube()
    {
        var vertices = new List<Vector3>();
        var uv = new List<Vector2>();
        var tris = new List<int>();
        Vector3[] normals = [Vector3.UnitX, -Vector3.UnitX, Vector3.UnitY, -Vector3.UnitY, Vector3.UnitZ, -Vector3.UnitZ];
        foreach (var n in normals)
        {
            // The helper axis must not be parallel to the normal, or the cross product below would
            // be zero. Four vertices per face, 24 in all, keep the normals flat.
            var up = MathF.Abs(n.Y) > 0.5f ? Vector3.UnitZ : Vector3.UnitY;
            var side = Vector3.Cross(n, up);
            var start = vertices.Count;
            vertices.Add(0.5f * (n - side - up));
            vertices.Add(0.5f * (n - side + up));
            vertices.Add(0.5f * (n + side + up));
            vertices.Add(0.5f * (n + side - up));
            uv.AddRange([new Vector2(0, 0), new Vector2(0, 1), new Vector2(1, 1), new Vector2(1, 0)]);
            tris.AddRange([start, start + 1, start + 2, start, start + 2, start + 3]);
        }

        var mesh = Finish("Cube", vertices, uv, tris);
        return mesh;
    }

    private static Mesh Quad()
    {
        List<Vector3> vertices = [new(-0.5f, -0.5f, 0), new(-0.5f, 0.5f, 0), new(0.5f, 0.5f, 0), new(0.5f, -0.5f, 0)];
        List<Vector2> uv = [new(0, 0), new(0, 1), new(1, 1), new(1, 0)];
        return Finish("Quad", vertices, uv, [0, 1, 2, 0, 2, 3]);
    }

    private static Mesh Finish(string name, List<Vector3> vertices, List<Vector2> uv, List<int> tris)
    {
        var mesh = new Mesh { Name = name, HideFlags = HideFlags.DontSave };
        // Vertices go first because the UV and Triangles setters check against the vertex count;
        // normals come after triangles, which they are summed from.
        mesh.Vertices = vertices.ToArray();
        mesh.UV = uv.ToArray();
        mesh.Triangles = tris.ToArray();
        mesh.RecalculateNormals();
        mesh.RecalculateBounds();
        return mesh;
    }
}
