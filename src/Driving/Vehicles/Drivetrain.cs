namespace Boulevard.Driving.Vehicles;

/// <summary>The engine and gearbox as pure functions of their inputs, so each rule can be checked alone.</summary>
public static class Drivetrain
{
    /// <summary>
    /// Share of the peak torque the engine gives at <paramref name="rpm"/>: 0.55 at idle, rising smoothly to
    /// 1 at <paramref name="peakRpm"/>, falling to 0.7 at <paramref name="maxRpm"/>, and 0 past it (the limiter).
    /// </summary>
    public static float TorqueFactor(float rpm, float idleRpm, float peakRpm, float maxRpm)
    {
        if (rpm > maxRpm)
            return 0;
        if (rpm <= idleRpm)
            return 0.55f;
        if (rpm <= peakRpm)
        {
            var t = (rpm - idleRpm) / MathF.Max(1, peakRpm - idleRpm);
            return 0.55f + 0.45f * (1 - (1 - t) * (1 - t));
        }
        var u = (rpm - peakRpm) / MathF.Max(1, maxRpm - peakRpm);
        return 1f - 0.3f * u * u;
    }

    /// <summary>
    /// Engine revs for a wheel turning at <paramref name="wheelRadPerSecond"/> through <paramref name="ratio"/>
    /// (gear times final drive). Below the gear's clutch speed the clutch slips and the revs follow the
    /// throttle instead, so the car pulls away from rest.
    /// </summary>
    public static float EngineRpm(float wheelRadPerSecond, float ratio, float throttle, float idleRpm, float maxRpm)
    {
        var geared = MathF.Abs(wheelRadPerSecond) * MathF.Abs(ratio) * (60f / (2f * MathF.PI));
        var slipping = idleRpm + Math.Clamp(throttle, 0, 1) * (0.45f * (maxRpm - idleRpm));
        return Math.Clamp(MathF.Max(geared, slipping), idleRpm, maxRpm * 1.02f);
    }

    /// <summary>
    /// The automatic gearbox's choice for forward gears (0 is first): one up past <paramref name="upRpm"/>,
    /// one down under <paramref name="downRpm"/>, else stay. Reverse (negative) is left alone.
    /// </summary>
    public static int AutomaticGear(int gear, float rpm, int forwardGears, float upRpm, float downRpm)
    {
        if (gear < 0 || forwardGears <= 0)
            return gear;
        if (rpm > upRpm && gear < forwardGears - 1)
            return gear + 1;
        if (rpm < downRpm && gear > 0)
            return gear - 1;
        return Math.Min(gear, forwardGears - 1);
    }

    /// <summary>
    /// Grip left at a slip (angle in degrees, or a slip ratio scaled the same way): full up to the peak, then
    /// falling linearly to <paramref name="slideGrip"/> at three times the peak, and staying there.
    /// </summary>
    public static float GripFactor(float slip, float peakSlip, float slideGrip)
    {
        slip = MathF.Abs(slip);
        if (slip <= peakSlip || peakSlip <= 0)
            return 1f;
        var t = MathF.Min(1f, (slip - peakSlip) / (2f * peakSlip));
        return 1f + (slideGrip - 1f) * t;
    }

    /// <summary>Engine-sound pitch for the revs: <paramref name="idlePitch"/> at idle to <paramref name="maxPitch"/> at the limiter.</summary>
    public static float SoundPitch(float rpm, float idleRpm, float maxRpm, float idlePitch, float maxPitch)
    {
        var t = Math.Clamp((rpm - idleRpm) / MathF.Max(1, maxRpm - idleRpm), 0, 1);
        return idlePitch + (maxPitch - idlePitch) * t;
    }

    /// <summary>Engine-sound volume: between the two bounds, mostly by throttle and partly by revs.</summary>
    public static float SoundVolume(float throttle, float rpm, float idleRpm, float maxRpm, float minVolume, float maxVolume)
    {
        var revs = Math.Clamp((rpm - idleRpm) / MathF.Max(1, maxRpm - idleRpm), 0, 1);
        var load = Math.Clamp(0.65f * Math.Clamp(throttle, 0, 1) + 0.35f * revs, 0, 1);
        return minVolume + (maxVolume - minVolume) * load;
    }
}
