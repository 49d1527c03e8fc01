using System.Numerics;
using Boulevard.Game.Content.Town.WorldScripts;
using Boulevard.Platform;
using Boulevard.Platform.Objects;
using Boulevard.Platform.Rendering;
using Boulevard.Platform.Runtime;
using Boulevard.Platform.UI;
using Boulevard.Vehicle;

namespace Boulevard.Game.Content.Town;

/// <summary>The town's times of day.</summary>
public enum DayTime
{
    Day,
    Dusk,
    Night,
}

/// <summary>
/// The town's light by time of day: the sun, the sky and the ambient light; after dark the street lamps
/// light the road and the garage's beacons blink.
/// </summary>
public static class TownDaylight
{
    public const string StreetLightsName = "Street Lights";
    public const string BeaconsName = "Beacons";

    /// <summary>Reads the setting's text; anything unknown is day.</summary>
    public static DayTime Parse(string? text) => text?.Trim().ToLowerInvariant() switch
    {
        "dusk" => DayTime.Dusk,
        "night" => DayTime.Night,
        _ => DayTime.Day,
    };

    public static readonly Color DaySky = new(0.55f, 0.74f, 0.93f);

    public static (Vector3 SunAngles, Color Sun, float Intensity, Color Sky, Color Ambient) Look(DayTime t) => t switch
    {
        DayTime.Dusk => (new Vector3(12, -70, 0), new Color(1f, 0.62f, 0.38f), 0.75f, new Color(0.86f, 0.5f, 0.36f), new Color(0.3f, 0.26f, 0.32f)),
        DayTime.Night => (new Vector3(40, 120, 0), new Color(0.45f, 0.52f, 0.78f), 0.12f, new Color(0.03f, 0.04f, 0.09f), new Color(0.07f, 0.08f, 0.13f)),
        _ => (new Vector3(48, -35, 0), new Color(1f, 0.95f, 0.84f), 1.05f, DaySky, RenderSettings.DefaultAmbient),
    };

    /// <summary>The town's lighting as <see cref="Sun"/> and <see cref="AfterDark"/> made it, switched by <see cref="TownLighting.Apply"/>.</summary>
    public static TownLighting? Current { get; private set; }

    public const string TimeButtonName = "Drawer Time Button";

    static TownDaylight() => StaticState.Register(() => Current = null);

    /// <summary>The sun of <paramref name="t"/>, and its ambient light for the renderer.</summary>
    public static Light Sun(DayTime t)
    {
        var look = Look(t);
        RenderSettings.AmbientLight = look.Ambient;
        var sun = SceneKit.Sun(look.SunAngles, look.Sun, look.Intensity);
        Current = sun.GameObject.AddComponent<TownLighting>(l => l.Sun = sun);
        Current.Time = t;
        return sun;
    }

    /// <summary>
    /// A light under every street lamp and two blinking beacons at the garage's forecourt, switched on after dark
    /// (and made, switched off, by day, so the time of day can change while the town is open).
    /// </summary>
    public static void AfterDark(DayTime t, TownContent town)
    {
        var lighting = Current;
        var lamps = new GameObject(StreetLightsName);
        lamps.Transform.SetParent(town.Root.Transform, keepWorldPlacement: false);
        var intensity = StreetIntensity(t);
        for (var i = 0; i < town.LampHeads.Count; i++)
        {
            var light = SceneKit.PointLight("Street Light " + i, town.LampHeads[i], new Color(1f, 0.82f, 0.52f), intensity, 16f, lamps.Transform);
            var flare = light.GameObject.AddComponent<Flare>(f =>
            {
                f.Color = new Color(1f, 0.8f, 0.5f);
                f.Brightness = intensity;
                f.Size = 1.4f;
            });
            lighting?.Street.Add(light);
            lighting?.StreetFlares.Add(flare);
        }

        var beacons = new GameObject(BeaconsName);
        beacons.Transform.SetParent(town.Root.Transform, keepWorldPlacement: false);
        var door = TownPlaces.GarageDoorTrigger;
        var lights = new Light?[2];
        for (var k = 0; k < 2; k++)
        {
            var at = new Vector3(door.Center.X + (k == 0 ? -1 : 1) * (door.Size.X / 2 + 0.6f), 3.2f, door.Center.Z);
            // The blinker lights it at intensity 30: a dim colour makes that a bright amber flash, not a white-out.
            var light = SceneKit.PointLight("Beacon " + k, at, new Color(0.1f, 0.055f, 0.008f), 0, 7f, beacons.Transform);
            // The lamp's amber dome stays; its glow shows while the beacon is lit.
            SceneKit.Solid("Beacon Lamp " + k, new MeshBuilder().Box(Vector3.Zero, new Vector3(0.26f, 0.26f, 0.26f)).Build("beacon"), new Color(0.7f, 0.4f, 0.08f), light.Transform);
            var glow = new GameObject("Beacon Glow " + k);
            glow.Transform.SetParent(light.Transform, keepWorldPlacement: false);
            glow.AddComponent<Flare>(f =>
            {
                f.Color = new Color(1f, 0.6f, 0.1f);
                f.Brightness = 3f;
                f.Size = 1.6f;
            });
            glow.SetActive(false);
            light.GameObject.AddComponent<LightUser>(u => u.Flare = glow);
            lights[k] = light;
        }
        beacons.AddComponent<AutoPisca>(a =>
        {
            a.Delay = 0.5f;
            a.Lights = lights;
            a.Mode = 1;
        });
        lamps.SetActive(t != DayTime.Day);
        beacons.SetActive(t != DayTime.Day);
        if (lighting != null)
        {
            lighting.StreetLights = lamps;
            lighting.Beacons = beacons;
        }
    }

