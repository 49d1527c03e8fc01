/*
 * Drives the player's car through the town with simulated keys and checks the speed camera,
 * pausing, steering, parking, fitted parts, walking, collisions and repeatability. A test picks a
 * spawn point with Start, usually calls StartEngine, then sets keys on Host.Input and runs frames,
 * reading results from Car, Town and the HUD. A key set with SetKey stays down across frames until
 * it is set to false, so the tests release what they hold before the next phase. Speeds are in
 * km/h and positions in metres, with yaw 90 facing east along positive X.
 */
using System.Numerics;
using Boulevard.Core;
using Boulevard.Driving.Traffic;
using Boulevard.Game.Content.Town;
using Boulevard.Game.Flow;
using Boulevard.Game.Settings;
using Boulevard.Platform.Inputs;
using Boulevard.Platform.Objects;
using Boulevard.Platform.Runtime;

namespace Boulevard.Game.Tests;

/// <summary>Driving the player's car in the town with the keys: the speed camera, turning, parking, crashing.</summary>
public sealed class TownDrivingTests : TownTest
{
    /// <summary>Holds the throttle below <paramref name="kmh"/> and lifts above it, until the car is past <paramref name="x"/> (eastbound).</summary>
    private void CruiseEastTo(float x, float kmh, int maxFrames = 1500)
    {
        // The throttle is decided anew before each frame, so the speed hovers around the target.
        // With kmh at 62, W is down at 61.9 and up at 62.
        for (var i = 0; i < maxFrames && CarPosition.X < x; i++)
        {
            Host.Input.SetKey(Key.W, Car.Speed < kmh);
            Host.RunFrame();
        }
        Host.Input.SetKey(Key.W, false);
        // The loop also ends when its frames run out; this check turns that into a clear failure,
        // not a puzzling one later in the calling test.
        Assert.True(CarPosition.X >= x, $"the car only reached x = {CarPosition.X}");
    }

    [Fact]
    public void While_paused_neither_the_door_nor_the_lamp_keys_react()
    {
        Start(TownPlaces.AvenueWest);
        Assert.True(Host.RunUntil(() => Town.Hud.Exit.GameObject.ActiveSelf && Car.Speed < 0.3f, 240), "the car never settled");
        Host.Click(Town.Hud.Exit);
        Host.RunFrame();
        Assert.True(Town.Hud.Enter.GameObject.ActiveSelf);
        // The lamp state is noted on foot, before the pause, and serves as the reference for both
        // the paused and the resumed check.
        var head = Town.Car.Fit.Fitted!.Parts.Lamps!.HeadFlares[0].ActiveSelf;

        Tap(Key.Escape);
        Assert.True(GamePause.IsPaused);
        Tap(Key.F);
        Tap(Key.L);
        Assert.False(Town.OnFoot.IsDriving);
        Assert.Equal(head, Town.Car.Fit.Fitted!.Parts.Lamps!.HeadFlares[0].ActiveSelf);

        // The second half also shows that keys tapped during the pause are not saved up: a stored
        // L would flip the lamps on resuming, the next L would flip them back, and the NotEqual
        // check would fail.
        Tap(Key.Escape);
        Assert.False(GamePause.IsPaused);
        Tap(Key.L);
        Assert.NotEqual(head, Town.Car.Fit.Fitted!.Parts.Lamps!.HeadFlares[0].ActiveSelf);
        Tap(Key.F);
        Assert.True(Town.OnFoot.IsDriving);
    }

    /// <summary>
    /// TapKey needs the following frame for the game to see the press, so both are kept together
    /// here.
    /// </summary>
    private void Tap(Key key)
    {
        Host.Input.TapKey(key);
        Host.RunFrame();
    }

    [Theory]
    [InlineData(62f, true)]
    [InlineData(35f, false)]
    public void The_speed_camera_fines_the_player_only_above_its_limit(float cruise, bool fined)
    {
        Start(TownPlaces.AvenueWest);
        StartEngine();
        // Driving 3 m past the far edge of the trigger completes the pass, so a fine has had its
        // chance to appear and a count of 1 shows that one pass costs one fine.
        CruiseEastTo(TownPlaces.RadarTrigger.Max.X + 3, cruise);
        Assert.Equal(fined, Town.Hud.Fine.ActiveSelf);
        Assert.Equal(fined ? 1 : 0, PlayerTotals.Fines);
        // The camera's read-out shows the player's speed while near it.
        Assert.True(Town.Hud.RadarPanel.ActiveSelf);
        // Read-out 0 belongs to the player; the traffic cars use the ones after it.
        Assert.Equal(Car.Speed.ToString("F0", System.Globalization.CultureInfo.InvariantCulture), Town.Hud.RadarSpeeds[0].Content);
    }

