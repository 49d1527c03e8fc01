using Boulevard.Platform;
using Boulevard.Platform.Objects;
using Boulevard.Platform.Rendering;

namespace Boulevard.Vehicle;

/// <summary>A free-running blinker (a beacon, a warning lamp): dark, lit at intensity 30, dark..., each phase <see cref="Delay"/> seconds.</summary>
public sealed class AutoPisca : Component
{
    private const float LitIntensity = 30;

    private float cdelay;

    public float Delay;

    public Light?[] Lights = Array.Empty<Light?>();

    /// <summary>The phase: 0 dark, 1 lit. The designer's value is the first phase.</summary>
    public int Mode;

    private MissingReferences _missing;

    protected override void OnFrame()
    {
        cdelay += Time.DeltaTime;
        if (cdelay >= Accessibility.FlashPhase(Delay))
        {
            Mode++;
            cdelay = 0;
        }
        // Softened flashing keeps the swing narrow: never fully dark, never fully lit.
        if (Mode == 0)
            SetAll(LitIntensity * Accessibility.FlashLevel(0));
        else if (Mode == 1)
            SetAll(LitIntensity * Accessibility.FlashLevel(1));
        else if (Mode >= 2)
            Mode = 0; // the lights keep this frame's state and go dark in the next
    }

    private void SetAll(float intensity)
    {
        if (!_missing.Ok(Lights, this, nameof(Lights)))
            return;
        foreach (var light in Lights)
        {
            if (light == null || light.IsDestroyed)
                _missing.EmptyEntry(this, nameof(Lights));
            else
                light.Intensity = intensity;
        }
    }
}
