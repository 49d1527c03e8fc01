/*
 * Checks positions, rotations and scales through parent chains, and the conversion between Euler
 * angles and quaternions. Many tests build on Pair, a parent that is moved, turned and scaled with
 * a child one unit in front of it, so that a mistake in any of the three shows in the numbers.
 * Vectors are compared by distance, and rotations by what they do to the axes, since different
 * angles or quaternion signs can mean the same rotation.
 */
using System.Numerics;
using Boulevard.Platform.Objects;

namespace Boulevard.Platform.Tests;

public sealed class TransformTests : EngineTest
{
    private const float Tol = 1e-4f;

    /// <summary>
    /// The tolerance bounds the length of the whole difference, not each component; callers
    /// comparing degrees pass a wider one.
    /// </summary>
    private static void Near(Vector3 expected, Vector3 actual, float tol = Tol) =>
        Assert.True(Vector3.Distance(expected, actual) < tol, $"expected {expected}, got {actual}");

    /// <summary>Two rotations are the same when they move every axis the same way (q and -q included).</summary>
    private static void SameRotation(Quaternion expected, Quaternion actual)
    {
        foreach (var axis in new[] { Vector3.UnitX, Vector3.UnitY, Vector3.UnitZ })
            Near(Vector3.Transform(axis, expected), Vector3.Transform(axis, actual), 1e-3f);
    }

    private static Quaternion Axis(Vector3 axis, float degrees) => Quaternion.CreateFromAxisAngle(axis, degrees * MathF.PI / 180f);

    /// <summary>
    /// The child's local (0, 0, 1) is doubled by the scale, turned to +X by the yaw of 90 and moved
    /// by 10, which puts it at (12, 0, 0) in the world.
    /// </summary>
    private static (Transform Parent, Transform Child) Pair()
    {
        var parent = new GameObject("parent").Transform;
        parent.Position = new Vector3(10, 0, 0);
        parent.EulerAngles = new Vector3(0, 90, 0);
        parent.LocalScale = new Vector3(2, 2, 2);
        var child = new GameObject("child").Transform;
        // Without keeping the world placement the child's own rotation and scale stay neutral, so
        // it shows the parent's values unchanged.
        child.SetParent(parent, keepWorldPlacement: false);
        child.LocalPosition = new Vector3(0, 0, 1);
        return (parent, child);
    }

    [Fact]
    public void WorldPlacementFollowsTheParentChain()
    {
        var (parent, child) = Pair();
        // Parent faces +X, scaled 2: one local metre forward is two metres along +X.
        Near(new Vector3(12, 0, 0), child.Position);
        Near(Vector3.UnitX, child.Forward);
        Near(new Vector3(2, 2, 2), child.LossyScale);

        // Setting a world position solves for the local one: the offset from the parent is (0, 4,
        // 0), yaw leaves it alone, and dividing by the scale of 2 gives (0, 2, 0).
        child.Position = new Vector3(10, 4, 0);
        Near(new Vector3(0, 2, 0), child.LocalPosition);

        var grandchild = new GameObject("grandchild").Transform;
        grandchild.SetParent(child, keepWorldPlacement: false);
        // The scale makes this 2 units long, counted from the child at (10, 4, 0).
        grandchild.LocalPosition = new Vector3(1, 0, 0);
        // Local +X of a parent turned to face +X points to world -Z.
        Near(new Vector3(10, 4, -2), grandchild.Position);
        Assert.Same(parent, grandchild.Root);
        Assert.True(grandchild.IsChildOf(parent));
    }

