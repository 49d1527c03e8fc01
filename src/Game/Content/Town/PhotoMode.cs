using System.Globalization;
using System.Numerics;
using Boulevard.Driving.Vehicles;
using Boulevard.Game.Flow;
using Boulevard.Game.Scenes.Settings;
using Boulevard.Platform;
using Boulevard.Platform.Dynamics;
using Boulevard.Platform.Inputs;
using Boulevard.Platform.Objects;
using Boulevard.Platform.Rendering;
using Boulevard.Platform.Runtime;
using Boulevard.Platform.Services;
using Boulevard.Platform.UI;

namespace Boulevard.Game.Content.Town;

/// <summary>
/// Photo mode: the game stands still (time scale 0, as the pause menu stops it), the HUD goes, and the
/// camera orbits what it followed (pointer drag, the orbit keys, the right stick) and flies a few metres
/// (the move keys, the left stick, the bumpers), never further than <see cref="Radius"/> from it, never
/// into a wall or under the ground. "PhotoShoot" saves the frame, without the photo mode's own captions,
/// at the window's full size into the data directory's Screenshots folder. "PhotoMode" or "Cancel" leaves
/// it, and the game, its time and its camera go on as they were.
/// </summary>
public sealed class PhotoMode : Component
{
    public const string Button = "PhotoMode";
    public const string ShootButton = "PhotoShoot";
    public const string FolderName = "Screenshots";
    public const string HintName = "Photo Hint";
    public const string MessageName = "Photo Message";

    /// <summary>How far the camera may go from what it followed, metres.</summary>
    public const float Radius = 6f;

    /// <summary>Orbit speed of the keys and stick, degrees a second; the pointer turns 0.25° a pixel.</summary>
    public const float OrbitSpeed = 90f;

    /// <summary>Flying speed, metres a second.</summary>
    public const float FlySpeed = 3f;

    public Transform? Camera;

    /// <summary>Photo mode orbits what the chase camera follows: the car, or the walker on foot.</summary>
    public Boulevard.Vehicle.FollowCamera? Chase;

    public Transform? Followed { get; private set; }
    public Canvas? Overlay;
    public Text? Message;
    public PauseMenu? Menu;
    public DashboardInputs? Inputs;
    public OnFoot? OnFoot;

    public bool IsActive { get; private set; }

    /// <summary>The last photo saved, for tests.</summary>
    public string? LastSaved { get; private set; }

    private readonly List<Canvas> _hidden = new();
    private readonly CameraClearance _clearance = new() { FocusHeight = 0 };
    private Vector3 _pivot;
    private float _yaw, _pitch, _distance;
    private int _changedFrame = -1;
    private float _messageLeft;
    private bool _waiting;
    private Rigidbody? _followedBody;
    private Vector3 _cameraStart;
    private Quaternion _cameraStartRotation;

    /// <summary>Where photos go: the Screenshots folder of the data directory.</summary>
    public static string Folder => Path.Combine(DeviceDirectory.Root, FolderName);

    protected override void OnFrame()
    {
        var dt = Time.UnscaledDeltaTime;
        if (_messageLeft > 0)
        {
            _messageLeft -= dt;
            if (_messageLeft <= 0 && Message != null)
                Message.GameObject.SetActive(false);
        }
        if (_changedFrame == Time.FrameCount)
            return;
        if (!IsActive)
        {
            // The pause menu stops the game too; photo mode opens from there by its button.
            if (Input.GetButtonDown(Button) && !GamePause.IsPaused && (Menu == null || !Menu.IsOpen))
                Enter();
            return;
        }
        if (Input.GetButtonDown(Button) || Input.GetButtonDown("Cancel"))
        {
            Leave();
            return;
        }
        Steer(dt);
        if (Input.GetButtonDown(ShootButton))
            Shoot();
    }

