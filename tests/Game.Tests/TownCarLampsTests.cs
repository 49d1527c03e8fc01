/*
 * Checks what can be seen on the player's car in a running town: brake, reverse, head and
 * indicator lamps, dents after a crash, and the spoiler that rises with speed. Each test starts
 * the town, works the car by keys, an on-screen button or a forced velocity, runs frames and then
 * reads materials, flares, lights or vertices. Brake and reverse lamps show in two places, the
 * glow of a material and a flare object, and Shown demands that the two agree. Several effects
 * follow their cause by a frame, so the frames run between input and check matter.
 */
using System.Numerics;
using Boulevard.Game.Content;
using Boulevard.Game.Content.Town;
using Boulevard.Platform.Dynamics;
using Boulevard.Platform.Inputs;
using Boulevard.Platform.Objects;
using Boulevard.Platform.Rendering;
using Boulevard.Platform.UI;
using Boulevard.Vehicle;

namespace Boulevard.Game.Tests;

/// <summary>The player's car in the town: lamps that follow the pedals, the flasher, and a body that dents.</summary>
public sealed class TownCarLampsTests : TownTest
{
    private CarLampSet Lamps => Town.Car.Fit.Fitted!.Parts.Lamps!;

    /// <summary>
    /// Only the red channel of the glow is read, with 0.1 as the line between dark and lit, so the
    /// lamp's colour must contain some red.
    /// </summary>
    private static bool Lit(Material m) => m.GetColor(Material.EmissionColorName).R > 0.1f;

    /// <summary>
    /// Checks as well as reads: a material that glows while its flare is off fails here, before the
    /// caller compares anything. The brake flares must also agree among themselves.
    /// </summary>
    private (bool Brake, bool Reverse) Shown()
    {
        var l = Lamps;
        Assert.Equal(Lit(l.BrakeMat), l.BrakeFlares[0].ActiveSelf);
        Assert.Equal(Lit(l.ReMat), l.ReverseFlares[0].ActiveSelf);
        Assert.All(l.BrakeFlares, f => Assert.Equal(l.BrakeFlares[0].ActiveSelf, f.ActiveSelf));
        return (Lit(l.BrakeMat), Lit(l.ReMat));
    }

    [Fact]
    public void Braking_lights_the_brake_lamps_and_reversing_the_reverse_lamps_only()
    {
        Start(new SpawnPoint(new Vector3(20, 0.05f, -62), 90));
        StartEngine();
        Assert.Equal((false, false), Shown());
        Assert.False(Lit(Lamps.PiscaMat));

        Hold(1.5f, Key.W);
        Assert.Equal((false, false), Shown());
        Host.Input.SetKey(Key.S, true);
        // Waits for the brake input itself, for up to 30 frames, and then gives the lamps one more
        // frame to follow it.
        Assert.True(Host.RunUntil(() => Car.BrakeInput > 0, 30), "the pedal gave no brake input");
        Host.RunFrame();
        Assert.Equal((true, false), Shown());

        // Held on, the pedal stops the car and backs it up: reversing with the pedal down lights only the reverse lamps.
        Assert.True(Host.RunUntil(() => Car.IsReversing, 600), "the car never went into reverse");
        Host.RunFrame();
        Assert.Equal((false, true), Shown());
        Host.Input.SetKey(Key.S, false);
        Assert.False(Lit(Lamps.PiscaMat));
    }

    [Fact]
    public void Headlight_button_and_flasher_keys_light_the_lamps()
    {
        Start();
        var head = Lamps.HeadFlares;
        Assert.False(head[0].ActiveSelf);
        Host.Click(GameObject.Find(CarLights.HeadlightButtonName)!.GetComponent<Button>()!);
        Assert.True(head[0].ActiveSelf && head[1].ActiveSelf);
        Assert.True(Lit(Lamps.FarolMat));
        // The lamps were switched on by the button and go off by the key, so both inputs must work
        // the same switch.
        Host.Input.TapKey(Key.L);
        Host.RunFrame();
        Assert.False(head[0].ActiveSelf);
        Assert.False(Lit(Lamps.FarolMat));

        // Returns at the first frame in which both lights of the side are lit, or gives up after
        // 70 frames. On success the caller therefore carries on inside the lit phase.
        bool Blinks(Light[] side)
        {
            var seen = false;
            for (var i = 0; i < 70 && !seen; i++)
            {
                Host.RunFrame();
                seen = side[0].Intensity > 0 && side[1].Intensity > 0;
            }
            return seen;
        }
        Host.Input.TapKey(Key.Z);
        Assert.True(Blinks(Lamps.LeftIndicators), "the left indicator does not blink");
        // Checked while the left side is lit, when a flasher wrongly running both sides would show
        // on the right.
        Assert.All(Lamps.RightIndicators, l => Assert.Equal(0, l.Intensity));
        // The glow follows its light a frame later, while the lit phase lasts.
        Host.RunFrame();
        var glow = Lamps.LeftIndicators[0].Transform.Children[0].GameObject;
        // The glow is compared with the light's present state, not with true, because the lit
        // phase may have ended in the frame just run.
        Assert.Equal(Lamps.LeftIndicators[0].Intensity > 0, glow.ActiveSelf);

        Host.Input.TapKey(Key.Z);
        Host.RunFrames(2);
        // Hazard: the first press after start turns blinking off, the second runs both sides.
        Host.Input.TapKey(Key.X);
        Host.RunFrame();
        Host.Input.TapKey(Key.X);
        // The left side is waited for first and the right after it, so the two need not be seen
        // lit in the same frame.
        Assert.True(Blinks(Lamps.LeftIndicators) && Blinks(Lamps.RightIndicators), "the hazard flasher does not blink both sides");
    }

