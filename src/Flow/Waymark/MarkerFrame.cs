using System.Numerics;
using System.Runtime.Intrinsics;
using Boulevard.Platform;

namespace Boulevard.Flow.Waymark;

/// <summary>What every marker of one tracking camera reads in a frame, taken from the camera once.</summary>
internal sealed class MarkerFrame
{
    public Camera Camera = null!;
    public Vector3 Position;
    public Vector3 Forward;
    public Quaternion InverseRotation;
    public Matrix4x4 WorldToView;
    public float TanX, TanY;
    /// <summary>The camera's view in window pixels, origin lower-left, and the window's height: where arrows go.</summary>
    public Rect PixelRect;
    public float ScreenHeight;
    /// <summary>Moves on when the view or the window changed size: what was placed in pixels must be placed again.</summary>
    public int ViewStamp;
    /// <summary>The view frustum, taken once for the frame.</summary>
    public readonly Plane[] Planes = new Plane[6];
    // The planes again, lane by lane (two spare lanes always pass): normals, their magnitudes and distances.
    private Vector256<float> _nx, _ny, _nz, _ax, _ay, _az, _d;
    /// <summary>The parent of the markers (the registry's object) and its world matrix this frame.</summary>
    public Transform? MarkerParent;
    public Matrix4x4 MarkerParentMatrix;
    public bool MarkerParentIsIdentity;

    public void Take(Camera camera, Transform? markerParent)
    {
        Camera = camera;
        camera.GetFrustumPlanes(Planes);
        Span<float> nx = stackalloc float[8], ny = stackalloc float[8], nz = stackalloc float[8], d = stackalloc float[8];
        for (var i = 0; i < 8; i++)
        {
            var p = i < 6 ? Planes[i] : new Plane(Vector3.Zero, 1);
            nx[i] = p.Normal.X;
            ny[i] = p.Normal.Y;
            nz[i] = p.Normal.Z;
            d[i] = p.D;
        }
        _nx = Vector256.Create<float>(nx);
        _ny = Vector256.Create<float>(ny);
        _nz = Vector256.Create<float>(nz);
        _d = Vector256.Create<float>(d);
        _ax = Vector256.Abs(_nx);
        _ay = Vector256.Abs(_ny);
        _az = Vector256.Abs(_nz);
        camera.GetViewportProjection(out WorldToView, out TanX, out TanY);
        var t = camera.Transform;
        Position = t.Position;
        var rotation = t.Rotation;
        Forward = Vector3.Transform(Vector3.UnitZ, rotation);
        InverseRotation = Quaternion.Conjugate(rotation);
        var view = camera.PixelRect;
        var height = (float)Screen.Height;
        if (ViewStamp == 0 || view != PixelRect || height != ScreenHeight)
            ViewStamp++;
        PixelRect = view;
        ScreenHeight = height;
        MarkerParent = markerParent;
        MarkerParentMatrix = markerParent?.LocalToWorldMatrix ?? Matrix4x4.Identity;
        MarkerParentIsIdentity = MarkerParentMatrix.IsIdentity;
    }

    /// <summary>
    /// The frustum test of a box (centre, half size): false only when it lies wholly outside one plane. The six
    /// planes are tested at once, without branching: places in and out of view come in no order a branch
    /// could learn.
    /// </summary>
    public bool InView(Vector3 c, Vector3 e)
    {
        var s = _nx * c.X + _ny * c.Y + _nz * c.Z + _d + (_ax * e.X + _ay * e.Y + _az * e.Z);
        return !Vector256.LessThanAny(s, Vector256<float>.Zero);
    }
}
