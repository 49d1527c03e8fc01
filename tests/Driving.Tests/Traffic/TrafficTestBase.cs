using System.Numerics;
using Boulevard.Driving.Traffic;
using Boulevard.Platform;
using Boulevard.Platform.Hosting;
using Boulevard.Platform.Objects;

namespace Boulevard.Driving.Tests.Traffic;

/// <summary>Runs traffic headless, one physics step per frame, with cars put where a test wants them.</summary>
public abstract class TrafficTestBase : EngineTest
{
    protected TrafficTestBase()
    {
        Host.FrameTime = Time.FixedDeltaTime;
    }

    protected TrafficSystem MakeTraffic(RoadNetwork network, int cars, Action<TrafficSystem>? configure = null)
    {
        var go = new GameObject("Traffic");
        return go.AddComponent<TrafficSystem>(t =>
        {
            t.Network = network;
            t.CarCount = cars;
            configure?.Invoke(t);
        });
    }

    /// <summary>Runs one step so the cars exist, then puts car i at <paramref name="spots"/>[i].</summary>
    protected static void PlaceCars(HeadlessHost host, TrafficSystem traffic, params (Lane Lane, float Distance, float Speed)[] spots)
    {
        if (traffic.Cars.Count == 0)
            host.RunFrame();
        Assert.Equal(spots.Length, traffic.Cars.Count);
        // Take them all off first so the spots do not see each other's old places.
        foreach (var car in traffic.Cars)
            traffic.Unplace(car.Agent);
        for (var i = 0; i < spots.Length; i++)
            traffic.Place(traffic.Cars[i].Agent, spots[i].Lane.Id, spots[i].Distance, spots[i].Speed);
    }

    /// <summary>The car's footprint in the ground plane: centre, unit forward, half length and half width.</summary>
    protected static (Vector2 Center, Vector2 Forward, float HalfLength, float HalfWidth) Footprint(TrafficCar car)
    {
        var p = car.Transform.Position;
        var f = car.Transform.Forward;
        return (new Vector2(p.X, p.Z), Vector2.Normalize(new Vector2(f.X, f.Z)), car.Length / 2, car.Width / 2);
    }

    /// <summary>True when two oriented rectangles overlap (separating axis test).</summary>
    protected static bool Overlap((Vector2 C, Vector2 F, float L, float W) a, (Vector2 C, Vector2 F, float L, float W) b)
    {
        Span<Vector2> axes = stackalloc Vector2[] { a.F, new(-a.F.Y, a.F.X), b.F, new(-b.F.Y, b.F.X) };
        var d = b.C - a.C;
        foreach (var axis in axes)
        {
            var ra = a.L * MathF.Abs(Vector2.Dot(a.F, axis)) + a.W * MathF.Abs(Vector2.Dot(new Vector2(-a.F.Y, a.F.X), axis));
            var rb = b.L * MathF.Abs(Vector2.Dot(b.F, axis)) + b.W * MathF.Abs(Vector2.Dot(new Vector2(-b.F.Y, b.F.X), axis));
            if (MathF.Abs(Vector2.Dot(d, axis)) > ra + rb)
                return false;
        }
        return true;
    }

    /// <summary>Fails with the step and the cars' places if any two placed cars overlap.</summary>
    protected static void AssertNoOverlap(TrafficSystem traffic, int step)
    {
        var cars = traffic.Cars;
        for (var i = 0; i < cars.Count; i++)
        {
            if (!cars[i].IsPlaced)
                continue;
            for (var k = i + 1; k < cars.Count; k++)
            {
                if (!cars[k].IsPlaced)
                    continue;
                if (Overlap(Footprint(cars[i]), Footprint(cars[k])))
                    Assert.Fail($"step {step}: car {i} (lane {cars[i].Lane} at {cars[i].Distance:0.0}) overlaps car {k} (lane {cars[k].Lane} at {cars[k].Distance:0.0})");
            }
        }
    }
}
