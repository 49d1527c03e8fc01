using System.Numerics;
using Boulevard.Platform;

namespace Boulevard.Flow.Waymark;

/// <summary>What every marker of one tracking camera reads in a frame, taken from the camera once.</summary>
internal readonly struct MarkerFrame
{
    public readonly Camera Camera;
    public readonly Vector3 Position;
    public readonly Vector3 Forward;
    public readonly Quaternion InverseRotation;
    /// <summary>The view frustum, taken once for the frame.</summary>
    public readonly Plane[] Planes;

    public MarkerFrame(Camera camera, Plane[] planes)
    {
        camera.GetFrustumPlanes(planes);
        Planes = planes;
        Camera = camera;
        var t = camera.Transform;
        Position = t.Position;
        var rotation = t.Rotation;
        Forward = Vector3.Transform(Vector3.UnitZ, rotation);
        InverseRotation = Quaternion.Conjugate(rotation);
    }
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

    public PlaceView(Location location, in MarkerFrame frame)
    {
        Location = location;
        Frame = frame;
        World = location.Transform.Position;
        Distance = Vector3.Distance(frame.Position, World);
        View = frame.Camera.WorldToViewportPoint(World);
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
            if (!Location.TryGetBounds(out var bounds))
            {
                Log.Error(LocationTrackingDisplay.MissingBounds(Location));
                return false;
            }
            _onScreen = Frustum.TestPlanesAabb(Frame.Planes, bounds) ? 1 : 2;
        }
        return _onScreen == 1;
    }
}
