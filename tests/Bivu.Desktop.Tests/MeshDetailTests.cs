using Bivu.Desktop.Rendering;
using Bivu.Engine;
using XnaVector3 = Microsoft.Xna.Framework.Vector3;

namespace Bivu.Desktop.Tests;

/// <summary>The simplified copies a small mesh is drawn from, and which one a size in the picture gets.</summary>
public sealed class MeshDetailTests
{
    public static TheoryData<string> Shapes => ["sphere", "grid sphere", "torus", "droplet"];

    [Theory]
    [MemberData(nameof(Shapes))]
    public void SimplifiedCopiesHalveTheTrianglesAndStayWithinTheirErrorOfTheSurface(string shape)
    {
        (MeshVertex[] vertices, int[] triangles) = Build(shape);
        List<MeshLevel> levels = MeshSimplifier.Levels(vertices, triangles);

        Assert.InRange(levels.Count, 3, 12);
        Assert.InRange(levels[^1].Triangles.Length / 3, 12, 3 * MeshSimplifier.FloorTriangles);
        int before = triangles.Length / 3;
        float error = 0f, farthest = 0f;
        foreach (MeshLevel level in levels)
        {
            int count = level.Triangles.Length / 3;
            Assert.InRange(count, before / 4, before * 7 / 10);
            Assert.True(level.Error >= error && float.IsFinite(level.Error), shape + ": errors must grow");
            Assert.All(level.Triangles, t => Assert.InRange(t, 0, level.Vertices.Length - 1));
            Assert.All(level.Vertices, v => Assert.InRange(v.Normal.Length(), 0.99f, 1.01f));
            before = count;
            error = level.Error;

            // Every vertex of the original lies within the error of the copy's surface, and the copy's own vertices
            // within it of the original's: the error is an honest bound both ways.
            float there = vertices.Max(v => Distance(v.Position, level.Vertices, level.Triangles));
            float back = level.Vertices.Max(v => Distance(v.Position, vertices, triangles));
            Assert.InRange(MathF.Max(there, back), 0, level.Error * 1.01f + 1e-5f);

            // ... and no looser than it needs to be: an overstated error draws meshes from finer copies than they need.
            farthest = MathF.Max(farthest, MathF.Max(there, back));
            Assert.True(level.Error <= farthest * 1.25f + 1e-5f, $"{shape}: {level.Triangles.Length / 3} triangles said to stray {level.Error}, stray {farthest}");

            // No triangle turns away from the surface it stands for while the copy still looks like it, and the
            // copy stays closed.
            for (int t = 0; t < level.Triangles.Length && level.Error < 0.1f; t += 3)
            {
                XnaVector3 a = level.Vertices[level.Triangles[t]].Position, b = level.Vertices[level.Triangles[t + 1]].Position, c = level.Vertices[level.Triangles[t + 2]].Position;
                XnaVector3 face = XnaVector3.Cross(b - a, c - a);
                XnaVector3 outward = Outward(shape, (a + b + c) / 3f);
                Assert.True(XnaVector3.Dot(face, outward) > 0f, shape + ": a triangle of " + level.Triangles.Length / 3 + " faces inward");
            }

            Assert.Empty(OpenEdges(level.Vertices, level.Triangles));
        }

        // The coarsest copy of a round shape still stands for it only at a size of a few pixels.
        Assert.InRange(levels[0].Error, 1e-4f, 0.02f);
    }

    [Fact]
    public void ASmallerMeshIsDrawnFromACoarserCopyAndALargeOneAsItIs()
    {
        (MeshVertex[] vertices, int[] triangles) = Build("torus");
        float[] errors = MeshSimplifier.Levels(vertices, triangles).Select(l => l.Error).ToArray();
        float size = 2.2f;

        int Level(float pixels) => MeshDetail.LevelFor(errors, size, pixels);
        Assert.Equal(errors.Length - 1, Level(1f));     // a dot: the coarsest copy
        Assert.Equal(-1, Level(4000f));                 // filling a large view: the mesh itself
        int previous = errors.Length - 1;
        foreach (float pixels in new[] { 8f, 17f, 43f, 100f, 300f, 1000f })
        {
            int level = Level(pixels);
            Assert.InRange(level, -1, previous);
            Assert.True(level < 0 || errors[level] * pixels <= MeshDetail.ErrorPixels * size);
            previous = level;
        }

        Assert.True(Level(17f) > Level(300f), "a halo dot is drawn coarser than a halo across the view");
        Assert.Equal(-1, MeshDetail.LevelFor([], size, 1f));
        Assert.Equal(-1, MeshDetail.LevelFor(errors, size, float.NaN));
    }

    [Fact]
    public void MeshesThatCannotBeSimplifiedGetNoCopies()
    {
        (MeshVertex[] vertices, int[] triangles) = Build("sphere");
        Assert.Empty(MeshSimplifier.Levels(vertices, triangles, floor: triangles.Length));
        Assert.Empty(MeshSimplifier.Levels(vertices, [0, 1, 2, 0, 1, vertices.Length]));
        Assert.Empty(MeshSimplifier.Levels([], []));

        // A flat square grid keeps its outline: corners and edges stay where they were.
        (MeshVertex[] flat, int[] cells) = Grid(12, 12, (v, u) => new System.Numerics.Vector3(u, 0, v));
        List<MeshLevel> levels = MeshSimplifier.Levels(flat, cells);
        Assert.NotEmpty(levels);
        foreach (MeshLevel level in levels)
        {
            Assert.All(flat, v => Assert.InRange(Distance(v.Position, level.Vertices, level.Triangles), 0, 1e-4f));
        }
    }

