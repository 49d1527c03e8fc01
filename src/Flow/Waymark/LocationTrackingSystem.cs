using System.Numerics;
using Boulevard.Platform;

namespace Boulevard.Flow.Waymark;

/// <summary>
/// A camera that shows place markers (and, with <see cref="Display_Minimap"/>, a minimap). It registers with
/// the scene's <see cref="LocationManager"/> at its awake hook and steps its markers in one pass a frame,
/// after the cameras have moved (its late-frame hook), with the camera's projection worked out once.
/// </summary>
public sealed class LocationTrackingSystem : Component
{
    private const string Lead = "LOCATION MANAGER: ";

    public Camera? SystemCamera;
    public Template? OnScreenDisplayPrefab;
    public Template? OffScreenDisplayPrefab;
    public bool Display_Minimap = true;
    public Template? Minimap_Prefab;
    public GameObject? Minimap_Object;

    // One entry per tracked place, side by side in one array: both of its markers read the same projection and
    // frustum test. The place's world position and box are kept here and worked out again only when its
    // transform's version moved on, so a frame reads one number of the place's transform, not its matrix.
    private Pair[] _pairs = new Pair[16];
    private int _count;
    private readonly MarkerFrame _frame = new();
    private int _meshCheck;

    /// <summary>The registry that made this camera's markers: their parent.</summary>
    internal LocationManager? Manager;

    private struct Pair
    {
        public Location Location;
        public Transform Transform;
        public OnScreenDisplay? On;
        public OffScreenDisplay? Off;
        public int Version;
        public bool Stale;
        public Vector3 World, Center, Extent;
        public bool HasBounds;

        public void Refresh(int version)
        {
            var m = Transform.LocalToWorldMatrix;
            Version = version;
            Stale = false;
            World = m.Translation;
            HasBounds = Location.TryGetBounds(m, out Center, out Extent);
        }
    }

    /// <summary>The places this camera tracks, in the order of the last build.</summary>
    public int TrackedCount => _count;

    protected override void OnAwake()
    {
        var camera = GetComponent<Camera>();
        if (camera == null)
        {
            Log.Error(Lead + "Please give " + Name + " a camera component to use the Location Tracking Asset.");
            return;
        }
        SystemCamera = camera;
        if (OnScreenDisplayPrefab == null)
            Log.Error(Lead + "On Screen Display Prefab has not been set on: " + Name);
        if (OffScreenDisplayPrefab == null)
            Log.Error(Lead + "Off Screen Display Prefab has not been set on: " + Name);
        if (Display_Minimap)
        {
            if (Minimap_Prefab == null)
            {
                Log.Error(Lead + "Mini Map Display Prefab has not been set on: " + Name);
                return;
            }
            Minimap_Object = Minimap_Prefab.Instantiate();
        }
        if (OnScreenDisplayPrefab == null || OffScreenDisplayPrefab == null)
            return;
        var manager = LocationManager.Find();
        if (manager == null)
        {
            Log.Error(Lead + "No Location Manager found in the scene for: " + Name);
            return;
        }
        manager.Init(this);
    }

    internal void Track(Location location, OnScreenDisplay? on, OffScreenDisplay? off)
    {
        for (var i = 0; i < _count; i++)
        {
            ref var p = ref _pairs[i];
            if (p.Location != location)
                continue;
            p.On = on;
            p.Off = off;
            return;
        }
        if (_count == _pairs.Length)
            Array.Resize(ref _pairs, _count * 2);
        _pairs[_count++] = new Pair { Location = location, Transform = location.Transform, On = on, Off = off, Stale = true };
    }

    internal void Untrack(LocationTrackingDisplay display)
    {
        for (var i = _count - 1; i >= 0; i--)
        {
            ref var p = ref _pairs[i];
            if (p.On == display)
                p.On = null;
            if (p.Off == display)
                p.Off = null;
            if (p.On == null && p.Off == null)
            {
                Array.Copy(_pairs, i + 1, _pairs, i, _count - i - 1);
                _pairs[--_count] = default;
            }
        }
    }

    internal void ResetTracking()
    {
        Array.Clear(_pairs, 0, _count);
        _count = 0;
    }

    protected override void OnLateFrame() => UpdateMarkers();

    /// <summary>Steps every marker of this camera once: the marker pass.</summary>
    public void UpdateMarkers()
    {
        var camera = SystemCamera;
        if (camera == null)
            return;
        var frame = _frame;
        frame.Take(camera, Manager?.Transform);
        var pairs = _pairs.AsSpan(0, _count);
        // A place's mesh may change its box without the place moving: one place a frame is looked at again.
        if (pairs.Length > 0)
        {
            _meshCheck = (_meshCheck + 1) % pairs.Length;
            pairs[_meshCheck].Stale = true;
        }
        // The projection of Camera.ViewportPoint, its terms held in locals for the whole pass.
        var toView = frame.WorldToView;
        var tanX = frame.TanX;
        var tanY = frame.TanY;
        var eye = frame.Position;
        for (var i = 0; i < pairs.Length; i++)
        {
            ref var p = ref pairs[i];
            var version = p.Transform.Version;
            if (version != p.Version || p.Stale)
                p.Refresh(version);
            var world = p.World;
            var local = Vector3.Transform(world, toView);
            var div = MathF.Abs(local.Z) < 1e-6f ? 1e-6f : local.Z;
            var view = new Vector2(local.X / (div * tanX) * 0.5f + 0.5f, local.Y / (div * tanY) * 0.5f + 0.5f);
            var distance = Vector3.Distance(eye, world);
            // Whether the place's bounds lie at least partly inside the frustum, tested once for both markers.
            var sight = !p.HasBounds ? -1 : frame.InView(p.Center, p.Extent) ? 1 : 0;
            var location = p.Location;
            var style = location.DisplayStyle;
            if (p.On is { IsActiveAndEnabled: true, Ready: true } on)
                on.Step(location, style, sight, distance, view, frame);
            if (p.Off is { IsActiveAndEnabled: true, Ready: true } off)
                off.Step(location, style, sight, distance, view, world, frame);
        }
    }
}
