/*
 * Puts photo mode and the camera rig on the town's camera object and, if enabled, rumble on the
 * car. Photo mode is made first because the rig holds a reference to it, and the pause menu enters
 * it through a delegate. The session must already have its camera, chase view and car.
 */
using System.Numerics;
using Boulevard.Game.Scenes;
using Boulevard.Game.Settings;
using Boulevard.Platform.Dynamics;
using Boulevard.Platform.Inputs;
using Boulevard.Platform.Objects;
using Boulevard.Platform.Rendering;
using Boulevard.Platform.UI;

namespace Boulevard.Game.Content.Town;

/// <summary>The town's camera views, photo mode and the pad's rumble, as the settings choose them.</summary>
public static class TownCameras
{
    public const string OverlayName = "Photo Canvas";

    public static CameraRig Build(TownSession town, GameSettings s, PauseMenu menu)
    {
        var overlay = SceneKit.Canvas(OverlayName, 45);
        var band = SceneKit.Image("Photo Band", overlay.Transform, new Vector2(0.5f, 0), new Vector2(0, 10), new Vector2(1180, 40), new Color(0.02f, 0.025f, 0.035f, 0.6f));
        // The hint text is made once from the input map as it stands now.
        var hint = SceneKit.Label(PhotoMode.HintName, band.Transform, new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(1160, 36), PhotoMode.HintText(Input.Map), 17);
        hint.Color = new Color(0.92f, 0.93f, 0.95f);
        var message = SceneKit.Label(PhotoMode.MessageName, overlay.Transform, new Vector2(0.5f, 1), new Vector2(0, -40), new Vector2(1200, 36), "", 20);
        message.GameObject.SetActive(false);

        // The canvas starts hidden and is handed to photo mode, as is the message label, which has
        // its own inactive state and so stays hidden even when the canvas is shown.
        overlay.GameObject.SetActive(false);
        var photo = town.Camera.GameObject.AddComponent<PhotoMode>(p =>
        {
            p.Camera = town.Camera.Transform;
            p.Chase = town.Chase;
            p.Overlay = overlay;
            p.Message = message;
            p.Menu = menu;
            p.Inputs = town.Car.Inputs;
            p.OnFoot = town.OnFoot;
        });

        var rig = town.Camera.GameObject.AddComponent<CameraRig>(r =>
        {
            r.Chase = town.Chase;
            r.Car = town.Car.Root.Transform;
            r.Fit = town.Car.Fit;
            r.OnFoot = town.OnFoot;
            r.Photo = photo;
            r.Settings = s;
        });
        rig.Use(s.Camera);
        menu.PhotoMode = photo.Enter;

        // Read once during the build, so switching the setting later neither adds nor removes the
        // component here.
        if (s.Rumble)
            town.Car.Root.AddComponent<PadRumble>(r =>
            {
                r.Car = town.Car.Controller;
                r.Body = town.Car.Root.GetComponent<Rigidbody>();
            });
        return rig;
    }
}
