/*
 * Bundles one impact's data, set once at construction, for the Component.OnCollisionEnter hook to
 * read.
 */
using System.Numerics;

namespace Boulevard.Platform.Objects;

public readonly record struct ContactPoint(Vector3 Point, Vector3 Normal);

/// <summary>What a collision-enter hook learns about an impact.</summary>
public sealed class Collision
{
    public Collision(Component other, Vector3 relativeVelocity, IReadOnlyList<ContactPoint> contacts)
    {
        Other = other;
        RelativeVelocity = relativeVelocity;
        Contacts = contacts;
    }

    public Component Other { get; }

    /// <summary>
    /// Looked up through Other at each read; throws InvalidOperationException if that component was
    /// never attached.
    /// </summary>
    public GameObject GameObject => Other.GameObject;

    public Vector3 RelativeVelocity { get; }

    /// <summary>
    /// The list passed in, not a copy: later changes to it show here.
    /// </summary>
    public IReadOnlyList<ContactPoint> Contacts { get; }
}
