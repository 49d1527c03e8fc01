/*
 * Checks five small dashboard components, each on objects the test builds for itself. The usual
 * course is to set the inputs, run one or more frames and read the transform, active flag or
 * animator that the component drives; the toggle is called directly instead. Several tests leave a
 * reference empty and expect a single warning, however many frames or calls follow.
 */
using System.Numerics;
using Boulevard.Platform.Animations;
using Boulevard.Platform.Objects;
using Boulevard.Platform.UI;

namespace Boulevard.Vehicle.Tests.Dashboard;

/// <summary>The needle follower, the slider scaler, the proximity panel, the toggle button and the sliding panel.</summary>
public sealed class GaugeAndPanelTests : EngineTest
{
    /// <summary>
    /// The needle displays the angle stored in the frame before and then stores the leading one.
    /// Frame one shows the designer's 5 and stores 30; frame two shows 30 + 10 - 4 = 36 although
    /// the lead is already at 50; frame three shows 50 + 6 = 56.
    /// </summary>
    [Fact]
    public void The_following_needle_shows_the_leading_angle_plus_offsets_one_frame_late_and_keeps_its_designer_x_and_y()
    {
        var lead = new GameObject("Lead");
        var follow = new GameObject("Follow");
        lead.Transform.LocalEulerAngles = new Vector3(0, 0, 30);
        var gauge = new GameObject("Gauge").AddComponent<VelocimetroMOTO>(v =>
        {
            v.PonteiroOrig = lead;
            v.Ponteiro = follow;
            v.rota = new Vector3(10, 20, 5);
            v.Mais = 10;
            v.Menos = 4;
        });
        float Shown() => follow.Transform.LocalEulerAngles.Z;

        Frames(1);
        Assert.Equal(5f, Shown(), 3); // the designer's angle in the first frame
        Assert.Equal(30f, gauge.Rotact, 3);
        lead.Transform.LocalEulerAngles = new Vector3(0, 0, 50);
        Frames(1);
        Assert.Equal(36f, Shown(), 3); // last frame's 30 + 10 - 4
        Frames(1);
        Assert.Equal(56f, Shown(), 3);
        Assert.Equal(10f, follow.Transform.LocalEulerAngles.X, 3);
        Assert.Equal(20f, follow.Transform.LocalEulerAngles.Y, 3);
    }

    [Fact]
    public void The_slider_scales_every_object_uniformly_and_skips_empty_entries_with_one_warning()
    {
        // The maximum is raised before the value is set, so that 2.5 lies within the slider's
        // range.
        var slider = new GameObject("Slider").AddComponent<Slider>(s => s.MaxValue = 3);
        slider.Value = 2.5f;
        var a = new GameObject("A");
        var b = new GameObject("B");
        new GameObject("Scaler").AddComponent<sLIDER>(s =>
        {
            s.SLIDER = slider;
            // The gap sits between two real objects, so the scaling of the last one proves that
            // the loop carries on past it. Three frames meet the gap and still give one warning.
            s.obj = new[] { a, null, b };
        });

        Frames(2);
        Assert.Equal(new Vector3(2.5f), a.Transform.LocalScale);
        Assert.Equal(new Vector3(2.5f), b.Transform.LocalScale);
        slider.Value = 0.5f;
        Frames(1);
        Assert.Equal(new Vector3(0.5f), b.Transform.LocalScale);
        Assert.Equal(new[] { "sLIDER on Scaler: obj has empty entries; they are skipped" }, Warnings);
    }

    /// <summary>
    /// At exactly DistMax neither branch applies, so the panel keeps whatever state it had; that is
    /// why distance 5 appears with both starting states.
    /// </summary>
    public static TheoryData<float, bool, bool> ProximityCases => new()
    {
        // distance with DistMax 5, panel shown before, shown after
        { 6f, true, false },
        { 4f, false, true },
        { 4.99f, false, true },
        { 5f, true, true },
        { 5f, false, false },
    };

