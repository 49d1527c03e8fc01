using System.Numerics;
using Boulevard.Platform.Objects;
using Jitter2.Collision.Shapes;

namespace Boulevard.Platform.Dynamics;

/// <summary>
/// A capsule around <see cref="Collider.Center"/>: <see cref="Height"/> end to end, caps included, along
/// the local axis <see cref="Direction"/> (0 x, 1 y, 2 z).
/// </summary>
public sealed class CapsuleCollider : Collider
{
    private float _radius = 0.5f;
    private float _height = 2f;
    private int _direction = 1;

    public float Radius
    {
        get => _radius;
        set
        {
            _radius = MathF.Abs(value);
            ShapeChanged();
        }
    }

    public float Height
    {
        get => _height;
        set
        {
            _height = MathF.Abs(value);
            ShapeChanged();
        }
    }

    public int Direction
    {
        get => _direction;
        set
        {
            if (value is < 0 or > 2)
                throw new ArgumentOutOfRangeException(nameof(value), "capsule direction is 0 (x), 1 (y) or 2 (z)");
            _direction = value;
            ShapeChanged();
        }
    }

    internal override void BuildParts(Vector3 scale, List<ShapePart> parts)
    {
        var a = Vector3.Abs(scale);
        // The axis scale stretches the length; the larger of the other two scales the radius.
        var (along, across, turn) = _direction switch
        {
            0 => (a.X, MathF.Max(a.Y, a.Z), Quaternion.CreateFromAxisAngle(Vector3.UnitZ, -MathF.PI / 2)),
            2 => (a.Z, MathF.Max(a.X, a.Y), Quaternion.CreateFromAxisAngle(Vector3.UnitX, MathF.PI / 2)),
            _ => (a.Y, MathF.Max(a.X, a.Z), Quaternion.Identity),
        };
        var r = MathF.Max(_radius * across, 1e-3f);
        // Jitter's capsule runs along its y axis and takes the length of the straight part only.
        var straight = MathF.Max(_height * along - 2 * r, 0f);
        parts.Add(new ShapePart(new CapsuleShape(r, straight), Center * scale, turn));
    }
}
