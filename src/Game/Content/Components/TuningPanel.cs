using Boulevard.Core;
using Boulevard.Platform.Objects;
using Boulevard.Platform.Rendering;
using Boulevard.Platform.UI;

namespace Boulevard.Game.Content.Components;

/// <summary>
/// The garage's tuning sliders for the car in use: paint shine (through that car's Material_Reflection),
/// window tint (one Alpha_Control pointed at that car's glass) and the effects volume with its mute
/// toggle. The sliders are set from the loaded values whenever the car in use changes, without notifying,
/// so showing them never writes anything.
/// </summary>
public sealed class TuningPanel : Component
{
    public ActiveCarView? View;

    public Slider? Shine;

    public Material_Reflection[] Reflections = Array.Empty<Material_Reflection>();

    public Slider? Tint;

    public Alpha_Control? Alpha;

    /// <summary>Each car's glass material, by position in the garage.</summary>
    public Material[] Glass = Array.Empty<Material>();

    public Slider? Volume;

    public Toggle? Mute;

    public string ReflectProperty = "_ReflectColor";

    // Alpha_Control writes the slider to the log on every frame it runs, so it runs only while the slider moves.
    private int _alphaFrames;

    protected override void OnAwake()
    {
        if (View != null)
            View.CarChanged += Sync;
        Shine?.OnValueChanged.AddListener(_ => Reflection()?.SetBrightness());
        Tint?.OnValueChanged.AddListener(_ => RunAlpha());
        Volume?.OnValueChanged.AddListener(v =>
        {
            Audio_Manager.instance?.VolumeSetup(v);
            Mute?.SetIsOnWithoutNotify(v <= 0);
        });
        Mute?.OnValueChanged.AddListener(on =>
        {
            if (Audio_Manager.instance is not { } audio)
                return;
            audio.MuteAudio(on);
            Volume?.SetValueWithoutNotify(audio.currentVolume);
        });
    }

    protected override void OnDestroy()
    {
        if (View != null)
            View.CarChanged -= Sync;
    }

    protected override void OnLateFrame()
    {
        if (_alphaFrames > 0 && --_alphaFrames == 0 && Alpha != null)
            Alpha.Enabled = false;
    }

    private Material_Reflection? Reflection()
    {
        var car = View?.Shown ?? -1;
        return (uint)car < (uint)Reflections.Length ? Reflections[car] : null;
    }

    private void RunAlpha()
    {
        if (Alpha == null)
            return;
        Alpha.Enabled = true;
        _alphaFrames = 2;
    }

    private void Sync(int car)
    {
        if (Shine != null && Reflection() is { _material: { } paint } && paint.HasProperty(ReflectProperty))
        {
            Color.RgbToHsv(paint.GetColor(ReflectProperty), out _, out _, out var v);
            Shine.SetValueWithoutNotify(v * Shine.MaxValue);
        }
        if ((uint)car < (uint)Glass.Length)
        {
            if (Alpha != null)
                Alpha._material = Glass[car];
            Tint?.SetValueWithoutNotify(Glass[car].Color.A);
        }
        if (Audio_Manager.instance is { } audio)
        {
            Volume?.SetValueWithoutNotify(audio.currentVolume);
            Mute?.SetIsOnWithoutNotify(audio.currentVolume <= 0);
        }
    }
}
