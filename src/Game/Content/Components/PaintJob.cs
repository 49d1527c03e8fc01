using Boulevard.Platform;
using Boulevard.Platform.Objects;
using Boulevard.Platform.Rendering;

namespace Boulevard.Game.Content.Components;

/// <summary>
/// On a paint item's hidden object: when the inventory shows the item (fitted or previewed), the car's
/// shared paint material takes this colour. The car's Car_Manager keeps whatever colour it finds.
/// </summary>
public sealed class PaintJob : Component
{
    public Material? Paint;

    public Color Color = Color.White;

    protected override void OnActivate()
    {
        if (Paint == null)
        {
            Log.Warning($"PaintJob on {GameObject.Name}: no paint material set");
            return;
        }
        Paint.Color = Color.WithAlpha(1f);
    }
}
