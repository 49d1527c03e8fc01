using Boulevard.Platform.Objects;
using Boulevard.Platform.Rendering;

namespace Boulevard.Game.Content.Components;

/// <summary>
/// The desktop renderer has no reflection term, so the brightness of the paint's reflection colour is
/// shown as its glossiness instead: a dark reflection reads as satin, a bright one as polished.
/// </summary>
public sealed class ShineGloss : Component
{
    public Material? paint;

    public string reflectProperty = "_ReflectColor";

    public float matte = 0.15f;

    public float polished = 1f;

    protected override void OnLateFrame()
    {
        if (paint == null || !paint.HasProperty(reflectProperty))
            return;
        Color.RgbToHsv(paint.GetColor(reflectProperty), out _, out _, out var v);
        var gloss = matte + (polished - matte) * Math.Clamp(v, 0, 1);
        if (MathF.Abs(paint.GetFloat(CarModels.GlossinessName) - gloss) > 1e-4f)
            paint.SetFloat(CarModels.GlossinessName, gloss);
    }
}