    [Theory]
    [MemberData(nameof(ProximityCases))]
    public void The_panel_shows_inside_the_distance_hides_outside_and_keeps_its_state_exactly_on_it(float distance, bool before, bool after)
    {
        var player = new GameObject("Player");
        var place = new GameObject("Place");
        place.Transform.Position = new Vector3(1, 2, 3);
        // The two objects differ only in Z, by whole numbers in the boundary rows (8 - 3), so the
        // distance is exactly 5 with no rounding error.
        player.Transform.Position = new Vector3(1, 2, 3 + distance);
        var panel = new GameObject("Panel");
        panel.SetActive(before);
        new GameObject("Near").AddComponent<Canvason>(c =>
        {
            c.DistMax = 5;
            c.Player = player;
            c.Object = place;
            c.Canvas = panel;
        });

        Frames(1);
        Assert.Equal(after, panel.ActiveSelf);
    }

    /// <summary>
    /// The extras start in opposite states, one hidden and one shown. Ending up equal after each
    /// Extras call shows that they are set from the state, not flipped one by one.
    /// </summary>
    [Fact]
    public void The_toggle_flips_its_object_and_state_and_the_extras_follow_the_state()
    {
        var obj = new GameObject("Obj");
        obj.SetActive(false);
        var extra1 = new GameObject("E1");
        var extra2 = new GameObject("E2");
        extra1.SetActive(false);
        var toggle = new GameObject("Toggle").AddComponent<OnOff>(o =>
        {
            o.Obj = obj;
            o.Extra1 = extra1;
            o.Extra2 = extra2;
        });

        toggle.Extras();
        Assert.False(extra1.ActiveSelf);
        Assert.False(extra2.ActiveSelf);

        toggle.onoff();
        Assert.True(toggle.Buul);
        Assert.True(obj.ActiveSelf);
        toggle.Extras();
        Assert.True(extra1.ActiveSelf);
        Assert.True(extra2.ActiveSelf);

        toggle.onoff();
        Assert.False(toggle.Buul);
        Assert.False(obj.ActiveSelf);
    }

    /// <summary>
    /// Two flips bring Buul from true through false back to true, so the state changes even when
    /// there is no object to switch, and the second call adds no warning.
    /// </summary>
    [Fact]
    public void A_toggle_without_its_object_still_flips_and_warns_once()
    {
        var toggle = new GameObject("Toggle").AddComponent<OnOff>(o => o.Buul = true);
        toggle.onoff();
        toggle.onoff();
        Assert.True(toggle.Buul);
        Assert.Equal(new[] { "OnOff on Toggle: Obj is not set" }, Warnings);
    }

    /// <summary>
    /// The component writes its own flag to the animator each frame, so that flag decides and the
    /// animator's parameter is only a copy. To open or close the panel, change the component; a
    /// direct SetBool lasts until the next frame.
    /// </summary>
    [Fact]
    public void The_open_button_drives_the_animator_flag_every_frame()
    {
        var controller = new AnimatorController("Side").AddBool("UI");
        controller.AddState("Closed").AddTransition("Open", new AnimatorCondition("UI", true));
        controller.AddState("Open").AddTransition("Closed", new AnimatorCondition("UI", false));
        var panel = new GameObject("Side");
        var animator = panel.AddComponent<Animator>(a => a.Controller = controller);
        var ui = panel.AddComponent<RightLeftUI>(u => u.isOpenned = true);

        Frames(1);
        Assert.True(animator.GetBool("UI"));
        Assert.Equal("Open", animator.CurrentStateName);

        ui.Btn_Abrir();
        Frames(1);
        Assert.False(animator.GetBool("UI"));
        Assert.Equal("Closed", animator.CurrentStateName);

        animator.SetBool("UI", true); // anyone else's write is overwritten the next frame
        Frames(1);
        Assert.False(animator.GetBool("UI"));
    }

    /// <summary>
    /// The component looks for the Animator on its own object, and none is added here. Three frames
    /// show that the warning is not repeated.
    /// </summary>
    [Fact]
    public void The_sliding_panel_without_an_animator_warns_once()
    {
        new GameObject("Side").AddComponent<RightLeftUI>();
        Frames(3);
        Assert.Equal(new[] { "RightLeftUI on Side: GuardaUI (the Animator on its object) is not set" }, Warnings);
    }
}
