using Boulevard.Driving.Vehicles;
using Boulevard.Platform.Objects;

namespace Boulevard.Vehicle;

/// <summary>Sparks while the car scrapes something at speed: shown on enter when the car does 2 km/h or more, hidden on exit.</summary>
public sealed class Faisca : Component
{
    /// <summary>km/h from which a scrape throws sparks.</summary>
    public const float SparkSpeed = 2;

    /// <summary>The sparks.</summary>
    public GameObject? Faisca1;

    public VehicleController? Vhc;

    private MissingReferences _missing;

    protected override void OnTriggerEnter(Component other)
    {
        if (!_missing.Ok(Faisca1, this, nameof(Faisca1)))
            return;
        // Without its car the sparks stay off rather than fire on every brush.
        var fast = _missing.Ok(Vhc, this, nameof(Vhc)) && Vhc.Speed >= SparkSpeed;
        Faisca1.SetActive(fast);
    }

    protected override void OnTriggerExit(Component other)
    {
        if (_missing.Ok(Faisca1, this, nameof(Faisca1)))
            Faisca1.SetActive(false);
    }
}
