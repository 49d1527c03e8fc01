using Boulevard.Driving.Traffic;
using Boulevard.Driving.Vehicles;
using Boulevard.Game.Content.Town;
using Boulevard.Platform.Objects;

namespace Boulevard.Game.Driving;

/// <summary>The player's car driven by the traffic driver: engine started, lights and junctions obeyed.</summary>
public static class Autodrive
{
    public static TrafficDriver Attach(PlayerCar car, TrafficSystem traffic)
    {
        car.Controller.ExternalControl = true;
        car.Root.AddComponent<EngineStarter>(s => s.Controller = car.Controller);
        return car.Root.AddComponent<TrafficDriver>(d =>
        {
            d.Traffic = traffic;
            d.Length = 4.6f;
            d.Width = 1.9f;
        });
    }
}

/// <summary>Starts the engine once, at the first step, and again whenever it has stopped.</summary>
public sealed class EngineStarter : Component
{
    public VehicleController? Controller;

    protected override void OnPhysicsStep()
    {
        if (Controller is { EngineRunning: false, IsStarting: false })
            Controller.StartEngine();
    }
}
