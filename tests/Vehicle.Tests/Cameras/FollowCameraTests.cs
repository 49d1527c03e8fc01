/*
 * Checks where a chase camera ends up after a known number of frames of fixed length. Make builds
 * the camera with its target and starting yaw, Frames advances the engine, and the tests then read
 * the camera's transform. Heading and height each close a share of their remaining gap per frame,
 * so the expected values follow from damping times frame time.
 */
using System.Numerics;
using Boulevard.Platform.Objects;

namespace Boulevard.Vehicle.Tests.Cameras;

public sealed class FollowCameraTests : EngineTest
{
    private static FollowCamera Make(Transform? target, float cameraYaw = 0, float rotationDamping = 3)
    {
        var camera = new GameObject("Chase").AddComponent<FollowCamera>(f =>
        {
            f.target = target;
            f.rotationDamping = rotationDamping;
        });
        camera.Transform.EulerAngles = new Vector3(0, cameraYaw, 0);
        return camera;
    }

    [Fact]
    public void Without_a_target_the_camera_stays_where_it_is()
    {
        var camera = Make(null, cameraYaw: 40);
        camera.Transform.Position = new Vector3(1, 2, 3);
        Frames(3, 0.1f);
        Assert.Equal(new Vector3(1, 2, 3), camera.Transform.Position);
        Assert.Equal(40f, camera.Transform.EulerAngles.Y, 3);
        Assert.Empty(Warnings);
    }

    /// <summary>
    /// The share of the turn made in one frame is damping times 0.1 s, capped at 1. With damping 5
    /// it is half: from 350 to 10 the short way is 20 degrees, so the camera lands on 360, which is
    /// 0.
    /// </summary>
    public static TheoryData<float, float, float, float> HeadingCases => new()
    {
        // camera yaw, target yaw, rotation damping (frames of 0.1 s), heading after one frame
        { 0, 90, 10, 90 },   // factor exactly 1: snaps
        { 0, 90, 20, 90 },   // factor 2 is clamped to 1
        { 0, 90, 5, 45 },
        { 350, 10, 5, 0 },   // the short way across the wrap
        { 10, 350, 5, 0 },
    };

    [Theory]
    [MemberData(nameof(HeadingCases))]
    public void The_camera_turns_after_the_target_heading_the_shorter_way_and_snaps_at_a_factor_of_one(float cameraYaw, float targetYaw, float damping, float heading)
    {
        var target = new GameObject("Car");
        target.Transform.Position = new Vector3(3, 1, 4);
        target.Transform.EulerAngles = new Vector3(0, targetYaw, 0);
        var camera = Make(target.Transform, cameraYaw, damping);

        Frames(1, 0.1f);

        // The camera belongs 10 units behind the target along its own new heading, not the
        // target's. At 45 degrees that is 7.07 back on both X and Z from (3, 4).
        var rad = heading * MathF.PI / 180f;
        var behind = new Vector3(MathF.Sin(rad), 0, MathF.Cos(rad)) * 10;
        var p = camera.Transform.Position;
        Assert.Equal(3 - behind.X, p.X, 3);
        Assert.Equal(4 - behind.Z, p.Z, 3);
        var toTarget = Vector3.Normalize(target.Transform.Position - p);
        Assert.True(Vector3.Dot(toTarget, camera.Transform.Forward) > 0.9999f, "looks at the target");
    }

    [Fact]
    public void The_height_catches_up_with_damping_and_reaches_the_wanted_height()
    {
        var target = new GameObject("Car");
        target.Transform.Position = new Vector3(0, 2, 0);
        var camera = Make(target.Transform);

        Frames(1, 0.1f); // height damping 2: a fifth of the way from 0 to 2 + 5
        Assert.Equal(1.4f, camera.Transform.Position.Y, 3);
        // Each frame leaves 0.8 of the height gap, so after 101 frames 7 × 0.8^101 is far below
        // the tolerance.
        Frames(100, 0.1f);
        Assert.Equal(7f, camera.Transform.Position.Y, 3);
        Assert.Equal(-10f, camera.Transform.Position.Z, 3);
    }
}