    [Fact]
    public void SetParentKeepsOrResetsTheWorldPlacement()
    {
        var (parent, _) = Pair();
        var keep = new GameObject("keep").Transform;
        keep.Position = new Vector3(1, 2, 3);
        keep.EulerAngles = new Vector3(0, 30, 0);
        keep.SetParent(parent, keepWorldPlacement: true);
        Near(new Vector3(1, 2, 3), keep.Position);
        Near(new Vector3(0, 30, 0), keep.EulerAngles, 1e-2f);
        // World scale 1 under a parent scaled by 2 means the local scale was changed to a half.
        Near(Vector3.One, keep.LossyScale);

        var move = new GameObject("move").Transform;
        move.Position = new Vector3(1, 2, 3);
        move.SetParent(parent, keepWorldPlacement: false);
        Near(new Vector3(1, 2, 3), move.LocalPosition);
        // The same numbers are now read as local: scaled to (2, 4, 6), turned to (6, 4, -2) and
        // moved, they end at (16, 4, -2).
        Near(parent.TransformPoint(new Vector3(1, 2, 3)), move.Position);

        // Back to the root, keeping the world placement.
        var world = move.Position;
        // The default keeps the world placement, so the (16, 4, -2) must survive leaving the
        // parent.
        move.SetParent(null);
        Assert.Null(move.Parent);
        Near(world, move.Position);
        Assert.DoesNotContain(move, parent.Children);
    }

    [Fact]
    public void ParentingUnderADescendantIsRefused()
    {
        var (parent, child) = Pair();
        Assert.Throws<InvalidOperationException>(() => parent.SetParent(child));
        // The refusal comes before any link is changed, so the hierarchy holds no loop.
        Assert.Null(parent.Parent);
    }

    [Fact]
    public void PointsAndDirectionsRoundTrip()
    {
        var (_, child) = Pair();
        child.LocalEulerAngles = new Vector3(20, 40, 60);
        // With the parent's 2 the overall scale is (2, 6, 1), so the inverse must undo a different
        // factor on each axis, after undoing the rotation.
        child.LocalScale = new Vector3(1, 3, 0.5f);
        var p = new Vector3(0.3f, -1.2f, 5f);

        Near(p, child.InverseTransformPoint(child.TransformPoint(p)));
        // The reverse order is tried as well, treating p as a world point this time.
        Near(p, child.TransformPoint(child.InverseTransformPoint(p)));

        var d = child.TransformDirection(Vector3.UnitZ);
        Near(child.Forward, d);
        Assert.Equal(1f, d.Length(), 3);
        Near(Vector3.UnitZ, child.InverseTransformDirection(d));
    }

    /// <summary>
    /// Offsets are taken from the eye at (1, 1, 1). The steepest, (-1, -8, -0.5), still has a
    /// horizontal part, so a level right axis exists in every row.
    /// </summary>
    [Theory]
    [InlineData(0f, 0f, 10f)]
    [InlineData(5f, 0f, 0f)]
    [InlineData(-3f, 4f, -2f)]
    [InlineData(0f, -7f, 0.5f)]
    public void LookAtPointsForwardAtTheTarget(float x, float y, float z)
    {
        var t = new GameObject("eye").Transform;
        t.Position = new Vector3(1, 1, 1);
        var target = new Vector3(x, y, z);
        t.LookAt(target);
        Near(Vector3.Normalize(target - t.Position), t.Forward);
        // Without roll: right stays level unless looking straight up or down.
        Assert.True(MathF.Abs(t.Right.Y) < 1e-3f, $"right {t.Right}");
    }

    [Fact]
    public void LookAtKeepsForwardUnderARotatedParent()
    {
        var (_, child) = Pair();
        // Seen from the child at (12, 0, 0) the direction is (-12, 5, 0) / 13. The local rotation
        // has to cancel the parent's yaw for the world forward to match.
        var target = new Vector3(0, 5, 0);
        child.LookAt(target);
        Near(Vector3.Normalize(target - child.Position), child.Forward);
    }

