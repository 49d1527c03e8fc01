using System.Numerics;
using Boulevard.Platform;
using Boulevard.Platform.Objects;

namespace Boulevard.Vehicle;

/// <summary>
/// A chase camera: stays <see cref="distance"/> behind and <see cref="height"/> above its target, turns after
/// the target's heading and height with damping, and looks at it. Works in the late-frame pass, after the
/// target has moved; without a target it does nothing.
/// </summary>
public sealed class FollowCamera : Component
{
    public Transform? target;

    public float distance = 10;

    public float height = 5;

    /// <summary>How fast the camera height catches up, per second.</summary>
    public float heightDamping = 2;

    /// <summary>How fast the camera heading catches up, per second.</summary>
    public float rotationDamping = 3;

    protected override void OnLateFrame()
    {
        if (target == null || target.GameObject.IsDestroyed)
            return;
        var targetPosition = target.Position;
        var wantedHeading = target.EulerAngles.Y;
        var wantedHeight = targetPosition.Y + height;

        var dt = Time.DeltaTime;
        var heading = Angles.LerpAngle(Transform.EulerAngles.Y, wantedHeading, rotationDamping * dt);
        var currentHeight = Angles.Lerp(Transform.Position.Y, wantedHeight, heightDamping * dt);

        var behind = Vector3.Transform(Vector3.UnitZ, EulerMath.FromEuler(new Vector3(0, heading, 0)));
        var position = targetPosition - behind * distance;
        position.Y = currentHeight;
        Transform.Position = position;
        Transform.LookAt(targetPosition);
    }
}
