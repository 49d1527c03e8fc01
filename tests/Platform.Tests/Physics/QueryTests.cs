using System.Numerics;
using Boulevard.Platform.Dynamics;
using Boulevard.Platform.Objects;
using PhysicsQueries = Boulevard.Platform.Dynamics.Physics;

namespace Boulevard.Platform.Tests.Physics;

public sealed class QueryTests : PhysicsTest
{
    private const int CarLayer = 8;

    private Rigidbody Scene()
    {
        Ground();
        var car = Box("car", new Vector3(0, 1, 0), new Vector3(2, 1, 4), kinematic: true);
        car.GameObject.Layer = CarLayer;
        var zone = new GameObject("zone");
        zone.Transform.Position = new Vector3(0, 4, 0);
        zone.AddComponent<BoxCollider>(b =>
        {
            b.IsTrigger = true;
            b.Size = new Vector3(4, 1, 4);
        });
        return car;
    }

    public static TheoryData<Vector3, int, bool, string?, float> Rays => new()
    {
        // From above: the trigger zone is passed through, the car's roof is hit.
        { new Vector3(0, 10, 0), -1, false, "car", 8.5f },
        // The same ray with the car's layer masked out reaches the ground.
        { new Vector3(0, 10, 0), ~(1 << CarLayer), false, "ground", 10f },
        // From inside the car, ignoring its own body (a wheel ray): the ground.
        { new Vector3(0, 1, 0), -1, true, "ground", 1f },
        // From inside the car without ignoring it: the car at distance 0.
        { new Vector3(0, 1, 0), -1, false, "car", 0f },
        // Only the car's layer, aimed beside it: nothing.
        { new Vector3(5, 10, 0), 1 << CarLayer, false, null, 0f },
    };

    [Theory]
    [MemberData(nameof(Rays))]
    public void RayCastsHonourMasksTheIgnoredBodyAndSkipTriggers(Vector3 origin, int mask, bool ignoreCar, string? expected, float distance)
    {
        var car = Scene();
        // No step yet: a query builds what it needs.
        var found = PhysicsQueries.Raycast(origin, -Vector3.UnitY, out var hit, 100, mask, ignoreCar ? car : null);
        Assert.Equal(expected != null, found);
        if (expected == null)
            return;
        Assert.Equal(expected, hit.Collider.Name);
        Assert.Equal(distance, hit.Distance, 2);
        Near(origin - Vector3.UnitY * distance, hit.Point, 0.01f);
        Assert.Same(expected == "car" ? car : null, hit.Rigidbody);
        if (distance > 0)
            Near(Vector3.UnitY, hit.Normal, 1e-3f);
    }

    [Fact]
    public void ARayShorterThanTheGapMisses()
    {
        Scene();
        Assert.False(PhysicsQueries.Raycast(new Vector3(5, 10, 0), -Vector3.UnitY, out _, 9.9f));
        Assert.True(PhysicsQueries.Raycast(new Vector3(5, 10, 0), -Vector3.UnitY, out _, 10.1f));
    }

    [Fact]
    public void ASphereCastStopsWhereTheSphereTouchesWithTheSurfaceNormal()
    {
        var car = Scene();
        Assert.True(PhysicsQueries.SphereCast(new Vector3(5, 10, 0), 0.5f, -Vector3.UnitY, out var hit, 100));
        Assert.Equal("ground", hit.Collider.Name);
        Assert.Equal(9.5f, hit.Distance, 2);
        Assert.Equal(0, hit.Point.Y, 2);
        Near(Vector3.UnitY, hit.Normal, 1e-3f);
        // A sphere grazing the car's side is stopped by it unless the car is ignored.
        Assert.True(PhysicsQueries.SphereCast(new Vector3(1.3f, 10, 0), 0.5f, -Vector3.UnitY, out hit, 100));
        Assert.Equal("car", hit.Collider.Name);
        Assert.True(PhysicsQueries.SphereCast(new Vector3(1.3f, 10, 0), 0.5f, -Vector3.UnitY, out hit, 100, -1, car));
        Assert.Equal("ground", hit.Collider.Name);
    }

