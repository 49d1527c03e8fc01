namespace Boulevard.Platform;

// The link to the vehicle controller on the same object.
public sealed partial class TrafficDriver
{
    /// <summary>The last controls worked out: throttle 0..1, brake 0..1, steer -1..1.</summary>
    public float Throttle { get; private set; }

    public float Brake { get; private set; }

    private void ApplyControls(float throttle, float brake, float steer)
    {
        Throttle = throttle;
        Brake = brake;
        Steer = steer;
    }

    private void ReleaseVehicle()
    {
    }
}
