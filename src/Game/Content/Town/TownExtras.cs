using System.Numerics;
using Boulevard.Platform.Objects;
using Boulevard.Platform.Rendering;
using Boulevard.Platform.UI;
using Boulevard.Vehicle;

namespace Boulevard.Game.Content.Town;

/// <summary>
/// The world scripts placed in the town: signs for the places as you arrive, and sparks when the car's
/// nose scrapes something at speed. The gate and the graphics panel are the town's world scripts' own.
/// </summary>
public static class TownExtras
{
    private static readonly Color Panel = new(0.06f, 0.07f, 0.09f, 0.78f);

    public static void Build(TownHud hud, PlayerCar car)
    {
        PlaceSign(hud, "Petrol Station", "PETROL STATION\nfuel " + Boulevard.Core.MoneyFormat.Money(Boulevard.Core.Payments.FuelPricePerLitre) + " a litre, and services", WorldBox.FromMinMax(new Vector3(105, 0, -86), new Vector3(135, 3, -64)));
        PlaceSign(hud, "Casino", "CASINO\ndrive up to the doors to spin the prize wheel", WorldBox.FromMinMax(new Vector3(-14, 0, -12), new Vector3(14, 3, 6)));
        PlaceSign(hud, "Barn", "THE BARN\njobs on the farm", WorldBox.FromMinMax(new Vector3(220, 0, 6), new Vector3(234, 3, 34)));
        Sparks(car);
    }

    /// <summary>A trigger zone that shows a sign on screen while something is in it.</summary>
    private static void PlaceSign(TownHud hud, string name, string text, WorldBox zone)
    {
        var sign = SceneKit.Image(name + " Sign", hud.Canvas.Transform, new Vector2(0.5f, 1), new Vector2(-170, -110), new Vector2(340, 70), Panel);
        sign.RaycastTarget = false;
        SceneKit.Label(name + " Sign Text", sign.Transform, new Vector2(0, 1), Vector2.Zero, new Vector2(340, 70), text, 22).RaycastTarget = false;
        sign.GameObject.SetActive(false);
        var obj = new GameObject(name + " Zone");
        obj.Transform.Position = zone.Center;
        TownPhysics.Trigger(obj, zone.Size);
        obj.AddComponent<CollisionCanvas>(c => c.Canvas = sign.GameObject);
    }

    /// <summary>A thin trigger just ahead of the bumper: touching a wall or a pole at speed throws sparks.</summary>
    private static void Sparks(PlayerCar car)
    {
        var nose = new GameObject("Spark Sensor");
        nose.Transform.SetParent(car.Root.Transform, keepWorldPlacement: false);
        var sparks = new GameObject("Sparks");
        sparks.Transform.SetParent(nose.Transform, keepWorldPlacement: false);
        // Two sprays off the bumper's corners, thrown up and out past the wings.
        ScrapeSparks.Child("Spark Spray Left", sparks.Transform, new Vector3(-0.6f, 0.1f, 0.1f), new Vector3(-45, -55, 0));
        ScrapeSparks.Child("Spark Spray Right", sparks.Transform, new Vector3(0.6f, 0.1f, 0.1f), new Vector3(-45, 55, 0));
        sparks.SetActive(false);
        car.Fit.Ready += c =>
        {
            var d = c.Parts.Design;
            nose.Transform.LocalPosition = new Vector3(0, d.RideHeight + d.BodyHeight * 0.6f, d.Length / 2 + 0.12f);
            TownPhysics.Trigger(nose, new Vector3(d.Width * 0.9f, d.BodyHeight * 0.6f, 0.25f));
        };
        nose.AddComponent<Faisca>(f =>
        {
            f.Faisca1 = sparks;
            f.Vhc = car.Controller;
        });
    }
}
