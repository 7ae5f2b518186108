/*
 * Pins down the rotation order, the world matrix and the parent rules of Transform. Expected
 * rotations come from the hand-written Rx, Ry and Rz below, which use no quaternions and so check
 * EulerAngles independently. The later tests build a parent and a child and compare world values
 * before and after a change to either. Vectors are compared through AssertClose, since float
 * trigonometry doesn't give exact zeros.
 */
using System.Numerics;
using CsCheck;

namespace Bivu.Engine.Tests;

public sealed class TransformTests
{
    [Theory]
    [InlineData(90, 0, 0, 0, 0, 1, 0, -1, 0)]    // x +90 tips forward down
    [InlineData(0, 90, 0, 0, 0, 1, 1, 0, 0)]     // y +90 turns forward to +x
    [InlineData(0, 0, 90, 1, 0, 0, 0, 1, 0)]     // z +90 turns right to up
    [InlineData(90, 90, 0, 0, 1, 0, 1, 0, 0)]    // up: x takes it to +z, then y to +x
    [InlineData(0, 90, 90, 1, 0, 0, 0, 1, 0)]    // right: z takes it to up, y leaves up alone
    public void EulerAnglesRotateZThenXThenY(float x, float y, float z, float vx, float vy, float vz, float ex, float ey, float ez)
    {
        var v = new Vector3(vx, vy, vz);
        var rotated = Vector3.Transform(v, EulerAngles.ToQuaternion(new Vector3(x, y, z)));

        AssertClose(new Vector3(ex, ey, ez), rotated);
        // The innermost call acts first: z, then x, then y. For (90, 90, 0) and up (0,1,0), z
        // changes nothing, x gives (0,0,1) and y gives (1,0,0).
        AssertClose(Ry(Rx(Rz(v, z), x), y), rotated);
    }

    [Theory]
    [InlineData(0, 0, 0)]
    [InlineData(15, 0, 0)]
    [InlineData(350, 12, 0)]
    [InlineData(7, 200, 356)]
    [InlineData(80, 300, 45)]
    public void EulerAnglesRoundTrip(float x, float y, float z)
    {
        var t = new Headless().Engine.CreateObject("t").Transform;
        t.LocalEulerAngles = new Vector3(x, y, z);

        var back = t.LocalEulerAngles;

        // The angles themselves can be compared because the inputs are already in the form read
        // back: 0 to 360, with x within 90° of level. So 350 must return as 350, not -10. The
        // tolerance is in degrees.
        AssertClose(new Vector3(x, y, z), back, 0.01f);
    }

    [Fact]
    public void EulerAnglesFromAnyRotationRebuildTheSameRotation()
    {
        Gen.Select(Gen.Float[-720f, 720f], Gen.Float[-720f, 720f], Gen.OneOf(Gen.Float[-720f, 720f], Gen.Const(90f), Gen.Const(-90f)))
            .Sample((x, y, z) =>
            {
                var q = EulerAngles.ToQuaternion(new Vector3(z, x, y)); // z slot also tries the ±90° gimbal case for x
                var back = EulerAngles.ToQuaternion(EulerAngles.FromQuaternion(q));
                // q and -q are the same rotation, hence Abs. The dot product is the cosine of half
                // the angle between the two, so 0.9999 allows about 1.6°.
                return MathF.Abs(Quaternion.Dot(q, back)) > 0.9999f;
            });
    }

