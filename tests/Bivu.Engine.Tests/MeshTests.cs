using System.Numerics;

namespace Bivu.Engine.Tests;

public sealed class MeshTests
{
    [Fact]
    public void NormalsAreAreaWeightedAndFaceTheClockwiseFront()
    {
        // Two triangles sharing vertex 0, both clockwise seen from −z, so their normals point to −z;
        // the second is four times larger and wins the shared vertex's tilt.
        var mesh = new Mesh
        {
            Vertices = [new(0, 0, 0), new(0, 1, 0), new(1, 0, 0), new(0, 0, 0.5f), new(0, 2, 0.5f)],
        };
        mesh.Triangles = [0, 1, 2, 0, 3, 4];
        mesh.RecalculateNormals();
        mesh.RecalculateBounds();

        Assert.Equal(new Vector3(0, 0, -1), mesh.Normals[1]);
        Assert.Equal(new Vector3(0, 0, -1), mesh.Normals[2]);
        Assert.True(mesh.Normals[0].X < -0.5f); // the big face (normal −x) outweighs the small one (−z)
        Assert.Equal(new Bounds(new Vector3(0.5f, 1, 0.25f), new Vector3(1, 2, 0.5f)), mesh.Bounds);
    }

    [Theory]
    [InlineData(PrimitiveType.Sphere)]
    [InlineData(PrimitiveType.Cylinder)]
    [InlineData(PrimitiveType.Cube)]
    public void PrimitiveNormalsPointOutwards(PrimitiveType type)
    {
        var mesh = Primitives.Build(type);

        for (var i = 0; i < mesh.VertexCount; i++)
        {
            var v = mesh.Vertices[i];
            if (v.Length() > 1e-4f && mesh.Normals[i] != Vector3.Zero)
            {
                Assert.True(Vector3.Dot(mesh.Normals[i], v) > 0, $"{type} vertex {i} at {v} has inward normal {mesh.Normals[i]}");
            }
        }
    }

    [Theory]
    [InlineData(new[] { 0, 1, 3 })]     // index past the vertices
    [InlineData(new[] { 0, 1 })]        // not a multiple of three
    [InlineData(new[] { 0, -1, 2 })]    // negative
    public void BadTrianglesAreRefused(int[] triangles)
    {
        var mesh = new Mesh { Vertices = [Vector3.Zero, Vector3.UnitX, Vector3.UnitY] };

        Assert.Throws<ArgumentException>(() => mesh.Triangles = triangles);
        Assert.Empty(mesh.Triangles);
    }
}