    private static (MeshVertex[] Vertices, int[] Triangles) Build(string shape) => shape switch
    {
        "sphere" => Vertices(Primitives.Build(PrimitiveType.Sphere)),
        "grid sphere" => Grid(18, 24, (v, u) => 0.5f * new System.Numerics.Vector3(
            MathF.Sin(MathF.PI * v) * MathF.Cos(2 * MathF.PI * u), -MathF.Cos(MathF.PI * v), MathF.Sin(MathF.PI * v) * MathF.Sin(2 * MathF.PI * u))),
        "droplet" => Grid(36, 48, (v, u) => new System.Numerics.Vector3(
            DropletRadius(v) * MathF.Cos(2 * MathF.PI * u), 0.745f * v, 0.78f * DropletRadius(v) * MathF.Sin(2 * MathF.PI * u))),
        _ => Grid(10, 64, (v, u) => new System.Numerics.Vector3(
            MathF.Cos(2 * MathF.PI * u) * (0.9f + 0.2f * MathF.Cos(2 * MathF.PI * v)),
            0.2f * MathF.Sin(2 * MathF.PI * v),
            MathF.Sin(2 * MathF.PI * u) * (0.9f + 0.2f * MathF.Cos(2 * MathF.PI * v)))),
    };

    // The companion's body: pointed at both ends, so a copy's nearest place to a vertex is often past its own fan.
    private static float DropletRadius(float t) => (1.18f - 0.6f * t) * 0.32f * MathF.Sin(MathF.PI * t);

    // Which way is out of the shape at a point near its surface.
    private static XnaVector3 Outward(string shape, XnaVector3 p)
    {
        if (shape == "droplet")
        {
            return new XnaVector3(p.X, 0, p.Z);
        }

        if (shape != "torus")
        {
            return p;
        }

        var ring = new XnaVector3(p.X, 0, p.Z);
        return p - ring / ring.Length() * 0.9f;
    }

    // A surface over a grid of (v, u) with its seams and poles kept as separate vertices, as the companion's are built.
    private static (MeshVertex[] Vertices, int[] Triangles) Grid(int rows, int columns, Func<float, float, System.Numerics.Vector3> point)
    {
        var at = new System.Numerics.Vector3[(rows + 1) * (columns + 1)];
        for (int i = 0; i <= rows; i++)
        {
            for (int j = 0; j <= columns; j++)
            {
                at[i * (columns + 1) + j] = point((float)i / rows, (float)j / columns);
            }
        }

        var triangles = new List<int>();
        for (int i = 0; i < rows; i++)
        {
            for (int k = 0; k < columns; k++)
            {
                int a = i * (columns + 1) + k, b = a + 1, c = a + columns + 1, d = c + 1;
                triangles.AddRange([a, c, b, b, c, d]);
            }
        }

        var mesh = new Mesh { Vertices = at, Triangles = triangles.ToArray() };
        mesh.RecalculateNormals();
        return Vertices(mesh);
    }

    private static (MeshVertex[] Vertices, int[] Triangles) Vertices(Mesh mesh) => (
        mesh.Vertices.Select((p, i) => new MeshVertex(
            new XnaVector3(p.X, p.Y, p.Z),
            new XnaVector3(mesh.Normals[i].X, mesh.Normals[i].Y, mesh.Normals[i].Z),
            Microsoft.Xna.Framework.Color.White)).ToArray(),
        mesh.Triangles);

    private static float Distance(XnaVector3 p, MeshVertex[] vertices, int[] triangles)
    {
        double nearest = double.PositiveInfinity;
        for (int t = 0; t < triangles.Length; t += 3)
        {
            nearest = Math.Min(nearest, MeshSimplifier.DistanceSquared(p, vertices[triangles[t]].Position, vertices[triangles[t + 1]].Position, vertices[triangles[t + 2]].Position));
        }

        return (float)Math.Sqrt(nearest);
    }

    // Edges, between places (vertices at one place taken as one), not shared by exactly two triangles.
    private static List<(XnaVector3, XnaVector3)> OpenEdges(MeshVertex[] vertices, int[] triangles)
    {
        var uses = new Dictionary<(XnaVector3, XnaVector3), int>();
        XnaVector3 Place(int i) => new(MathF.Round(vertices[i].Position.X, 4), MathF.Round(vertices[i].Position.Y, 4), MathF.Round(vertices[i].Position.Z, 4));
        for (int t = 0; t < triangles.Length; t += 3)
        {
            for (int k = 0; k < 3; k++)
            {
                XnaVector3 a = Place(triangles[t + k]), b = Place(triangles[t + (k + 1) % 3]);
                if (a == b)
                {
                    continue;
                }

                var key = a.X < b.X || (a.X == b.X && (a.Y < b.Y || (a.Y == b.Y && a.Z < b.Z))) ? (a, b) : (b, a);
                uses[key] = uses.GetValueOrDefault(key) + 1;
            }
        }

        return uses.Where(e => e.Value != 2).Select(e => e.Key).ToList();
    }
}
