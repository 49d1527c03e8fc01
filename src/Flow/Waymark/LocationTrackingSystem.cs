using System.Numerics;
using System.Runtime.Intrinsics;
using System.Runtime.Intrinsics.X86;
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
        // The markers' own transforms, which a move writes without reaching into the markers, and the
        // off-screen marker's arrow when it is not the marker's child and so has to be moved along.
        public Transform? OnTransform, OffTransform, ArrowApart;
        public int Version;
        public bool Stale;
        /// <summary>A marker changed outside the pass: its copy is read again before its next frame.</summary>
        public bool Resync;
    }

    // The second half's lanes: the places' flags as of their look version, and a copy of what decides whether
    // each marker's frame would change anything, as the marker last had it (read again whenever it changes
    // outside the pass). Then what the second half decides for each place: see Due.
    private readonly Lanes _on = new(), _off = new();
    private int[] _look = new int[16], _showOn = new int[16], _showOff = new int[16], _style = new int[16];
    private int[] _due = new int[16];
    // The places whose markers are due only a move, this frame: room for a whole block more than the lanes.
    private int[] _onMoves = new int[16 + Vector256<int>.Count], _offMoves = new int[16 + Vector256<int>.Count];
    private int _onMoveCount, _offMoveCount;
    private float[] _placedX = new float[16], _placedY = new float[16];

    private sealed class Lanes
    {
        public int[] Live = new int[16], Shown = new int[16], LookSeen = new int[16], EveryFrame = new int[16];
        public float[] AtX = new float[16], AtY = new float[16], AtZ = new float[16], SameFrom = new float[16], SameTo = new float[16];

        public void Resize(int size)
        {
            Array.Resize(ref Live, size);
            Array.Resize(ref Shown, size);
            Array.Resize(ref LookSeen, size);
            Array.Resize(ref EveryFrame, size);
            Array.Resize(ref AtX, size);
            Array.Resize(ref AtY, size);
            Array.Resize(ref AtZ, size);
            Array.Resize(ref SameFrom, size);
            Array.Resize(ref SameTo, size);
        }

        public void Read(int i, LocationTrackingDisplay? marker)
        {
            if (marker == null)
            {
                Live[i] = 0;
                return;
            }
            Live[i] = marker.IsActiveAndEnabled && marker.Ready ? 1 : 0;
            Shown[i] = marker.ShownState;
            SetAt(i, marker.LastAt);
            marker.GetLook(out LookSeen[i], out SameFrom[i], out SameTo[i], out var everyFrame);
            EveryFrame[i] = everyFrame ? 1 : 0;
        }

        public void SetAt(int i, Vector3 at)
        {
            AtX[i] = at.X;
            AtY[i] = at.Y;
            AtZ[i] = at.Z;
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
        Array.Resize(ref _look, size);
        Array.Resize(ref _showOn, size);
        Array.Resize(ref _showOff, size);
        Array.Resize(ref _style, size);
        Array.Resize(ref _due, size);
        Array.Resize(ref _onMoves, size + Vector256<int>.Count);
        Array.Resize(ref _offMoves, size + Vector256<int>.Count);
        Array.Resize(ref _placedX, size);
        Array.Resize(ref _placedY, size);
        _on.Resize(size);
        _off.Resize(size);
    }

    // The markers learn their entry, and the entry is read from them before its next frame.
    private void Link(int i)
    {
        ref var p = ref _pairs[i];
        if (p.On != null)
            p.On.Slot = i;
        if (p.Off != null)
            p.Off.Slot = i;
        p.OnTransform = p.On?.Transform;
        p.OffTransform = p.Off?.Transform;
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
        if ((uint)i < (uint)_count && !_pairs[i].Stale && (_pairs[i].On == marker || _pairs[i].Off == marker))
        {
            distance = _distance[i];
            return true;
        }
        distance = 0;
        return false;
    }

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
        frame.Take(camera);
        var count = _count;
        var pairs = _pairs.AsSpan(0, count);
        // A place's mesh may change its box without the place moving: one place a frame is looked at again.
        if (count > 0)
        {
            _meshCheck = (_meshCheck + 1) % count;
            pairs[_meshCheck].Stale = true;
        }
        // While no place changed since the last pass, the flags kept in the lanes hold.
        var placesChanged = Location.Changes != _placeChanges;
        _placeChanges = Location.Changes;
        for (var i = 0; i < count; i++)
        {
            ref var p = ref pairs[i];
            var version = p.Transform.Version;
            if (version != p.Version || p.Stale)
                Refresh(i, version);
            if (p.Resync | placesChanged)
                ReadFlags(i, ref p);
        }
        frame.ProjectAll(count, _wx, _wy, _wz, _cx, _cy, _cz, _ex, _ey, _ez, _hasBounds, _vx, _vy, _distance, _sight,
            _edgeX, _edgeY, _flatX, _flatY);

        Decide(count, frame);

        // The moves, from the lists the decisions made: where the places fall follows no pattern, so picking the
        // markers to move out of all of them place by place would guess wrong at every other one.
        var onMoves = _onMoves.AsSpan(0, _onMoveCount);
        foreach (var i in onMoves)
            pairs[i].OnTransform!.LocalPosition = new Vector3(_on.AtX[i], _on.AtY[i], _on.AtZ[i]);
        var offMoves = _offMoves.AsSpan(0, _offMoveCount);
        foreach (var i in offMoves)
        {
            // Its arrow, as the marker's child, goes along and turns by itself.
            ref var p = ref pairs[i];
            var t = p.OffTransform!;
            t.LocalPosition = new Vector3(_off.AtX[i], _off.AtY[i], _off.AtZ[i]);
            if (p.ArrowApart != null)
                p.ArrowApart.Position = t.Position;
        }

        // The markers with more to do than move are few: a block of eight with none is passed over.
        var due = _due;
        for (var block = 0; block < count; block += Vector256<int>.Count)
        {
            var bits = Vector256.ExtractMostSignificantBits(
                Vector256.GreaterThan(Vector256.LoadUnsafe(ref due[block]), Vector256<int>.Zero));
            while (bits != 0)
            {
                var i = block + System.Numerics.BitOperations.TrailingZeroCount(bits);
                bits &= bits - 1;
                if (i < count)
                    Step(i, due[i], frame);
            }
        }
    }

    // A marker changed outside the pass, or some place did: the lanes read them again.
    private void ReadFlags(int i, ref Pair p)
    {
        if (p.Resync)
        {
            _on.Read(i, p.On);
            _off.Read(i, p.Off);
            p.ArrowApart = p.Off?.ArrowApart;
            p.Resync = false;
        }
        var location = p.Location;
        _look[i] = location.LookVersion;
        _showOn[i] = location.DisplayOnScreen ? 1 : 0;
        _showOff[i] = location.DisplayOffScreen ? 1 : 0;
        _style[i] = (int)location.DisplayStyle;
    }

    /// <summary>
    /// The markers of a place due a step (to show, hide, log or refresh their look): the on-screen marker in bit
    /// 0 of a place's entry in _due, the off-screen marker in bit 1.
    /// </summary>
    private static class Due
    {
        public const int On = 1;
        public const int Off = 2;
    }

    private void Step(int i, int due, MarkerFrame frame)
    {
        ref var p = ref _pairs[i];
        var location = p.Location;
        var style = (Location.DisplayStyleEnum)_style[i];
        var sight = _sight[i];
        var distance = _distance[i];
        if ((due & Due.On) != 0)
        {
            p.On!.Step(location, style, sight, distance, new Vector2(_vx[i], _vy[i]), frame);
            _on.Read(i, p.On);
        }
        if ((due & Due.Off) != 0)
        {
            p.Off!.Step(location, style, sight, distance, new Vector2(_placedX[i], _placedY[i]), frame);
            _off.Read(i, p.Off);
            p.ArrowApart = p.Off.ArrowApart;
        }
        p.Resync = false;
    }

    /// <summary>
    /// The second half's decisions, eight places at a time: the markers due a step into _due, with where each
    /// off-screen marker goes in its style (before the compass's shift: on the edge, on a circle of radius 0.375
    /// about the centre, or on the compass) into _placedX and _placedY; the markers due only a move into the move
    /// lists, their copies already at the new place. A marker is due a step when it is to show or hide, has a
    /// place without bounds to log, or its look is due (its place changed, it fades or pulses, or a distance line
    /// rounds to another whole number); a move when only its place on the view moved by more than an eighth of
    /// a pixel.
    /// </summary>
    private void Decide(int count, MarkerFrame frame)
    {
        var zero = Vector256<int>.Zero;
        var one = Vector256.Create(1);
        var lastLane = Vector256.Create(count - 1);
        int onMoves = 0, offMoves = 0;
        var edge = Vector256.Create((int)Location.DisplayStyleEnum.EdgeOfScreen);
        var circle = Vector256.Create((int)Location.DisplayStyleEnum.Circular);
        var compass = Vector256.Create((int)Location.DisplayStyleEnum.MiniCompass);
        var width = Vector256.Create(frame.PixelRect.Width);
        var height = Vector256.Create(frame.PixelRect.Height);
        var eighth = Vector256.Create(0.125f);
        var half = Vector256.Create(0.5f);
        for (var i = 0; i < count; i += Vector256<int>.Count)
        {
            // Lanes past the last place may hold what a removed place left.
            var valid = Vector256.LessThanOrEqual(Vector256.Create(i) + Vector256<int>.Indices, lastLane);
            var style = Vector256.LoadUnsafe(ref _style[i]);
            var sight = Vector256.LoadUnsafe(ref _sight[i]);
            var distance = Vector256.LoadUnsafe(ref _distance[i]);
            var look = Vector256.LoadUnsafe(ref _look[i]);
            var vx = Vector256.LoadUnsafe(ref _vx[i]);
            var vy = Vector256.LoadUnsafe(ref _vy[i]);
            var isEdge = Vector256.Equals(style, edge);
            var isCircle = Vector256.Equals(style, circle);
            var isCompass = Vector256.Equals(style, compass);
            var inView = Vector256.GreaterThan(sight, zero);
            var noBounds = Vector256.LessThan(sight, zero);

            // The on-screen marker.
            var onShown = Vector256.LoadUnsafe(ref _on.Shown[i]);
            var onOut = Vector256.Equals(Vector256.LoadUnsafe(ref _showOn[i]), zero) | isCompass | Vector256.Equals(sight, zero);
            var onLook = LookCurrent(_on, i, distance, look);
            var onStep = (onOut & ~Vector256.Equals(onShown, zero))
                | (~onOut & (noBounds | ~Vector256.Equals(onShown, one) | ~onLook));
            var onLive = valid & Vector256.Equals(Vector256.LoadUnsafe(ref _on.Live[i]), one);
            onStep &= onLive;
            var onMove = onLive & ~onStep & ~onOut & Moved(_on, i, vx, vy, width, height, eighth);
            MoveCopy(_on, i, onMove, vx, vy);
            Gather(onMove, i, _onMoves, ref onMoves);

            // The off-screen marker.
            var flatX = Vector256.LoadUnsafe(ref _flatX[i]);
            var flatY = Vector256.LoadUnsafe(ref _flatY[i]);
            var circleScale = Vector256.Create(0.75f);
            var compassScale = Vector256.Create(0.085f);
            var px = Vector256.ConditionalSelect(isEdge.AsSingle(), Vector256.LoadUnsafe(ref _edgeX[i]),
                Vector256.ConditionalSelect(isCircle.AsSingle(), half + circleScale * flatX,
                    Vector256.ConditionalSelect(isCompass.AsSingle(), half + compassScale * flatX, Vector256<float>.Zero)));
            var py = Vector256.ConditionalSelect(isEdge.AsSingle(), Vector256.LoadUnsafe(ref _edgeY[i]),
                Vector256.ConditionalSelect(isCircle.AsSingle(), half + circleScale * flatY,
                    Vector256.ConditionalSelect(isCompass.AsSingle(), half + compassScale * flatY, Vector256<float>.Zero)));
            px.StoreUnsafe(ref _placedX[i]);
            py.StoreUnsafe(ref _placedY[i]);
            var shift = isCompass.AsSingle();
            var tx = px + (Vector256.Create(OffScreenDisplay.CompassShift.X) & shift);
            var ty = py + (Vector256.Create(OffScreenDisplay.CompassShift.Y) & shift);
            var offShown = Vector256.LoadUnsafe(ref _off.Shown[i]);
            var framed = isEdge | isCircle;
            var offOut = Vector256.Equals(Vector256.LoadUnsafe(ref _showOff[i]), zero) | (framed & inView);
            var offLook = LookCurrent(_off, i, distance, look);
            var offStep = (offOut & ~Vector256.Equals(offShown, zero))
                | (~offOut & ((framed & (noBounds | ~Vector256.Equals(offShown, one))) | ~offLook));
            var offLive = valid & Vector256.Equals(Vector256.LoadUnsafe(ref _off.Live[i]), one);
            offStep &= offLive;
            var offMove = offLive & ~offStep & ~offOut & (framed | isCompass) & Moved(_off, i, tx, ty, width, height, eighth);
            MoveCopy(_off, i, offMove, tx, ty);
            Gather(offMove, i, _offMoves, ref offMoves);

            ((onStep & Vector256.Create(Due.On)) | (offStep & Vector256.Create(Due.Off))).StoreUnsafe(ref _due[i]);
        }
        _onMoveCount = onMoves;
        _offMoveCount = offMoves;
    }

    // The copy of a marker due a move stands where the move puts it.
    private static void MoveCopy(Lanes m, int i, Vector256<int> move, Vector256<float> x, Vector256<float> y)
    {
        var take = move.AsSingle();
        Vector256.ConditionalSelect(take, x, Vector256.LoadUnsafe(ref m.AtX[i])).StoreUnsafe(ref m.AtX[i]);
        Vector256.ConditionalSelect(take, y, Vector256.LoadUnsafe(ref m.AtY[i])).StoreUnsafe(ref m.AtY[i]);
    }

    // Appends the places of the lanes set in mask (block, block + 1, ...) to list, in order: the set lanes' numbers
    // are packed to the front in one shuffle, and all eight stored (the list has room for a whole block more).
    private static void Gather(Vector256<int> mask, int block, int[] list, ref int n)
    {
        var bits = mask.ExtractMostSignificantBits();
        if (bits == 0)
            return;
        var places = Vector256.Create(block) + Vector256<int>.Indices;
        if (Avx2.IsSupported)
        {
            Avx2.PermuteVar8x32(places, PackOrder[bits]).StoreUnsafe(ref list[n]);
        }
        else
        {
            for (var k = 0; k < Vector256<int>.Count; k++)
            {
                list[n] = block + k;
                n += (int)(bits >> k) & 1;
            }
            return;
        }
        n += System.Numerics.BitOperations.PopCount(bits);
    }

    // For each set of eight lanes, the lanes in it in order, then zeros: the shuffle that packs them to the front.
    private static readonly Vector256<int>[] PackOrder = MakePackOrder();

    private static Vector256<int>[] MakePackOrder()
    {
        var order = new Vector256<int>[256];
        Span<int> lanes = stackalloc int[Vector256<int>.Count];
        for (var bits = 0; bits < order.Length; bits++)
        {
            lanes.Clear();
            var n = 0;
            for (var k = 0; k < lanes.Length; k++)
                if ((bits & (1 << k)) != 0)
                    lanes[n++] = k;
            order[bits] = Vector256.Create<int>(lanes);
        }
        return order;
    }

    // As LocationTrackingDisplay.LookCurrent, lane by lane from the copy.
    private static Vector256<int> LookCurrent(Lanes m, int i, Vector256<float> distance, Vector256<int> look) =>
        (Vector256.GreaterThanOrEqual(distance, Vector256.LoadUnsafe(ref m.SameFrom[i]))
            & Vector256.LessThan(distance, Vector256.LoadUnsafe(ref m.SameTo[i]))).AsInt32()
        & Vector256.Equals(Vector256.LoadUnsafe(ref m.LookSeen[i]), look)
        & Vector256.Equals(Vector256.LoadUnsafe(ref m.EveryFrame[i]), Vector256<int>.Zero);

    // As LocationTrackingDisplay.Moved, lane by lane (the marker keeps its own z, so only x and y can move).
    private static Vector256<int> Moved(Lanes m, int i, Vector256<float> x, Vector256<float> y,
        Vector256<float> width, Vector256<float> height, Vector256<float> eighth) =>
        (Vector256.GreaterThan(Vector256.Abs(x - Vector256.LoadUnsafe(ref m.AtX[i])) * width, eighth)
            | Vector256.GreaterThan(Vector256.Abs(y - Vector256.LoadUnsafe(ref m.AtY[i])) * height, eighth)).AsInt32();
}
