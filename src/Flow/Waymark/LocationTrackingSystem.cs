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

    // One entry per tracked place: both of its markers read the same projection and frustum test. The place's
    // world position and box are kept here, side by side for all places, and worked out again only when its
    // world matrix changed: the pass then reads one object of the place (its transform) a frame, not four.
    private readonly List<Pair> _pairs = new();
    private readonly MarkerFrame _frame = new();
    private int _meshCheck;

    private sealed class Pair
    {
        public Location Location = null!;
        public Transform Transform = null!;
        public OnScreenDisplay? On;
        public OffScreenDisplay? Off;
        public System.Numerics.Matrix4x4 Matrix = new(float.NaN, 0, 0, 0, 0, 0, 0, 0, 0, 0, 0, 0, 0, 0, 0, 0);
        public System.Numerics.Vector3 World, Center, Extent;
        public bool HasBounds;

        public void Refresh(in System.Numerics.Matrix4x4 m)
        {
            Matrix = m;
            World = m.Translation;
            HasBounds = Location.TryGetBounds(m, out Center, out Extent);
        }
    }

    /// <summary>The places this camera tracks, in the order of the last build.</summary>
    public int TrackedCount => _pairs.Count;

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
        foreach (var p in _pairs)
        {
            if (p.Location != location)
                continue;
            p.On = on;
            p.Off = off;
            return;
        }
        _pairs.Add(new Pair { Location = location, Transform = location.Transform, On = on, Off = off });
    }

    internal void Untrack(LocationTrackingDisplay display)
    {
        for (var i = _pairs.Count - 1; i >= 0; i--)
        {
            var p = _pairs[i];
            if (p.On == display)
                p.On = null;
            if (p.Off == display)
                p.Off = null;
            if (p.On == null && p.Off == null)
                _pairs.RemoveAt(i);
        }
    }

    internal void ResetTracking() => _pairs.Clear();

    protected override void OnLateFrame() => UpdateMarkers();

    /// <summary>Steps every marker of this camera once: the marker pass.</summary>
    public void UpdateMarkers()
    {
        var camera = SystemCamera;
        if (camera == null)
            return;
        var frame = _frame;
        frame.Take(camera);
        var pairs = System.Runtime.InteropServices.CollectionsMarshal.AsSpan(_pairs);
        // A place's mesh may change its box without the place moving: one place a frame is looked at again.
        if (pairs.Length > 0)
        {
            _meshCheck = (_meshCheck + 1) % pairs.Length;
            pairs[_meshCheck].Matrix.M11 = float.NaN;
        }
        for (var i = 0; i < pairs.Length; i++)
        {
            var p = pairs[i];
            var m = p.Transform.LocalToWorldMatrix;
            if (!m.Equals(p.Matrix))
                p.Refresh(m);
            var place = new PlaceView(p.Location, frame, p.World, p.Center, p.Extent, p.HasBounds);
            if (p.On is { IsActiveAndEnabled: true, Ready: true } on)
                on.Step(ref place);
            if (p.Off is { IsActiveAndEnabled: true, Ready: true } off)
                off.Step(ref place);
        }
    }
}
