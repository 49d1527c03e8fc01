using Boulevard.Platform;
using Boulevard.Platform.Objects;
using Boulevard.Platform.Rendering;

namespace Boulevard.Vehicle;

/// <summary>
/// Turn signals and the hazard flasher: the lights of the sides taking part blink between <see cref="Brightness"/>
/// and dark, each phase <see cref="Delay"/> seconds long. The two indicator counters and the hazard counter are
/// independent, and the blinking switch is shared.
/// </summary>
public sealed class Setas : Component
{
    public Light?[] RightArrow = Array.Empty<Light?>();

    public Light?[] LeftArrow = Array.Empty<Light?>();

    /// <summary>Intensity of a lit indicator.</summary>
    public int Brightness;

    private bool RightArroBlock;

    private bool LeftArroBlock;

    private bool Effect;

    private bool Blinck;

    /// <summary>Press counter of the right button, 0 or 1.</summary>
    public int RightClick;

    /// <summary>Press counter of the left button, 0 or 1.</summary>
    public int LeftClick;

    private float cdelay;

    /// <summary>Seconds of one phase, lit or dark.</summary>
    public float Delay;

    private int AlertButtonClick;

    private MissingReferences _missing;

    protected override void OnFrame()
    {
        if (!Effect)
        {
            SetAll(RightArrow, nameof(RightArrow), 0);
            SetAll(LeftArrow, nameof(LeftArrow), 0);
            return;
        }
        cdelay += Time.DeltaTime;
        float intensity;
        if (Blinck)
        {
            if (cdelay >= Accessibility.FlashPhase(Delay))
            {
                Blinck = false;
                cdelay = 0;
            }
            intensity = Brightness * Accessibility.FlashLevel(1);
        }
        else
        {
            if (cdelay >= Accessibility.FlashPhase(Delay))
            {
                Blinck = true;
                cdelay = 0;
            }
            intensity = Brightness * Accessibility.FlashLevel(0);
        }
        if (RightArroBlock)
            SetAll(RightArrow, nameof(RightArrow), intensity);
        if (LeftArroBlock)
            SetAll(LeftArrow, nameof(LeftArrow), intensity);
    }

    /// <summary>Right indicator on or off; starting it stops the left one.</summary>
    public void RightArrowButton()
    {
        RightClick++;
        if (RightClick > 1)
            RightClick = 0;
        if (RightClick == 1)
        {
            LeftArroBlock = false;
            Effect = false;
            SetAll(LeftArrow, nameof(LeftArrow), 0);
            cdelay = 0;
            Effect = true;
            RightArroBlock = true;
        }
        else if (RightClick == 0)
        {
            Effect = false;
            RightArroBlock = false;
        }
    }

    /// <summary>Left indicator on or off; starting it stops the right one.</summary>
    public void LeftArrowButton()
    {
        LeftClick++;
        if (LeftClick > 1)
            LeftClick = 0;
        if (LeftClick == 1)
        {
            RightArroBlock = false;
            Effect = false;
            SetAll(RightArrow, nameof(RightArrow), 0);
            cdelay = 0;
            Effect = true;
            LeftArroBlock = true;
        }
        else if (LeftClick == 0)
        {
            Effect = false;
            LeftArroBlock = false;
        }
    }

    /// <summary>The hazard flasher: presses alternate between all blinking off and both sides blinking, off first.</summary>
    public void AlertBlickButton()
    {
        AlertButtonClick++;
        if (AlertButtonClick > 1)
            AlertButtonClick = 0;
        var on = AlertButtonClick == 0;
        Effect = on;
        LeftArroBlock = on;
        RightArroBlock = on;
    }

    /// <summary>Everything the buttons and the blinking have set, so a car built again can carry on where this one was.</summary>
    public SignalState Capture() => new(RightClick, LeftClick, AlertButtonClick, Effect, RightArroBlock, LeftArroBlock, Blinck, cdelay);

    /// <summary>Takes up a state <see cref="Capture"/> gave, counters and phase included.</summary>
    public void Restore(in SignalState state)
    {
        RightClick = state.RightClick;
        LeftClick = state.LeftClick;
        AlertButtonClick = state.HazardClick;
        Effect = state.Blinking;
        RightArroBlock = state.RightSide;
        LeftArroBlock = state.LeftSide;
        Blinck = state.LitPhase;
        cdelay = state.PhaseTime;
    }

    private void SetAll(Light?[] lights, string field, float intensity)
    {
        if (!_missing.Ok(lights, this, field))
            return;
        foreach (var light in lights)
        {
            if (light == null || light.IsDestroyed)
                _missing.EmptyEntry(this, field);
            else
                light.Intensity = intensity;
        }
    }
}

/// <summary>The turn signals' whole state: the three press counters, which sides blink, and the blink phase.</summary>
public readonly record struct SignalState(int RightClick, int LeftClick, int HazardClick, bool Blinking, bool RightSide, bool LeftSide, bool LitPhase, float PhaseTime);
