/*
 * Checks the body that BivuProceduralVisual builds from code: its meshes, materials and named
 * parts, and the reactions that move it. Body supplies a built visual and the headless engine that
 * drives it. PlayServerReaction starts a reaction, each Step moves its clock on, and Weight says
 * how strongly the pose applies at a given time. Changing Coach takes effect on the next Step,
 * which replaces the rig, so Rig must be read again afterwards.
 */
using System.Numerics;
using Bivu.Engine;

namespace Bivu.Visual.Tests;

public sealed class ProceduralVisualTests
{
    private static (Headless Driver, BivuProceduralVisual Visual) Body()
    {
        var h = new Headless();
        var visual = h.Engine.CreateObject("Bivu").AddComponent<BivuProceduralVisual>();
        // One step lets the component build itself before a test looks at it.
        h.Step();
        return (h, visual);
    }

    /// <summary>
    /// A grid of a by b cells has (a + 1)(b + 1) vertices and 2ab triangles. The round part is 18
    /// by 24: 19 × 25 = 475 and 2 × 18 × 24 = 864. The droplet is 36 by 48 and the halo 10 by 64.
    /// </summary>
    [Theory]
    [InlineData("BIVU Original Round Part Mesh", 475, 864)]
    [InlineData("BIVU Original Droplet Mesh", 1813, 3456)]
    [InlineData("BIVU Original Halo Mesh", 715, 1280)]
    public void EachMeshHasItsGridSize(string name, int vertices, int triangles)
    {
        var (_, visual) = Body();
        var mesh = visual.Meshes.Single(m => m.Name == name);
        Assert.Equal(vertices, mesh.VertexCount);
        Assert.Equal(triangles, mesh.Triangles.Length / 3);
        // Masking lets other flags be set as well, but demands all of DontSave.
        Assert.Equal(HideFlags.DontSave, mesh.HideFlags & HideFlags.DontSave);
    }

    [Fact]
    public void TheCoachIsRebuiltCoralWithItsHeadbandAndBackAgain()
    {
        var (h, visual) = Body();
        visual.Coach = true;
        h.Step();
        // A single child shows that the former rig is gone and not merely joined by the new one.
        Assert.Equal(1, visual.Transform.ChildCount);
        Assert.Equal(new[] { "BIVU Coach Coral", "BIVU Eye Ivory", "BIVU Eye Grey Brown", "BIVU Warm Gold", "BIVU Coach Band" }, visual.Materials.Select(m => m.Name));
        Assert.Equal(BivuProceduralVisual.CoachColour, visual.Materials[0].Color);
        Assert.NotNull(visual.Rig!.GameObject.FindDescendant("Coach Headband"));
        Assert.NotNull(visual.Rig.GameObject.FindDescendant("Coach Star"));

        visual.Coach = false;
        h.Step();
        Assert.Equal(1, visual.Transform.ChildCount);
        // The band's material exists only for the coach, so five go back to four.
        Assert.Equal(4, visual.Materials.Count);
        Assert.Null(visual.Rig!.GameObject.FindDescendant("Coach Headband"));
    }

    [Fact]
    public void BuildingTwiceMakesOneRigThreeMeshesAndFourMaterials()
    {
        var (_, visual) = Body();
        // Body has already built everything, so this second call must change nothing.
        visual.EnsureVisuals();
        Assert.Equal(1, visual.Transform.ChildCount);
        Assert.Equal("BIVU Visual Rig (local only)", visual.Rig!.GameObject.Name);
        Assert.Equal(3, visual.Meshes.Count);
        Assert.Equal(new[] { "BIVU Sky Blue", "BIVU Eye Ivory", "BIVU Eye Grey Brown", "BIVU Warm Gold" }, visual.Materials.Select(m => m.Name));
        Assert.False(visual.Materials[2].EmissionEnabled);
        Assert.Equal(Color.FromBytes(255, 224, 138) * 0.24f, visual.Materials[3].EmissionColor);
        Assert.NotNull(visual.Rig.GameObject.FindDescendant("Smile Point 10"));
        Assert.NotNull(visual.Rig.GameObject.FindDescendant("Warm Light Mote 11"));
        Assert.NotNull(visual.Rig.GameObject.FindDescendant("Halo Dot 2"));

        // Every round part shares the one sphere mesh.
        var sphere = visual.Meshes[0];
        Assert.Same(sphere, visual.Rig.GameObject.FindDescendant("Left Foot")!.GetComponent<MeshFilter>()!.Mesh);
        Assert.Same(sphere, visual.Rig.GameObject.FindDescendant("Eye Highlight")!.GetComponent<MeshFilter>()!.Mesh);
        Assert.False(visual.Rig.GameObject.FindDescendant("Left Foot")!.GetComponent<MeshRenderer>()!.CastShadows);
    }

    [Fact]
    public void LightMotesSitOnTheFrontOfTheBody()
    {
        var (_, visual) = Body();
        for (var i = 0; i < 12; i++)
        {
            var p = visual.Rig!.GameObject.FindDescendant("Warm Light Mote " + i)!.Transform.LocalPosition;
            // Maps height onto the droplet's profile: 0.105 gives 0 and 0.85 gives 1.
            var r = BivuProceduralVisual.DropletRadius((p.Y - 0.105f) / 0.745f);
            Assert.True(p.Z < 0);
            // The body's depth is 0.78 of its width, and a mote sits 0.004 in front of the
            // surface. With r = 0.3 and x = 0.18 the root is 0.24 and z is −0.1912. Max keeps a
            // mote at the very edge from giving NaN through rounding.
            Assert.Equal(-0.78f * MathF.Sqrt(MathF.Max(0, r * r - p.X * p.X)) - 0.004f, p.Z, 5);
        }
    }

