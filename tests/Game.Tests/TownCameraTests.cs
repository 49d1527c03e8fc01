/*
 * Runs the town headless, frame by frame, and checks where its camera ends up: held off walls and
 * ground, cycled between views, and lent to photo mode and given back. Tests that need the town
 * call Start first, because the helper properties read the running town. They then feed keys
 * through Host.Input, advance with Host.RunFrame and measure the camera against the car. The wall
 * tests put real box colliders in its way and test the camera point with Inside. Tests on saved
 * settings load them from one temporary directory, which is disposed after the town.
 */
using System.Numerics;
using Boulevard.Game.Content.Town;
using Boulevard.Game.Flow;
using Boulevard.Game.Scenes.Settings;
using Boulevard.Game.Settings;
using Boulevard.Platform;
using Boulevard.Platform.Dynamics;
using Boulevard.Platform.Inputs;
using Boulevard.Platform.Objects;
using Boulevard.Platform.UI;

namespace Boulevard.Game.Tests;

/// <summary>The town camera's views, its clearance from walls and the ground, and photo mode, headless.</summary>
public sealed class TownCameraTests : TownTest, IDisposable
{
    /// <summary>
    /// xUnit makes a new instance of the class for each test case, so a view saved by one test
    /// cannot reach another, while several Start calls inside one test share the directory.
    /// </summary>
    private readonly TempDir _settingsDir = new();

    private Transform Cam => Town.Camera.Transform;

    private CameraRig Rig => Town.Camera.GetComponent<CameraRig>()!;

    private PhotoMode Photo => Town.Camera.GetComponent<PhotoMode>()!;

    /// <summary>
    /// Distances are taken from this point, the car's position raised by the rig's own focus
    /// height, so the limits in the wall tests are camera-to-focus distances.
    /// </summary>
    private Vector3 Focus => CarPosition + new Vector3(0, Rig.Clearance.FocusHeight, 0);

    /// <summary>
    /// One frame runs after the press, so the game has had a frame to act on it before the caller
    /// asserts. A caller that needs a later effect must run more frames itself.
    /// </summary>
    private void Tap(Key key)
    {
        Host.Input.TapKey(key);
        Host.RunFrame();
    }

    /// <summary>A wall across the way between the car and its chase camera, <paramref name="behind"/> metres back.</summary>
    private GameObject WallBehind(float behind)
    {
        var wall = new GameObject("Test Wall");
        // The direction is flattened and normalised again, so the wall stands the full distance
        // away on the level even when the car is pitched.
        var back = -Car.Transform.Forward;
        back.Y = 0;
        back = Vector3.Normalize(back);
        wall.Transform.Position = CarPosition + back * behind + new Vector3(0, 1.5f, 0);
        wall.Transform.Rotation = Car.Transform.Rotation;
        // The box is 0.4 m thick, so with the wall 3 m back its near face is 2.8 m from the car.
        // Being 5 m high and centred 1.5 m up, it reaches from 1 m below the car's position to 4 m
        // above it.
        wall.AddComponent<BoxCollider>(b => b.Size = new Vector3(8, 5, 0.4f));
        return wall;
    }

    /// <summary>
    /// The point is brought into the box's own space, so a turned wall needs just three comparisons
    /// along the axes. The margin grows each half size: a 0.4 m thick wall with a margin of 0.1
    /// counts anything within 0.3 m of its middle plane as inside. Only the collider's size is
    /// read, so the box must be centred on its object.
    /// </summary>
    private static bool Inside(GameObject box, Vector3 p, float margin)
    {
        var local = box.Transform.InverseTransformPoint(p);
        var half = box.GetComponent<BoxCollider>()!.Size / 2 + new Vector3(margin);
        return MathF.Abs(local.X) < half.X && MathF.Abs(local.Y) < half.Y && MathF.Abs(local.Z) < half.Z;
    }

