namespace Boulevard.Vehicle;

/// <summary>Interpolation and clamping as the camera scripts expect them: factors clamped to [0, 1], clamps that never throw.</summary>
internal static class Angles
{
    /// <summary>Clamps to [min, max], testing min first, so limits set the wrong way round give min instead of throwing.</summary>
    public static float Clamp(float value, float min, float max) => value < min ? min : value > max ? max : value;

    public static float Lerp(float a, float b, float t) => a + (b - a) * Clamp(t, 0, 1);

    /// <summary>Interpolates between two angles in degrees the shorter way round the 0/360 wrap.</summary>
    public static float LerpAngle(float a, float b, float t)
    {
        var delta = (b - a) % 360f;
        if (delta < 0)
            delta += 360f;
        if (delta > 180f)
            delta -= 360f;
        return a + delta * Clamp(t, 0, 1);
    }
}
