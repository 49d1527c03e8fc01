using System.Globalization;
using Boulevard.Platform;
using Boulevard.Platform.Objects;
using Boulevard.Platform.Rendering;
using Boulevard.Platform.UI;

namespace Boulevard.Core;

/// <summary>
/// Drives the brightness of a material's reflection colour from a slider and keeps it as hue, saturation
/// and value under ID + object name + "OutH" / "OutS" / "OutV" (0BodyOutH for ID 0 on Body), saved after
/// every slider move.
/// </summary>
public sealed class Material_Reflection : Component
{
    public int ID;

    public Material? _material;

    /// <summary>The shader the material must use.</summary>
    public string _shaderName = "Legacy Shaders/Reflective/Bumped Diffuse";

    /// <summary>The colour property that is driven.</summary>
    public string _shaderProperty = "_ReflectColor";

    public Slider? _slider;

    private float outH, outS, outV;

    private string stringPref => ID.ToString(CultureInfo.InvariantCulture) + GameObject.Name;

    /// <summary>The current hue, saturation and value (tests and tools).</summary>
    internal (float H, float S, float V) Hsv => (outH, outS, outV);

    protected override void OnActivate()
    {
        if (_material == null || _material.Shader != _shaderName)
            Log.Error("Shader Incorreto!");
        if (_slider == null)
            Log.Error("Slider Missing!");
        SaveCycle.Join(Load, Save);
    }

    protected override void OnDeactivate()
    {
        SaveCycle.Leave(Load, Save);
    }

    public void Save()
    {
        var pref = stringPref;
        Memory.SaveFloat(pref + "OutH", outH);
        Memory.SaveFloat(pref + "OutS", outS);
        Memory.SaveFloat(pref + "OutV", outV);
    }

    public void Load()
    {
        var pref = stringPref;
        outH = Memory.LoadFloat(pref + "OutH");
        outS = Memory.LoadFloat(pref + "OutS");
        outV = Memory.LoadFloat(pref + "OutV");
        _material?.SetColor(_shaderProperty, Color.HsvToRgb(outH, outS, outV));
    }

    /// <summary>For the slider's value-changed event: the slider's share of its maximum becomes the colour's value, then it is saved.</summary>
    public void SetBrightness()
    {
        if (_material == null || !_material.HasProperty(_shaderProperty))
        {
            Log.Error("Shader Property não existe!");
            return;
        }
        if (_slider == null)
        {
            Log.Error("Slider Missing!");
            return;
        }
        Color.RgbToHsv(_material.GetColor(_shaderProperty), out outH, out outS, out outV);
        outV = Brightness(_slider);
        _material.SetColor(_shaderProperty, Color.HsvToRgb(outH, outS, outV));
        Save();
    }

    // A maximum of 0 would divide by zero; such a slider counts as all the way down. The share is kept
    // within 0..1 so a slider with a negative minimum cannot make a negative colour.
    private float Brightness(Slider slider)
    {
        if (slider.MaxValue == 0)
        {
            Log.Error($"Material_Reflection {stringPref}: slider maximum is 0; brightness set to 0");
            return 0;
        }
        var v = slider.Value / slider.MaxValue;
        return float.IsNaN(v) ? 0 : Math.Clamp(v, 0f, 1f);
    }
}
