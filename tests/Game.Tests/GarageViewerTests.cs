/*
 * Works the garage camera through pointer input and reads the result from the camera and its
 * viewer script. The orbit tests drag and wheel at a fixed point over open floor, then repeat the
 * gesture from a widget to see that the interface keeps it from the view. The mode test goes
 * through zoom, pan and reset in one run, each step starting from the view the last one left. The
 * graphics tests open the panel, press its buttons and compare the main camera's settings and the
 * status text.
 */
using System.Numerics;
using Boulevard.Game.Content;
using Boulevard.Game.Scenes;
using Boulevard.Platform.Hosting;
using Boulevard.Platform.Inputs;
using Boulevard.Platform.Objects;
using Boulevard.Platform.Rendering;
using Boulevard.Platform.UI;
using Boulevard.Vehicle;

namespace Boulevard.Game.Tests;

/// <summary>The garage's orbit view and graphics panel, used with the pointer as a player would.</summary>
public sealed class GarageViewerTests : GarageTest
{
    // Open floor between the tuning panel and the shop, over the car (pixels, origin lower-left).
    private static readonly Vector2 Scene = new(560, 470);

    /// <summary>
    /// Looked up anew on each use and not kept in a field, as every test starts a garage with a
    /// camera of its own.
    /// </summary>
    private static Camera MainCamera => Camera.Main ?? throw new Xunit.Sdk.XunitException("no main camera");

    private static TwinViewScript Viewer => MainCamera.GetComponent<TwinViewScript>()!;

    private static T Widget<T>(string name) where T : Component =>
        GameObject.FindIncludingInactive(name)?.GetComponent<T>() ?? throw new Xunit.Sdk.XunitException($"no {typeof(T).Name} on {name}");

    /// <summary>
    /// Projects the car's centre through the current camera and drops the depth, giving the pixel
    /// where the car shows at this moment.
    /// </summary>
    private static Vector2 CentreOnScreen()
    {
        var p = MainCamera.WorldToScreenPoint(GarageViewer.Centre);
        return new Vector2(p.X, p.Y);
    }

    /// <summary>
    /// Takes three frames: the pointer arrives first, so that what lies under it is known before
    /// the wheel turns; the notches then last for one frame; the zero ends them, or the next frames
    /// would go on zooming.
    /// </summary>
    private static void Wheel(HeadlessHost host, Vector2 at, float notches)
    {
        host.Input.PointerPosition = at;
        host.RunFrame();
        host.Input.Wheel = notches;
        host.RunFrame();
        host.Input.Wheel = 0;
        host.RunFrame();
    }

    [Fact]
    public void Dragging_the_scene_turns_the_camera_round_the_car_which_stays_where_it_shows()
    {
        using var host = StartGarage();
        var before = MainCamera.Transform.Position;
        var shown = CentreOnScreen();
        Assert.InRange(shown.X, 380, 480); // left of the middle, clear of the shop panel

        host.Drag(Scene, Scene + new Vector2(220, 0));
        host.RunFrame();

        var after = MainCamera.Transform.Position;
        Assert.True(Vector3.Distance(before, after) > 1f, $"the camera did not move: {before} -> {after}");
        // Height to one decimal only, which still catches a tilt but not float noise.
        Assert.Equal(before.Y, after.Y, 1); // a sideways drag turns, it does not tilt
        var centre = GarageViewer.Centre;
        // The same distance before and after means the camera moved on a circle round the car and
        // did not zoom.
        Assert.Equal(Vector3.Distance(before, centre), Vector3.Distance(after, centre), 2);
        // Zero decimals compares whole pixels, so the car must stay put on the screen although it
        // is not in the middle.
        Assert.Equal(shown.X, CentreOnScreen().X, 0);
        Assert.Equal(shown.Y, CentreOnScreen().Y, 0);
    }

    public static TheoryData<string> Widgets => new()
    {
        GarageScene.CarSlotName("Rolf"), // a shop slot
        "Shop Panel",                    // the panel between the slots
        GarageScene.ShineSliderName,     // a slider dragged along
        "Tuning Panel",
    };

