using System.Numerics;
using System.Runtime.Intrinsics;
using System.Runtime.Intrinsics.X86;
using Boulevard.Driving.Traffic;
using Boulevard.Platform;
using Boulevard.Platform.Objects;
using Boulevard.Platform.Rendering;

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
    // world position and box are kept in its lanes and worked out again only when its transform's version moved
    // on. The pass has two halves: the projections, distances and frustum tests of all places at once, a block of
    // eight at a time; then the decisions, also eight at a time, from a copy of each marker's state kept in the
    // lanes: which markers only move (their transforms are written from a list) and which few are stepped (they
    // show, hide, log or their look is due).
    private Pair[] _pairs = new Pair[16];
    private PlaceBlock[] _blocks = new PlaceBlock[16 / PlaceBlock.Lanes];
    private int _count;
    private readonly MarkerFrame _frame = new();
    private int _meshCheck;

    private struct Pair
    {
        public Location Location;
        public Transform Transform;
        public OnScreenDisplay? On;
        public OffScreenDisplay? Off;
        // The markers' own transforms, which a move writes without reaching into the markers, and the
        // off-screen marker's arrow when it is outside the marker's hierarchy and so has to be moved along.
        public Transform? OnTransform, OffTransform, ArrowApart;
        public int Version;
        public bool Stale;
        /// <summary>A marker changed outside the pass: its copy is read again before its next frame.</summary>
        public bool Resync;
    }

    // The places whose markers are due only a move, this frame: room for a whole block more than the places.
    private int[] _onMoves = new int[16 + PlaceBlock.Lanes], _offMoves = new int[16 + PlaceBlock.Lanes];
    private int _onMoveCount, _offMoveCount;

    /// <summary>The places this camera tracks, in the order of the last build.</summary>
    public int TrackedCount => _count;

    /// <summary>The off-screen marker of the tracked place <paramref name="i"/> (0 to <see cref="TrackedCount"/> - 1).</summary>
    public OffScreenDisplay? OffScreenMarker(int i) => (uint)i < (uint)_count ? _pairs[i].Off : null;

    /// <summary>Called at the end of each marker pass, for whoever moves the markers on from where their rules put them.</summary>
    public Action? AfterMarkers;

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
        Array.Resize(ref _blocks, size / PlaceBlock.Lanes);
        Array.Resize(ref _onMoves, size + PlaceBlock.Lanes);
        Array.Resize(ref _offMoves, size + PlaceBlock.Lanes);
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
        _resyncDue = true;
    }

    /// <summary>A marker's state changed outside the pass: its entry reads it again before the next frame.</summary>
    internal void MarkerChanged(LocationTrackingDisplay marker)
    {
        var i = marker.Slot;
        if ((uint)i < (uint)_count && (_pairs[i].On == marker || _pairs[i].Off == marker))
        {
            _pairs[i].Resync = true;
            _resyncDue = true;
        }
    }

    /// <summary>The distance from this camera to the marker's place, as the last pass worked it out.</summary>
    internal bool TryGetDistance(LocationTrackingDisplay marker, out float distance)
    {
        var i = marker.Slot;
        if ((uint)i < (uint)_count && !_pairs[i].Stale && (_pairs[i].On == marker || _pairs[i].Off == marker))
        {
            distance = PlaceBlock.Lane(ref _blocks[i / PlaceBlock.Lanes].Distance, i % PlaceBlock.Lanes);
            return true;
        }
        distance = 0;
        return false;
    }

    private int _placeChanges;
    // Some entry's Resync is set.
    private bool _resyncDue;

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
            PlaceBlock.MoveLane(_blocks, j + 1, j);
            Link(j);
        }
        _pairs[last] = default;
        _count = last;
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
        ref var b = ref _blocks[i / PlaceBlock.Lanes];
        var k = i % PlaceBlock.Lanes;
        var world = m.Translation;
        PlaceBlock.Lane(ref b.Wx, k) = world.X;
        PlaceBlock.Lane(ref b.Wy, k) = world.Y;
        PlaceBlock.Lane(ref b.Wz, k) = world.Z;
        var has = p.Location.TryGetBounds(m, out var c, out var e);
        PlaceBlock.Lane(ref b.HasBounds, k) = has ? 1 : 0;
        PlaceBlock.Lane(ref b.Cx, k) = c.X;
        PlaceBlock.Lane(ref b.Cy, k) = c.Y;
        PlaceBlock.Lane(ref b.Cz, k) = c.Z;
        PlaceBlock.Lane(ref b.Ex, k) = e.X;
        PlaceBlock.Lane(ref b.Ey, k) = e.Y;
        PlaceBlock.Lane(ref b.Ez, k) = e.Z;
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
        // Nor are the markers' copies read while none of them changed.
        var readFlags = placesChanged | _resyncDue;
        _resyncDue = false;
        for (var i = 0; i < count; i++)
        {
            ref var p = ref pairs[i];
            var version = p.Transform.Version;
            if (version != p.Version || p.Stale)
                Refresh(i, version);
            if (readFlags && (p.Resync | placesChanged))
                ReadFlags(i, ref p);
        }
        var blocks = _blocks.AsSpan(0, (count + PlaceBlock.Lanes - 1) / PlaceBlock.Lanes);
        frame.ProjectAll(blocks);
        Decide(blocks, count, frame);

        // The moves, from the lists the decisions made: where the places fall follows no pattern, so picking the
        // markers to move out of all of them place by place would guess wrong at every other one. They stand in
        // for the steps' MoveMarker and PlaceArrow (checked against them by MarkerPassDecisionTests).
        foreach (var i in _onMoves.AsSpan(0, _onMoveCount))
        {
            ref var c = ref blocks[i / PlaceBlock.Lanes].On;
            var k = i % PlaceBlock.Lanes;
            pairs[i].OnTransform!.LocalPosition =
                new Vector3(PlaceBlock.Lane(ref c.AtX, k), PlaceBlock.Lane(ref c.AtY, k), PlaceBlock.Lane(ref c.AtZ, k));
        }
        foreach (var i in _offMoves.AsSpan(0, _offMoveCount))
        {
            // Its arrow, in the marker's hierarchy, goes along and turns by itself when drawn.
            ref var c = ref blocks[i / PlaceBlock.Lanes].Off;
            var k = i % PlaceBlock.Lanes;
            ref var p = ref pairs[i];
            var t = p.OffTransform!;
            t.LocalPosition =
                new Vector3(PlaceBlock.Lane(ref c.AtX, k), PlaceBlock.Lane(ref c.AtY, k), PlaceBlock.Lane(ref c.AtZ, k));
            if (p.ArrowApart != null)
                p.ArrowApart.Position = t.Position;
        }

        // The markers with more to do than move are few: a block of eight with none is passed over.
        for (var block = 0; block < blocks.Length; block++)
        {
            var bits = Vector256.ExtractMostSignificantBits(Vector256.GreaterThan(blocks[block].Due, Vector256<int>.Zero));
            while (bits != 0)
            {
                var k = System.Numerics.BitOperations.TrailingZeroCount(bits);
                bits &= bits - 1;
                Step(block * PlaceBlock.Lanes + k, PlaceBlock.Lane(ref blocks[block].Due, k), frame);
            }
        }
        AfterMarkers?.Invoke();
    }

    // A marker changed outside the pass, or some place did: the lanes read them again.
    private void ReadFlags(int i, ref Pair p)
    {
        ref var b = ref _blocks[i / PlaceBlock.Lanes];
        var k = i % PlaceBlock.Lanes;
        if (p.Resync)
        {
            b.On.Read(k, p.On);
            b.Off.Read(k, p.Off);
            p.ArrowApart = p.Off?.ArrowApart;
            p.Resync = false;
        }
        var location = p.Location;
        PlaceBlock.Lane(ref b.Look, k) = location.LookVersion;
        PlaceBlock.Lane(ref b.ShowOn, k) = location.DisplayOnScreen ? -1 : 0;
        PlaceBlock.Lane(ref b.ShowOff, k) = location.DisplayOffScreen ? -1 : 0;
        PlaceBlock.Lane(ref b.Style, k) = (int)location.DisplayStyle;
    }

    /// <summary>
    /// The markers of a place due a step (to show, hide, log or refresh their look): the on-screen marker in bit
    /// 0 of a place's lane of <see cref="PlaceBlock.Due"/>, the off-screen marker in bit 1.
    /// </summary>
    private static class Due
    {
        public const int On = 1;
        public const int Off = 2;

        // Due only a new text for a distance line (bit 2 on screen, bit 3 off screen): moved with the others,
        // then given its texts (see LocationTrackingDisplay.RefreshDistanceLines).
        public const int OnText = 4;
        public const int OffText = 8;
    }

    private void Step(int i, int due, MarkerFrame frame)
    {
        ref var p = ref _pairs[i];
        ref var b = ref _blocks[i / PlaceBlock.Lanes];
        var k = i % PlaceBlock.Lanes;
        var location = p.Location;
        var style = (Location.DisplayStyleEnum)PlaceBlock.Lane(ref b.Style, k);
        var sight = PlaceBlock.Lane(ref b.Sight, k);
        var distance = PlaceBlock.Lane(ref b.Distance, k);
        // Already moved: a marker that cannot refresh its lines alone is stepped in full, which leaves it there.
        if ((due & Due.OnText) != 0)
        {
            if (p.On!.RefreshDistanceLines(distance))
                p.On.GetSameRange(out PlaceBlock.Lane(ref b.On.SameFrom, k), out PlaceBlock.Lane(ref b.On.SameTo, k));
            else
                due |= Due.On;
        }
        if ((due & Due.OffText) != 0)
        {
            if (p.Off!.RefreshDistanceLines(distance))
                p.Off.GetSameRange(out PlaceBlock.Lane(ref b.Off.SameFrom, k), out PlaceBlock.Lane(ref b.Off.SameTo, k));
            else
                due |= Due.Off;
        }
        if ((due & (Due.On | Due.Off)) == 0)
            return;
        if ((due & Due.On) != 0)
        {
            p.On!.Step(location, style, sight, distance, new Vector2(PlaceBlock.Lane(ref b.Vx, k), PlaceBlock.Lane(ref b.Vy, k)), frame);
            b.On.Read(k, p.On);
        }
        if ((due & Due.Off) != 0)
        {
            p.Off!.Step(location, style, sight, distance,
                new Vector2(PlaceBlock.Lane(ref b.PlacedX, k), PlaceBlock.Lane(ref b.PlacedY, k)), frame);
            b.Off.Read(k, p.Off);
            p.ArrowApart = p.Off.ArrowApart;
        }
        p.Resync = false;
    }

    /// <summary>
    /// The second half's decisions, eight places at a time: the markers due a step into <see cref="PlaceBlock.Due"/>,
    /// with where each off-screen marker goes in its style (before the compass's shift: on the edge, on a circle
    /// of radius 0.375 about the centre, or on the compass); the markers due only a move into the move lists,
    /// their copies already at the new place. A marker is due a step when it is to show or hide, has a place
    /// without bounds to log, or its look is due (its place changed, it fades or pulses, or a distance line
    /// rounds to another whole number); a move when only its place on the view moved by more than an eighth of
    /// a pixel. Which is which the markers' own rules say (<see cref="MarkerRules{TLanes, TMask, TFloat, TInt}"/>),
    /// taken here eight lanes at a time.
    /// </summary>
    private void Decide(Span<PlaceBlock> blocks, int count, MarkerFrame frame)
    {
        var one = Vector256.Create(1);
        var lastLane = Vector256.Create(count - 1);
        int onMoves = 0, offMoves = 0;
        var edge = Vector256.Create((int)Location.DisplayStyleEnum.EdgeOfScreen);
        var circle = Vector256.Create((int)Location.DisplayStyleEnum.Circular);
        var compass = Vector256.Create((int)Location.DisplayStyleEnum.MiniCompass);
        var width = Vector256.Create(frame.PixelRect.Width);
        var height = Vector256.Create(frame.PixelRect.Height);
        var half = Vector256.Create(0.5f);
        var circleScale = Vector256.Create(0.75f);
        var compassScale = Vector256.Create(0.085f);
        for (var n = 0; n < blocks.Length; n++)
        {
            ref var b = ref blocks[n];
            var first = n * PlaceBlock.Lanes;
            // Lanes past the last place may hold what a removed place left.
            var valid = Vector256.LessThanOrEqual(Vector256.Create(first) + Vector256<int>.Indices, lastLane);
            var style = b.Style;
            var sight = b.Sight;
            var distance = b.Distance;
            var look = b.Look;
            var isEdge = Vector256.Equals(style, edge);
            var isCircle = Vector256.Equals(style, circle);
            var isCompass = Vector256.Equals(style, compass);

            // What each marker does is its own rules' say; only the shortcut is the pass's: a marker due no more
            // than a move is moved from its copy here and the lists below, not stepped, since stepping every
            // marker would cost the pass its speed. That shortcut has no code in common with the markers' steps,
            // so MarkerPassDecisionTests holds it to them case by case.

            // The on-screen marker, by its own rules (OnScreenDisplay.Step).
            EightMarkers.OnScreen(b.ShowOn, style, sight, out var onShows, out var onLogs);
            var onLook = EightMarkers.LookCurrent(distance, b.On.SameFrom, b.On.SameTo, b.On.LookSeen, look, b.On.EveryFrame);
            var onLive = valid & Vector256.Equals(b.On.Live, one);
            var onStep = onLive & EightMarkers.Due(~onShows, onShows, b.On.Shown, onLogs, Vector256.AndNot(onShows, onLook));
            // Due only because a distance line rounds anew: shown and staying so, nothing to log, the place's
            // look as the marker last saw it and nothing moving it by itself. Moved as the rest, then given its texts.
            var onText = onStep & onShows & Vector256.Equals(b.On.Shown, one)
                & Vector256.AndNot(Vector256.Equals(b.On.LookSeen, look), onLogs | b.On.EveryFrame);
            onStep = Vector256.AndNot(onStep, onText);
            var onMove = Vector256.AndNot(onLive & onShows, onStep)
                & EightMarkers.Moved(b.On.AtX, b.On.AtY, b.Vx, b.Vy, width, height);
            MoveCopy(ref b.On, onMove, b.Vx, b.Vy);
            Gather(onMove, first, _onMoves, ref onMoves);

            // The off-screen marker, by its own rules (OffScreenDisplay.Step), where its style puts it. The marker
            // is handed where that is, so this has no twin in it (see MarkerFrame.ProjectAll).
            var px = Vector256.ConditionalSelect(isEdge.AsSingle(), b.EdgeX,
                Vector256.ConditionalSelect(isCircle.AsSingle(), MarkerFrame.Mad(circleScale, b.FlatX, half),
                    Vector256.ConditionalSelect(isCompass.AsSingle(), MarkerFrame.Mad(compassScale, b.FlatX, half), Vector256<float>.Zero)));
            var py = Vector256.ConditionalSelect(isEdge.AsSingle(), b.EdgeY,
                Vector256.ConditionalSelect(isCircle.AsSingle(), MarkerFrame.Mad(circleScale, b.FlatY, half),
                    Vector256.ConditionalSelect(isCompass.AsSingle(), MarkerFrame.Mad(compassScale, b.FlatY, half), Vector256<float>.Zero)));
            b.PlacedX = px;
            b.PlacedY = py;
            EightMarkers.Target(style, px, py, out var tx, out var ty);
            EightMarkers.OffScreen(b.ShowOff, style, sight, out var offHidden, out var offLogs, out var offPlaced, out var offShows);
            var offLook = EightMarkers.LookCurrent(distance, b.Off.SameFrom, b.Off.SameTo, b.Off.LookSeen, look, b.Off.EveryFrame);
            var offLive = valid & Vector256.Equals(b.Off.Live, one);
            var offStep = offLive & EightMarkers.Due(offHidden, offShows, b.Off.Shown, offLogs, ~(offHidden | offLook));
            // The same for the off-screen marker: not hidden, and shown already where its style shows it.
            var offText = Vector256.AndNot(offStep, offHidden | offLogs | b.Off.EveryFrame)
                & Vector256.AndNot(Vector256.Equals(b.Off.LookSeen, look), Vector256.AndNot(offShows, Vector256.Equals(b.Off.Shown, one)));
            offStep = Vector256.AndNot(offStep, offText);
            var offMove = Vector256.AndNot(offLive & offPlaced, offStep)
                & EightMarkers.Moved(b.Off.AtX, b.Off.AtY, tx, ty, width, height);
            MoveCopy(ref b.Off, offMove, tx, ty);
            Gather(offMove, first, _offMoves, ref offMoves);

            b.Due = (onStep & Vector256.Create(Due.On)) | (offStep & Vector256.Create(Due.Off))
                | (onText & Vector256.Create(Due.OnText)) | (offText & Vector256.Create(Due.OffText));
        }
        _onMoveCount = onMoves;
        _offMoveCount = offMoves;
    }

    // The copy of a marker due a move stands where the move puts it.
    private static void MoveCopy(ref MarkerCopy m, Vector256<int> move, Vector256<float> x, Vector256<float> y)
    {
        var take = move.AsSingle();
        m.AtX = Vector256.ConditionalSelect(take, x, m.AtX);
        m.AtY = Vector256.ConditionalSelect(take, y, m.AtY);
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

}