    internal static float StreetIntensity(DayTime t) => t == DayTime.Night ? 2.2f : 1.1f;

    /// <summary>
    /// The drawer's time-of-day button: day, dusk, night and round again, at once, kept by <paramref name="remember"/>
    /// (the game puts it in its settings; null keeps it for this visit only). <paramref name="camera"/> takes the sky's colour.
    /// </summary>
    public static Button DrawerButton(WorldHud hud, Camera camera, int row, Action<DayTime>? remember)
    {
        Button? button = null;
        button = hud.ToolButton(TimeButtonName, Caption(Current?.Time ?? DayTime.Day), row, click: () =>
        {
            if (Current is not { } lighting)
                return;
            lighting.Camera = camera;
            var next = (DayTime)(((int)lighting.Time + 1) % 3);
            lighting.Apply(next);
            if (button!.Transform.Find(TimeButtonName + " Label")?.GameObject.GetComponent<Text>() is { } label)
                label.Content = Caption(next);
            remember?.Invoke(next);
        });
        return button;
    }

    private static string Caption(DayTime t) => "Time: " + t switch
    {
        DayTime.Dusk => "dusk",
        DayTime.Night => "night",
        _ => "day",
    };
}

/// <summary>
/// The town's light at its time of day: sun, ambient light and sky, the street lamps and beacons, and the running
/// lamps of every traffic car; <see cref="Apply"/> switches them all at once.
/// </summary>
public sealed class TownLighting : Component
{
    public Light? Sun;

    public Camera? Camera;

    public GameObject? StreetLights;

    public GameObject? Beacons;

    public readonly List<Light> Street = new();

    public readonly List<Flare> StreetFlares = new();

    /// <summary>The lamps of the traffic cars made so far.</summary>
    public readonly List<CarLampSet> Cars = new();

    public DayTime Time { get; internal set; }

    public void Apply(DayTime t)
    {
        Time = t;
        var look = TownDaylight.Look(t);
        RenderSettings.AmbientLight = look.Ambient;
        if (Sun != null && !Sun.IsDestroyed)
        {
            Sun.Transform.EulerAngles = look.SunAngles;
            Sun.Color = look.Sun;
            Sun.Intensity = look.Intensity;
        }
        if (Camera != null && !Camera.IsDestroyed)
            Camera.BackgroundColor = look.Sky;
        var dark = t != DayTime.Day;
        var intensity = TownDaylight.StreetIntensity(t);
        foreach (var l in Street)
            l.Intensity = intensity;
        foreach (var f in StreetFlares)
            f.Brightness = intensity;
        StreetLights?.SetActive(dark);
        Beacons?.SetActive(dark);
        foreach (var lamps in Cars)
            if (!lamps.Head.IsDestroyed)
                lamps.RunningLamps(dark);
    }
}
