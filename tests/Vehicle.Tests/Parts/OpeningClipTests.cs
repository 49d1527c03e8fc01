/*
 * Checks that a toggled door swings between two poses over time rather than snapping, and that an
 * animation track rejects missing data. The door helper builds a hinge with a child panel, gives
 * the hinge an animator with two states, and returns the handles the swing test reads. That test
 * keeps one door through opening, a reversal halfway, a full close and a full open, so its later
 * steps depend on the earlier ones.
 */
using System.Numerics;
using Boulevard.Platform.Animations;
using Boulevard.Platform.Objects;
using Boulevard.Platform.Rendering;

namespace Boulevard.Vehicle.Tests.Parts;

/// <summary>
/// A door as the cars have it: an animator whose closed and open states are clips of the hinge's angle (and
/// of its panel's colour, by path), the door's toggle setting the flag, and transitions that blend over time.
/// </summary>
public sealed class OpeningClipTests : EngineTest
{
    private const float Blend = 0.5f;

    private static (AbrirFecharCarPorta Door, Transform Hinge, Material Panel) Door()
    {
        var hinge = new GameObject("Left Door");
        var panel = new GameObject("Panel");
        panel.Transform.SetParent(hinge.Transform);
        panel.AddComponent<MeshFilter>();
        var renderer = panel.AddComponent<MeshRenderer>(r => r.SharedMaterial = new Material { Color = Color.White });
        // Both tracks hold a single key at time zero, so a pose never moves by itself; movement
        // comes from the transition's blend. The second track finds its object by the name
        // "Panel", which must match the child created above.
        AnimationClip Pose(string name, float yaw, float red) => new(name,
            new AnimationTrack("", AnimatedProperty.LocalEulerY, new Keyframe(0, yaw)),
            new AnimationTrack("Panel", AnimatedProperty.MaterialColorR, Material.MainColorName, new Keyframe(0, red)));
        var c = new AnimatorController("Door").AddBool("CarPorta");
        c.AddState("Closed", Pose("closed", 0, 1))
            .AddTransition(new AnimatorTransition("Open", new AnimatorCondition("CarPorta", true)) { Duration = Blend });
        c.AddState("Open", Pose("open", 60, 0))
            .AddTransition(new AnimatorTransition("Closed", new AnimatorCondition("CarPorta", false)) { Duration = Blend });
        hinge.AddComponent<Animator>(a => a.Controller = c);
        var door = hinge.AddComponent<AbrirFecharCarPorta>();
        return (door, hinge.Transform, renderer.Material);
    }

    [Fact]
    public void The_door_swings_over_the_blend_and_turning_back_midway_starts_from_where_it_stands()
    {
        var (door, hinge, panel) = Door();
        Frames(2);
        Assert.Equal(0, hinge.LocalEulerAngles.Y, 3);

        door.Btn_Abrir();
        Frames(1);
        var yaws = new List<float>();
        for (var i = 0; i < 12; i++)
        {
            Frames(1);
            yaws.Add(hinge.LocalEulerAngles.Y);
        }
        // 0.02 s frames: a steady swing, open after 0.5 s, and the panel's red taken down with it.
        for (var i = 1; i < yaws.Count; i++)
            Assert.True(yaws[i] > yaws[i - 1], $"frame {i}: {yaws[i]} after {yaws[i - 1]}");
        // Twelve or thirteen frames of 0.02 s are about half of the 0.5 s blend, so the yaw is
        // near 30 of 60 degrees and the red near 0.5.
        Assert.InRange(yaws[^1], 25, 40);
        Assert.InRange(panel.Color.R, 0.35f, 0.6f);

        var midway = hinge.LocalEulerAngles.Y;
        door.Btn_Abrir();
        Frames(1);
        // One frame of blending is worth about 2.4 degrees (60 x 0.02 / 0.5), while restarting
        // from the fully open pose would jump by about 30.
        Assert.True(MathF.Abs(hinge.LocalEulerAngles.Y - midway) < 4, $"the door jumped from {midway} to {hinge.LocalEulerAngles.Y}");
        Frames(40);
        Assert.Equal(0, hinge.LocalEulerAngles.Y, 2);
        Assert.Equal(1f, panel.Color.R, 3);

        door.Btn_Abrir();
        Frames(40);
        Assert.Equal(60, hinge.LocalEulerAngles.Y, 2);
        Assert.Equal(0f, panel.Color.R, 3);
    }

    [Fact]
    public void A_material_track_needs_the_property_it_names()
    {
        Assert.Throws<ArgumentException>(() => new AnimationTrack("", AnimatedProperty.MaterialFloat, new Keyframe(0, 1)));
    }
}
