using System.Numerics;
using System.Runtime.Intrinsics;
using System.Runtime.Intrinsics.X86;
using Boulevard.Platform.Objects;
using Boulevard.Platform.Rendering;

namespace Boulevard.Flow.Waymark;

/// <summary>What every marker of one tracking camera reads in a frame, taken from the camera once.</summary>
internal sealed class MarkerFrame
{
    public Vector3 Position;
    public Vector3 Forward;
    public Quaternion InverseRotation;
    public Matrix4x4 WorldToView;
    public float TanX, TanY;
    /// <summary>The camera's view in window pixels, origin lower-left: what a fraction of a pixel is.</summary>
    public Rect PixelRect;
    /// <summary>The view frustum, taken once for the frame.</summary>
    public readonly Plane[] Planes = new Plane[6];
    public void Take(Camera camera)
    {
        camera.GetFrustumPlanes(Planes);
        camera.GetViewportProjection(out WorldToView, out TanX, out TanY);
        var t = camera.Transform;
        Position = t.Position;
        var rotation = t.Rotation;
        Forward = Vector3.Transform(Vector3.UnitZ, rotation);
        InverseRotation = Quaternion.Conjugate(rotation);
        PixelRect = camera.PixelRect;
    }

    /// <summary>
    /// The first half of the marker pass, a block of eight places at a time: from each place's world position and
    /// box (centre, half size, 1 where there is one), its view position (as <see cref="Camera.ViewportPoint"/>),
    /// its distance from the camera and the frustum test (false only when the box lies wholly outside one of the
    /// six planes: 1 in view, 0 out of it, -1 without a box). Also where an off-screen marker goes: on the screen's
    /// edge (EdgeX, EdgeY: the view position clamped to 0.1..0.9 and 0.15..0.85, pushed to the side edge when it
    /// is further out sideways than up or down, else to the top or bottom, mirrored through the centre when the
    /// place is behind the camera, that is when its forward axis has a positive dot product with camera position
    /// minus place), and the direction to the place in the camera's own axes on the view's plane, normalised and
    /// halved (FlatX, FlatY; none straight ahead or behind), from which the circle and the compass are placed.
    /// Written as selects, not branches: where places fall follows no pattern a branch could learn.
    /// </summary>
    public void ProjectAll(Span<PlaceBlock> blocks)
    {
        var r = Matrix4x4.CreateFromQuaternion(InverseRotation);
        Vector256<float> r11 = Vector256.Create(r.M11), r21 = Vector256.Create(r.M21), r31 = Vector256.Create(r.M31);
        Vector256<float> r12 = Vector256.Create(r.M12), r22 = Vector256.Create(r.M22), r32 = Vector256.Create(r.M32);
        Vector256<float> fx = Vector256.Create(Forward.X), fy = Vector256.Create(Forward.Y), fz = Vector256.Create(Forward.Z);
        Vector256<float> lowX = Vector256.Create(0.1f), highX = Vector256.Create(0.9f);
        Vector256<float> lowY = Vector256.Create(0.15f), highY = Vector256.Create(0.85f);
        var m = WorldToView;
        Vector256<float> m11 = Vector256.Create(m.M11), m21 = Vector256.Create(m.M21), m31 = Vector256.Create(m.M31), m41 = Vector256.Create(m.M41);
        Vector256<float> m12 = Vector256.Create(m.M12), m22 = Vector256.Create(m.M22), m32 = Vector256.Create(m.M32), m42 = Vector256.Create(m.M42);
        Vector256<float> m13 = Vector256.Create(m.M13), m23 = Vector256.Create(m.M23), m33 = Vector256.Create(m.M33), m43 = Vector256.Create(m.M43);
        Vector256<float> tanX = Vector256.Create(TanX), tanY = Vector256.Create(TanY), half = Vector256.Create(0.5f);
        Vector256<float> tiny = Vector256.Create(1e-6f), one = Vector256.Create(1f);
        Vector256<float> px = Vector256.Create(Position.X), py = Vector256.Create(Position.Y), pz = Vector256.Create(Position.Z);
        Span<Vector256<float>> plane = stackalloc Vector256<float>[42];
        for (var k = 0; k < 6; k++)
        {
            var n = Planes[k].Normal;
            plane[k * 7] = Vector256.Create(n.X);
            plane[k * 7 + 1] = Vector256.Create(n.Y);
            plane[k * 7 + 2] = Vector256.Create(n.Z);
            plane[k * 7 + 3] = Vector256.Create(Planes[k].D);
            plane[k * 7 + 4] = Vector256.Create(MathF.Abs(n.X));
            plane[k * 7 + 5] = Vector256.Create(MathF.Abs(n.Y));
            plane[k * 7 + 6] = Vector256.Create(MathF.Abs(n.Z));
        }
        foreach (ref var b in blocks)
        {
            var x = b.Wx;
            var y = b.Wy;
            var z = b.Wz;
            var lx = Mad(x, m11, Mad(y, m21, Mad(z, m31, m41)));
            var ly = Mad(x, m12, Mad(y, m22, Mad(z, m32, m42)));
            var lz = Mad(x, m13, Mad(y, m23, Mad(z, m33, m43)));
            var div = Vector256.ConditionalSelect(Vector256.LessThan(Vector256.Abs(lz), tiny), tiny, lz);
            var sx = Mad(lx / (div * tanX), half, half);
            var sy = Mad(ly / (div * tanY), half, half);
            b.Vx = sx;
            b.Vy = sy;
            var dx = x - px;
            var dy = y - py;
            var dz = z - pz;
            b.Distance = Vector256.Sqrt(Mad(dx, dx, Mad(dy, dy, dz * dz)));

            var cxl = Vector256.Min(Vector256.Max(sx, lowX), highX);
            var cyl = Vector256.Min(Vector256.Max(sy, lowY), highY);
            var side = Vector256.GreaterThan(Vector256.Abs(sx - half), Vector256.Abs(sy - half));
            var toX = Vector256.ConditionalSelect(Vector256.GreaterThan(cxl, half), highX, lowX);
            var toY = Vector256.ConditionalSelect(Vector256.GreaterThan(cyl, half), highY, lowY);
            var atX = Vector256.ConditionalSelect(side, toX, cxl);
            var atY = Vector256.ConditionalSelect(side, cyl, toY);
            var behind = Vector256.LessThan(Mad(fx, dx, Mad(fy, dy, fz * dz)), Vector256<float>.Zero);
            b.EdgeX = Vector256.ConditionalSelect(behind, one - atX, atX);
            b.EdgeY = Vector256.ConditionalSelect(behind, one - atY, atY);

            var ox = Mad(dx, r11, Mad(dy, r21, dz * r31));
            var oy = Mad(dx, r12, Mad(dy, r22, dz * r32));
            var length = Vector256.Sqrt(Mad(ox, ox, oy * oy));
            var none = Vector256.LessThan(length, tiny);
            var scale = Vector256.ConditionalSelect(none, Vector256<float>.Zero, half / length);
            b.FlatX = ox * scale;
            b.FlatY = oy * scale;

            var bx = b.Cx;
            var by = b.Cy;
            var bz = b.Cz;
            var hx = b.Ex;
            var hy = b.Ey;
            var hz = b.Ez;
            var outside = Vector256<float>.Zero;
            for (var k = 0; k < 6; k++)
            {
                var q = plane.Slice(k * 7, 7);
                var sd = Mad(q[0], bx, Mad(q[1], by, Mad(q[2], bz, q[3]))) + Mad(q[4], hx, Mad(q[5], hy, q[6] * hz));
                outside |= Vector256.LessThan(sd, Vector256<float>.Zero);
            }
            var inView = Vector256.AndNot(Vector256.Create(1), outside.AsInt32());
            var boxed = Vector256.Equals(b.HasBounds, one).AsInt32();
            b.Sight = Vector256.ConditionalSelect(boxed, inView, Vector256.Create(-1));
        }
    }

    /// <summary>a * b + c, in one rounding where the processor has the instruction.</summary>
    internal static Vector256<float> Mad(Vector256<float> a, Vector256<float> b, Vector256<float> c) =>
        Fma.IsSupported ? Fma.MultiplyAdd(a, b, c) : a * b + c;
}
