using Boulevard.Driving.Vehicles;
using Boulevard.Platform.Objects;
using Boulevard.Platform.Runtime;

namespace Boulevard.Vehicle;

/// <summary>The on-screen lamp panel of the car in use: the headlight toggle and the engine start/stop button.</summary>
public sealed class luzes_button : Component
{
    /// <summary>The car in use; when empty, the first active vehicle controller in the scene is taken.</summary>
    public VehicleController? carro;

    /// <summary>The headlights are on.</summary>
    private bool act;

    private MissingReferences _missing;

    /// <summary>Whether the headlight button last switched the headlights on.</summary>
    public bool HeadlightsOn => act;

    protected override void OnFrame() => FindCar();

    /// <summary>Toggles the headlights of the car in use.</summary>
    public void farois()
    {
        FindCar();
        if (!_missing.Ok(carro, this, nameof(carro)))
            return;
        var lamps = carro.GetComponent<luzes>();
        if (!_missing.Ok(lamps, this, "luzes beside the vehicle controller"))
            return;
        if (act)
        {
            lamps.farois(false);
            act = false;
        }
        else
        {
            lamps.farois(true);
            act = true;
        }
    }

    /// <summary>Does nothing: the indicators have their own buttons.</summary>
    public void pisca()
    {
    }

    /// <summary>Starts the engine of the car in use, or stops it at once when it runs.</summary>
    public void motor()
    {
        if (carro == null || carro.IsDestroyed)
            return;
        if (!carro.EngineRunning)
            carro.StartEngine();
        else
            carro.EngineRunning = false;
    }

    private void FindCar()
    {
        if (carro != null && !carro.IsDestroyed)
            return;
        carro = null;
        var cars = Platform.Runtime.Engine.Require().ComponentsOf<VehicleController>();
        if (cars.Count > 0)
            carro = cars[0];
    }
}
