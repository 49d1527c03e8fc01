using System.Numerics;
using Boulevard.Game.Content.Town;
using Boulevard.Game.Settings;
using Boulevard.Platform.Dynamics;
using Boulevard.Platform.Inputs;
using Boulevard.Platform.Objects;

namespace Boulevard.Game.Tests;

/// <summary>The pad's rumble: the rule from a hit's force and the tyres' slip to the motors, and the town car feeding it.</summary>
public sealed class PadRumbleTests : TownTest
{
    [Theory]
    [InlineData(0f, 0f)]
    [InlineData(30_000f, 0f)] // a nudge
    [InlineData(315_000f, 0.5f)]
    [InlineData(600_000f, 1f)]
    [InlineData(5_000_000f, 1f)]
    [InlineData(float.NaN, 0f)]
    public void A_hit_rumbles_by_its_force(float force, float strength) =>
        Assert.Equal(strength, RumbleRule.HitStrength(force), 3);

    [Theory]
    [InlineData(0.5f, 0f)] // gripping
    [InlineData(0.85f, 0f)] // at the peak's edge
    [InlineData(1.175f, 0.1f)]
    [InlineData(1.5f, 0.2f)]
    [InlineData(3f, 0.2f)] // sliding: a hum, never a hit's strength
    public void Slip_rumbles_faintly_from_the_limit_of_grip(float slip, float strength) =>
        Assert.Equal(strength, RumbleRule.SlipRumble(slip), 3);

    [Fact]
    public void The_force_is_the_speed_lost_along_the_contact_within_a_step_and_the_heavy_motor_takes_the_hit()
    {
        // 1,250 kg meeting a wall head-on at 5 m/s, scraping along it at 20 m/s.
        var force = RumbleRule.ImpactForce(1250f, new Vector3(20, 0, -5), new[] { Vector3.UnitZ });
        Assert.Equal(1250f * 5 / 0.02f, force, 1);
        // No contact points: the whole relative speed.
        Assert.Equal(1250f * 5 / 0.02f, RumbleRule.ImpactForce(1250f, new Vector3(0, 3, 4), ReadOnlySpan<Vector3>.Empty), 1);
        Assert.Equal((0.8f, 0.4f), RumbleRule.Motors(0.8f, 0.1f));
        Assert.Equal((0f, 0.2f), RumbleRule.Motors(0f, 0.2f));
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void Driving_into_a_wall_rumbles_the_pad_unless_rumble_is_off(bool on)
    {
        Start(settings: new GameSettings { Rumble = on });
        Town.Traffic.GameObject.SetActive(false);
        var ahead = Car.Transform.Forward;
        ahead.Y = 0;
        ahead = Vector3.Normalize(ahead);
        var wall = new GameObject("Test Wall");
        wall.Transform.Position = CarPosition + ahead * 25f + new Vector3(0, 1.5f, 0);
        wall.Transform.Rotation = Car.Transform.Rotation;
        wall.AddComponent<BoxCollider>(b => b.Size = new Vector3(10, 3, 1));
        StartEngine();
        var most = 0f;
        Host.Input.SetKey(Key.W, true);
        for (var i = 0; i < 360; i++)
        {
            Host.RunFrame();
            most = MathF.Max(most, Rumble.Heavy);
        }
        Host.Input.SetKey(Key.W, false);
        Assert.True(Vector3.Dot(CarPosition - wall.Transform.Position, ahead) < 0, "the car drove through the wall");
        if (on)
            Assert.True(most > 0.1f, $"the hit rumbled only {most}");
        else
            Assert.Equal(0f, most);
        Host.RunFrames(60);
        Assert.Equal(0f, Rumble.Heavy);
    }
}
