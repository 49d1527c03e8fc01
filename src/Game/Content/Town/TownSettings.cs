using System.Globalization;
using System.Numerics;
using Boulevard.Driving.Controls;
using Boulevard.Driving.Vehicles;
using Boulevard.Game.Scenes;
using Boulevard.Game.Settings;
using Boulevard.Platform;
using Boulevard.Platform.Inputs;
using Boulevard.Platform.Objects;
using Boulevard.Platform.Rendering;
using Boulevard.Platform.UI;
using Boulevard.Vehicle;

namespace Boulevard.Game.Content.Town;

/// <summary>
/// The player's settings in the town: the chase camera's distance, height and field of view, the look-back
/// key and camera shake, the tilt steering's dead zone and sensitivity, the steering mode, the dashboard's
/// unit, and the pause menu.
/// </summary>
public static class TownSettings
{
    public const string SpeedUnitName = "Speed Unit";

    /// <summary>Tilt's full lock at the default sensitivity, as a share of the window's half-width.</summary>
    private const float TiltRange = 0.8f;

    public static void Build(TownSession town, GameSettings s)
    {
        town.Chase.distance = s.ChaseDistance;
        town.Chase.height = s.ChaseHeight;
        town.Camera.FieldOfView = s.FieldOfView;
        town.Camera.GameObject.AddComponent<ChaseExtras>(c =>
        {
            c.Chase = town.Chase;
            c.Car = town.Car.Controller;
            c.ShakeOn = s.CameraShake;
        });

        town.Car.Inputs.TiltDeadZone = s.TiltDeadZone;
        town.Car.Inputs.TiltRange = TiltRange / s.TiltSensitivity;
        town.Car.Root.AddComponent<SteeringModeChoice>(m =>
        {
            m.Dashboard = town.Dashboard;
            m.Mode = s.SteeringMode;
        });
        // The dashboard's mode buttons are the player's choice too.
        town.Hud.TiltMode.OnClick.AddListener(() => Remember(s, SteeringModes.Tilt));
        town.Hud.WheelMode.OnClick.AddListener(() => Remember(s, SteeringModes.Wheel));
        town.Hud.ArrowMode.OnClick.AddListener(() => Remember(s, SteeringModes.Arrows));

        // A car that drives itself (--autodrive) does not shift: it keeps the automatic.
        town.Car.Controller.AutomaticGear = s.Gearbox != Gearboxes.Manual || town.Car.Controller.ExternalControl;
        Revs.Build(town);

        var unit = town.Hud.Speed.Transform.Parent?.Find(SpeedUnitName)?.GameObject.GetComponent<Text>();
        var mph = s.SpeedUnit == SpeedUnits.Mph;
        if (unit != null)
            unit.Content = mph ? "mph" : "km/h";
        if (mph)
            town.Hud.Speed.GameObject.AddComponent<MilesReadout>(r =>
            {
                r.Car = town.Car.Controller;
                r.Text = town.Hud.Speed;
            });

        var menu = PauseMenu.Build(town);
        town.Camera.GetComponent<ChaseExtras>()!.Rig = TownCameras.Build(town, s, menu);
    }

    /// <summary>The on-screen controls' mode a setting's value names; one the game does not know is automatic.</summary>
    public static OnScreenControlsMode ControlsMode(string value) => value switch
    {
        OnScreenControlsChoices.Always => OnScreenControlsMode.Always,
        OnScreenControlsChoices.Never => OnScreenControlsMode.Never,
        _ => OnScreenControlsMode.Automatic,
    };

    private static void Remember(GameSettings s, string mode)
    {
        if (s.SteeringMode == mode)
            return;
        s.SteeringMode = mode;
        s.TrySave();
    }
}

/// <summary>Switches the car to the chosen steering mode once the dashboard has set its own start state.</summary>
public sealed class SteeringModeChoice : Component
{
    public VHCSmartButton? Dashboard;
    public string Mode = SteeringModes.Arrows;

    protected override void OnStart()
    {
        if (Dashboard == null)
            return;
        switch (Mode)
        {
            case SteeringModes.Tilt:
                Dashboard.UseSteer();
                break;
            case SteeringModes.Wheel:
                Dashboard.UseSteering();
                break;
            default:
                Dashboard.UseSetas();
                break;
        }
    }
}

/// <summary>The dashboard's speed in miles an hour: written after the dashboard's own km/h read-out each frame.</summary>
public sealed class MilesReadout : Component
{
    public const float MilesPerKilometre = 0.621371f;

