/*
 * Gives the physics tests ready-made scene objects, a way to advance the simulation and a recorder
 * for contact events. Ground makes a static box, as it adds no Rigidbody, while Box and Ball
 * return the body they add. A test usually builds its objects, attaches a ContactLog to those
 * whose events matter, calls Steps and then compares positions with Near or reads the log.
 */
using System.Numerics;
using Boulevard.Platform.Dynamics;
using Boulevard.Platform.Objects;
using Boulevard.Platform.Runtime;

namespace Boulevard.Platform.Tests.Physics;

/// <summary>Engine test with helpers to build bodies and colliders and to run physics steps.</summary>
public abstract class PhysicsTest : EngineTest
{
    protected static GameObject Ground(float top = 0, Vector3? size = null)
    {
        var s = size ?? new Vector3(40, 1, 40);
        var g = new GameObject("ground");
        // The caller gives the height of the upper face, so the centre lies half the thickness
        // lower: top 1 with height 1 gives y 0.5.
        g.Transform.Position = new Vector3(0, top - s.Y / 2, 0);
        g.AddComponent<BoxCollider>(b => b.Size = s);
        return g;
    }

    protected static Rigidbody Box(string name, Vector3 position, Vector3? size = null, float mass = 1, bool kinematic = false)
    {
        var o = new GameObject(name);
        o.Transform.Position = position;
        o.AddComponent<BoxCollider>(b => b.Size = size ?? Vector3.One);
        return o.AddComponent<Rigidbody>(r =>
        {
            r.Mass = mass;
            r.IsKinematic = kinematic;
        });
    }

    protected static Rigidbody Ball(string name, Vector3 position, float radius = 0.5f)
    {
        var o = new GameObject(name);
        o.Transform.Position = position;
        o.AddComponent<SphereCollider>(s => s.Radius = radius);
        return o.AddComponent<Rigidbody>();
    }

    /// <summary>Runs <paramref name="n"/> frames of exactly one fixed step each.</summary>
    protected void Steps(int n)
    {
        for (var i = 0; i < n; i++)
            Engine.RunFrame(Time.FixedDeltaTime);
    }

    /// <summary>
    /// Compares the straight-line distance between the points, not each axis alone, and a distance
    /// equal to the tolerance still passes.
    /// </summary>
    protected static void Near(Vector3 expected, Vector3 actual, float tol) =>
        Assert.True(Vector3.Distance(expected, actual) <= tol, $"expected {expected}, got {actual}");
}

/// <summary>Writes the trigger and collision hooks it receives into a journal.</summary>
public sealed class ContactLog : Component
{
    public List<string> Journal { get; set; } = new();

    /// <summary>
    /// Holds one entry per "hit" line, in the same order. Indices match those of Journal only while
    /// no trigger line has been written.
    /// </summary>
    public List<Collision> Collisions { get; } = new();

    /// <summary>
    /// Runs on trigger enter only, after the line is in the journal, so a callback already finds
    /// its own event recorded.
    /// </summary>
    public Action<Component>? OnEnter { get; set; }

    protected internal override void OnTriggerEnter(Component other)
    {
        Journal.Add($"{Name} enter {other.Name}");
        OnEnter?.Invoke(other);
    }

    protected internal override void OnTriggerExit(Component other) => Journal.Add($"{Name} exit {other.Name}");

    protected internal override void OnCollisionEnter(Collision collision)
    {
        Journal.Add($"{Name} hit {collision.Other.Name}");
        Collisions.Add(collision);
    }
}