    /// <summary>
    /// Each case starts the drag on another kind of widget, since a button, a bare panel and a
    /// slider may each handle the pointer differently.
    /// </summary>
    [Theory]
    [MemberData(nameof(Widgets))]
    public void A_drag_that_starts_on_the_interface_leaves_the_view_alone(string widget)
    {
        using var host = StartGarage();
        var before = MainCamera.Transform.Position;
        var from = Widget<Widget>(widget).ScreenRect.Center;

        // Dragged off the widget and over the scene, as a slider thumb is.
        host.Drag(from, from + new Vector2(-260, 0));
        host.RunFrame();
        // Exact equality, because a view that ignores the drag has no reason to move by even a
        // rounding error.
        Assert.Equal(before, MainCamera.Transform.Position);

        // Let go, the next drag on the scene turns the view again.
        host.Drag(Scene, Scene + new Vector2(120, 0));
        // Shows that the block ends with the release, and that the first check did not pass merely
        // because dragging was dead.
        Assert.NotEqual(before, MainCamera.Transform.Position);
    }

    [Fact]
    public void The_wheel_zooms_over_the_scene_but_not_over_the_shop()
    {
        using var host = StartGarage();
        var distance = Viewer.distance;

        Wheel(host, Widget<Widget>("Shop Panel").ScreenRect.Center, 1);
        // The shop keeps the wheel to itself, so the radius must be exactly the one read at the
        // start.
        Assert.Equal(distance, Viewer.distance);

        var before = Vector3.Distance(MainCamera.Transform.Position, GarageViewer.Centre);
        Wheel(host, Scene, 1);
        // Both the viewer's radius and the camera's real distance are checked, as the first could
        // change without the camera following.
        Assert.True(Viewer.distance < distance);
        Assert.True(Vector3.Distance(MainCamera.Transform.Position, GarageViewer.Centre) < before, "the camera did not come closer");

        // It never comes closer than the viewer allows, however far it is wheeled.
        Wheel(host, Scene, 40);
        // Forty notches at once overshoot the limit, so the radius must land on zoomMin exactly
        // and not somewhere below it.
        Assert.Equal(Viewer.zoomMin, Viewer.distance);
    }

    [Fact]
    public void The_mode_buttons_make_a_drag_zoom_or_pan_and_reset_brings_the_first_view_back()
    {
        using var host = StartGarage();
        // Position and direction are both kept, because a camera can be back in place and still
        // look elsewhere.
        var first = MainCamera.Transform.Position;
        var firstForward = MainCamera.Transform.Forward;

        host.Click(Widget<Button>(GarageViewer.ZoomButtonName));
        Assert.Equal("zoom", Viewer.mode);
        var yaw = Viewer.x;
        host.Drag(Scene, Scene + new Vector2(150, 0));
        // The sideways drag that would turn the view in the first mode must leave the yaw
        // untouched in this one.
        Assert.Equal(yaw, Viewer.x);
        Assert.True(Viewer.distance < 7f, $"a zoom drag left the radius at {Viewer.distance}");

        host.Click(Widget<Button>(GarageViewer.MoveButtonName));
        var pan = Viewer.target!.Position;
        host.Drag(Scene, Scene + new Vector2(150, 0));
        host.RunFrame();
        Assert.True(Vector3.Distance(pan, Viewer.target.Position) > 0.1f, "a pan drag did not move the pan target");
        // The car's centre is a fixed point and the target has moved, so the two must now fall on
        // different pixels, more than one apart.
        Assert.True(Vector2.Distance(CentreOnScreen(), CentreOnScreenOf(Viewer.target.Position)) > 1f, "the view did not follow the pan target");

        host.Click(Widget<Button>(GarageViewer.ResetButtonName));
        host.RunFrame();
        Assert.Equal("rote", Viewer.mode);
        Assert.True(Vector3.Distance(first, MainCamera.Transform.Position) < 1e-3f, $"reset left the camera at {MainCamera.Transform.Position}, not {first}");
        // For unit vectors a dot product of 0.9999 is an angle of about 0.8 degrees, the most the
        // direction may be off after the reset.
        Assert.True(Vector3.Dot(firstForward, MainCamera.Transform.Forward) > 0.9999f);
    }

