using System.Numerics;
using Boulevard.Platform.Objects;
using Boulevard.Platform.UI;

namespace Boulevard.Vehicle;

/// <summary>Shows a panel while the player is within <see cref="DistMax"/> of a place; at exactly that distance the panel keeps its state.</summary>
public sealed class Canvason : Component
{
    public float DistMax;

    public GameObject? Player;

    /// <summary>The panel.</summary>
    public GameObject? Canvas;

    /// <summary>The place the panel belongs to.</summary>
    public GameObject? Object;

    private MissingReferences _missing;

    protected override void OnFrame()
    {
        if (!_missing.Ok(Player, this, nameof(Player)) || !_missing.Ok(Object, this, nameof(Object)) || !_missing.Ok(Canvas, this, nameof(Canvas)))
            return;
        var d = Vector3.Distance(Player.Transform.Position, Object.Transform.Position);
        if (d > DistMax)
            Canvas.SetActive(false);
        else if (d < DistMax)
            Canvas.SetActive(true);
    }
}
