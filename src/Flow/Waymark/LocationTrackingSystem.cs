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

    // One entry per tracked place: both of its markers read the same projection and frustum test. The place's
    // world position and box are kept here and worked out again only when its transform's version moved on.
    // The pass has two halves: the projections, distances and frustum tests of all places at once, eight lanes
    // at a time over the arrays below; then each marker, stepped only when its frame would change something
    // (it moves, shows, hides, logs or its look is due), judged from the copy of its state kept here.
    private Pair[] _pairs = new Pair[16];
    private int _count;
    private readonly MarkerFrame _frame = new();
    private int _meshCheck;

    // Lane arrays, as long as _pairs: the places' positions and boxes (zero where a place has none), and what
    // the first half works out for them.
    private float[] _wx = new float[16], _wy = new float[16], _wz = new float[16];
    private float[] _cx = new float[16], _cy = new float[16], _cz = new float[16];
    private float[] _ex = new float[16], _ey = new float[16], _ez = new float[16];
    private float[] _hasBounds = new float[16];
    private float[] _vx = new float[16], _vy = new float[16], _distance = new float[16];
    private int[] _sight = new int[16];
    private float[] _edgeX = new float[16], _edgeY = new float[16], _flatX = new float[16], _flatY = new float[16];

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
        /// <summary>A marker changed outside the pass: its copy is read again before its next frame.</summary>
        public bool Resync;
        /// <summary>The place's flags as of its look version <see cref="Look"/>.</summary>
        public int Look;
        public bool ShowOn, ShowOff;
        public Location.DisplayStyleEnum Style;
        public MarkerCopy OnCopy, OffCopy;
    }

    /// <summary>What decides whether a marker's frame changes anything, as the marker last had it.</summary>
    private struct MarkerCopy
    {
        public bool Live;
        public int Shown;
        public Vector3 At;
        public int LookSeen;
        public float SameFrom, SameTo;
        public bool EveryFrame;
        public int ArrowViewStamp;

        public void Read(LocationTrackingDisplay? marker)
        {
            if (marker == null)
            {
                Live = false;
                return;
            }
            Live = marker.IsActiveAndEnabled && marker.Ready;
            Shown = marker.ShownState;
            At = marker.LastAt;
            marker.GetLook(out LookSeen, out SameFrom, out SameTo, out EveryFrame);
            ArrowViewStamp = marker is OffScreenDisplay off ? off.ArrowViewStamp : 0;
        }

        /// <summary>Whether a frame at <paramref name="d"/> would leave the look as it is (see LookCurrent).</summary>
        public readonly bool LookCurrent(float d, int look) => d >= SameFrom && d < SameTo && !EveryFrame && LookSeen == look;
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
            Link(i);
            return;
        }
        if (_count == _pairs.Length)
            Grow();
        _pairs[_count] = new Pair { Location = location, Transform = location.Transform, On = on, Off = off, Stale = true };
        Link(_count++);
    }

    private void Grow()
    {
        var size = _pairs.Length * 2;
        Array.Resize(ref _pairs, size);
        Array.Resize(ref _wx, size);
        Array.Resize(ref _wy, size);
        Array.Resize(ref _wz, size);
        Array.Resize(ref _cx, size);
        Array.Resize(ref _cy, size);
        Array.Resize(ref _cz, size);
        Array.Resize(ref _ex, size);
        Array.Resize(ref _ey, size);
        Array.Resize(ref _ez, size);
        Array.Resize(ref _hasBounds, size);
        Array.Resize(ref _vx, size);
        Array.Resize(ref _vy, size);
        Array.Resize(ref _distance, size);
        Array.Resize(ref _sight, size);
        Array.Resize(ref _edgeX, size);
        Array.Resize(ref _edgeY, size);
        Array.Resize(ref _flatX, size);
        Array.Resize(ref _flatY, size);
    }

    // The markers learn their entry, and the entry is read from them before its next frame.
    private void Link(int i)
    {
        ref var p = ref _pairs[i];
        if (p.On != null)
            p.On.Slot = i;
        if (p.Off != null)
            p.Off.Slot = i;
        p.Resync = true;
    }

    /// <summary>A marker's state changed outside the pass: its entry reads it again before the next frame.</summary>
    internal void MarkerChanged(LocationTrackingDisplay marker)
    {
        var i = marker.Slot;
        if ((uint)i < (uint)_count && (_pairs[i].On == marker || _pairs[i].Off == marker))
            _pairs[i].Resync = true;
    }

    /// <summary>The distance from this camera to the marker's place, as the last pass worked it out.</summary>
    internal bool TryGetDistance(LocationTrackingDisplay marker, out float distance)
    {
        var i = marker.Slot;
        if ((uint)i < (uint)_count && !_pairs[i].Stale && (_pairs[i].On == marker || _pairs[i].Off == marker) && _passes > 0)
        {
            distance = _distance[i];
            return true;
        }
        distance = 0;
        return false;
    }

    private int _passes;
    private int _placeChanges;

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
                RemoveAt(i);
        }
        display.Slot = -1;
    }

    private void RemoveAt(int i)
    {
        var last = _count - 1;
        for (var j = i; j < last; j++)
        {
            _pairs[j] = _pairs[j + 1];
            MoveLanes(j + 1, j);
            Link(j);
        }
        _pairs[last] = default;
        _count = last;
    }

    private void MoveLanes(int from, int to)
    {
        _wx[to] = _wx[from];
        _wy[to] = _wy[from];
        _wz[to] = _wz[from];
        _cx[to] = _cx[from];
        _cy[to] = _cy[from];
        _cz[to] = _cz[from];
        _ex[to] = _ex[from];
        _ey[to] = _ey[from];
        _ez[to] = _ez[from];
        _hasBounds[to] = _hasBounds[from];
        _distance[to] = _distance[from];
    }

    internal void ResetTracking()
    {
        for (var i = 0; i < _count; i++)
        {
            if (_pairs[i].On != null)
                _pairs[i].On!.Slot = -1;
            if (_pairs[i].Off != null)
                _pairs[i].Off!.Slot = -1;
        }
        Array.Clear(_pairs, 0, _count);
        _count = 0;
    }

    // The place moved, or its box is to be looked at again: its lanes are filled from its world matrix.
    private void Refresh(int i, int version)
    {
        ref var p = ref _pairs[i];
        var m = p.Transform.LocalToWorldMatrix;
        p.Version = version;
        p.Stale = false;
        var world = m.Translation;
        _wx[i] = world.X;
        _wy[i] = world.Y;
        _wz[i] = world.Z;
        var has = p.Location.TryGetBounds(m, out var c, out var e);
        _hasBounds[i] = has ? 1 : 0;
        _cx[i] = c.X;
        _cy[i] = c.Y;
        _cz[i] = c.Z;
        _ex[i] = e.X;
        _ey[i] = e.Y;
        _ez[i] = e.Z;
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
        var count = _count;
        var pairs = _pairs.AsSpan(0, count);
        // A place's mesh may change its box without the place moving: one place a frame is looked at again.
        if (count > 0)
        {
            _meshCheck = (_meshCheck + 1) % count;
            pairs[_meshCheck].Stale = true;
        }
        for (var i = 0; i < count; i++)
        {
            var version = pairs[i].Transform.Version;
            if (version != pairs[i].Version || pairs[i].Stale)
                Refresh(i, version);
        }
        frame.ProjectAll(count, _wx, _wy, _wz, _cx, _cy, _cz, _ex, _ey, _ez, _hasBounds, _vx, _vy, _distance, _sight,
            _edgeX, _edgeY, _flatX, _flatY);
        _passes++;

        // While no place changed since the last pass, the flags kept with each entry hold.
        var placesChanged = Location.Changes != _placeChanges;
        _placeChanges = Location.Changes;
        for (var i = 0; i < count; i++)
        {
            ref var p = ref pairs[i];
            var location = p.Location;
            if (p.Resync | placesChanged)
            {
                if (p.Resync)
                {
                    p.OnCopy.Read(p.On);
                    p.OffCopy.Read(p.Off);
                    p.Resync = false;
                }
                p.Look = location.LookVersion;
                p.ShowOn = location.DisplayOnScreen;
                p.ShowOff = location.DisplayOffScreen;
                p.Style = location.DisplayStyle;
            }
            var look = p.Look;
            var style = p.Style;
            var sight = _sight[i];
            var distance = _distance[i];
            var view = new Vector2(_vx[i], _vy[i]);
            if (p.OnCopy.Live)
            {
                var dueOn = OnScreenDue(ref p.OnCopy, p.ShowOn, look, style, sight, distance, view, frame, out var at);
                switch (dueOn)
                {
                    case Due.Move:
                        // Only the place on the view changed: the marker moves, as its frame would move it.
                        p.On!.MoveMarkerTo(at);
                        p.OnCopy.At = at;
                        break;
                    case Due.Step:
                        p.On!.Step(location, style, sight, distance, view, frame);
                        p.OnCopy.Read(p.On);
                        break;
                }
            }
            if (p.OffCopy.Live)
            {
                var placed = Placed(i, style);
                var dueOff = OffScreenDue(ref p.OffCopy, p.ShowOff, look, style, sight, distance, placed, frame, out var at);
                switch (dueOff)
                {
                    case Due.Move:
                        p.Off!.MoveWithArrow(at, style, frame);
                        p.OffCopy.At = p.Off.LastAt;
                        p.OffCopy.ArrowViewStamp = frame.ViewStamp;
                        break;
                    case Due.Step:
                        p.Off!.Step(location, style, sight, distance, placed, frame);
                        p.OffCopy.Read(p.Off);
                        break;
                }
            }
            p.Resync = false;
        }
    }

    /// <summary>What a marker's frame would do: nothing, only move it, or more (show, hide, log, refresh its look).</summary>
    private enum Due
    {
        Nothing,
        Move,
        Step,
    }

    // Where the off-screen marker goes in its style (before the compass's shift): on the edge, on a circle of
    // radius 0.375 about the centre, or on the compass.
    [System.Runtime.CompilerServices.MethodImpl(System.Runtime.CompilerServices.MethodImplOptions.AggressiveInlining)]
    private Vector2 Placed(int i, Location.DisplayStyleEnum style) => style switch
    {
        Location.DisplayStyleEnum.EdgeOfScreen => new Vector2(_edgeX[i], _edgeY[i]),
        Location.DisplayStyleEnum.Circular => new Vector2(0.5f + 0.75f * _flatX[i], 0.5f + 0.75f * _flatY[i]),
        Location.DisplayStyleEnum.MiniCompass => new Vector2(0.5f + 0.085f * _flatX[i], 0.5f + 0.085f * _flatY[i]),
        _ => Vector2.Zero,
    };

    // What the on-screen marker's frame would do; with Move, where it goes.
    [System.Runtime.CompilerServices.MethodImpl(System.Runtime.CompilerServices.MethodImplOptions.AggressiveInlining)]
    private static Due OnScreenDue(ref MarkerCopy m, bool displayOnScreen, int look, Location.DisplayStyleEnum style, int sight,
        float distance, Vector2 view, MarkerFrame frame, out Vector3 at)
    {
        at = default;
        if (!displayOnScreen || style == Location.DisplayStyleEnum.MiniCompass || sight == 0)
            return m.Shown != 0 ? Due.Step : Due.Nothing;
        if (sight < 0 || m.Shown != 1 || !m.LookCurrent(distance, look))
            return Due.Step;
        at = new Vector3(view.X, view.Y, m.At.Z);
        return LocationTrackingDisplay.Moved(m.At, at, frame) ? Due.Move : Due.Nothing;
    }

    // The same for the off-screen marker, whose place on the view follows its style.
    [System.Runtime.CompilerServices.MethodImpl(System.Runtime.CompilerServices.MethodImplOptions.AggressiveInlining)]
    private static Due OffScreenDue(ref MarkerCopy m, bool displayOffScreen, int look, Location.DisplayStyleEnum style, int sight,
        float distance, Vector2 placed, MarkerFrame frame, out Vector3 at)
    {
        at = default;
        if (!displayOffScreen)
            return m.Shown != 0 ? Due.Step : Due.Nothing;
        var framed = style is Location.DisplayStyleEnum.EdgeOfScreen or Location.DisplayStyleEnum.Circular;
        if (framed && sight > 0)
            return m.Shown != 0 ? Due.Step : Due.Nothing;
        if ((framed && (sight < 0 || m.Shown != 1)) || !m.LookCurrent(distance, look))
            return Due.Step;
        if (style == Location.DisplayStyleEnum.MiniCompass)
        {
            at = new Vector3(placed, m.At.Z);
            var moved = LocationTrackingDisplay.Moved(m.At, at + OffScreenDisplay.CompassShift, frame);
            return moved || m.ArrowViewStamp != frame.ViewStamp ? Due.Move : Due.Nothing;
        }
        if (!framed)
            return Due.Nothing;
        at = new Vector3(placed, m.At.Z);
        return LocationTrackingDisplay.Moved(m.At, at, frame) || m.ArrowViewStamp != frame.ViewStamp ? Due.Move : Due.Nothing;
    }
}
