using System.Numerics;
using Boulevard.Platform.Objects;
using Jitter2.Collision.Shapes;

namespace Boulevard.Platform.Dynamics;

/// <summary>A sphere of <see cref="Radius"/> around <see cref="Collider.Center"/>; the largest scale axis scales it.</summary>
public sealed class SphereCollider : Collider
{
    private float _radius = 0.5f;

    public float Radius
    {
        get => _radius;
        set
        {
            _radius = MathF.Abs(value);
            ShapeChanged();
        }
    }

    internal override void BuildParts(Vector3 scale, List<ShapePart> parts) =>
        parts.Add(new ShapePart(new SphereShape(MathF.Max(_radius * MaxComponent(scale), 1e-3f)), Center * scale, Quaternion.Identity));
}
