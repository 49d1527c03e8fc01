using System.Numerics;
using Boulevard.Driving.Vehicles;
using Boulevard.Platform;
using Boulevard.Platform.Dynamics;
using Boulevard.Platform.Inputs;
using Boulevard.Platform.Objects;

namespace Boulevard.Game.Content.Town;

/// <summary>
/// How hard the pad rumbles: a hit by its force, a tyre at the limit of its grip faintly. The heavy motor
/// takes the hit, the light one the hit's half or the slip, whichever is more.
/// </summary>
public static class RumbleRule
{
    /// <summary>Impact forces below this (a kerb, a nudge) do not rumble, newtons.</summary>
    public const float HitForceLeast = 30_000f;

    /// <summary>The force of a full-strength hit, newtons: a 1,250 kg car stopped from about 35 km/h in one step.</summary>
    public const float HitForceFull = 600_000f;

    /// <summary>Slip, as a share of the tyre's peak slip angle, where the rumble starts and where it is full.</summary>
    public const float SlipStart = 0.85f, SlipFull = 1.5f;

    /// <summary>The strongest the slip rumbles: a hum, far under a hit.</summary>
    public const float SlipStrength = 0.2f;

    /// <summary>A hit's rumble falls by this share per second (exponentially): about a quarter of a second.</summary>
    public const float HitDecay = 12f;

    /// <summary>
    /// The force of an impact on a body of <paramref name="mass"/> kg: the speed lost along the contact
    /// normal within one physics step.
    /// </summary>
    public static float ImpactForce(float mass, Vector3 relativeVelocity, ReadOnlySpan<Vector3> normals)
    {
        var speed = 0f;
        foreach (var n in normals)
            speed = MathF.Max(speed, MathF.Abs(Vector3.Dot(relativeVelocity, n)));
        if (normals.Length == 0)
            speed = relativeVelocity.Length();
        return mass * speed / Time.FixedDeltaTime;
    }

    public static float HitStrength(float force) =>
        float.IsFinite(force) ? Math.Clamp((force - HitForceLeast) / (HitForceFull - HitForceLeast), 0f, 1f) : 0f;

    /// <summary><paramref name="slip"/> is the largest slip angle of the grounded tyres over their peak slip angle.</summary>
    public static float SlipRumble(float slip) =>
        float.IsFinite(slip) ? SlipStrength * Math.Clamp((slip - SlipStart) / (SlipFull - SlipStart), 0f, 1f) : 0f;

    /// <summary>The motors' strengths for a hit's remaining <paramref name="hit"/> and the tyres' <paramref name="slip"/> rumble.</summary>
    public static (float Heavy, float Light) Motors(float hit, float slip) => (hit, MathF.Max(hit * 0.5f, slip));
}

/// <summary>
/// Rumbles the pad for the player's car: hits from its collision reports, slip from its tyres each frame.
/// Stops while the game stands still and when switched off. Reads the car, changes nothing in it.
/// </summary>
public sealed class PadRumble : Component
{
    public VehicleController? Car;
    public Rigidbody? Body;

    /// <summary>What is left of the last hits, 0..1.</summary>
    public float Hit { get; private set; }

    protected override void OnCollisionEnter(Collision collision)
    {
        if (Body == null)
            return;
        Span<Vector3> normals = stackalloc Vector3[4];
        var count = Math.Min(collision.Contacts.Count, normals.Length);
        for (var i = 0; i < count; i++)
            normals[i] = collision.Contacts[i].Normal;
        var strength = RumbleRule.HitStrength(RumbleRule.ImpactForce(Body.Mass, collision.RelativeVelocity, normals[..count]));
        Hit = MathF.Max(Hit, strength);
    }

    protected override void OnFrame()
    {
        var dt = Time.DeltaTime;
        if (dt <= 0)
        {
            // The game stands still: so does the pad.
            Rumble.Stop();
            return;
        }
        Hit *= MathF.Exp(-RumbleRule.HitDecay * dt);
        if (Hit < 0.01f)
            Hit = 0;
        var slip = 0f;
        // Below a walking pace a tyre's slip angle means nothing.
        if (Car != null && Car.PeakSlipAngle > 0 && Car.Speed > 10f)
            for (var i = 0; i < 4; i++)
            {
                var w = Car.GetWheelState(i);
                if (w.Grounded)
                    slip = MathF.Max(slip, MathF.Abs(w.SlipAngle) / Car.PeakSlipAngle);
            }
        var (heavy, light) = RumbleRule.Motors(Hit, RumbleRule.SlipRumble(slip));
        Rumble.Set(heavy, light);
    }

    protected override void OnDeactivate() => Rumble.Stop();
}
