using System.Numerics;
using Boulevard.Platform.Objects;

namespace Boulevard.Platform.Dynamics;

/// <summary>What a ray or sphere cast hit: the point, the hit surface's normal and the distance along the cast.</summary>
public struct RaycastHit
{
    public Vector3 Point;
    public Vector3 Normal;
    public float Distance;
    public Collider Collider;
    public Rigidbody? Rigidbody;

    public readonly Transform Transform => Collider.Transform;
}
