using System.Numerics;
using Boulevard.Game.Content;
using Boulevard.Game.Content.Town;
using Boulevard.Platform.Objects;
using Boulevard.Platform.Rendering;

namespace Boulevard.Bench;

/// <summary>
/// The game's real town for the town-frame benchmark, built headless in the current engine: the town's
/// content (merged ground, buildings, landmarks, parked cars, signals), 45 traffic cars of the game's
/// models spread along its lanes, the sun, and a chase-height camera on the avenue.
/// </summary>
public static class RealTownScene
{
    /// <summary>
    /// The town with <paramref name="carCount"/> traffic cars (past one round of the lanes, further along them);
    /// <paramref name="withColliders"/> adds the game's ground, kerb and building colliders for queries against it.
    /// </summary>
    public static TownFrame Build(int carCount = TownFrameScene.CarCount, bool withColliders = false)
    {
        var town = TownContent.Build();
        if (withColliders)
            TownPhysics.AddStaticColliders(town);
        SceneKit.Sun(new Vector3(48, -35, 0), new Color(1f, 0.95f, 0.84f), 1.05f);
        var holder = new GameObject("Traffic");
        var make = TownTraffic.CarFactory(holder.Transform);
        var lanes = town.Plan.Lanes.Where(l => l.Street >= 0).ToList();
        var cars = new List<Transform>();
        for (var i = 0; i < carCount; i++)
        {
            var lane = lanes[i * 7 % lanes.Count];
            var car = make().Transform;
            var along = 20 + i % 3 * 15 + i / lanes.Count * 7;
            var a = TownPlan.PointAt(lane.Points, along);
            var b = TownPlan.PointAt(lane.Points, along + 1);
            car.Position = a;
            car.LookAt(b);
            cars.Add(car);
        }
        var camera = SceneKit.Camera("Main Camera", new Vector3(-60, 3.2f, -70), new Vector3(-40, 1, -62), 60);
        camera.FarClip = 1200;
        return new TownFrame(camera, cars);
    }
}
