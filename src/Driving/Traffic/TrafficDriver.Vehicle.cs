using Boulevard.Driving.Vehicles;

namespace Boulevard.Driving.Traffic;

// The link to the vehicle controller on the same object.
public sealed partial class TrafficDriver
{
    private VehicleController? _vehicle;

    /// <summary>The last controls worked out: throttle 0..1, brake 0..1, steer -1..1.</summary>
    public float Throttle { get; private set; }

    public float Brake { get; private set; }

    /// <summary>The controller being driven (the one on this object).</summary>
    public VehicleController? Vehicle => _vehicle ??= GetComponent<VehicleController>();

    private void ApplyControls(float throttle, float brake, float steer)
    {
        Throttle = throttle;
        Brake = brake;
        Steer = steer;
        var vehicle = Vehicle;
        if (vehicle == null || vehicle.IsDestroyed)
            return;
        vehicle.ExternalControl = true;
        if (!vehicle.EngineRunning && !vehicle.IsStarting)
            vehicle.StartEngine();
        vehicle.Controls = new VehicleControls(throttle, brake, steer);
    }

    private void ReleaseVehicle()
    {
        var vehicle = Vehicle;
        if (vehicle == null || vehicle.IsDestroyed)
            return;
        vehicle.Controls = default;
        vehicle.ExternalControl = false;
    }
}