    [Theory]
    [InlineData("WAVE", 2.2)]
    [InlineData("EAT", 2.0)]
    [InlineData("HAPPY", 1.8)]
    public void AReactionEndsOnTheFirstFrameItsTimeReachesItsDuration(string reaction, double duration)
    {
        var (h, visual) = Body();
        visual.PlayServerReaction(reaction);
        // With the time scale at zero the reaction still has to run, so its clock must follow
        // unscaled time.
        h.Engine.Time.TimeScale = 0;
        // Stops one frame short: WAVE takes 22 − 1 = 21 frames, 2.1 s of its 2.2.
        var frames = (int)Math.Round(duration / 0.1) - 1;
        h.Step(frames, 0.1);
        Assert.Equal(reaction, visual.CurrentReaction);
        // The extra 0.0001 s makes up for rounding in the summed frame times, which could
        // otherwise end just below the duration.
        h.Step(1, 0.1 + 1e-4);
        Assert.Equal("IDLE", visual.CurrentReaction);
    }

    /// <summary>
    /// Names must match exactly: wrong case, an unknown word, an empty string and a trailing space
    /// are all refused.
    /// </summary>
    [Theory]
    [InlineData("happy")]
    [InlineData("DANCE")]
    [InlineData("")]
    [InlineData("WAVE ")]
    public void UnknownReactionsAreIgnored(string name)
    {
        var (h, visual) = Body();
        visual.PlayServerReaction("HAPPY");
        h.Step(3);
        var before = visual.Rig!.LocalPosition;
        var time = visual.ReactionTime;
        visual.PlayServerReaction(name);
        Assert.Equal("HAPPY", visual.CurrentReaction);
        // An equal time shows that the running reaction was neither restarted nor moved on.
        Assert.Equal(time, visual.ReactionTime);
        Assert.Equal(before, visual.Rig.LocalPosition);
    }

    [Fact]
    public void ANewReactionRestartsFromWeightZero()
    {
        var (h, visual) = Body();
        visual.PlayServerReaction("HAPPY");
        h.Step(30);
        visual.PlayServerReaction("WAVE");
        Assert.Equal(0f, visual.ReactionTime);
        // There is no step after the call, so the pose is applied at once: at weight zero the arm
        // is back at its resting 8°, whatever the earlier reaction did.
        Assert.Equal(new Vector3(0, 0, 8), Degrees(visual.RightArm!.LocalRotation), new VectorClose(0.01f));
    }

    /// <summary>
    /// The weight is full at 0.18 s, half at 0.09 s, and zero again when the duration is reached;
    /// IDLE has none at any time tested.
    /// </summary>
    [Theory]
    [InlineData("HAPPY", 0, 0)]
    [InlineData("HAPPY", 1.8, 0)]
    [InlineData("HAPPY", 0.18, 1)]
    [InlineData("WAVE", 1.95, 1)]
    [InlineData("WAVE", 0.09, 0.5)]
    [InlineData("IDLE", 1.0, 0)]
    public void WeightEasesInAndOut(string reaction, float at, float weight) =>
        Assert.Equal(weight, BivuProceduralVisual.Weight(reaction, at), 3);

    [Fact]
    public void TheWavePoseRaisesTheRightArm()
    {
        var (h, visual) = Body();
        visual.PlayServerReaction("WAVE");
        h.Engine.Time.TimeScale = 0;
        h.Step(10, 0.1);
        // The clock is read back rather than taken as 1.0, because the wave is fast and summed
        // frame times are not exact.
        var at = visual.ReactionTime;
        // At full weight the arm goes from its resting 8° up by 112° and swings 22° either way; at
        // 1.0 s that is about 108°.
        var expected = 8 + 112 + 22 * MathF.Sin(12 * at);
        Assert.Equal(expected, Degrees(visual.RightArm!.LocalRotation).Z, 1);
        Assert.Equal(-8f, Degrees(visual.LeftArm!.LocalRotation).Z, 1);
    }

    [Fact]
    public void ResettingAnUnbuiltBodyBuildsNothingAndDestroyingReleasesEverything()
    {
        var h = new Headless();
        var go = h.Engine.CreateObject("Bivu");
        // Inactive before the component is added, so that nothing is built yet when ResetReaction
        // is called.
        go.SetActive(false);
        var visual = go.AddComponent<BivuProceduralVisual>();
        visual.ResetReaction();
        Assert.False(visual.IsBuilt);
        Assert.Equal("IDLE", visual.CurrentReaction);

        go.SetActive(true);
        // Activation alone builds the body, without a step.
        Assert.True(visual.IsBuilt);
        // A copy, so the meshes can still be checked once the visual has let go of them.
        var meshes = visual.Meshes.ToArray();
        go.Destroy();
        h.Step();
        Assert.All(meshes, m => Assert.True(m.IsDestroyed));
        Assert.False(visual.IsBuilt);
    }

    private static Vector3 Degrees(Quaternion q) => EulerAngles.FromQuaternion(q) is var e ? new Vector3(Wrap(e.X), Wrap(e.Y), Wrap(e.Z)) : default;

    /// <summary>
    /// Brings angles above 180° to their negative equal, so 352 becomes −8 and compares with a
    /// resting arm.
    /// </summary>
    private static float Wrap(float a) => a > 180 ? a - 360 : a;

    private sealed class VectorClose(float tolerance) : IEqualityComparer<Vector3>
    {
        public bool Equals(Vector3 x, Vector3 y) => Vector3.Distance(x, y) <= tolerance;

        /// <summary>
        /// Vectors within the tolerance count as equal and must share a hash code, which only a
        /// constant can ensure.
        /// </summary>
        public int GetHashCode(Vector3 obj) => 0;
    }
}
