using System.Numerics;
using Boulevard.Platform.Objects;

namespace Boulevard.Platform.Dynamics;

/// <summary>
/// A 2D body for flat scenes: every fixed step it moves its object in the world XY plane by its velocity
/// (units per second). It has no gravity and no collisions; kinematic or not, it moves by its velocity.
/// </summary>
public sealed class Rigidbody2D : Component
{
    public Vector2 Velocity { get; set; }

    public bool IsKinematic { get; set; }

    public Vector2 Position => new(Transform.Position.X, Transform.Position.Y);

    protected internal override void OnPhysicsStep()
    {
        if (Velocity == Vector2.Zero)
            return;
        var d = Velocity * Time.FixedDeltaTime;
        Transform.Position += new Vector3(d.X, d.Y, 0);
    }
}