    public VehicleController? Car;
    public Text? Text;

    protected override void OnLateFrame()
    {
        if (Car == null || Text == null)
            return;
        var mph = MathF.Round(Car.Speed * MilesPerKilometre);
        if (NumberText.TryGetCached(mph, "F0", CultureInfo.CurrentCulture, out var shown))
        {
            if (Text.Content != shown)
                Text.Content = shown;
        }
        else
        {
            Text.Content = mph.ToString("F0", CultureInfo.CurrentCulture);
        }
    }
}

/// <summary>
/// What the chase camera does besides following: looks back over the car while the "LookBack" button is
/// held, and shakes a little at speed and hard on a hit when shake is on. It moves the camera after the
/// chase camera has placed it and puts it back before the next frame, so the chase camera's damping never
/// sees its own pose disturbed. Shake reads game time only, so it stops with the pause.
/// </summary>
public sealed class ChaseExtras : Component
{
    public FollowCamera? Chase;
    public VehicleController? Car;
    public bool ShakeOn = true;

    /// <summary>The other views, photo mode and the clearance from walls; the plain chase camera without it.</summary>
    public CameraRig? Rig;

    private bool _moved;
    private Vector3 _position;
    private Quaternion _rotation;
    private float _lastSpeed = -1;
    private float _impact;

    /// <summary>How far the shake moved the camera in the last frame, in metres (for tests).</summary>
    public float LastShake { get; private set; }

    public bool LookingBack { get; private set; }

    protected override void OnFrame()
    {
        if (!_moved)
            return;
        Transform.Position = _position;
        Transform.Rotation = _rotation;
        _moved = false;
    }

    protected override void OnLateFrame()
    {
        LastShake = 0;
        var target = Chase?.target;
        if (Chase == null || target == null || target.GameObject.IsDestroyed)
            return;
        _position = Transform.Position;
        _rotation = Transform.Rotation;
        if (Rig != null && Rig.PlaceOwnView(Transform, target))
        {
            LookingBack = false;
            _moved = true;
            return;
        }
        var position = _position;
        LookingBack = Input.GetButton("LookBack");
        Vector3 lookAt = default;
        if (LookingBack)
        {
            var ahead = Vector3.Transform(Vector3.UnitZ, EulerMath.FromEuler(new Vector3(0, target.EulerAngles.Y, 0)));
            position = target.Position + ahead * Chase.distance;
            position.Y = target.Position.Y + Chase.height;
            lookAt = target.Position;
        }
        // Pulled in short of a wall, a car or the ground, the camera still looks at its target.
        var cleared = Rig?.Clear(target, position) ?? position;
        var pulled = cleared != position;
        if (pulled && !LookingBack)
            lookAt = target.Position;
        position = cleared;
        var offset = Shake(position);
        if (!LookingBack && !pulled && offset == Vector3.Zero)
            return;
        Transform.Position = position + offset;
        if (LookingBack || pulled)
            Transform.LookAt(lookAt + offset);
        _moved = true;
    }

    private Vector3 Shake(Vector3 at)
    {
        var dt = Time.DeltaTime;
        if (!ShakeOn || Car == null || dt <= 0)
            return Vector3.Zero;
        var speed = Car.Speed;
        // A hit is a change of speed no brake gives: above about 3 g.
        if (_lastSpeed >= 0)
        {
            var change = MathF.Abs(speed - _lastSpeed) / dt; // km/h per second
            _impact = MathF.Max(_impact, Math.Clamp((change - 100f) / 300f, 0f, 1f));
        }
        _lastSpeed = speed;
        _impact *= MathF.Exp(-5f * dt);
        var amplitude = 0.02f * Math.Clamp((speed - 60f) / 120f, 0f, 1f) + 0.35f * _impact;
        if (amplitude < 1e-4f)
            return Vector3.Zero;
        var t = Time.TimeSinceStart;
        var x = MathF.Sin(t * 31f) * 0.6f + MathF.Sin(t * 53f + 1.7f) * 0.4f;
        var y = MathF.Sin(t * 37f + 0.5f) * 0.6f + MathF.Sin(t * 61f + 2.3f) * 0.4f;
        var right = Vector3.Transform(Vector3.UnitX, Transform.Rotation);
        var offset = (right * x + Vector3.UnitY * y) * amplitude;
        LastShake = offset.Length();
        return offset;
    }
}