    [Fact]
    public void WorldMatrixComposesScaleRotationTranslationWithParent()
    {
        var e = new Headless().Engine;
        var parent = e.CreateObject("p").Transform;
        parent.LocalPosition = new Vector3(1, 2, 3);
        parent.LocalScale = new Vector3(2, 2, 2);
        parent.LocalEulerAngles = new Vector3(0, 90, 0);
        var child = new GameObject("c", parent).Transform;
        child.LocalPosition = new Vector3(1, 0, 0);

        // Child's (1,0,0): scaled to (2,0,0), turned about y by 90° to (0,0,-2), moved by (1,2,3).
        AssertClose(new Vector3(1, 2, 1), child.Position);

        // Keeping the world position means new local values: with no parent, the local position
        // becomes (1,2,1) itself.
        child.SetParent(null, worldPositionStays: true);
        AssertClose(new Vector3(1, 2, 1), child.Position);
        // The local (1,2,1) now goes through the parent again: scaled to (2,4,2), turned to
        // (2,4,-2), moved to (3,6,1) in the world.
        child.SetParent(parent, worldPositionStays: false);
        AssertClose(new Vector3(1, 2, 1), child.LocalPosition); // local values kept, so it moves in the world
    }

    [Fact]
    public void WorldRotationAgreesWithTheWorldMatrix()
    {
        var e = new Headless().Engine;
        var parent = e.CreateObject("p").Transform;
        parent.LocalEulerAngles = new Vector3(0, 90, 0);
        var child = new GameObject("c", parent).Transform;
        child.LocalEulerAngles = new Vector3(-15, 0, 0);

        // Forward and Rotation must tell the same story: -15° about x tilts forward up and the
        // parent turns it to +x, about (0.966, 0.259, 0).
        AssertClose(child.Forward, Vector3.Transform(Vector3.UnitZ, child.Rotation));

        // Sets the world rotation, so the local one must cancel the parent's 90° for forward to
        // come out as +z.
        child.Rotation = Quaternion.Identity;
        AssertClose(Vector3.UnitZ, child.Forward);
    }

    [Fact]
    public void ChildrenFollowAParentWhoseTransformBecameARectTransform()
    {
        var e = new Headless().Engine;
        var parent = e.CreateObject("p");
        var child = new GameObject("c", parent.Transform).Transform;
        child.LocalPosition = new Vector3(1, 0, 0);
        AssertClose(new Vector3(1, 0, 0), child.Position); // cached before the parent changes kind

        // Reading RectTransform on a plain object swaps its transform for another kind. The child
        // must follow the new one and drop its cached position, giving 10 + 1 = 11.
        parent.RectTransform.LocalPosition = new Vector3(10, 0, 0);

        AssertClose(new Vector3(11, 0, 0), child.Position);
    }

    /// <summary>
    /// Positive angles turn y towards z: (0,0,1) by 90° gives (0,-1,0).
    /// </summary>
    private static Vector3 Rx(Vector3 v, float deg)
    {
        var a = deg * MathF.PI / 180f;
        return new Vector3(v.X, v.Y * MathF.Cos(a) - v.Z * MathF.Sin(a), v.Y * MathF.Sin(a) + v.Z * MathF.Cos(a));
    }

    /// <summary>
    /// The minus sign sits on the x term of Z, so positive angles turn z towards x: (0,0,1) by 90°
    /// gives (1,0,0).
    /// </summary>
    private static Vector3 Ry(Vector3 v, float deg)
    {
        var a = deg * MathF.PI / 180f;
        return new Vector3(v.X * MathF.Cos(a) + v.Z * MathF.Sin(a), v.Y, -v.X * MathF.Sin(a) + v.Z * MathF.Cos(a));
    }

    /// <summary>
    /// Positive angles turn x towards y: (1,0,0) by 90° gives (0,1,0).
    /// </summary>
    private static Vector3 Rz(Vector3 v, float deg)
    {
        var a = deg * MathF.PI / 180f;
        return new Vector3(v.X * MathF.Cos(a) - v.Y * MathF.Sin(a), v.X * MathF.Sin(a) + v.Y * MathF.Cos(a), v.Z);
    }

    /// <summary>
    /// Compares the length of the difference, so errors on the three axes add up against one
    /// tolerance.
    /// </summary>
    private static void AssertClose(Vector3 expected, Vector3 actual, float tolerance = 1e-4f) =>
        Assert.True(Vector3.Distance(expected, actual) < tolerance, $"expected {expected}, got {actual}");
}
