using System.Numerics;
using Boulevard.Platform.Dynamics;
using Boulevard.Platform.Objects;
using Boulevard.Platform.Rendering;
using Boulevard.Platform.UI;
using Boulevard.Vehicle;

namespace Boulevard.Game.Content.Town.WorldScripts;

/// <summary>
/// What the world scripts put on the player's car: sparks when its sides scrape something at speed (the
/// town's own sensor takes the nose), a
/// lights switch with its lamp on the gauge and a beam on the road, and the two-needle speed gauge.
/// </summary>
public static class CarGadgets
{
    public const string SensorName = "Scrape Sensor";
    public const string SparksName = "Sparks";
    public const string BeamName = "Headlight Beam";

    /// <summary>How far the sensor reaches beyond the body's sides, metres.</summary>
    public const float Reach = 0.15f;

    /// <summary>How far short of the nose and the tail the sensor stops, so only the sides count.</summary>
    public const float EndInset = 0.35f;

    public static (OnOff Lights, VelocimetroMOTO Gauge, Faisca Sparks) Attach(PlayerCar car, WorldHud hud)
    {
        var root = car.Root;

        var sensor = new GameObject(SensorName);
        sensor.Transform.SetParent(root.Transform, keepWorldPlacement: false);
        var box = sensor.AddComponent<BoxCollider>(b =>
        {
            b.IsTrigger = true;
            b.Size = new Vector3(2, 0.8f, 4.6f);
            b.Center = new Vector3(0, 0.9f, 0);
        });

        var sparks = new GameObject(SparksName);
        sparks.Transform.SetParent(root.Transform, keepWorldPlacement: false);
        var clusters = new List<GameObject>();
        foreach (var side in new[] { -1f, 1f })
            foreach (var end in new[] { -1f, 1f })
            {
                // Each spray leaves its side outwards and up, trailing towards the back.
                var spray = ScrapeSparks.Child($"Sparks {(side < 0 ? "Left" : "Right")} {(end < 0 ? "Rear" : "Front")}", sparks.Transform, Vector3.Zero, new Vector3(-35, side * 90 + side * 40, 0), 110);
                clusters.Add(spray.GameObject);
            }
        sparks.SetActive(false);
        var faisca = sensor.AddComponent<Faisca>(f =>
        {
            f.Faisca1 = sparks;
            f.Vhc = car.Controller;
        });

        var beam = SceneKit.PointLight(BeamName, new Vector3(0, 0.8f, 5f), new Color(1f, 0.95f, 0.8f), 1.2f, 14f, root.Transform);
        var lights = hud.Canvas.GameObject.AddComponent<OnOff>(o =>
        {
            o.Extra1 = hud.LightsLamp;
            o.Extra2 = beam.GameObject;
        });
        hud.ToolButton(WorldHud.LightsButtonName, "Headlights", 0, click: () =>
        {
            Core.Audio_Library.instance?.ClickFX();
            lights.onoff();
            lights.Extras();
        });

        // Fitted to the car in use once the garage's inventory has picked it.
        car.Fit.Ready += fitted =>
        {
            var d = fitted.Parts.Design;
            var bottom = d.RideHeight + 0.22f;
            var top = d.RideHeight + d.BodyHeight + d.CabinHeight - 0.1f;
            box.Size = new Vector3(d.Width + 2 * Reach, top - bottom, d.Length - 2 * EndInset);
            box.Center = new Vector3(0, (top + bottom) / 2, 0);
            for (var i = 0; i < clusters.Count; i++)
                clusters[i].Transform.LocalPosition = new Vector3((i < 2 ? -1 : 1) * d.Width / 2, d.RideHeight, (i % 2 == 0 ? -1 : 1) * d.Length * 0.3f);
            beam.Transform.LocalPosition = new Vector3(0, d.RideHeight + 0.5f, d.Length / 2 + 4f);
            lights.Obj = fitted.Parts.HeadLamps;
            lights.Buul = fitted.Parts.HeadLamps.ActiveSelf;
            lights.Extras();
        };

        hud.LeadNeedle.AddComponent<SpeedNeedle>(n => n.Car = car.Controller);
        // The ghost needle trails the speed needle a few degrees behind, a frame late.
        var gauge = hud.Gauge.AddComponent<VelocimetroMOTO>(v =>
        {
            v.PonteiroOrig = hud.LeadNeedle;
            v.Ponteiro = hud.GhostNeedle;
            v.rota = new Vector3(0, 0, 225);
            v.Mais = 6;
        });
        return (lights, gauge, faisca);
    }
}
