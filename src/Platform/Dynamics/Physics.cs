using System.Numerics;
using Boulevard.Platform.Runtime;

namespace Boulevard.Platform.Dynamics;

/// <summary>
/// Scene-wide physics settings and queries: gravity, which layers collide, and ray and sphere casts. Queries
/// allocate nothing; trigger colliders are never hit. Settings return to their defaults on
/// <see cref="Engine.Reset"/>.
/// </summary>
public static class Physics
{
    public static readonly Vector3 DefaultGravity = new(0, -9.81f, 0);

    // Bit b of entry a set: layers a and b do not collide. Kept symmetric.
    private static readonly uint[] Ignored = new uint[32];

    static Physics() => StaticState.Register(ResetSettings);

    public static Vector3 Gravity { get; set; } = DefaultGravity;

    /// <summary>Makes colliders on layers <paramref name="a"/> and <paramref name="b"/> pass through each other (or not).</summary>
    public static void IgnoreLayerCollision(int a, int b, bool ignore = true)
    {
        CheckLayer(a);
        CheckLayer(b);
        if (ignore)
        {
            Ignored[a] |= 1u << b;
            Ignored[b] |= 1u << a;
        }
        else
        {
            Ignored[a] &= ~(1u << b);
            Ignored[b] &= ~(1u << a);
        }
    }

    public static bool GetIgnoreLayerCollision(int a, int b)
    {
        CheckLayer(a);
        CheckLayer(b);
        return LayersIgnored(a, b);
    }

    internal static bool LayersIgnored(int a, int b) => (Ignored[a] & (1u << b)) != 0;

    /// <summary>
    /// The nearest non-trigger collider along the ray within <paramref name="maxDistance"/> on a layer of
    /// <paramref name="layerMask"/>, leaving out the colliders of <paramref name="ignore"/> (a car's own body).
    /// A ray that starts inside a collider hits it at distance 0.
    /// </summary>
    public static bool Raycast(Vector3 origin, Vector3 direction, out RaycastHit hit, float maxDistance = float.PositiveInfinity,
        int layerMask = -1, Rigidbody? ignore = null)
    {
        hit = default;
        var world = PhysicsWorld.Current;
        return world != null && world.Raycast(origin, direction, out hit, maxDistance, layerMask, ignore);
    }

    public static bool Raycast(Vector3 origin, Vector3 direction, float maxDistance = float.PositiveInfinity, int layerMask = -1) =>
        Raycast(origin, direction, out _, maxDistance, layerMask);

    /// <summary>
    /// Sweeps a sphere of <paramref name="radius"/> from <paramref name="origin"/> along <paramref name="direction"/>;
    /// the hit's distance is how far the sphere's centre travelled, its point lies on the hit collider.
    /// </summary>
    public static bool SphereCast(Vector3 origin, float radius, Vector3 direction, out RaycastHit hit, float maxDistance = float.PositiveInfinity,
        int layerMask = -1, Rigidbody? ignore = null)
    {
        hit = default;
        var world = PhysicsWorld.Current;
        return world != null && world.SphereCast(origin, radius, direction, out hit, maxDistance, layerMask, ignore);
    }

    private static void CheckLayer(int layer)
    {
        if (layer is < 0 or > 31)
            throw new ArgumentOutOfRangeException(nameof(layer), "layers run from 0 to 31");
    }

    private static void ResetSettings()
    {
        Array.Clear(Ignored);
        Gravity = DefaultGravity;
    }
}