    [Fact]
    public void The_speed_camera_reads_the_traffic_cars_it_watches()
    {
        Start(TownPlaces.AvenueWest);
        Host.RunFrames(300);
        var watched = Town.Radar;
        var cars = new[] { watched.Vhcr2, watched.Vhcr3, watched.Vhcr4, watched.Vhcr5, watched.Vhcr6, watched.Vhcr7 };
        Assert.All(cars, c => Assert.NotNull(c));
        Assert.True(watched.Enabled);
        // The read-outs are shifted by one because the player holds the first: Vhcr2 at i = 0 is
        // shown in RadarSpeeds[1], Vhcr7 at i = 5 in RadarSpeeds[6].
        for (var i = 0; i < cars.Length; i++)
        {
            var traffic = cars[i]!.GetComponent<TrafficCar>()!;
            Assert.Equal(traffic.SpeedKmh, cars[i]!.Speed, 0.5f);
            Assert.Equal(cars[i]!.Speed.ToString("F0", System.Globalization.CultureInfo.InvariantCulture), Town.Hud.RadarSpeeds[i + 1].Content);
        }
        // Without this, the loop would also pass if the watched cars all stood still and every
        // read-out said 0.
        Assert.Contains(cars, c => c!.Speed > 10);
    }

    [Fact]
    public void The_car_does_not_drive_before_its_engine_is_started()
    {
        // With the throttle left to the throttle: it does not start the engine.
        Start(TownPlaces.AvenueWest, settings: new GameSettings { StartEngineWithThrottle = false });
        var p0 = CarPosition;
        Hold(2f, Key.W);
        Assert.False(Car.EngineRunning);
        // Only X and Z count, so the car sinking onto its wheels after the spawn is not taken for
        // driving.
        var moved = Vector2.Distance(new Vector2(p0.X, p0.Z), new Vector2(CarPosition.X, CarPosition.Z));
        Assert.True(moved < 0.1f, $"moved {moved} m with the engine off");
    }

    [Fact]
    public void Steering_right_at_a_crossing_turns_into_the_side_street()
    {
        // Eastbound on the avenue, towards the crossing at x = 60.
        Start(new SpawnPoint(new Vector3(20, 0.05f, -62), 90));
        StartEngine();
        // The turn begins 8 m before the middle of the crossing, at a speed low enough to stay
        // within the side street.
        CruiseEastTo(52f, 18f);
        // Yaw climbs from 90 (east) towards 180 (south). Steering stops at 175, or after 300
        // frames if the car never gets round, and the checks below then report it.
        for (var i = 0; i < 300 && Car.Transform.EulerAngles.Y < 175; i++)
        {
            Host.Input.SetKey(Key.D, true);
            Host.Input.SetKey(Key.W, Car.Speed < 14);
            Host.RunFrame();
        }
        Host.Input.SetKey(Key.D, false);
        Hold(1.5f, Key.W);
        var yaw = Car.Transform.EulerAngles.Y;
        Console.WriteLine($"turn: yaw {yaw} at {CarPosition}");
        // The bounds allow 45 degrees either side of south and 6 m either side of x = 60. The Z
        // check asks for more than 8 m of travel south from the start at -62, so turning on the
        // spot would not pass.
        Assert.InRange(yaw, 135f, 225f); // heading south
        Assert.InRange(CarPosition.X, 54f, 66f);
        Assert.True(CarPosition.Z < -70, $"still at z = {CarPosition.Z}");
    }

