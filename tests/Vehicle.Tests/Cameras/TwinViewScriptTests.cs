/*
 * Checks an orbit camera that is turned, zoomed and panned with the pointer around a target. Make
 * builds the target and a view on an object that has a Camera, and lets each test change the
 * settings. Some tests call the view's methods directly, while others set an axis and a button on
 * the fake input and run a frame, which covers the choice by mode and button. The default orbit is
 * the shared reference for where the camera should stand.
 */
using System.Numerics;
using Boulevard.Platform.Inputs;
using Boulevard.Platform.Objects;
using Boulevard.Platform.Rendering;

namespace Boulevard.Vehicle.Tests.Cameras;

public sealed class TwinViewScriptTests : EngineTest
{
    /// <summary>The default orbit (yaw 180, pitch 30, radius 1) seen from a target at <c>at</c>.</summary>
    private static Vector3 DefaultOrbit(Vector3 at) => at + new Vector3(0, 0.5f, MathF.Sqrt(3) / 2);

    /// <summary>
    /// The Camera is added before the view because panning needs one on the same object. The target
    /// is assigned before configure runs, so a test can still override it. Starting at height 1
    /// keeps the target apart from the origin.
    /// </summary>
    private (TwinViewScript View, Transform Target) Make(Action<TwinViewScript>? configure = null)
    {
        var target = new GameObject("PanTarget").Transform;
        target.Position = new Vector3(0, 1, 0);
        var cameraObject = new GameObject("ViewCamera");
        cameraObject.AddComponent<Camera>();
        var view = cameraObject.AddComponent<TwinViewScript>(v =>
        {
            v.target = target;
            configure?.Invoke(v);
        });
        return (view, target);
    }

    /// <summary>
    /// Orbit positions come out of sines and cosines, so they are compared by distance within a
    /// thousandth of a unit instead of exactly.
    /// </summary>
    private static void AssertNear(Vector3 expected, Vector3 actual)
    {
        Assert.True(Vector3.Distance(expected, actual) < 1e-3f, $"expected {expected}, got {actual}");
    }

    /// <summary>
    /// A full turn is added or removed only beyond 360 degrees: 700 becomes 340, and -400 becomes
    /// -40. An angle within one turn, such as -100, is not wrapped to 260 but clamped straight to
    /// -90.
    /// </summary>
    [Theory]
    [InlineData(-400f, -90f, 90f, -40f)]
    [InlineData(400f, -90f, 90f, 40f)]
    [InlineData(700f, 0f, 720f, 340f)]
    [InlineData(-100f, -90f, 90f, -90f)]
    [InlineData(95f, -90f, 90f, 90f)]
    public void ClampAngle_brings_back_one_turn_then_clamps(float angle, float min, float max, float expected)
    {
        Assert.Equal(expected, TwinViewScript.ClampAngle(angle, min, max), 4);
    }

    [Fact]
    public void The_camera_orbits_the_target_by_pitch_and_yaw_and_looks_at_it()
    {
        var (view, target) = Make();
        Frames(1);
        AssertNear(DefaultOrbit(target.Position), view.Transform.Position);
        var toTarget = Vector3.Normalize(target.Position - view.Transform.Position);
        Assert.True(Vector3.Dot(toTarget, view.Transform.Forward) > 0.9999f);
        Assert.True(MathF.Abs(view.Transform.Right.Y) < 1e-4f, "no roll");
    }

    /// <summary>
    /// Yaw moves 5 degrees per unit, so three calls of 100 take it from 180 to 180 + 3 × 500 =
    /// 1680. Keeping the full sum, not its remainder, is part of what is checked.
    /// </summary>
    [Fact]
    public void Rotating_stops_the_pitch_at_its_limits_and_never_wraps_the_yaw()
    {
        var (view, _) = Make();
        view.CameraRote(0, 100);
        Assert.Equal(-90f, view.y);
        view.CameraRote(0, -100);
        Assert.Equal(90f, view.y);
        for (var i = 0; i < 3; i++)
            view.CameraRote(100, 0);
        Assert.Equal(1680f, view.x);
    }

