/*
 * Runs the town inside the test process and checks that its places react to the car, the person on
 * foot and the buttons. Each test calls Start first, then sends keys or clicks through Host, lets
 * frames pass, and reads the outcome from World, Town and Car. Frames must run between a cause and
 * its check, since the world only moves on with them. Start keeps the test's data directory, so a
 * second Start in one test sees what the first town saved.
 */
using System.Numerics;
using Boulevard.Game.Content;
using Boulevard.Game.Content.Town;
using Boulevard.Game.Content.Town.WorldScripts;
using Boulevard.Game.Scenes;
using Boulevard.Platform.Dynamics;
using Boulevard.Platform.Inputs;
using Boulevard.Platform.Objects;
using Boulevard.Platform.Rendering;
using Boulevard.Platform.Runtime;
using Boulevard.Platform.UI;

namespace Boulevard.Game.Tests;

/// <summary>The town's world scripts, met as a player meets them: driven into, walked up to, clicked.</summary>
public sealed class TownWorldScriptsTests : TownTest
{
    /// <summary>
    /// Looked up on each use, so after a second Start it gives the new town; objects kept in locals
    /// still belong to the old one.
    /// </summary>
    private TownWorldScriptsSession World => Town.World!;

    /// <summary>
    /// Finds widgets that are switched off as well, and fails with the widget's name rather than a
    /// null reference.
    /// </summary>
    private static T Widget<T>(string name) where T : Component =>
        GameObject.FindIncludingInactive(name)?.GetComponent<T>() ?? throw new Xunit.Sdk.XunitException($"no {typeof(T).Name} on {name}");

    /// <summary>Throttle until <paramref name="until"/> holds, then brake to a stop.</summary>
    private void DriveUntil(Func<bool> until, Key key = Key.W, int maxFrames = 900)
    {
        // The condition is checked while the key is down, and the car rolls on while braking, so
        // callers build a margin into it. The key is released before the assertion and the
        // braking. The last three frames let panels and triggers react to where the car stopped.
        Host.Input.SetKey(key, true);
        var reached = Host.RunUntil(until, maxFrames);
        Host.Input.SetKey(key, false);
        Assert.True(reached, $"never got there; the car is at {CarPosition}");
        Host.Input.SetKey(Key.Space, true);
        Host.RunUntil(() => Car.Speed < 0.5f, 300);
        Host.Input.SetKey(Key.Space, false);
        Host.RunFrames(3);
    }

    /// <summary>
    /// Looks from above: height is ignored, and a point exactly on an edge counts as outside.
    /// </summary>
    private static bool Inside(WorldBox box, Vector3 p) => p.X > box.Min.X && p.X < box.Max.X && p.Z > box.Min.Z && p.Z < box.Max.Z;

    /// <summary>
    /// CarPosition is one point, so the box is grown to keep the whole car out. Size covers both
    /// sides: for a 4.5 m car it grows by 5 m, which moves each edge out by 2.5 m, half the car
    /// plus 0.25 m. The length is used on both axes, so the heading does not matter.
    /// </summary>
    private bool CarClear(WorldBox box)
    {
        var d = Town.Car.Fit.Fitted!.Parts.Design;
        var grown = new WorldBox(box.Center, box.Size + new Vector3(d.Length + 0.5f, 0, d.Length + 0.5f));
        return !Inside(grown, CarPosition);
    }

    /// <summary>
    /// The two rows are opposites: the gate's panel appears while the car is inside, the barn's
    /// beacon disappears. Heading 180 drives towards lower Z and 90 towards higher X.
    /// </summary>
    public static TheoryData<string, float, float, float, bool> Zones => new()
    {
        // zone, where the car starts (x, z, heading), and whether the zone's object shows while inside
        { TownWorldScripts.GateZoneName, TownPlaces.GarageGate.X, -196, 180, true },
        { TownWorldScripts.BarnZoneName, 205, 20, 90, false },
    };

