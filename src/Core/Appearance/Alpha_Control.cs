using System.Globalization;
using Boulevard.Platform;
using Boulevard.Platform.Objects;
using Boulevard.Platform.Rendering;
using Boulevard.Platform.UI;

namespace Boulevard.Core;

/// <summary>Sets a material's transparency from a slider every frame, keeping its red, green and blue. Nothing is saved.</summary>
public sealed class Alpha_Control : Component
{
    public Material? _material;

    public Slider? _slider;

    protected override void OnFrame()
    {
        if (_slider == null || _material == null)
        {
            Log.Info(" fala serio");
            return;
        }
        var alpha = _slider.Value;
        Log.Info(alpha.ToString(CultureInfo.InvariantCulture));
        _material.Color = _material.Color.WithAlpha(alpha);
    }
}