    /// <summary>
    /// Each unit on either axis takes 0.1 off the radius. A drag of 100 would give 1 - 10 = -9 and
    /// stops at 0.1; a drag of -100 would give 11 and stops at 5.
    /// </summary>
    [Theory]
    [InlineData(1f, 1f, 0f, 0.9f)]
    [InlineData(1f, 0f, 1f, 0.9f)]
    [InlineData(1f, 100f, 0f, 0.1f)]
    [InlineData(1f, -100f, 0f, 5f)]
    [InlineData(4.95f, -1f, 0f, 5f)]
    public void Zooming_keeps_the_radius_between_its_limits(float start, float dx, float dy, float expected)
    {
        var (view, _) = Make(v => v.distance = start);
        view.CameraZoom(dx, dy);
        Assert.Equal(expected, view.distance, 4);
    }

    [Fact]
    public void One_notch_of_the_wheel_shortens_the_default_radius_by_half_a_unit()
    {
        var (view, _) = Make(v => v.distance = 2);
        Host.Input.Wheel = 1;
        Frames(1);
        Assert.Equal(1.5f, view.distance, 4);
    }

    /// <summary>
    /// The left button follows the mode, while the middle button pans and the right button zooms
    /// even when the mode says otherwise. Only a target that is not fixed can be panned. An unknown
    /// mode such as "spin" leaves yaw, radius and target alone.
    /// </summary>
    public static TheoryData<string, PointerButton, bool, float, float, bool> DragCases => new()
    {
        // mode, button held, target fixed, yaw after, radius after, target moved
        { "rote", PointerButton.Left, true, 185f, 1f, false },
        { "zoom", PointerButton.Left, true, 180f, 0.9f, false },
        { "move", PointerButton.Left, true, 180f, 1f, false },
        { "move", PointerButton.Left, false, 180f, 1f, true },
        { "rote", PointerButton.Middle, true, 180f, 1f, false },
        { "rote", PointerButton.Middle, false, 180f, 1f, true },
        { "move", PointerButton.Right, false, 180f, 0.9f, false },
        { "spin", PointerButton.Left, false, 180f, 1f, false },
    };

    [Theory]
    [MemberData(nameof(DragCases))]
    public void A_drag_rotates_zooms_or_pans_by_mode_and_button_and_never_pans_a_fixed_target(string mode, PointerButton button, bool fixedTarget, float yaw, float radius, bool moved)
    {
        var (view, target) = Make(v =>
        {
            v.mode = mode;
            v.isFixTarget = fixedTarget;
        });
        // One frame without input runs first, so the position recorded next is the settled one and
        // a later difference comes from the drag.
        Frames(1);
        var before = target.Position;

        Input.SetVirtualAxis("Mouse X", 1);
        Host.Input.SetButton(button, true);
        Frames(1);

        Assert.Equal(yaw, view.x, 3);
        Assert.Equal(radius, view.distance, 3);
        Assert.Equal(moved, target.Position != before);
    }

    /// <summary>
    /// The drag is turned by the camera's yaw, and the result is then applied along the target's
    /// axes, so the two turns add up. With both at 90, (-1.375, 0, 0) first becomes (0, 0, 1.375)
    /// and then (1.375, 0, 0).
    /// </summary>
    public static TheoryData<float, float, Vector3> PanCases => new()
    {
        // camera yaw, target yaw, where the target goes from the origin on TargetMove(1, 0) at 0.1 s
        { 0, 0, new Vector3(-1.375f, 0, 0) },
        { 90, 0, new Vector3(0, 0, 1.375f) },
        { 0, 90, new Vector3(0, 0, 1.375f) },
        { 90, 90, new Vector3(1.375f, 0, 0) },
    };