    [Fact]
    public void A_wall_behind_the_car_holds_the_chase_camera_in_front_of_it_and_the_camera_eases_back_out_once_it_goes()
    {
        Start();
        // The camera needs time to settle, because this resting distance is what it must return to
        // at the end of the test.
        Host.RunFrames(120);
        var free = Vector3.Distance(Cam.Position, Focus);
        Assert.True(free > 5f, $"the chase camera stands only {free} m from the car before any wall");

        var wall = WallBehind(3f);
        Host.RunFrame();
        // Held in at once, this side of the wall and never in it, still looking at the car.
        for (var i = 0; i < 60; i++)
        {
            // The checks come before the next frame is run, so the first round sees the camera a
            // single frame after the wall appeared and allows it no time to ease in.
            Assert.False(Inside(wall, Cam.Position, 0.1f), $"the camera is inside the wall at frame {i}: {Cam.Position}");
            Assert.True(Vector3.Distance(Cam.Position, Focus) < 3f, $"the camera went past the wall at frame {i}");
            Host.RunFrame();
        }
        // Both vectors have length one, so a dot product over 0.95 means the view is within about
        // 18 degrees of the car.
        var toCar = Vector3.Normalize(CarPosition - Cam.Position);
        Assert.True(Vector3.Dot(Cam.Forward, toCar) > 0.95f, "the pulled-in camera does not look at the car");
        // Looking back there is no wall ahead: the look-back view is at its full distance.
        Host.Input.SetKey(Key.B, true);
        Host.RunFrames(30);
        Assert.True(Vector3.Distance(Cam.Position, Focus) > 5f, "look-back was pulled in with no wall in front of the car");
        // The key is released while the wall still stands, and two frames bring the chase view
        // back behind it. Otherwise the first distance measured below would belong to the
        // look-back view.
        Host.Input.SetKey(Key.B, false);
        Host.RunFrames(2);

        GameObject.Destroy(wall);
        var distances = new List<float>();
        for (var i = 0; i < 180; i++)
        {
            Host.RunFrame();
            distances.Add(Vector3.Distance(Cam.Position, Focus));
        }
        // Out smoothly: no jump back, no step backwards, and back where it was after three seconds.
        Assert.True(distances[0] < 3.3f, $"the camera jumped back out at once ({distances[0]} m)");
        // Each frame may lose at most 1 mm and gain less than 0.25 m: a step from 3.0 to 3.2 m
        // passes, one from 3.0 to 3.3 m fails.
        for (var i = 1; i < distances.Count; i++)
            Assert.True(distances[i] >= distances[i - 1] - 1e-3f && distances[i] - distances[i - 1] < 0.25f, $"not a smooth ease at frame {i}: {distances[i - 1]} to {distances[i]}");
        Assert.True(MathF.Abs(distances[^1] - free) < 0.05f, $"the camera came back to {distances[^1]} m, not {free} m");
    }

    [Fact]
    public void A_wall_in_front_holds_the_look_back_camera_too()
    {
        Start();
        Host.RunFrames(60);
        var ahead = Car.Transform.Forward;
        ahead.Y = 0;
        // The mirror of WallBehind, 3.5 m ahead. The wall is in place before the key goes down, so
        // the switch of view itself is tested against it.
        var wall = new GameObject("Test Wall");
        wall.Transform.Position = CarPosition + Vector3.Normalize(ahead) * 3.5f + new Vector3(0, 1.5f, 0);
        wall.Transform.Rotation = Car.Transform.Rotation;
        wall.AddComponent<BoxCollider>(b => b.Size = new Vector3(8, 5, 0.4f));
        Host.Input.SetKey(Key.B, true);
        for (var i = 0; i < 40; i++)
        {
            Host.RunFrame();
            Assert.False(Inside(wall, Cam.Position, 0.1f), $"the look-back camera is inside the wall at frame {i}");
            Assert.True(Vector3.Distance(Cam.Position, Focus) < 3.5f, "the look-back camera went through the wall");
        }
        Host.Input.SetKey(Key.B, false);
    }

    /// <summary>
    /// Runs once for each view. The height is changed after Start because the chase settings belong
    /// to the running town.
    /// </summary>
    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void The_camera_never_goes_under_the_ground(bool lookBack)
    {
        Start();
        // A chase height far under the road: the camera wants to be below it.
        Town.Chase.height = -4f;
        if (lookBack)
            Host.Input.SetKey(Key.B, true);
        for (var i = 0; i < 180; i++)
        {
            Host.RunFrame();
            // The bound is a world height, not a height over whatever lies below, so it suits
            // ground at about zero and not a raised surface.
            Assert.True(Cam.Position.Y >= 0.29f, $"the camera is at height {Cam.Position.Y} at frame {i}");
        }
    }

