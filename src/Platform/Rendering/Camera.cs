using System.Numerics;
using Boulevard.Platform.Hosting;
using Boulevard.Platform.Objects;
using Boulevard.Platform.Runtime;

namespace Boulevard.Platform.Rendering;

public readonly record struct Rect(float X, float Y, float Width, float Height)
{
    public float XMax => X + Width;

    public float YMax => Y + Height;

    public bool Contains(Vector2 p) => p.X >= X && p.X < XMax && p.Y >= Y && p.Y < YMax;

    public Vector2 Center => new(X + Width / 2, Y + Height / 2);
}

/// <summary>
/// How a camera lights the scene. <see cref="UsePlayerSettings"/> takes <see cref="Camera.DefaultRenderingPath"/>;
/// what each path means on the desktop is written in the README ("Graphics presets").
/// </summary>
public enum RenderingPath
{
    UsePlayerSettings,
    VertexLit,
    Forward,
    DeferredLighting,
    DeferredShading,
}

/// <summary>
/// A perspective camera looking along its object's +Z. Its viewport is a normalised rectangle of the
/// window (origin lower-left); world-to-screen gives pixels with the origin at the lower-left and the
/// distance in front of the camera as z.
/// </summary>
public sealed class Camera : Component
{
    public float FieldOfView { get; set; } = 60f;

    public float NearClip { get; set; } = 0.3f;

    public float FarClip { get; set; } = 1000f;

    /// <summary>Viewport in normalised window coordinates (0..1, y up).</summary>
    public Rect ViewportRect { get; set; } = new(0, 0, 1, 1);

    /// <summary>Layers this camera draws: bit n set draws layer n.</summary>
    public int CullingMask { get; set; } = -1;

    public Color BackgroundColor { get; set; } = new(0.19f, 0.3f, 0.47f);

    /// <summary>Cameras draw in ascending depth; the later one draws over the earlier.</summary>
    public float Depth { get; set; }

    public bool IsMain { get; set; }

    static Camera() => StaticState.Register(() => DefaultRenderingPath = RenderingPath.Forward);

    /// <summary>The project's path, used by cameras set to <see cref="RenderingPath.UsePlayerSettings"/>.</summary>
    public static RenderingPath DefaultRenderingPath
    {
        get => _defaultPath;
        set => _defaultPath = value == RenderingPath.UsePlayerSettings ? RenderingPath.Forward : value;
    }

    private static RenderingPath _defaultPath = RenderingPath.Forward;

    public RenderingPath RenderingPath { get; set; } = RenderingPath.UsePlayerSettings;

    /// <summary>The path this camera draws with: its own, or the project's when it uses the player settings.</summary>
    public RenderingPath ActualRenderingPath => RenderingPath == RenderingPath.UsePlayerSettings ? DefaultRenderingPath : RenderingPath;

    /// <summary>Render into a float target, bloom what is brighter than white and tone-map it down.</summary>
    public bool AllowHdr { get; set; }

    /// <summary>Smooth the edges (a post-process on the desktop, since the window's multisampling is fixed at start).</summary>
    public bool AllowMsaa { get; set; } = true;

    /// <summary>The first-made camera marked main, else the one drawn first.</summary>
    public static Camera? Main
    {
        get
        {
            var engine = Engine.Require();
            return engine.Cameras.Main(engine.ComponentsOf<Camera>());
        }
    }

    /// <summary>Active cameras in drawing order; a shared list, rebuilt on each read.</summary>
    public static IReadOnlyList<Camera> AllCameras
    {
        get
        {
            var engine = Engine.Require();
            return engine.Cameras.All(engine.ComponentsOf<Camera>());
        }
    }

    /// <summary>The viewport in pixels (origin lower-left).</summary>
    public Rect PixelRect
    {
        get
        {
            var r = ViewportRect;
            return new Rect(r.X * Screen.Width, r.Y * Screen.Height, r.Width * Screen.Width, r.Height * Screen.Height);
        }
        set => ViewportRect = new Rect(value.X / Screen.Width, value.Y / Screen.Height, value.Width / Screen.Width, value.Height / Screen.Height);
    }

    public float Aspect
    {
        get
        {
            var p = PixelRect;
            return p.Height <= 0 ? 1 : p.Width / p.Height;
        }
    }

    public bool DrawsLayer(int layer) => layer is >= 0 and < 32 && (CullingMask & (1 << layer)) != 0;

    /// <summary>View matrix (world to camera space, +Z forward) in the row-vector convention.</summary>
    public Matrix4x4 ViewMatrix => Transform.WorldToLocalMatrix;

    // The projection is asked for hundreds of times a frame (markers, minimap): its matrix and the
    // field-of-view terms are worked out again only when the camera, its lens or the window changed.
    private int _projVersion = int.MinValue;
    private float _projFov = float.NaN, _projAspect = float.NaN, _projNear = float.NaN, _projFar = float.NaN;
    private Matrix4x4 _worldToView;
    private float _tanY, _tanX;
    private readonly Plane[] _planes = new Plane[6];

