using System.Numerics;
using Boulevard.Platform.Dynamics;
using Boulevard.Platform.Objects;
using Boulevard.Platform.UI;

namespace Boulevard.Vehicle;

/// <summary>
/// A proximity switch: while an object is within <see cref="DistanciaMinima"/> (inclusive) the box collider
/// is on, the panel shown and the speed camera off; otherwise the reverse. Every entry overwrites the same
/// three states, so the last entry of <see cref="Objects"/> decides.
/// </summary>
public sealed class CollisionDetection : Component
{
    public Transform?[] Objects = Array.Empty<Transform?>();

    public float DistanciaMinima;

    public GameObject? Canvas;

    public Radar? Radar1;

    public BoxCollider? Box;

    private MissingReferences _missing;

    protected override void OnFrame()
    {
        if (!_missing.Ok(Objects, this, nameof(Objects)))
            return;
        var here = Transform.Position;
        foreach (var entry in Objects)
        {
            if (entry == null || entry.GameObject.IsDestroyed)
            {
                _missing.EmptyEntry(this, nameof(Objects));
                continue;
            }
            var near = Vector3.Distance(here, entry.Position) <= DistanciaMinima;
            if (_missing.Ok(Box, this, nameof(Box)))
                Box.Enabled = near;
            if (_missing.Ok(Canvas, this, nameof(Canvas)))
                Canvas.SetActive(near);
            if (_missing.Ok(Radar1, this, nameof(Radar1)))
                Radar1.Enabled = !near;
        }
    }
}