    /// <summary>Stops the game and hands the camera to photo mode (bound to the pause menu's button too).</summary>
    public void Enter()
    {
        Followed = Chase?.target;
        if (IsActive || Camera == null || Followed == null)
            return;
        Menu?.Resume();
        IsActive = true;
        _changedFrame = Time.FrameCount;
        // The menu resumes the game when it is switched off, so it goes first.
        if (Menu != null)
            Menu.Enabled = false;
        GamePause.Pause();
        if (Inputs != null)
            Inputs.Enabled = false;
        if (OnFoot != null)
            OnFoot.Enabled = false;
        HideHud();

        _followedBody = Followed.GameObject.GetComponent<Rigidbody>();
        _cameraStart = Camera.Position;
        _cameraStartRotation = Camera.Rotation;
        // The orbit starts where the camera stood, round the point it looked at over the followed object.
        _pivot = FollowedFocus();
        var offset = Camera.Position - _pivot;
        _distance = Math.Clamp(offset.Length(), 1.5f, Radius);
        _yaw = MathF.Atan2(offset.X, offset.Z) * 180f / MathF.PI;
        _pitch = Math.Clamp(MathF.Asin(Math.Clamp(offset.Y / MathF.Max(offset.Length(), 1e-4f), -1f, 1f)) * 180f / MathF.PI, -10f, 80f);
        _clearance.Reset();
        if (Overlay != null)
        {
            Overlay.Hidden = false;
            Overlay.GameObject.SetActive(true);
        }
    }

    /// <summary>Gives the camera and the time back.</summary>
    public void Leave()
    {
        if (!IsActive)
            return;
        IsActive = false;
        _changedFrame = Time.FrameCount;
        ShowHud();
        if (Overlay != null)
            Overlay.GameObject.SetActive(false);
        if (Inputs != null)
            Inputs.Enabled = true;
        if (OnFoot != null)
            OnFoot.Enabled = true;
        if (Menu != null)
            Menu.Enabled = true;
        // The chase camera did not move while the game stood; the pose is the one photo mode found.
        if (Camera != null)
        {
            Camera.Position = _cameraStart;
            Camera.Rotation = _cameraStartRotation;
        }
        GamePause.Resume();
    }

    protected override void OnDeactivate()
    {
        if (IsActive)
            Leave();
    }

    private Vector3 FollowedFocus() => Followed!.Position + new Vector3(0, 1.1f, 0);

    private void Steer(float dt)
    {
        var orbitX = Input.GetAxisRaw("PhotoOrbitX");
        var orbitY = Input.GetAxisRaw("PhotoOrbitY");
        _yaw += orbitX * OrbitSpeed * dt;
        _pitch -= orbitY * OrbitSpeed * dt;
        if (Input.GetPointerButton(PointerButton.Left))
        {
            _yaw += Input.PointerDelta.X * 0.25f;
            _pitch -= Input.PointerDelta.Y * 0.25f;
        }
        _pitch = Math.Clamp(_pitch, -10f, 80f);
        _yaw %= 360f;
        _distance = Math.Clamp(_distance - Input.WheelDelta * 0.5f, 1f, Radius);

        // Flying moves the point the camera looks at, along the view's level directions.
        var yaw = _yaw * MathF.PI / 180f;
        var back = new Vector3(MathF.Sin(yaw), 0, MathF.Cos(yaw));
        var right = new Vector3(-back.Z, 0, back.X);
        var move = -back * Input.GetAxisRaw("PhotoMoveZ") + right * Input.GetAxisRaw("PhotoMoveX") + Vector3.UnitY * Input.GetAxisRaw("PhotoMoveY");
        _pivot += move * FlySpeed * dt;
        var centre = FollowedFocus();
        var fromCentre = _pivot - centre;
        if (fromCentre.Length() > Radius)
            _pivot = centre + Vector3.Normalize(fromCentre) * Radius;
        if (_pivot.Y < Followed!.Position.Y + 0.3f)
            _pivot.Y = Followed.Position.Y + 0.3f;
    }

