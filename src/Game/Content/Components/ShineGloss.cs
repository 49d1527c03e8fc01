using Boulevard.Platform.Objects;
using Boulevard.Platform.Rendering;

namespace Boulevard.Game.Content.Components;

/// <summary>
/// The desktop renderer has no reflection term, so the brightness of the paint's reflection colour is
/// shown as its glossiness instead: a dark reflection reads as satin, a bright one as polished.
/// </summary>
public sealed class ShineGloss : Component
{
    public Material? Paint;

    public string ReflectProperty = "_ReflectColor";

    public float Matte = 0.15f;

    public float Polished = 1f;

    protected override void OnLateFrame()
    {
        if (Paint == null || !Paint.HasProperty(ReflectProperty))
            return;
        Color.RgbToHsv(Paint.GetColor(ReflectProperty), out _, out _, out var v);
        var gloss = Matte + (Polished - Matte) * Math.Clamp(v, 0, 1);
        if (MathF.Abs(Paint.GetFloat(CarModels.GlossinessName) - gloss) > 1e-4f)
            Paint.SetFloat(CarModels.GlossinessName, gloss);
    }
}
