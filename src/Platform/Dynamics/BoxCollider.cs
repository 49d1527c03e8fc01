/*
 * Supplies one Jitter box scaled to the object; resizing marks the shape dirty in its world, if
 * any.
 */
using System.Numerics;
using Boulevard.Platform.Objects;
using Jitter2.Collision.Shapes;

namespace Boulevard.Platform.Dynamics;

/// <summary>A box of <see cref="Size"/> (full extents, local space) around <see cref="Collider.Center"/>.</summary>
public sealed class BoxCollider : Collider
{
    private Vector3 _size = Vector3.One;

    public Vector3 Size
    {
        get => _size;
        set
        {
            _size = Vector3.Abs(value);
            ShapeChanged();
        }
    }

    internal override void BuildParts(Vector3 scale, List<ShapePart> parts)
    {
        // Sides stay at least 0.001, even at zero scale; size 2 at scale -3 gives 6.
        var s = Vector3.Max(_size * Abs(scale), new Vector3(1e-3f));
        // Signed scale here, so mirroring flips the centre offset.
        parts.Add(new ShapePart(new BoxShape(s.X, s.Y, s.Z), Center * scale, Quaternion.Identity));
    }
}