    [Theory]
    [MemberData(nameof(Zones))]
    public void Driving_into_a_place_switches_its_panel_and_driving_out_switches_it_back(string zone, float x, float z, float yaw, bool shownInside)
    {
        Start(new SpawnPoint(new Vector3(x, 0.3f, z), yaw));
        var (box, shown) = zone switch
        {
            TownWorldScripts.GateZoneName => (TownWorldScripts.GateZone, World.GatePanel),
            _ => (TownWorldScripts.BarnYard, World.BarnBeacon),
        };
        Host.RunFrames(20);
        Assert.Equal(!shownInside, shown.ActiveSelf);
        StartEngine();

        // The gate is entered across its highest Z, so this puts the car 3 m past that edge. The
        // barn is entered along X, where the second part only limits how far to the side the car
        // may be.
        DriveUntil(() => Inside(box, CarPosition) && CarPosition.Z < box.Max.Z - 3);
        Assert.Equal(shownInside, shown.ActiveSelf);

        // Held at rest, the brake key reverses: back out the way it came.
        DriveUntil(() => CarClear(box), Key.S);
        Assert.Equal(!shownInside, shown.ActiveSelf);
    }

    [Fact]
    public void The_garage_panel_shows_near_the_garage_and_goes_further_away()
    {
        Start();
        Host.RunFrames(5);
        Assert.True(World.GaragePanel.ActiveSelf, "no hint at the garage's door");
        StartEngine();
        var door = TownPlaces.GarageDoorTrigger.Center;
        // The extra 2 m keep the check away from the exact distance at which the hint switches.
        DriveUntil(() => Vector3.Distance(CarPosition, door) > TownWorldScripts.GarageHintDistance + 2);
        Assert.False(World.GaragePanel.ActiveSelf);
    }

    [Fact]
    public void The_gated_garage_opens_for_a_car_driving_in_and_closes_once_it_has_left()
    {
        var gate = TownPlaces.GarageGate;
        Start(new SpawnPoint(new Vector3(gate.X, 0.3f, -196), 180));
        var left = World.Gate.Left!;
        // The shut angle is read rather than assumed, and both later door checks are made against
        // it.
        var shut = left.LocalEulerAngles.Y;
        StartEngine();

        DriveUntil(() => CarPosition.Z < TownWorldScripts.GateZone.Max.Z - 4);
        // Gives the doors time to finish swinging; Opening runs from 0 for shut to 1 for fully
        // open.
        Host.RunFrames(60);
        Assert.Equal(1, World.Gate.Opening);
        Assert.True(MathF.Abs(Mod(left.LocalEulerAngles.Y - shut) - World.Gate.OpenAngle) < 1, $"the left door stands at {left.LocalEulerAngles.Y}");

        DriveUntil(() => CarClear(TownWorldScripts.GateZone), Key.S);
        Host.RunFrames(60);
        Assert.Equal(0, World.Gate.Opening);
        Assert.Equal(shut, left.LocalEulerAngles.Y, 1);
    }

    /// <summary>
    /// C#'s % keeps the sign, so 360 is added before the second one. A door going from 350 to 80
    /// degrees gives -270, which becomes the 90 it really turned.
    /// </summary>
    private static float Mod(float a) => (a % 360 + 360) % 360;

    [Fact]
    public void Scraping_a_wall_along_the_side_at_speed_throws_sparks_which_stop_when_the_car_pulls_away()
    {
        // On the plaza beside the casino's front wall, heading along it.
        Start(new SpawnPoint(new Vector3(-19, 0.3f, 4.6f), 90));
        var sparks = Town.Car.Root.Transform.Find(CarGadgets.SparksName)!.GameObject;
        Host.RunFrames(10);
        Assert.False(sparks.ActiveSelf);
        StartEngine();

        // Gathering speed, then edging left into the wall.
        Hold(1.2f, Key.W);
        Assert.False(sparks.ActiveSelf, "sparks before touching anything");
        Host.Input.SetKey(Key.W, true);
        Host.Input.SetKey(Key.A, true);
        var lit = Host.RunUntil(() => sparks.ActiveSelf, 200);
        // Keys are let go before the assertion, so the car's state is read on the very frame the
        // sparks appeared.
        Host.Input.SetKey(Key.A, false);
        Host.Input.SetKey(Key.W, false);
        Assert.True(lit, $"no sparks against the wall; the car is at {CarPosition}");
        Assert.True(Car.Speed >= 2);

        // Steering away: the sides come clear and the sparks stop.
        Host.Input.SetKey(Key.D, true);
        Host.Input.SetKey(Key.W, true);
        Assert.True(Host.RunUntil(() => !sparks.ActiveSelf, 300), "the sparks stayed on");
        Host.Input.SetKey(Key.D, false);
        Host.Input.SetKey(Key.W, false);
    }