    /// <summary>
    /// Each Start loads fresh settings from the same directory, so a view that carries over must
    /// have been written there by the session before.
    /// </summary>
    [Fact]
    public void The_camera_key_cycles_chase_hood_inside_and_the_choice_is_there_in_a_new_session()
    {
        Start(settings: GameSettings.Load(_settingsDir.Path));
        Assert.Equal(CameraViews.Chase, Rig.View);
        var seen = new List<string>();
        // Four presses on three views prove that the cycle wraps. They also end on the hood view,
        // which is not the default, so the next session cannot pass by falling back.
        for (var i = 0; i < 4; i++)
        {
            Tap(Key.N);
            Host.RunFrame();
            seen.Add(Rig.View);
        }
        Assert.Equal(new[] { CameraViews.Hood, CameraViews.Inside, CameraViews.Chase, CameraViews.Hood }, seen);
        // The hood camera rides on the car, ahead of its middle, looking the way it points.
        var local = Car.Transform.InverseTransformPoint(Cam.Position);
        Assert.True(local.Z > 0.3f && local.Y > 0.8f && MathF.Abs(local.X) < 0.1f, $"the hood camera is at {local} on the car");
        Assert.True(Vector3.Dot(Cam.Forward, Car.Transform.Forward) > 0.99f, "the hood camera does not look ahead");

        Start(settings: GameSettings.Load(_settingsDir.Path));
        Assert.Equal(CameraViews.Hood, Rig.View);
        Tap(Key.N);
        Start(settings: GameSettings.Load(_settingsDir.Path));
        Assert.Equal(CameraViews.Inside, Rig.View);
        local = Car.Transform.InverseTransformPoint(Cam.Position);
        Assert.True(local.X < -0.2f && local.Y > 0.8f, $"the in-car camera is not at the driver's seat: {local}");
    }

    [Fact]
    public void An_unknown_camera_in_the_settings_file_is_the_chase_camera_with_one_warning()
    {
        var file = Path.Combine(_settingsDir.Path, GameSettings.FileName);
        // A bad value sits beside a good one: the camera must fall back alone, while the field of
        // view keeps its 70.
        File.WriteAllText(file, """{ "camera": "drone", "fieldOfView": 70 }""");
        using var log = Log.Capture();
        var s = GameSettings.Load(_settingsDir.Path);
        Assert.Equal(CameraViews.Chase, s.Camera);
        Assert.Equal(70f, s.FieldOfView);
        var line = Assert.Single(log.Texts(LogLevel.Warning));
        Assert.Equal($"settings file {file}: \"camera\" cannot be \"drone\"; using its default (chase)", line);
    }

    [Fact]
    public void Photo_mode_stops_the_game_hides_the_hud_and_gives_back_time_and_camera()
    {
        Start();
        StartEngine();
        // The car is driven first, because a car that was already at rest would stay in place
        // whether or not photo mode stopped the game.
        Hold(1.5f, Key.W);
        Host.RunFrames(2);
        var chaseAt = Cam.Position;
        var hud = Town.Hud.Canvas;

        Tap(Key.P);
        Assert.True(Photo.IsActive);
        Assert.Equal(0f, Time.TimeScale);
        Assert.True(hud.Hidden, "the HUD shows in photo mode");
        Assert.True(ScreenElements.Hidden, "the markers show in photo mode");
        var car = CarPosition;
        var clock = Time.TimeSinceStart;
        // The keys that drive move the camera now; the car and the clock stand still.
        Host.Input.SetKey(Key.W, true);
        Host.Input.SetKey(Key.Right, true);
        Host.RunFrames(600);
        Host.Input.SetKey(Key.W, false);
        Host.Input.SetKey(Key.Right, false);
        // Compared without tolerance: while time is stopped, not even a tiny drift of the car or
        // the clock is allowed.
        Assert.Equal(car, CarPosition);
        Assert.Equal(clock, Time.TimeSinceStart);
        Assert.NotEqual(chaseAt, Cam.Position);
        // Ten seconds of flying keep within the radius round the car and over the ground.
        var focus = car + new Vector3(0, 1.1f, 0);
        Assert.True(Vector3.Distance(Cam.Position, focus) <= PhotoMode.Radius + 1e-3f, $"the photo camera flew {Vector3.Distance(Cam.Position, focus)} m away");
        Assert.True(Cam.Position.Y >= 0.29f, $"the photo camera is under the ground at {Cam.Position.Y}");

        // Esc leaves photo mode and does not open the pause menu.
        Tap(Key.Escape);
        Host.RunFrames(2);
        Assert.False(Photo.IsActive);
        Assert.False(Town.Hud.Canvas.GetComponent<PauseMenu>()!.IsOpen);
        Assert.Equal(1f, Time.TimeScale);
        Assert.False(hud.Hidden);
        Assert.False(ScreenElements.Hidden);
        // The chase camera has it again: behind the car at its distance.
        var behind = Vector3.Dot(Vector3.Normalize(Cam.Position - CarPosition), Car.Transform.Forward);
        Assert.True(behind < -0.8f, $"the camera is not behind the car after photo mode ({behind})");
        Host.RunFrames(30);
        Assert.True(Time.TimeSinceStart > clock, "the game's time did not go on");
    }