    private void RefreshProjection()
    {
        var version = Transform.Version;
        var aspect = Aspect;
        if (version == _projVersion && FieldOfView == _projFov && aspect == _projAspect && NearClip == _projNear && FarClip == _projFar)
            return;
        _projVersion = version;
        _projFov = FieldOfView;
        _projAspect = aspect;
        _projNear = NearClip;
        _projFar = FarClip;
        // Distances stay in metres whatever the camera object's scale.
        _worldToView = Transform.WorldToLocalMatrix * Matrix4x4.CreateScale(Transform.LossyScale);
        _tanY = MathF.Tan(FieldOfView * MathF.PI / 360f);
        _tanX = _tanY * aspect;

        var rot = Transform.Rotation;
        var pos = Transform.Position;
        _planes[0] = WorldPlane(new Vector3(1, 0, _tanX), 0, rot, pos);   // left
        _planes[1] = WorldPlane(new Vector3(-1, 0, _tanX), 0, rot, pos);  // right
        _planes[2] = WorldPlane(new Vector3(0, 1, _tanY), 0, rot, pos);   // bottom
        _planes[3] = WorldPlane(new Vector3(0, -1, _tanY), 0, rot, pos);  // top
        _planes[4] = WorldPlane(Vector3.UnitZ, -NearClip, rot, pos);       // near
        _planes[5] = WorldPlane(-Vector3.UnitZ, FarClip, rot, pos);        // far
    }

    // A plane n.p + d >= 0 in camera space, carried into the world.
    private static Plane WorldPlane(Vector3 viewNormal, float viewD, Quaternion rot, Vector3 pos)
    {
        var len = viewNormal.Length();
        var n = Vector3.Transform(viewNormal / len, rot);
        return new Plane(n, viewD / len - Vector3.Dot(n, pos));
    }

    /// <summary>
    /// The six planes of the view frustum in world space (left, right, bottom, top, near, far), normals
    /// pointing inwards: a point p is inside when <c>Vector3.Dot(plane.Normal, p) + plane.D &gt;= 0</c> for all six.
    /// </summary>
    public void GetFrustumPlanes(Span<Plane> planes)
    {
        if (planes.Length < 6)
            throw new ArgumentException("six planes are needed", nameof(planes));
        RefreshProjection();
        _planes.AsSpan().CopyTo(planes);
    }

    /// <summary>Whether any part of the world box lies inside the view frustum.</summary>
    public bool IsVisible(Bounds bounds)
    {
        RefreshProjection();
        return Frustum.TestPlanesAabb(_planes, bounds);
    }

    /// <summary>
    /// World point to normalised view coordinates: x and y in 0..1 across the viewport (y up), z the distance
    /// along the camera's forward axis (negative behind it).
    /// </summary>
    public Vector3 WorldToViewportPoint(Vector3 world)
    {
        RefreshProjection();
        return ViewportPoint(_worldToView, _tanX, _tanY, world);
    }

    /// <summary>
    /// The terms of <see cref="WorldToViewportPoint"/>, for a pass that projects many points with one camera:
    /// give them to <see cref="ViewportPoint"/> for the same answer without the per-call checks.
    /// </summary>
    public void GetViewportProjection(out Matrix4x4 worldToView, out float tanX, out float tanY)
    {
        RefreshProjection();
        worldToView = _worldToView;
        tanX = _tanX;
        tanY = _tanY;
    }

    /// <summary>A world point in normalised view coordinates from the terms of <see cref="GetViewportProjection"/>.</summary>
    public static Vector3 ViewportPoint(in Matrix4x4 worldToView, float tanX, float tanY, Vector3 world)
    {
        var local = Vector3.Transform(world, worldToView);
        var z = local.Z;
        var div = MathF.Abs(z) < 1e-6f ? 1e-6f : z;
        return new Vector3(local.X / (div * tanX) * 0.5f + 0.5f, local.Y / (div * tanY) * 0.5f + 0.5f, z);
    }

    /// <summary>World point to window pixels, origin lower-left; z is the distance in front of the camera.</summary>
    public Vector3 WorldToScreenPoint(Vector3 world)
    {
        var v = WorldToViewportPoint(world);
        var r = PixelRect;
        return new Vector3(r.X + v.X * r.Width, r.Y + v.Y * r.Height, v.Z);
    }

    public Vector3 ViewportToScreenPoint(Vector3 v)
    {
        var r = PixelRect;
        return new Vector3(r.X + v.X * r.Width, r.Y + v.Y * r.Height, v.Z);
    }

    public Vector3 ScreenToViewportPoint(Vector3 p)
    {
        var r = PixelRect;
        return new Vector3((p.X - r.X) / r.Width, (p.Y - r.Y) / r.Height, p.Z);
    }

    /// <summary>A ray from the camera through a window pixel (origin lower-left).</summary>
    public (Vector3 Origin, Vector3 Direction) ScreenPointToRay(Vector2 pixel)
    {
        var v = ScreenToViewportPoint(new Vector3(pixel, 0));
        RefreshProjection();
        var local = new Vector3((v.X * 2 - 1) * _tanX, (v.Y * 2 - 1) * _tanY, 1);
        return (Transform.Position, Vector3.Normalize(Transform.TransformDirection(local)));
    }
}

/// <summary>Tests of boxes against a set of planes, as a camera's frustum gives them.</summary>
public static class Frustum
{
    /// <summary>
    /// False only when the box lies wholly outside one of the planes (normals inwards); a box that straddles
    /// a corner of the frustum may still answer true, as the usual test does.
    /// </summary>
    public static bool TestPlanesAabb(ReadOnlySpan<Plane> planes, Bounds bounds)
    {
        var c = bounds.Center;
        var e = bounds.Size * 0.5f;
        foreach (var p in planes)
        {
            var n = p.Normal;
            var reach = MathF.Abs(n.X) * e.X + MathF.Abs(n.Y) * e.Y + MathF.Abs(n.Z) * e.Z;
            if (Vector3.Dot(n, c) + p.D + reach < 0)
                return false;
        }
        return true;
    }
}