    [Fact]
    public void The_net_holds_a_ball_kicked_into_it_until_a_car_has_been_in_and_out()
    {
        Start(new SpawnPoint(new Vector3(272, 0.3f, -2.4f), 90));
        var ball = World.Ball;
        Host.RunFrames(10);
        Assert.False(ball.IsKinematic);
        var goal = TownWorldScripts.Goal;
        // Aims 1.5 m behind the goal line, so the ball is still moving at the line, and sets its
        // speed to 13 whatever the distance.
        ball.Velocity = Vector3.Normalize(goal + new Vector3(1.5f, 0, 0) - ball.Position) * 13;
        // The net holds the ball by making it kinematic, so that flag tells held from free
        // throughout this test.
        Assert.True(Host.RunUntil(() => ball.IsKinematic, 300), $"the ball never reached the net: it is at {ball.Position}");
        Host.RunFrames(30);
        Assert.Equal(Vector3.Zero, ball.Velocity);
        var held = ball.Position;
        Assert.InRange(held.X, goal.X, goal.X + 3.2f);
        Assert.True(World.NetPanel.ActiveSelf, "no goal panel");

        // The car noses into the net beside the ball and backs out: that frees it.
        StartEngine();
        // The nose is taken as 2.3 m ahead of CarPosition, so the car stops with its nose at least
        // 0.6 m past the line. Being in the net must not free the ball yet; only leaving does. The
        // way out uses 2.5 m, so the nose is clear by about 0.2 m.
        DriveUntil(() => CarPosition.X + 2.3f > goal.X + 0.6f);
        Assert.True(ball.IsKinematic);
        DriveUntil(() => CarPosition.X + 2.5f < goal.X, Key.S);
        Assert.False(ball.IsKinematic);
        Assert.False(World.NetPanel.ActiveSelf);
    }

    [Fact]
    public void Standing_at_the_camera_cabinet_switches_the_speed_camera_off()
    {
        Start(new SpawnPoint(new Vector3(24, 0.05f, -62), 90));
        var radar = Town.Radar;
        // The camera must be seen running first, or finding it off at the cabinet would prove
        // nothing.
        Assert.True(Host.RunUntil(() => radar.Enabled, 300), "the camera never started");
        Host.RunFrames(5);
        Assert.False(World.CabinetPanel.ActiveSelf);

        Host.Click(Widget<Button>(TownHud.ExitButtonName));
        Assert.False(Town.OnFoot.IsDriving);
        // About 1.7 m from the cabinet, measured along the ground; the later place is about 7.2 m
        // away. Near it the panel and the cabinet's box are on and the speed camera off, and
        // further away all three are reversed.
        Town.Avatar.Place(TownWorldScripts.Cabinet + new Vector3(1.2f, 0, 1.2f), 0);
        Host.RunFrames(3);
        Assert.True(World.CabinetPanel.ActiveSelf);
        Assert.False(radar.Enabled);
        Assert.True(World.Cabinet.Box!.Enabled);

        Town.Avatar.Place(TownWorldScripts.Cabinet + new Vector3(6, 0, 4), 0);
        Host.RunFrames(3);
        Assert.False(World.CabinetPanel.ActiveSelf);
        Assert.True(radar.Enabled);
        Assert.False(World.Cabinet.Box.Enabled);
    }

