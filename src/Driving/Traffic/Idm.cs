namespace Boulevard.Driving.Traffic;

/// <summary>
/// The Intelligent Driver Model: the acceleration a driver picks from its speed, its desired speed and the
/// gap to what is ahead. Above the desired speed it brakes at about the comfortable rate rather than the
/// model's plain (and violent) free-road term.
/// </summary>
public static class Idm
{
    /// <summary>Free-road acceleration: towards <paramref name="desiredSpeed"/>.</summary>
    public static float FreeRoad(float speed, float desiredSpeed, float maxAcceleration, float comfortableDeceleration, float exponent = 4f)
    {
        if (desiredSpeed <= 0.01f)
            return -comfortableDeceleration;
        if (speed <= desiredSpeed)
            return maxAcceleration * (1f - MathF.Pow(speed / desiredSpeed, exponent));
        return -comfortableDeceleration * (1f - MathF.Pow(desiredSpeed / speed, maxAcceleration * exponent / comfortableDeceleration));
    }

    /// <summary>
    /// Acceleration behind an obstacle <paramref name="gap"/> metres ahead (bumper to bumper) moving at
    /// <paramref name="obstacleSpeed"/>, including the free-road term.
    /// </summary>
    public static float Following(float speed, float desiredSpeed, float gap, float obstacleSpeed, float timeGap, float minimumGap,
        float maxAcceleration, float comfortableDeceleration, float exponent = 4f)
    {
        var free = FreeRoad(speed, desiredSpeed, maxAcceleration, comfortableDeceleration, exponent);
        var approach = speed - obstacleSpeed;
        var desiredGap = minimumGap + MathF.Max(0f, speed * timeGap + speed * approach / (2f * MathF.Sqrt(maxAcceleration * comfortableDeceleration)));
        var ratio = desiredGap / MathF.Max(gap, 0.01f);
        return MathF.Min(free, maxAcceleration) - maxAcceleration * ratio * ratio;
    }
}
