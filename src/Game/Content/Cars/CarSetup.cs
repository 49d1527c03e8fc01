using Boulevard.Driving.Vehicles;
using Boulevard.Platform.Dynamics;

namespace Boulevard.Game.Content.Cars;

/// <summary>Gives a car's controller, body and wheels the figures of its <see cref="CarSpec"/> and its fitted parts.</summary>
public static class CarSetup
{
    /// <summary>The mass the wheels' springs were tuned for: heavier cars get stiffer springs, so every car sits at its ride height.</summary>
    private const float SpringMass = 1250f;

    /// <summary>The parts' effects multiplied together (no part: every factor 1).</summary>
    public static PartEffect Combine(IEnumerable<PartEffect?> fitted)
    {
        float power = 1, grip = 1, handling = 1;
        foreach (var e in fitted)
        {
            if (e == null)
                continue;
            power *= e.Power;
            grip *= e.Grip;
            handling *= e.Handling;
        }
        return new PartEffect { Power = power, Grip = grip, Handling = handling };
    }

    /// <summary>Sets the controller and body; the controller's wheels must be set first.</summary>
    public static void Apply(VehicleController v, Rigidbody? body, CarSpec spec, PartEffect parts)
    {
        if (body != null)
            body.Mass = spec.Mass;
        v.EngineTorque = spec.Torque * parts.Power;
        v.MaxSpeed = spec.TopSpeed;
        v.IdleRpm = 900f;
        v.PeakTorqueRpm = spec.PeakTorqueRpm;
        v.MaxRpm = spec.MaxRpm;
        // The automatic gearbox changes up near the limiter and down where the next gear would lug.
        v.ShiftUpRpm = spec.MaxRpm * 0.91f;
        v.ShiftDownRpm = spec.MaxRpm * 0.38f;
        v.GearRatios = new List<float>(spec.Gears);
        v.FinalDrive = spec.FinalDrive;
        v.TyreGrip = spec.Grip * parts.Grip;
        v.BrakeForce = spec.BrakeForce;
        v.HandbrakeForce = spec.BrakeForce * 0.58f;
        v.DragCoefficient = spec.Drag;
        // Firmer suspension: the tyres bite sooner, the body rolls less, and a slide keeps more of its grip.
        var h = parts.Handling;
        v.LateralStiffness = Math.Clamp(0.6f * h, 0.1f, 1f);
        v.TyreForceHeight = Math.Clamp(0.8f + 0.5f * (h - 1f), 0f, 1f);
        v.SlideGrip = Math.Clamp(0.7f + 0.3f * (h - 1f), 0.3f, 0.95f);
        var springs = spec.Mass / SpringMass;
        foreach (var w in v.Wheels)
        {
            w.Spring *= springs * h;
            w.Damper *= springs * h;
        }
    }
}
