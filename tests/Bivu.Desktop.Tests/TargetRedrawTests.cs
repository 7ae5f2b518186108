using System.Numerics;
using Bivu.Desktop.Rendering;
using XnaVector3 = Microsoft.Xna.Framework.Vector3;

namespace Bivu.Desktop.Tests;

/// <summary>How far a mesh counts as having moved since its camera texture was drawn.</summary>
public sealed class TargetRedrawTests
{
    // A flat square 0.2 across, filmed head on by a camera 5 units back that shows 2 units across 200 pixels.
    private static readonly XnaVector3 Low = new(-0.1f, -0.1f, 0f), High = new(0.1f, 0.1f, 0f);

    public static TheoryData<string, Matrix4x4, float, float> Moves => new()
    {
        { "still", Matrix4x4.Identity, 0f, 0f },
        { "a hundredth of a unit sideways: a pixel", Matrix4x4.CreateTranslation(0.01f, 0f, 0f), 0.9f, 1.1f },
        { "turned over, the same outline on screen", Matrix4x4.CreateScale(1f, 1f, -1f), 15f, float.PositiveInfinity },
        { "a tenth of a unit nearer, past what may lie in front", Matrix4x4.CreateTranslation(0f, 0f, 0.1f), 9f, float.PositiveInfinity },
        { "behind the eye", Matrix4x4.CreateTranslation(0f, 0f, 6f), float.PositiveInfinity, float.PositiveInfinity },
    };

    [Theory]
    [MemberData(nameof(Moves))]
    public void AMoveCountsInPixelsWhereTheMeshIs(string move, Matrix4x4 now, float least, float most)
    {
        Matrix4x4 view = Matrix4x4.CreateLookAt(new Vector3(0f, 0f, 5f), Vector3.Zero, Vector3.UnitY);
        Matrix4x4 projection = Matrix4x4.CreatePerspective(0.2f, 0.2f, 0.5f, 100f);
        float moved = TargetRedraw.Moved(Low, High, now, Matrix4x4.Identity, view * projection, 200, 200);
        Assert.True(moved >= least && moved <= most, $"{move}: {moved} pixels");
    }
}
