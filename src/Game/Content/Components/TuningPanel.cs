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
    public ActiveCarView? view;

    public Slider? shine;

    public Material_Reflection[] reflections = Array.Empty<Material_Reflection>();

    public Slider? tint;

    public Alpha_Control? alpha;

    /// <summary>Each car's glass material, by position in the garage.</summary>
    public Material[] glass = Array.Empty<Material>();

    public Slider? volume;

    public Toggle? mute;

    public string reflectProperty = "_ReflectColor";

    // Alpha_Control writes the slider to the log on every frame it runs, so it runs only while the slider moves.
    private int alphaFrames;

    protected override void OnAwake()
    {
        if (view != null)
            view.CarChanged += Sync;
        shine?.OnValueChanged.AddListener(_ => Reflection()?.SetBrightness());
        tint?.OnValueChanged.AddListener(_ => RunAlpha());
        volume?.OnValueChanged.AddListener(v =>
        {
            Audio_Manager.instance?.VolumeSetup(v);
            mute?.SetIsOnWithoutNotify(v <= 0);
        });
        mute?.OnValueChanged.AddListener(on =>
        {
            if (Audio_Manager.instance is not { } audio)
                return;
            audio.MuteAudio(on);
            volume?.SetValueWithoutNotify(audio.currentVolume);
        });
    }

    protected override void OnDestroy()
    {
        if (view != null)
            view.CarChanged -= Sync;
    }

    protected override void OnLateFrame()
    {
        if (alphaFrames > 0 && --alphaFrames == 0 && alpha != null)
            alpha.Enabled = false;
    }

    private Material_Reflection? Reflection()
    {
        var car = view?.Shown ?? -1;
        return (uint)car < (uint)reflections.Length ? reflections[car] : null;
    }

    private void RunAlpha()
    {
        if (alpha == null)
            return;
        alpha.Enabled = true;
        alphaFrames = 2;
    }

    private void Sync(int car)
    {
        if (shine != null && Reflection() is { _material: { } paint } && paint.HasProperty(reflectProperty))
        {
            Color.RgbToHsv(paint.GetColor(reflectProperty), out _, out _, out var v);
            shine.SetValueWithoutNotify(v * shine.MaxValue);
        }
        if ((uint)car < (uint)glass.Length)
        {
            if (alpha != null)
                alpha._material = glass[car];
            tint?.SetValueWithoutNotify(glass[car].Color.A);
        }
        if (Audio_Manager.instance is { } audio)
        {
            volume?.SetValueWithoutNotify(audio.currentVolume);
            mute?.SetIsOnWithoutNotify(audio.currentVolume <= 0);
        }
    }
}
