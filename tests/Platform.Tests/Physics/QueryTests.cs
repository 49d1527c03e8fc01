using System.Numerics;
using PhysicsQueries = Boulevard.Platform.Physics;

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
}
