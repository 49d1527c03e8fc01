using System.Numerics;
using Boulevard.Game.Content;
using Boulevard.Game.Content.Town;
using Boulevard.Platform;

namespace Boulevard.Game.Scenes;

/// <summary>The town: streets, traffic, the player's car and the places to drive to. The game's main scene.</summary>
public static class TownScene
{
    public const string Name = "Town";

    public static readonly Color Sky = new(0.55f, 0.74f, 0.93f);

    public static void Build(SceneContext ctx)
    {
        var town = TownContent.Build();
        var trafficObj = new GameObject("Traffic");
        var traffic = trafficObj.AddComponent<TrafficSystem>(t =>
        {
            t.Network = TownTraffic.Network(town.Plan);
            t.CarCount = TownTraffic.CarCount;
            t.CarFactory = TownTraffic.CarFactory(trafficObj.Transform);
        });
        trafficObj.AddComponent<SignalLamps>(l =>
        {
            l.traffic = traffic;
            l.heads = town.Signals.ToList();
        });
        SceneKit.Sun(new Vector3(48, -35, 0), new Color(1f, 0.95f, 0.84f), 1.05f);
        var cam = SceneKit.Camera("Main Camera", new Vector3(-150, 40, 0), new Vector3(-60, 0, 60), 60);
        cam.BackgroundColor = Sky;
        cam.FarClip = 1200;
        traffic.Player = cam.Transform;
    }
}