    [Fact]
    public void A_parked_car_stays_put_and_offers_the_exit_button()
    {
        Start(TownPlaces.AvenueWest);
        StartEngine();
        Hold(2f, Key.W);
        Assert.False(Town.Hud.Exit.GameObject.ActiveSelf); // moving: no way out
        // The condition also does the braking: each time it is polled it holds S while the car
        // rolls forward above 0.3, and the wait ends once the speed is under 0.2.
        Host.RunUntil(() =>
        {
            Host.Input.SetKey(Key.S, Car.ForwardSpeed > 0.3f);
            return Car.Speed < 0.2f;
        }, 600);
        Host.Input.SetKey(Key.S, false);
        Host.Input.SetKey(Key.Space, true); // handbrake
        // The handbrake gets 30 frames to settle the car before the reference position is taken;
        // the next 180 must then keep it within 5 cm.
        Host.RunFrames(30);
        var parked = CarPosition;
        Host.RunFrames(180);
        Assert.True(Vector3.Distance(parked, CarPosition) < 0.05f);
        Assert.True(Town.Hud.Exit.GameObject.ActiveSelf);
    }

    [Fact]
    public void The_car_in_use_drives_by_its_entry_in_the_car_table_and_its_fitted_parts()
    {
        Start(TownPlaces.AvenueWest);
        var spec = Game.Cars.Cars[0];
        Assert.Equal((spec.Torque, spec.TopSpeed, spec.Mass), (Car.EngineTorque, Car.MaxSpeed, Car.Body!.Mass));
        Assert.Equal(spec.Gears, Car.GearRatios);
        Assert.Equal(spec.Grip, Car.TyreGrip);

        // The turbo and the black wheels fitted: more torque and grip, by the table's factors.
        var car = Town.Car.Fit.Fitted!;
        // Within the two groups one part is equipped and the rest are taken off, so no second
        // exhaust or wheel set can add its effect. Items of other groups keep their state. The
        // flags reach the car's figures through FitNow.
        foreach (var item in car.Record.itens)
            if (item._name.StartsWith("Exhaust", StringComparison.Ordinal) || item._name.StartsWith("Wheels", StringComparison.Ordinal))
                item.Equipped = item._name is "ExhaustTurbo" or "WheelsBlackSport";
        Town.Car.Fit.FitNow();
        Assert.Equal(spec.Torque * Game.Cars.EffectOf("ExhaustTurbo")!.Power, Car.EngineTorque, 3);
        Assert.Equal(spec.Grip * Game.Cars.EffectOf("WheelsBlackSport")!.Grip, Car.TyreGrip, 3);
    }

    [Fact]
    public void Leaving_the_car_walks_the_avatar_and_getting_back_in_drives_again()
    {
        Start(TownPlaces.AvenueWest);
        Assert.True(Host.RunUntil(() => Town.Hud.Exit.GameObject.ActiveSelf && Car.Speed < 0.3f, 240), "the car never settled");
        Host.Click(Town.Hud.Exit);
        Assert.False(Town.OnFoot.IsDriving);
        Assert.True(Town.Avatar.GameObject.ActiveInHierarchy);
        // The camera has to change its target along with the player, or it would stay on the empty
        // car.
        Assert.Same(Town.Avatar.Transform, Town.Chase.target);
        var car = CarPosition;
        var start = Town.Avatar.Transform.Position;
        Hold(2f, Key.W);
        var walked = Vector3.Distance(start, Town.Avatar.Transform.Position);
        // Two seconds at 4 m/s make 8 m, with 2 m allowed either way for starting up and stopping.
        Assert.InRange(walked, 6f, 10f); // about 4 m/s
        Assert.True(Vector3.Distance(car, CarPosition) < 0.05f, "the empty car moved");

        // Space jumps on foot: up, then back on the ground, once per press.
        var ground = Town.Avatar.Transform.Position.Y;
        Host.Input.TapKey(Key.Space);
        var peak = 0f;
        // The highest point is tracked over the whole jump, because the height after 60 frames is
        // back at the ground and says nothing about the rise.
        for (var i = 0; i < 60; i++)
        {
            Host.RunFrame();
            peak = MathF.Max(peak, Town.Avatar.Transform.Position.Y - ground);
        }
        Assert.InRange(peak, 0.5f, 1.2f);
        Assert.Equal(ground, Town.Avatar.Transform.Position.Y, 3);
        Assert.True(Vector3.Distance(car, CarPosition) < 0.05f, "the jump moved the car");

        // Too far to get in; back by the door it works.
        Assert.False(Town.Hud.Enter.GameObject.ActiveSelf);
        // The walk has left the avatar at least 6 m from the door, so F must do nothing. Placing
        // him back where he first stood after getting out brings the button and the key back.
        Host.Input.TapKey(Key.F);
        Host.RunFrame();
        Assert.False(Town.OnFoot.IsDriving);
        Town.Avatar.Place(start, 0);
        Host.RunFrame();
        Assert.True(Town.Hud.Enter.GameObject.ActiveSelf);
        Host.Input.TapKey(Key.F);
        Host.RunFrame();
        Assert.True(Town.OnFoot.IsDriving);
        Assert.False(Town.Avatar.GameObject.ActiveInHierarchy);
        // The engine was not started earlier in this test, so it has to be started before the
        // throttle can move the car.
        StartEngine();
        Hold(1.5f, Key.W);
        Assert.True(Car.Speed > 10);
    }

