/*
 * Places the timed sprint in the town through one call to Place, which needs the start lights to
 * exist already. The course is read from the town's lanes, then the gate, the finish zone and the
 * race component go under one root object, while the clock's panel gets a HUD canvas of its own.
 * Zone and panel are left inactive, and SprintRace switches them as a run passes through its
 * states. SprintFinish, on the zone, reports the car's crossing back to the race.
 */
using System.Numerics;
using Boulevard.Flow.Waymark;
using Boulevard.Game.Content.Town.WorldScripts;
using Boulevard.Game.Scenes;
using Boulevard.Platform.Objects;
using Boulevard.Platform.Rendering;
using Boulevard.Platform.UI;

namespace Boulevard.Game.Content.Town.Sprint;

/// <summary>What the timed sprint placed in the town.</summary>
public sealed class TownSprint
{
    public required SprintRace Race { get; init; }
    public required SprintCourse Course { get; init; }
    public required GameObject FinishGate { get; init; }
    public required GameObject FinishZone { get; init; }
    public required Location FinishMarker { get; init; }
    public required GameObject Panel { get; init; }
}

/// <summary>
/// Puts the timed run around the sprint's start lights: the course from the town's lanes, the finish gate with
/// its trigger and marker, the clock under the HUD's message band, and the ghost of the car's best run.
/// </summary>
public static class SprintBuild
{
    public const string FinishZoneName = "Sprint Finish";
    public const string PanelName = "Sprint Panel";

    public static TownSprint Place(TownSession town, GameSession game)
    {
        // Without jobs or without their lights there is nothing to count the run down, so placing
        // stops here, before any object has been made.
        var lights = town.Jobs?.SprintLights ?? throw new InvalidOperationException("the sprint's lights come first");
        var course = SprintCourse.FromPlan(town.Town.Plan, TownJobs.SprintStart.Center);
        var root = new GameObject("Sprint Course");
        var car = town.Car;

        var gate = Gate(root.Transform, course);
        var heading = course.FinishHeading;
        // True when the course finishes along Z, as FromPlan's southbound street does; the
        // trigger's long side must then lie along X to span the street.
        var across = MathF.Abs(heading.Z) > MathF.Abs(heading.X);
        var zone = new GameObject(FinishZoneName);
        zone.Transform.SetParent(root.Transform, keepWorldPlacement: false);
        // Raised by half the trigger's height of 3, so the box reaches from the ground up to 3 m.
        zone.Transform.Position = StreetCentre(course) + new Vector3(0, 1.5f, 0);
        TownPhysics.Trigger(zone, across ? new Vector3(TownPlan.RoadWidth + 2, 3, 3) : new Vector3(3, 3, TownPlan.RoadWidth + 2));
        var marker = TownMarkers.JobMarker(zone, "FINISH");
        // SprintRace.Go activates the zone at the green and End hides it again, so trigger and
        // marker are there during a run alone.
        zone.SetActive(false);

        // The clock: small, under the message band, clear of the lamps' "GO!!".
        var canvas = SceneKit.Canvas("Sprint HUD", sortOrder: 1).Transform;
        var panel = SceneKit.Image(PanelName, canvas, new Vector2(0.5f, 1), new Vector2(0, -150), new Vector2(320, 30), WorldHud.PanelColor);
        panel.RaycastTarget = false;
        SceneKit.Label("Sprint Panel Caption", panel.Transform, new Vector2(0, 0.5f), new Vector2(10, 0), new Vector2(80, 26), "<color=#9EA6B0>SPRINT</color>", 15, TextAnchor.MiddleLeft);
        var time = SceneKit.Label("Sprint Time", panel.Transform, new Vector2(0, 0.5f), new Vector2(80, 0), new Vector2(100, 26), "", 20, TextAnchor.MiddleLeft);
        var best = SceneKit.Label("Sprint Best", panel.Transform, new Vector2(1, 0.5f), new Vector2(-10, 0), new Vector2(140, 26), "", 15, TextAnchor.MiddleRight);
        panel.GameObject.SetActive(false);

        var race = root.AddComponent<SprintRace>(r =>
        {
            r.Lights = lights;
            r.Car = car.Root.Transform;
            // A function rather than a value: the race asks at each countdown, so a car fitted
            // later gets its own best time and ghost.
            r.CarId = () => car.Fit.Fitted?.Parts.Design.Name ?? "";
            r.Course = course;
            r.FinishZone = zone;
            r.Panel = panel.GameObject;
            r.TimeText = time;
            r.BestText = best;
            r.Message = town.Hud.Hint;
            r.MessageArea = town.Hud.MessageArea;
            r.GhostDirectory = game.DataDirectory;
            r.GhostEnabled = game.Settings.SprintGhost;
            // Gives null while no car is fitted. The race keeps the first ghost it gets and asks
            // again at a later countdown after a null.
            r.MakeGhost = () => car.Fit.Fitted is { } fitted ? GhostCar.Build(fitted.Parts.Design, root.Transform) : null;
        });
        zone.AddComponent<SprintFinish>(f =>
        {
            f.Race = race;
            f.Car = car.Root;
        });
        return new TownSprint { Race = race, Course = course, FinishGate = gate, FinishZone = zone, FinishMarker = marker, Panel = panel.GameObject };
    }