    [Fact]
    public void A_crash_dents_the_body_within_the_bound_and_switching_off_restores_it()
    {
        // In the street before the garage, facing its wall left of the door.
        Start(new SpawnPoint(new Vector3(-129, 0.05f, 57), 0));
        StartEngine();
        var lights = Town.Car.Root.GetComponent<Deformar>()!;
        var body = Town.Car.Fit.Fitted!.Parts.Body.GetComponent<MeshFilter>()!;
        Assert.Contains(body, lights.meshes);
        // The vertices are copied, so the crash cannot change the shape they are compared with.
        var before = body.Mesh!.Vertices.ToArray();
        var colliderSize = Town.Car.Root.GetComponent<BoxCollider>()?.Size;

        Hold(5f, Key.W);
        Host.RunFrames(60);
        var after = body.Mesh!.Vertices;
        Assert.Equal(before.Length, after.Length);
        var moved = 0;
        var frontMoved = 0;
        var farthest = 0f;
        for (var i = 0; i < before.Length; i++)
        {
            var d = Vector3.Distance(before[i], after[i]);
            farthest = MathF.Max(farthest, d);
            // Only shifts over 5 mm count towards the dent, though the farthest shift is taken
            // over all vertices.
            if (d > 0.005f)
            {
                moved++;
                if (before[i].Z > 0)
                    frontMoved++;
            }
        }
        Assert.True(moved > 10, $"only {moved} vertices moved");
        // More than half of the moved vertices must lie ahead of the body's middle: with 11 moved,
        // at least 6.
        Assert.True(frontMoved * 2 > moved, "the dent is not at the front");
        Assert.True(farthest <= lights.MaximaDistorcao + 1e-4f, $"a vertex moved {farthest} m, beyond the bound");
        Assert.True(moved < before.Length, "the whole body moved, not a dent");
        Assert.Equal(colliderSize, Town.Car.Root.GetComponent<BoxCollider>()?.Size);

        // No frame runs between switching off and the comparison, so the shape must be restored at
        // once and exactly.
        lights.Enabled = false;
        Assert.Equal(before, body.Mesh!.Vertices);
    }

    [Fact]
    public void A_fitted_spoiler_rises_above_100_and_comes_down_when_slow()
    {
        Start(new SpawnPoint(new Vector3(20, 0.05f, -62), 90));
        var spoiler = Town.Car.Fit.Fitted!.Parts.Spoiler;
        spoiler.SetActive(true); // as fitting the bought part does
        var wing = spoiler.Transform.Find(CarModels.SpoilerWingName)!;
        Host.RunFrames(3);
        // The wing's resting height, read after three frames, is both the base for the rise and
        // the height it must return to.
        var down = wing.LocalPosition.Y;
        var body = Town.Car.Root.GetComponent<Rigidbody>()!;
        for (var i = 0; i < 60; i++)
        {
            // The velocity is set again before each frame so that drag cannot slow the car. 34 m/s
            // is 122.4 km/h, clear of the 100 checked below.
            body.Velocity = Town.Car.Root.Transform.Forward * 34f;
            Host.RunFrame();
        }
        Assert.True(Car.Speed > 100, $"the test car only did {Car.Speed} km/h");
        Assert.True(wing.LocalPosition.Y > down + CarFittings.SpoilerRise * 0.9f, "the spoiler did not rise at speed");
        for (var i = 0; i < 150; i++)
        {
            body.Velocity = Vector3.Zero;
            Host.RunFrame();
        }
        Assert.Equal(down, wing.LocalPosition.Y, 3);
    }
}