    [Fact]
    public void Crashing_into_a_wall_stops_the_car_at_the_wall()
    {
        // In the street before the garage, facing its wall left of the door.
        Start(new SpawnPoint(new Vector3(-129, 0.05f, 57), 0));
        StartEngine();
        var wall = TownPlaces.Garage.Min.Z;
        var design = Town.Car.Fit.Fitted!.Parts.Design;
        var peak = 0f;
        var sparks = Town.Car.Root.Transform.Find("Spark Sensor")!.Find("Sparks")!.GameObject;
        // Sparks may show for only a few frames, so the flag gathers them over the whole run
        // instead of looking once at the end.
        var sparked = false;
        for (var i = 0; i < 300; i++)
        {
            Host.Input.SetKey(Key.W, true);
            Host.RunFrame();
            peak = MathF.Max(peak, Car.Speed);
            sparked |= sparks.ActiveSelf;
            // The front bumper is the car's centre plus half its length, as the car faces positive
            // Z. Checking in every frame catches a car that enters the wall and is pushed out
            // again; 0.25 m of overlap is tolerated.
            Assert.True(CarPosition.Z + design.Length / 2 < wall + 0.25f, $"the car went into the wall: front at {CarPosition.Z + design.Length / 2}");
        }
        Host.Input.SetKey(Key.W, false);
        Host.RunFrames(60);
        // The checks depend on each other: the peak proves a real impact, the low speed that the
        // wall stopped the car, and the distance that it neither halted early nor bounced back
        // more than 1.5 m.
        Assert.True(peak > 25, $"it only reached {peak} km/h");
        Assert.True(Car.Speed < 3, $"still doing {Car.Speed} km/h against the wall");
        Assert.True(CarPosition.Z + design.Length / 2 > wall - 1.5f, "the car never reached the wall");
        Assert.True(sparked, "no sparks at the impact");
    }

    [Fact]
    public void The_same_input_gives_the_same_drive()
    {
        // Builds a new town with the same seed and plays a fixed script, so two calls differ only
        // if something outside the seed and the keys affects the drive.
        List<Vector3> Drive()
        {
            Start(TownPlaces.AvenueWest, seed: 5);
            StartEngine();
            var path = new List<Vector3>();
            for (var i = 0; i < 360; i++)
            {
                // W is held for frames 0 to 239, A for 101 to 129 and S for 301 to 359, with
                // coasting between. Sampling every tenth frame gives 36 positions.
                Host.Input.SetKey(Key.W, i < 240);
                Host.Input.SetKey(Key.A, i is > 100 and < 130);
                Host.Input.SetKey(Key.S, i > 300);
                Host.RunFrame();
                if (i % 10 == 0)
                    path.Add(CarPosition);
            }
            // The hash of the simulation state goes in as a last entry, in X, so the comparison
            // below covers it along with the positions.
            path.Add(new Vector3(Driving.SimulationHash.Of(Host.Engine), 0, 0));
            return path;
        }
        var first = Drive();
        var second = Drive();
        // Positions are compared exactly, without tolerance, and the first differing sample is
        // reported to show when the runs part.
        for (var i = 0; i < first.Count; i++)
            Assert.True(first[i] == second[i], $"the runs part at sample {i}: {first[i]} and {second[i]}");
        // first[^2] is the last position, since first[^1] holds the hash. The check rules out two
        // runs that agree because the car stood still.
        Assert.True(Vector3.Distance(first[0], first[^2]) > 20, "the script hardly moved the car");
    }
}