    [Fact]
    public void The_drawer_slides_open_and_shut_and_its_lights_switch_turns_the_lamps_beam_and_lamp_together()
    {
        Start();
        var drawer = GameObject.Find(WorldHud.ToolsName)!.RectTransform;
        Host.RunFrames(30);
        Assert.Equal(WorldHud.ShutX, drawer.AnchoredPosition.X, 1);

        Host.Click(Widget<Button>(WorldHud.ToolsTabName));
        Host.RunFrames(30);
        Assert.Equal(WorldHud.OpenX, drawer.AnchoredPosition.X, 1);

        var lamps = Town.Car.Fit.Fitted!.Parts.HeadLamps;
        var beam = GameObject.FindIncludingInactive(CarGadgets.BeamName)!;
        // The starting state is read, not assumed. Two clicks then cover both directions and leave
        // the lights as they were found.
        var on = lamps.ActiveSelf;
        Assert.Equal(on, beam.ActiveSelf);
        for (var i = 0; i < 2; i++)
        {
            Host.Click(Widget<Button>(WorldHud.LightsButtonName));
            on = !on;
            Assert.Equal(on, lamps.ActiveSelf);
            Assert.Equal(on, beam.ActiveSelf);
            Assert.Equal(on, World.Hud.LightsLamp.ActiveSelf);
        }

        Host.Click(Widget<Button>(WorldHud.ToolsTabName));
        Host.RunFrames(30);
        Assert.Equal(WorldHud.ShutX, drawer.AnchoredPosition.X, 1);
    }

    [Fact]
    public void A_saved_spot_brings_the_car_back_and_is_kept_for_the_next_run()
    {
        Start(TownPlaces.AvenueWest);
        Host.Click(Widget<Button>(WorldHud.ToolsTabName));
        Host.RunFrames(60); // settled on its springs
        Assert.False(World.SpotMarker.ActiveSelf);
        Host.Click(Widget<Button>(WorldHud.BackToSpotButtonName));
        Assert.Equal(TownPlaces.AvenueWest.Position.X, CarPosition.X, 0); // nothing saved: the car stays

        Host.Click(Widget<Button>(WorldHud.SaveSpotButtonName));
        // Read while the car rests on its springs, so the saved spot and this value agree closely
        // enough for the 1 mm check on the marker below.
        var spot = CarPosition;
        Assert.True(World.SpotMarker.ActiveSelf);
        StartEngine();
        DriveUntil(() => Vector3.Distance(CarPosition, spot) > 30);

        Host.Click(Widget<Button>(WorldHud.BackToSpotButtonName));
        Host.RunFrames(60);
        Assert.True(Vector3.Distance(spot, CarPosition) < 0.5f, $"back at {CarPosition}, saved {spot}");
        Assert.True(Car.Speed < 1, $"doing {Car.Speed} km/h after coming back");

        // Next run: the marker stands at the saved spot again.
        Start();
        Host.RunFrames(2);
        Assert.True(World.SpotMarker.ActiveSelf);
        Assert.True(Vector3.Distance(spot, World.SpotMarker.Transform.Position) < 1e-3f);
    }

    [Fact]
    public void The_petrol_sign_turns_with_the_stick_only_for_someone_on_foot_beside_it_and_sizes_by_the_slider()
    {
        Start(new SpawnPoint(new Vector3(96, 0.05f, -62), 90));
        var pivot = World.Sign.pivot!.Transform;
        Host.RunFrames(10);
        var yaw = pivot.LocalEulerAngles.Y;
        Hold(1, Key.D); // steering in the car does not turn it
        Assert.Equal(yaw, pivot.LocalEulerAngles.Y);

        Host.Click(Widget<Button>(TownHud.ExitButtonName));
        Hold(1, Key.D);
        // Mod keeps the difference right when the angle passes 360: from 300 to 30 degrees gives
        // -270, hence 90.
        var turned = Mod(pivot.LocalEulerAngles.Y - yaw);
        Assert.InRange(turned, 80, 100); // 90 degrees a second

        var slider = Widget<Slider>(WorldHud.SignSliderName);
        slider.Value = 1.5f;
        Host.RunFrame();
        // One slider value scales all three axes alike.
        Assert.Equal(new Vector3(1.5f), World.SignSize.obj[0]!.Transform.LocalScale);
    }

    [Fact]
    public void The_stunt_yard_button_drops_a_prop_on_every_spot_and_their_puffs_clear()
    {
        Start(new SpawnPoint(new Vector3(230, 0.3f, -14), 90));
        Host.RunFrames(5);
        Assert.True(World.StuntPanel.ActiveSelf, "no stunt yard panel near the yard");
        Host.Click(Widget<Button>(WorldHud.SpawnButtonName));
        // The expected count comes from the spawner's own spots, so adding a spot needs no change
        // here.
        var props = World.Spawner.point.Length;
        Assert.Equal(props, CountClones());
        Assert.Equal(props, Count("Spawn Puff"));

        // Long enough for the puffs to go, while the props they came with must stay.
        Host.RunFrames(200);
        Assert.Equal(props, CountClones());
        Assert.Equal(0, Count("Spawn Puff"));
    }

