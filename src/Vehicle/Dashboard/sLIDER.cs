/*
 * Reads the slider once per frame and gives all usable array entries that same scale.
 */
using System.Numerics;
using Boulevard.Platform.Objects;
using Boulevard.Platform.UI;

namespace Boulevard.Vehicle;

/// <summary>Scales a set of objects uniformly by a slider's value, every frame.</summary>
public sealed class sLIDER : Component
{
    public Slider? SLIDER;

    public GameObject?[] obj = Array.Empty<GameObject?>();

    private MissingReferences _missing;

    protected override void OnFrame()
    {
        if (!_missing.Ok(SLIDER, this, nameof(SLIDER)) || !_missing.Ok(obj, this, nameof(obj)))
            return;
        var v = SLIDER.Value;
        // Replaces the local scale rather than multiplying it, so frames don't compound: 0.5 stays
        // (0.5, 0.5, 0.5).
        var scale = new Vector3(v, v, v);
        foreach (var o in obj)
        {
            // A null or destroyed entry is passed over; the rest still scale.
            if (o == null || o.IsDestroyed)
                _missing.EmptyEntry(this, nameof(obj));
            else
                o.Transform.LocalScale = scale;
        }
    }
}