    /// <summary>
    /// The menu hands over to photo mode without letting the game run between: the menu closes but
    /// the pause stays. Leaving by the key then ends the pause outright and does not return to the
    /// menu.
    /// </summary>
    [Fact]
    public void Photo_mode_opens_from_the_pause_menu_and_its_key_leaves_it_with_the_camera_where_it_was()
    {
        Start();
        Host.RunFrames(120);
        var pose = (Cam.Position, Cam.Rotation);
        Tap(Key.Escape);
        var menu = Town.Hud.Canvas.GetComponent<PauseMenu>()!;
        Assert.True(menu.IsOpen);
        Host.Click(GameObject.Find(PauseMenu.PhotoButtonName)!.GetComponent<Button>()!);
        Host.RunFrame();
        Assert.True(Photo.IsActive);
        Assert.False(menu.IsOpen);
        Assert.True(GamePause.IsPaused);
        Host.Input.SetKey(Key.Left, true);
        Host.RunFrames(60);
        Host.Input.SetKey(Key.Left, false);
        Assert.True(Vector3.Distance(pose.Position, Cam.Position) > 1f, "the orbit keys did not move the photo camera");
        Tap(Key.P);
        // Checked one frame after the key, so the camera must be put back at once and not eased
        // there.
        Assert.True(Vector3.Distance(pose.Position, Cam.Position) < 1e-3f, $"the camera did not come back: {pose.Position} and {Cam.Position}");
        // For unit quaternions a dot product over 0.9999 means less than about 1.7 degrees between
        // the two rotations.
        Assert.True(Quaternion.Dot(pose.Rotation, Cam.Rotation) > 0.9999f, "the camera does not look where it did");
        Assert.False(Photo.IsActive);
        Assert.False(GamePause.IsPaused);
        Assert.Equal(1f, Time.TimeScale);
    }

    /// <summary>
    /// Needs no running town, since it reads only the default input map.
    /// </summary>
    [Fact]
    public void The_new_keys_have_a_pad_button_each_and_the_clash_check_knows_them()
    {
        var map = InputMap.CreateDefault();
        foreach (var name in new[] { CameraRig.CycleButton, PhotoMode.Button, PhotoMode.ShootButton })
        {
            var b = Assert.IsType<InputButton>(map.FindButton(name));
            Assert.NotEmpty(b.Keys);
            Assert.NotEmpty(b.GamepadButtons);
        }
        foreach (var name in new[] { "PhotoMoveX", "PhotoMoveZ", "PhotoOrbitX", "PhotoOrbitY" })
            Assert.NotEqual(GamepadAxis.None, map.FindAxis(name)!.GamepadAxis);
        // The camera key is asked for before it goes to a driving action; photo mode's Space is no handbrake.
        Assert.Equal(new InputBinding(CameraRig.CycleButton, BindingSide.Button), map.KeyOwner(Key.N, new InputBinding("Headlights", BindingSide.Button), InputNames.Clash));
        Assert.Null(map.KeyOwner(Key.Space, new InputBinding(PhotoMode.ShootButton, BindingSide.Button), InputNames.Clash));
        Assert.Equal(new InputBinding("Cancel", BindingSide.Button), map.KeyOwner(Key.Escape, new InputBinding(PhotoMode.ShootButton, BindingSide.Button), InputNames.Clash));
    }

    /// <summary>
    /// Naming IDisposable again on this class makes xUnit's clean-up arrive here instead of at the
    /// base method. The plain call inside reaches the inherited Dispose, not this one, so it does
    /// not recurse. The directory goes last, once the town that may use it is down.
    /// </summary>
    void IDisposable.Dispose()
    {
        Dispose();
        _settingsDir.Dispose();
    }
}