    private static Vector2 CentreOnScreenOf(Vector3 world)
    {
        var p = MainCamera.WorldToScreenPoint(world);
        return new Vector2(p.X, p.Y);
    }

    /// <summary>
    /// Button name, the path it sets, and one flag that covers both HDR and anti-aliasing, which a
    /// preset switches together.
    /// </summary>
    public static TheoryData<string, RenderingPath, bool> Presets => new()
    {
        { "Preset Forward Button", RenderingPath.Forward, false },
        { "Preset Vertex-lit Button", RenderingPath.VertexLit, false },
        { "Preset Deferred Lighting Button", RenderingPath.DeferredLighting, false },
        { "Preset Deferred Shading Button", RenderingPath.DeferredShading, false },
        { "Preset Best Button", RenderingPath.UsePlayerSettings, true },
    };

    [Theory]
    [MemberData(nameof(Presets))]
    public void A_preset_button_sets_the_path_hdr_and_anti_aliasing_of_the_camera(string button, RenderingPath path, bool effects)
    {
        using var host = StartGarage();
        var panel = GameObject.FindIncludingInactive(GraphicsPanel.PanelName)!;
        Assert.False(panel.ActiveSelf);
        host.Click(Widget<Button>(GraphicsPanel.OpenButtonName));
        Assert.True(panel.ActiveSelf);

        // Start from the opposite of what the preset sets, so each property is seen to change.
        MainCamera.RenderingPath = path == RenderingPath.Forward ? RenderingPath.VertexLit : RenderingPath.Forward;
        MainCamera.AllowHdr = MainCamera.AllowMsaa = !effects;
        host.Click(Widget<Button>(button));

        Assert.Equal(path, MainCamera.RenderingPath);
        Assert.Equal(effects, MainCamera.AllowHdr);
        Assert.Equal(effects, MainCamera.AllowMsaa);
        // The status line has to follow the camera, so the panel tells the player what was really
        // set.
        Assert.Contains($"HDR {(effects ? "on" : "off")}", Widget<Text>(GraphicsPanel.StatusName).Content);
    }

    [Fact]
    public void The_path_buttons_set_only_the_main_cameras_path()
    {
        using var host = StartGarage();
        host.Click(Widget<Button>(GraphicsPanel.OpenButtonName));
        // HDR on with anti-aliasing off is a mix that none of the presets above makes, so a path
        // button that touched either one would show.
        MainCamera.AllowHdr = true;
        MainCamera.AllowMsaa = false;
        // Runs parallel to GraphicsPanel.Paths: entry i is what button i must set, so a change of
        // order or length there has to be made here too.
        var expected = new[] { RenderingPath.DeferredLighting, RenderingPath.DeferredShading, RenderingPath.Forward, RenderingPath.UsePlayerSettings, RenderingPath.VertexLit };
        for (var i = 0; i < GraphicsPanel.Paths.Length; i++)
        {
            host.Click(Widget<Button>(GraphicsPanel.Paths[i].Name));
            Assert.Equal(expected[i], MainCamera.RenderingPath);
            Assert.True(MainCamera.AllowHdr);
            Assert.False(MainCamera.AllowMsaa);
        }
        // The status shows the last button pressed, vertex-lit, together with the two settings
        // made by hand before the loop.
        Assert.Equal("Main camera: vertex-lit\nHDR on, anti-aliasing off", Widget<Text>(GraphicsPanel.StatusName).Content);

        // The button closes the panel again.
        host.Click(Widget<Button>(GraphicsPanel.OpenButtonName));
        Assert.False(GameObject.FindIncludingInactive(GraphicsPanel.PanelName)!.ActiveSelf);
    }
}