    /// <summary>
    /// Each row holds the three angles, then the axis to turn, then where it should point.
    /// </summary>
    [Theory]
    // Yaw 90 turns forward (+Z) to +X; pitch 90 looks down; roll 90 turns right (+X) to up.
    [InlineData(0f, 90f, 0f, 0f, 0f, 1f, 1f, 0f, 0f)]
    [InlineData(90f, 0f, 0f, 0f, 0f, 1f, 0f, -1f, 0f)]
    [InlineData(0f, 0f, 90f, 1f, 0f, 0f, 0f, 1f, 0f)]
    [InlineData(0f, 180f, 0f, 1f, 0f, 0f, -1f, 0f, 0f)]
    public void EulerAnglesTurnAxesAsExpected(float ex, float ey, float ez, float vx, float vy, float vz, float rx, float ry, float rz)
    {
        var t = new GameObject("o").Transform;
        t.EulerAngles = new Vector3(ex, ey, ez);
        Near(new Vector3(rx, ry, rz), Vector3.Transform(new Vector3(vx, vy, vz), t.Rotation));
    }

    [Theory]
    [InlineData(30f, 45f, 60f)]
    [InlineData(10f, 200f, 300f)]
    [InlineData(-20f, -30f, -40f)]
    [InlineData(89f, 10f, 20f)]
    public void EulerOrderIsZThenXThenY(float x, float y, float z)
    {
        // Applied about Z first, then X, then Y: the composed quaternion is Y * X * Z.
        var composed = Axis(Vector3.UnitY, y) * Axis(Vector3.UnitX, x) * Axis(Vector3.UnitZ, z);
        SameRotation(composed, EulerMath.FromEuler(new Vector3(x, y, z)));

        var t = new GameObject("o").Transform;
        t.EulerAngles = new Vector3(x, y, z);
        // Negative input comes back wrapped, -20 as 340 for instance, so the rotations are
        // compared below and not the angles.
        var back = t.EulerAngles;
        foreach (var a in new[] { back.X, back.Y, back.Z })
            Assert.InRange(a, 0f, 359.9999f);
        SameRotation(composed, EulerMath.FromEuler(back));
    }

    /// <summary>
    /// Whole turns drop out: 725 - 720 = 5, and 360 reads as 0. The comparison is by plain
    /// distance, so a result just under 360 would not pass for 0.
    /// </summary>
    [Theory]
    [InlineData(0f, -90f, 0f, 0f, 270f, 0f)]
    [InlineData(-10f, 0f, 0f, 350f, 0f, 0f)]
    [InlineData(0f, 0f, -45f, 0f, 0f, 315f)]
    [InlineData(0f, 360f, 0f, 0f, 0f, 0f)]
    [InlineData(0f, 725f, 0f, 0f, 5f, 0f)]
    [InlineData(20f, 30f, 40f, 20f, 30f, 40f)]
    public void EulerAnglesReadBackInZeroTo360(float x, float y, float z, float rx, float ry, float rz)
    {
        var t = new GameObject("o").Transform;
        t.LocalEulerAngles = new Vector3(x, y, z);
        var back = t.LocalEulerAngles;
        Near(new Vector3(rx, ry, rz), back, 2e-2f);
    }

    /// <summary>
    /// At a pitch of 90 or -90, yaw and roll turn about the same line and cannot be told apart.
    /// (90, 30, 50) is the same rotation as (90, -20, 0), so the angles may differ on return while
    /// the rotation may not.
    /// </summary>
    [Theory]
    [InlineData(90f, 30f, 0f)]
    [InlineData(-90f, 30f, 0f)]
    [InlineData(90f, 30f, 50f)]
    public void EulerAnglesStraightUpOrDownStillGiveTheSameRotation(float x, float y, float z)
    {
        var q = EulerMath.FromEuler(new Vector3(x, y, z));
        var back = EulerMath.ToEuler(q);
        SameRotation(q, EulerMath.FromEuler(back));
    }

    [Fact]
    public void RotateAppliesInLocalSpace()
    {
        var t = new GameObject("o").Transform;
        t.EulerAngles = new Vector3(0, 90, 0);
        // A turn about the world X axis would leave the forward axis at +X, so the result tells
        // local from world rotation.
        t.Rotate(new Vector3(90, 0, 0));
        // Pitching down about its own right axis (world -Z): forward goes to world down.
        Near(-Vector3.UnitY, t.Forward);
    }
}