    [Theory]
    [MemberData(nameof(PanCases))]
    public void Panning_turns_the_drag_out_of_the_view_and_moves_the_target_along_its_own_axes(float cameraYaw, float targetYaw, Vector3 expected)
    {
        var (view, target) = Make(v => v.isFixTarget = false);
        view.Enabled = false; // only the pan under test moves anything
        // Sets the frame time that TargetMove works with. It has to run before the transforms are
        // set below, as the expected distances hold for 0.1 s.
        Frames(1, 0.1f);
        view.Transform.EulerAngles = new Vector3(0, cameraYaw, 0);
        target.Position = Vector3.Zero;
        target.EulerAngles = new Vector3(0, targetYaw, 0);

        view.TargetMove(1, 0);

        AssertNear(expected, target.Position);
    }

    /// <summary>
    /// The view sits on an object without a Camera. The second call checks that the warning is not
    /// repeated.
    /// </summary>
    [Fact]
    public void Panning_without_a_camera_on_the_object_warns_once_and_moves_nothing()
    {
        var target = new GameObject("PanTarget").Transform;
        var view = new GameObject("NoCamera").AddComponent<TwinViewScript>(v =>
        {
            v.target = target;
            v.isFixTarget = false;
        });
        view.TargetMove(1, 1);
        view.TargetMove(1, 1);
        Assert.Equal(Vector3.Zero, target.Position);
        Assert.Equal(new[] { "TwinViewScript on NoCamera: the Camera on its object is not set" }, Warnings);
    }

    /// <summary>
    /// An unlock requested while the button is down has no effect, which the unchanged 180 shows
    /// although the drag is still active. The call is made again after the release, and the next
    /// drag then turns the view by 5 degrees.
    /// </summary>
    [Fact]
    public void Unlocking_waits_for_the_primary_button_to_be_released()
    {
        var (view, _) = Make();
        Frames(1);
        view.MouseLock(true);
        Input.SetVirtualAxis("Mouse X", 1);
        Host.Input.SetButton(PointerButton.Left, true);
        Frames(1);
        Assert.Equal(180f, view.x); // locked: the drag is ignored

        view.MouseLock(false);
        Frames(1);
        Assert.Equal(180f, view.x); // still locked

        Host.Input.SetButton(PointerButton.Left, false);
        Frames(1);
        view.MouseLock(false);
        Host.Input.SetButton(PointerButton.Left, true);
        Frames(1);
        Assert.Equal(185f, view.x);
    }

    /// <summary>
    /// The argument is deliberately a different object from initTarget. The view must follow
    /// initTarget, so the orbit is expected around (5, 0, 0).
    /// </summary>
    [Fact]
    public void ModelTarget_fixes_the_view_on_the_initial_model_whatever_it_is_given()
    {
        var model = new GameObject("Model").Transform;
        model.Position = new Vector3(5, 0, 0);
        var other = new GameObject("Other").Transform;
        var (view, _) = Make(v => v.initTarget = model);

        view.ModelTarget(other);
        Frames(1);

        Assert.Same(model, view.curTarget);
        AssertNear(DefaultOrbit(model.Position), view.Transform.Position);
    }

    [Fact]
    public void Reset_returns_to_the_start_view_with_the_camera_at_the_origin_and_the_target_above_it()
    {
        var (view, target) = Make(v => v.curTarget = null);
        Frames(1);
        // Yaw, pitch, radius, the fixed flag and the target's position are all moved off their
        // start values, so each one asserted below has something to restore.
        view.CameraRote(10, 10);
        view.CameraZoom(2, 0);
        view.FixTarget(false);
        target.Position = new Vector3(7, 7, 7);

        view.Reset();

        Assert.Equal((180f, 30f, 1f, true), (view.x, view.y, view.distance, view.isFixTarget));
        // Reset leaves the camera on the origin itself; only the following frame puts it back on
        // its orbit around the target.
        Assert.Equal(Vector3.Zero, view.Transform.Position);
        Assert.Equal(new Vector3(0, 1, 0), target.Position);
        Frames(1);
        AssertNear(DefaultOrbit(new Vector3(0, 1, 0)), view.Transform.Position);
    }
}
