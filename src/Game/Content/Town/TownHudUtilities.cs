using System.Numerics;
using Boulevard.Flow;
using Boulevard.Game.Scenes;
using Boulevard.Game.Settings;
using Boulevard.Platform.Objects;
using Boulevard.Platform.Rendering;
using Boulevard.Platform.UI;

namespace Boulevard.Game.Content.Town;

/// <summary>
/// The town's small HUD utilities: the three-digit speed caption that also sets the engine tone's pitch,
/// the traffic density chosen in the settings, and the frame rate on the garage's marker when asked for.
/// </summary>
public static class TownHudUtilities
{
    public const string SpeedCaptionName = "Speed Caption";
    public const string DensityName = "Traffic Density";
    public const string FrameRateName = "Frame Rate";

    public sealed record Made(UiLinkerTxts Speed, GUIOptions Density, MarkerFPS? FrameRate);

    public static Made Build(TownSession town, TownMarkers.Made markers, GameSettings s)
    {
        var dash = town.Hud.Speed.Transform.Parent!;
        var caption = SceneKit.Label(SpeedCaptionName, dash, new Vector2(0, 0), new Vector2(150, 6), new Vector2(82, 24), "000", 18, TextAnchor.MiddleRight);
        caption.Color = new Color(0.62f, 0.65f, 0.7f);
        // The dashboard reads mph then; a second, km/h figure beside it would only confuse.
        caption.GameObject.SetActive(s.SpeedUnit != SpeedUnits.Mph);

        // The engine tone follows the speed bands of the caption, so the revs no longer set its pitch.
        town.Car.Controller.PitchFromRevs = false;
        var speed = town.Car.Root.AddComponent<UiLinkerTxts>(u =>
        {
            u.velocimeterTxt = new[] { caption };
            u.vehicle = town.Car.Controller;
        });

        // The choice's start hook sets the low density; the saved one follows it in the same start pass,
        // before the traffic's first step makes any car.
        var density = town.Traffic.GameObject.AddComponent<GUIOptions>();
        town.Traffic.GameObject.AddComponent<TrafficDensityChoice>(c =>
        {
            c.Options = density;
            c.Cars = s.TrafficCars;
        });

        MarkerFPS? fps = null;
        if (s.FrameRateOnMarker && markers.Places.Count > 0)
        {
            var obj = new GameObject(FrameRateName) { Layer = TownMarkers.FirstMarkerLayer };
            obj.Transform.Position = new Vector3(0.5f, 1f, 0);
            obj.AddComponent<ScreenText>(t =>
            {
                t.Text = "FPS";
                t.FontSize = 14;
                t.PixelInset = new Rect(-40, -38, 80, 20);
            });
            // The garage is the first of the tracked places.
            fps = obj.AddComponent<MarkerFPS>(m => m.LocationScript = markers.Places[0]);
        }
        return new Made(speed, density, fps);
    }
}

/// <summary>Presses the density button matching the chosen number of cars once the choice has started.</summary>
public sealed class TrafficDensityChoice : Component
{
    public GUIOptions? Options;
    public int Cars = GUIOptions.High;

    protected override void OnStart()
    {
        if (Options == null)
            return;
        switch (Cars)
        {
            case GUIOptions.Low:
                Options.Baixo();
                break;
            case GUIOptions.Medium:
                Options.Normal();
                break;
            default:
                Options.Alto();
                break;
        }
        // The settings' densities beyond the buttons' high go to the traffic itself, which drives its far cars cheaply.
        if (Cars > GUIOptions.High && Options.spawner != null)
        {
            Options.spawner.CarCount = Cars;
            Options.spawner.FarRadius = TownTraffic.FarRadius;
        }
    }
}