    /// <summary>
    /// Counts every cloned rigid body in the engine, so the test relies on the props being the only
    /// ones.
    /// </summary>
    private static int CountClones() => Engine.Current!.ComponentsOf<Rigidbody>().Count(b => b.GameObject.Name.EndsWith("(Clone)", StringComparison.Ordinal));

    private static int Count(string name) => Engine.Current!.ComponentsOf<MeshRenderer>().Count(r => r.GameObject.Name == name);

    [Fact]
    public void The_gauge_needle_follows_the_speed_and_its_ghost_trails_it()
    {
        Start(TownPlaces.AvenueWest);
        var lead = World.Hud.LeadNeedle.Transform;
        var ghost = World.Hud.GhostNeedle.Transform;
        Host.RunFrames(5);
        // The needle stands at 225 degrees for 0 km/h and drops 1.35 degrees for each km/h, so 3
        // degrees allow for about 2 km/h of settling.
        Assert.InRange(lead.LocalEulerAngles.Z, 222, 225); // at rest, bar the settling on the springs
        StartEngine();
        Hold(3, Key.W);
        var speed = Car.Speed;
        Assert.True(speed > 20);
        // The scale spreads 270 degrees over 200 km/h: at 60 km/h the needle stands at 225 - 81 =
        // 144. Above about 166 km/h the formula turns negative and would need Mod.
        Assert.Equal(225 - 270 * speed / 200, lead.LocalEulerAngles.Z, 0);
        Host.Input.SetKey(Key.Space, true);
        Host.RunUntil(() => Car.Speed < 0.1f, 300);
        Host.RunFrames(3);
        // At rest the ghost stays 6 degrees behind: with the lead at 225 it stands at 231.
        Assert.Equal(Mod(lead.LocalEulerAngles.Z + 6), ghost.LocalEulerAngles.Z, 1);
    }

    [Fact]
    public void The_drawers_graphics_button_opens_the_presets_for_the_town_camera()
    {
        Start();
        Host.Click(Widget<Button>(WorldHud.ToolsTabName));
        Host.RunFrames(30);
        Host.Click(Widget<Button>(WorldHud.GraphicsButtonName));
        var panel = World.Hud.Canvas.Transform.Find(GraphicsPanel.PanelName)!;
        Assert.True(panel.GameObject.ActiveSelf);
        // Switched off first, so that only the preset's click can turn it on again.
        Town.Camera.AllowHdr = false;
        Host.Click(panel.Find("Preset Best Button")!.GameObject.GetComponent<Button>()!);
        Assert.True(Town.Camera.AllowHdr);
        Assert.True(Town.Camera.AllowMsaa);
        Host.Click(panel.Find("Path Vertex-lit Button")!.GameObject.GetComponent<Button>()!);
        Assert.Equal(RenderingPath.VertexLit, Town.Camera.RenderingPath);
    }

    [Fact]
    public void The_attendant_paces_the_shop_front_turning_on_the_spot_between_walks()
    {
        Start();
        var a = World.Attendant;
        // Start has already run three frames by now; the 0.3 m of slack below leaves room for what
        // was walked in them.
        var from = a.Transform.Position;
        Assert.True(Host.RunUntil(() => a.CurrentStateName == Attendant.TurnState, 600));
        var turnAt = a.Transform.Position;
        Assert.InRange(turnAt.X - from.X, Attendant.Pace * Attendant.WalkSeconds - 0.3f, Attendant.Pace * Attendant.WalkSeconds + 0.3f);
        // Root motion goes off for the turn and on again for the walk, which is why the turn may
        // shift the attendant by no more than 5 cm.
        Assert.False(a.ApplyRootMotion);

        Assert.True(Host.RunUntil(() => a.CurrentStateName == Attendant.WalkState, 200));
        Assert.True(Vector3.Distance(turnAt, a.Transform.Position) < 0.05f, "the turn moved the attendant");
        Assert.True(a.ApplyRootMotion);
        Host.RunFrames(120);
        Assert.True(a.Transform.Position.X < turnAt.X - 1, "the attendant did not walk back");
    }
}
