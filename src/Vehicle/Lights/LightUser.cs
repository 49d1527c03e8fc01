using Boulevard.Platform.Objects;
using Boulevard.Platform.Rendering;

namespace Boulevard.Vehicle;

/// <summary>Shows a flare exactly while the light beside it is lit (blinkers change only intensities).</summary>
public sealed class LightUser : Component
{
    private Light? Luz;

    public GameObject? Flare;

    private MissingReferences _missing;

    protected override void OnStart() => Luz = GetComponent<Light>();

    protected override void OnFrame()
    {
        if (_missing.Ok(Luz, this, "light beside it") && _missing.Ok(Flare, this, nameof(Flare)))
            Flare.SetActive(Luz.Intensity > 0);
    }
}
