using System.Numerics;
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
    /// <summary>The view frustum, taken once for the frame.</summary>
    public readonly Plane[] Planes = new Plane[6];
    // The planes again, with their normals' magnitudes.
    private Vector3 _n0, _n1, _n2, _n3, _n4, _n5, _a0, _a1, _a2, _a3, _a4, _a5;
    private float _d0, _d1, _d2, _d3, _d4, _d5;

    public void Take(Camera camera)
    {
        Camera = camera;
        camera.GetFrustumPlanes(Planes);
        Take(Planes[0], out _n0, out _a0, out _d0);
        Take(Planes[1], out _n1, out _a1, out _d1);
        Take(Planes[2], out _n2, out _a2, out _d2);
        Take(Planes[3], out _n3, out _a3, out _d3);
        Take(Planes[4], out _n4, out _a4, out _d4);
        Take(Planes[5], out _n5, out _a5, out _d5);
        camera.GetViewportProjection(out WorldToView, out TanX, out TanY);
        var t = camera.Transform;
        Position = t.Position;
        var rotation = t.Rotation;
        Forward = Vector3.Transform(Vector3.UnitZ, rotation);
        InverseRotation = Quaternion.Conjugate(rotation);
        PixelRect = camera.PixelRect;
        ScreenHeight = Screen.Height;
    }

    private static void Take(Plane p, out Vector3 n, out Vector3 a, out float d)
    {
        n = p.Normal;
        a = Vector3.Abs(n);
        d = p.D;
    }

    /// <summary>
    /// The frustum test of a box (centre, half size): false only when it lies wholly outside one plane. All six
    /// planes are tested without branching: places in and out of view come in no order a branch could learn.
    /// </summary>
    public bool InView(Vector3 c, Vector3 e) =>
        Inside(_n0, _a0, _d0, c, e) & Inside(_n1, _a1, _d1, c, e) & Inside(_n2, _a2, _d2, c, e)
        & Inside(_n3, _a3, _d3, c, e) & Inside(_n4, _a4, _d4, c, e) & Inside(_n5, _a5, _d5, c, e);

    [System.Runtime.CompilerServices.MethodImpl(System.Runtime.CompilerServices.MethodImplOptions.AggressiveInlining)]
    private static bool Inside(Vector3 n, Vector3 a, float d, Vector3 c, Vector3 e) =>
        !(Vector3.Dot(n, c) + d + (a.X * e.X + a.Y * e.Y + a.Z * e.Z) < 0);
}

/// <summary>
/// One place as one camera sees it this frame: its position, distance and view position are worked out once
/// and its frustum test at most once, for both of its markers.
/// </summary>
internal struct PlaceView
{
    public readonly Location Location;
    public readonly MarkerFrame Frame;
    public readonly Vector3 World;
    public readonly float Distance;
    public readonly Vector3 View;
    private int _onScreen; // 0 not tested, 1 yes, 2 no

    private readonly Vector3 _center, _extent;
    private readonly bool _hasBounds;

    public PlaceView(Location location, MarkerFrame frame, Vector3 world, Vector3 center, Vector3 extent, bool hasBounds)
    {
        Location = location;
        Frame = frame;
        World = world;
        Distance = Vector3.Distance(frame.Position, World);
        View = Camera.ViewportPoint(frame.WorldToView, frame.TanX, frame.TanY, World);
        _center = center;
        _extent = extent;
        _hasBounds = hasBounds;
        _onScreen = 0;
    }

    /// <summary>Behind the camera: its forward axis points away from the place.</summary>
    public readonly bool Behind => Vector3.Dot(Frame.Forward, Frame.Position - World) > 0;

    /// <summary>The direction to the place in the camera's own axes.</summary>
    public readonly Vector3 LocalDirection => Vector3.Transform(World - Frame.Position, Frame.InverseRotation);

    /// <summary>Whether the place's bounds lie at least partly inside the camera's frustum; logs when it has none.</summary>
    public bool OnScreen()
    {
        if (_onScreen == 0)
        {
            if (!_hasBounds)
            {
                Log.Error(LocationTrackingDisplay.MissingBounds(Location));
                return false;
            }
            _onScreen = Frame.InView(_center, _extent) ? 1 : 2;
        }
        return _onScreen == 1;
    }
}
