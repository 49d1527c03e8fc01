using System.Numerics;
using Boulevard.Driving.Traffic;
using Boulevard.Driving.Vehicles;
using Boulevard.Platform;
using Boulevard.Platform.Objects;
using Boulevard.Platform.Rendering;
using Boulevard.Platform.Runtime;

namespace Boulevard.Game.Content.Town;

/// <summary>The town's street plan as the traffic reads it, and the cars that drive it.</summary>
public static class TownTraffic
{
    /// <summary>Traffic cars in the town.</summary>
    public const int CarCount = 45;

    /// <summary>The settings' densities beyond the density buttons' high: twice and four times the town's traffic.</summary>
    public const int Dense = 90, Crowded = 180;

    /// <summary>
    /// Beyond the town's own 45 cars, those further than this from the player's car take the traffic's far rule
    /// (see <see cref="TrafficSystem.FarRadius"/>); up to 45 every car drives by the full rule, as it always has.
    /// </summary>
    public const float FarRadius = 80f;

    /// <summary>The road network of the plan: the same lanes, ids, junctions and signal groups.</summary>
    public static RoadNetwork Network(TownPlan plan)
    {
        var net = new RoadNetwork();
        foreach (var j in plan.Junctions)
        {
            var junction = net.AddJunction(j.Center, TownPlan.StopDistance);
            if (!j.Signalled)
                continue;
            junction.Phases.Add(new SignalPhase(TownPlan.GreenSeconds, TownPlan.GroupAlongZ));
            junction.Phases.Add(new SignalPhase(TownPlan.GreenSeconds, TownPlan.GroupAlongX));
            junction.AmberSeconds = TownPlan.AmberSeconds;
            // A green wave of sorts: neighbouring crossings change a few seconds apart.
            junction.OffsetSeconds = (MathF.Abs(j.Center.X) + MathF.Abs(j.Center.Z) + j.Center.X) / 20f;
        }
        foreach (var l in plan.Lanes)
        {
            var lane = net.AddLane(l.SpeedLimit, l.Points);
            lane.JunctionAtEnd = l.JunctionAtEnd;
            lane.SignalGroup = l.SignalGroup;
            lane.Yield = l.Yield;
        }
        foreach (var l in plan.Lanes)
            foreach (var n in l.Next)
                net.Connect(net.Lanes[l.Id], net.Lanes[n]);
        return net;
    }

    private static readonly Color[] Paints =
    {
        new(0.92f, 0.92f, 0.9f), new(0.08f, 0.08f, 0.1f), new(0.6f, 0.62f, 0.66f), new(0.7f, 0.08f, 0.08f),
        new(0.1f, 0.25f, 0.6f), new(0.95f, 0.75f, 0.1f), new(0.15f, 0.45f, 0.3f), new(0.95f, 0.45f, 0.1f),
        new(0.35f, 0.2f, 0.5f), new(0.4f, 0.7f, 0.85f),
    };

    /// <summary>
    /// Makes traffic cars: the four models in turn, painted from a palette, each a different look from the
    /// last. The look comes from a counter, not the game's random service, so traffic spawns the same
    /// whatever the cars look like. After dark (<paramref name="time"/>) their head and tail lamps are lit.
    /// </summary>
    public static Func<GameObject> CarFactory(Transform parent, DayTime time = DayTime.Day)
    {
        var made = 0;
        return () =>
        {
            var n = made++;
            var design = CarModels.Designs[n % CarModels.Designs.Length];
            var car = CarModels.Build(design with { Paint = Paints[(n * 7 + n / 4) % Paints.Length] }, parent);
            car.Root.Name = "Traffic " + design.Name + " " + n;
            car.Spoiler.SetActive(false);
            car.Engine.Enabled = false;
            // After dark every car drives with its head and tail lamps lit; the town's lighting switches them later.
            var lighting = TownDaylight.Current;
            if (car.Lamps is { } lamps)
            {
                lamps.RunningLamps((lighting?.Time ?? time) != DayTime.Day);
                lighting?.Cars.Add(lamps);
            }
            car.Root.AddComponent<TrafficLook>(l => l.Design = design);
            return car.Root;
        };
    }

    /// <summary>Gives a traffic car its body, and a controller (returned) when it is <paramref name="watched"/> by the speed camera.</summary>
    public static VehicleController? Equip(GameObject car, bool watched)
    {
        var design = car.GetComponent<TrafficLook>()?.Design ?? CarModels.Designs[0];
        TownPhysics.TrafficBody(car, design);
        if (!watched)
            return null;
        var controller = car.AddComponent<VehicleController>(v => v.ExternalControl = true);
        controller.Wheels = PlayerCar.Wheels(design, car.Transform.Find("Wheels")!.GameObject);
        return controller;
    }
}

/// <summary>Which model a traffic car is.</summary>
public sealed class TrafficLook : Component
{
    public CarDesign? Design;
}

/// <summary>Shows a traffic light's signal: the lit lamp glows in its colour, the others are dark.</summary>
public sealed class SignalLamps : Component
{
    public TrafficSystem? Traffic;

    public List<SignalHead> Heads = new();

    private static readonly Color Dark = new(0.12f, 0.12f, 0.12f);
    private static readonly Color RedOn = new(1f, 0.12f, 0.08f);
    private static readonly Color AmberOn = new(1f, 0.7f, 0.05f);
    private static readonly Color GreenOn = new(0.15f, 1f, 0.35f);

    private SignalState[] _shown = Array.Empty<SignalState>();

    protected override void OnStart()
    {
        _shown = new SignalState[Heads.Count];
        for (var i = 0; i < Heads.Count; i++)
            _shown[i] = (SignalState)(-1);
    }

    protected override void OnFrame()
    {
        var t = Traffic ?? TrafficSystem.Main;
        if (t == null || _shown.Length != Heads.Count)
            return;
        for (var i = 0; i < Heads.Count; i++)
        {
            var h = Heads[i];
            var state = t.SignalFor(h.Junction, h.Group);
            if (state == _shown[i])
                continue;
            _shown[i] = state;
            Set(h.Red, state == SignalState.Red, RedOn);
            Set(h.Amber, state == SignalState.Amber, AmberOn);
            Set(h.Green, state == SignalState.Green, GreenOn);
        }
    }

    private static void Set(Material m, bool on, Color color)
    {
        m.Color = on ? color : Dark;
        m.SetColor(Material.EmissionColorName, on ? color : Color.Black);
    }
}