    /// <summary>Where the camera is this frame (called from the late-frame pass, after every move).</summary>
    public void Place(Transform camera)
    {
        var yaw = _yaw * MathF.PI / 180f;
        var pitch = _pitch * MathF.PI / 180f;
        var dir = new Vector3(MathF.Sin(yaw) * MathF.Cos(pitch), MathF.Sin(pitch), MathF.Cos(yaw) * MathF.Cos(pitch));
        var wanted = _pivot + dir * _distance;
        var centre = FollowedFocus();
        var fromCentre = wanted - centre;
        if (fromCentre.Length() > Radius)
            wanted = centre + Vector3.Normalize(fromCentre) * Radius;
        camera.Position = _clearance.Clear(_pivot, wanted, _followedBody, Time.UnscaledDeltaTime);
        if (Vector3.DistanceSquared(camera.Position, _pivot) > 1e-6f)
            camera.LookAt(_pivot);
    }

    private void Shoot()
    {
        if (_waiting)
            return;
        var path = NextPath(Folder, DateTime.Now);
        // The photo shows the town alone: the captions go for the frame being saved.
        if (Overlay != null)
            Overlay.Hidden = true;
        if (ScreenCapture.Request(path, Saved))
        {
            _waiting = true;
            return;
        }
        if (Overlay != null)
            Overlay.Hidden = false;
        Log.Warning("photo not saved: only a window can take photos");
        Show("Photos need the window");
    }

    private void Saved(string path, string? error)
    {
        _waiting = false;
        if (Overlay != null)
            Overlay.Hidden = false;
        if (error == null)
        {
            LastSaved = path;
            Log.Info($"photo saved: {path}");
            Show($"Photo saved: {path}");
        }
        else
        {
            Log.Warning($"photo could not be saved to {path}: {error}");
            Show("Photo not saved: the Screenshots folder cannot be written");
        }
    }

    private void Show(string text)
    {
        if (Message == null)
            return;
        Message.Content = text;
        Message.GameObject.SetActive(true);
        _messageLeft = 4f;
    }

    /// <summary>A free name in <paramref name="folder"/> for a photo taken at <paramref name="now"/>.</summary>
    public static string NextPath(string folder, DateTime now)
    {
        var stem = Path.Combine(folder, "boulevard-" + now.ToString("yyyyMMdd-HHmmss", CultureInfo.InvariantCulture));
        var path = stem + ".png";
        for (var n = 2; File.Exists(path); n++)
            path = $"{stem}-{n}.png";
        return path;
    }

    private void HideHud()
    {
        _hidden.Clear();
        var canvases = Engine.Require().ComponentsOf<Canvas>();
        for (var i = 0; i < canvases.Count; i++)
        {
            var c = canvases[i];
            if (c == Overlay || c.Hidden || c.IsDestroyed)
                continue;
            c.Hidden = true;
            _hidden.Add(c);
        }
        ScreenElements.Hidden = true;
    }

    private void ShowHud()
    {
        foreach (var c in _hidden)
            if (!c.IsDestroyed)
                c.Hidden = false;
        _hidden.Clear();
        ScreenElements.Hidden = false;
    }

    /// <summary>The caption along the bottom while photo mode is on, naming the keys from the table in force.</summary>
    public static string HintText(InputMap map) =>
        $"PHOTO MODE   {Keys(map, "PhotoMoveZ", "PhotoMoveX")} move   {Axis(map, "PhotoMoveY")} up/down   "
        + $"{Axis(map, "PhotoOrbitX")} or drag: orbit   wheel: zoom   {InputNames.HowToPress(map, ShootButton)}: take photo   "
        + $"{InputNames.HowToPress(map, Button)}: leave";

    private static string Keys(InputMap map, string a, string b)
    {
        string First(List<Key>? k) => k is { Count: > 0 } ? InputNames.Key(k[0]) : "-";
        var x = map.FindAxis(a);
        var y = map.FindAxis(b);
        return First(x?.PositiveKeys) + First(y?.NegativeKeys) + First(x?.NegativeKeys) + First(y?.PositiveKeys);
    }

    private static string Axis(InputMap map, string name)
    {
        var a = map.FindAxis(name);
        var plus = a?.PositiveKeys is { Count: > 0 } p ? InputNames.Key(p[0]) : "-";
        var minus = a?.NegativeKeys is { Count: > 0 } m ? InputNames.Key(m[0]) : "-";
        return $"{plus}/{minus}";
    }
}
