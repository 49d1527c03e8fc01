namespace Boulevard.Platform;

public sealed partial class VehicleController
{
    // Until rigid bodies exist the car stands where it is: only the engine and the gearbox run.
    partial void StepVehicle(in VehicleControls c, float dt)
    {
        EnsureWheelData();
        _forwardSpeed = 0;
        var drive = ResolvePedals(c, out var brake);
        BrakeInput = brake;
        EngineForce(drive, 0, 0.33f);
    }
}