    /// <summary>The middle of the street at the finish (the course runs in its right-hand lane).</summary>
    private static Vector3 StreetCentre(SprintCourse course) =>
        course.Finish - TownPlan.RightOf(course.FinishHeading) * (TownPlan.LaneWidth / 2);

    /// <summary>Two posts at the kerbs, a chequered banner over the street and a chequered line across it.</summary>
    private static GameObject Gate(Transform parent, SprintCourse course)
    {
        var gate = new GameObject("Sprint Finish Gate");
        gate.Transform.SetParent(parent, keepWorldPlacement: false);
        var centre = StreetCentre(course) with { Y = 0 };
        gate.Transform.Position = centre;
        // The gate's own +X runs across the street.
        gate.Transform.LookAt(centre + course.FinishHeading);
        // The posts stand 0.9 m outside the road's edges, clear of the lanes; the banner spans
        // from post to post.
        var half = TownPlan.RoadWidth / 2 + 0.9f;
        var m = new MeshBuilder { VertexColor = new Color(0.85f, 0.86f, 0.88f) };
        m.Box(new Vector3(-half, 2.7f, 0), new Vector3(0.25f, 5.4f, 0.25f));
        m.Box(new Vector3(half, 2.7f, 0), new Vector3(0.25f, 5.4f, 0.25f));
        const int squares = 16;
        var width = half * 2 / squares;
        for (var i = 0; i < squares; i++)
            for (var row = 0; row < 2; row++)
            {
                // Neighbours differ in i or row by one, so the parity flips and the colours
                // alternate both ways: (0,0) is dark, (1,0) and (0,1) are light.
                m.VertexColor = (i + row) % 2 == 0 ? new Color(0.06f, 0.06f, 0.07f) : new Color(0.96f, 0.96f, 0.96f);
                // Rows centred at 4.75 and 5.25, each 0.5 high, fill 4.5 to 5.5, around the post
                // tops at 5.4.
                m.Box(new Vector3(-half + width * (i + 0.5f), 4.75f + row * 0.5f, 0), new Vector3(width, 0.5f, 0.12f));
            }
        var line = TownPlan.RoadWidth / squares;
        for (var i = 0; i < squares; i++)
            for (var row = 0; row < 2; row++)
            {
                m.VertexColor = (i + row) % 2 == 0 ? new Color(0.08f, 0.08f, 0.09f) : new Color(0.95f, 0.95f, 0.95f);
                // The two rows meet on the finish itself, and the slabs run from 0.01 to 0.03
                // above the gate's base, so they don't share a plane with ground at zero.
                m.Box(new Vector3(-TownPlan.RoadWidth / 2 + line * (i + 0.5f), 0.02f, (row - 0.5f) * line), new Vector3(line, 0.02f, line));
            }
        var solid = SceneKit.Solid("Sprint Finish Banner", m.Build("sprint finish"), Color.White, gate.Transform);
        solid.GetComponent<MeshRenderer>()!.Material.SetColor(Material.EmissionColorName, new Color(0.15f, 0.15f, 0.15f));
        return gate;
    }
}