    /// <summary>Batched down rays against single ray casts, ray by ray: hit or miss, and the height.</summary>
    private static void SameAsSingleRays(PhysicsWorld world, DownRayCache cache, Vector3[] origins, int mask, Rigidbody? ignore, string when)
    {
        const float reach = 4f;
        var heights = new float[origins.Length];
        var hits = world.RaycastDown(origins, reach, mask, ignore, heights, cache);
        for (var i = 0; i < origins.Length; i++)
        {
            var single = PhysicsQueries.Raycast(origins[i], -Vector3.UnitY, out var hit, reach, mask, ignore);
            Assert.True(single == ((hits & (1 << i)) != 0), $"{when}: ray {i} from {origins[i]}");
            if (single)
                Assert.True(hit.Point.Y == heights[i], $"{when}: ray {i} at {heights[i]}, single ray at {hit.Point.Y}");
        }
    }

    [Fact]
    public void BatchedDownRaysFindWhatSingleRaysFindAsTheWorldChanges()
    {
        var car = Scene(); // ground top at 0, the car's box from 0.5 to 1.5
        var ramp = new GameObject("ramp");
        ramp.Transform.Position = new Vector3(6, 0, 0);
        ramp.Transform.Rotation = EulerMath.FromEuler(new Vector3(-10, 0, 0));
        ramp.AddComponent<BoxCollider>(b => b.Size = new Vector3(3, 0.4f, 6));
        var other = Box("other car", new Vector3(-3, 1, 0), new Vector3(2, 1, 4), kinematic: true);
        var world = PhysicsWorld.Current!;
        var cache = new DownRayCache();
        // Wheel points of a car standing across the ramp's edge and beside the other car, and one over the other car.
        Vector3[] Wheels(float x) => new[] { new Vector3(x - 0.8f, 2, -1.3f), new Vector3(x + 0.8f, 2, -1.3f), new Vector3(x - 0.8f, 2, 1.3f), new Vector3(x + 0.8f, 2, 1.3f), new Vector3(-3, 2, 0) };
        Steps(1);
        SameAsSingleRays(world, cache, Wheels(5), -1, car, "at rest");
        SameAsSingleRays(world, cache, Wheels(0), -1, car, "its own body ignored");
        SameAsSingleRays(world, cache, Wheels(0), ~(1 << CarLayer), null, "cars masked out");
        SameAsSingleRays(world, cache, Wheels(0), -1, null, "its own body seen");

        // Static ground moved, added and removed after the region was remembered.
        ramp.Transform.Position = new Vector3(5, 0.3f, 0);
        SameAsSingleRays(world, cache, Wheels(5), -1, car, "ramp moved");
        var kerb = new GameObject("kerb");
        kerb.Transform.Position = new Vector3(40, 0.2f, 0);
        kerb.AddComponent<BoxCollider>(b => b.Size = new Vector3(1, 0.4f, 6));
        SameAsSingleRays(world, cache, Wheels(5), -1, car, "kerb built far away");
        kerb.Transform.Position = new Vector3(5.8f, 0.2f, 0);
        SameAsSingleRays(world, cache, Wheels(5), -1, car, "kerb moved in");
        var block = new GameObject("block");
        block.Transform.Position = new Vector3(5.5f, 0.5f, 1.3f);
        block.AddComponent<BoxCollider>(b => b.Size = Vector3.One);
        SameAsSingleRays(world, cache, Wheels(5), -1, car, "block added");
        block.SetActive(false);
        SameAsSingleRays(world, cache, Wheels(5), -1, car, "block removed");
        // A body teleported under the rays between steps, and one moved by the step.
        other.Transform.Position = new Vector3(5, 1, 0);
        SameAsSingleRays(world, cache, Wheels(5), -1, car, "other car teleported under it");
        other.MovePosition(new Vector3(-3, 1, 0));
        Steps(1);
        SameAsSingleRays(world, cache, Wheels(5), -1, car, "other car driven away");
        SameAsSingleRays(world, cache, Wheels(-3), -1, car, "rays moved out of the region");
    }
}
