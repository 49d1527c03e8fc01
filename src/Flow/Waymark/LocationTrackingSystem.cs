using System.Numerics;
using System.Runtime.CompilerServices;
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
    // What the first walk of each frame reads of every place, apart from the rest so the walk streams through
    // only these: the place's transform, the version its lanes were filled at, and whether they are to be
    // filled again whatever the version says.
    private Transform[] _placeTransforms = new Transform[16];
    private int[] _versions = new int[16];
    private bool[] _stale = new bool[16];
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
        // The text elements of each marker, as of its link: only fetched ahead of a text refresh, never written
        // through, so one the marker has since swapped costs a wasted fetch and nothing more.
        public object? OnLine1, OnLine2, OffLine1, OffLine2;
        /// <summary>A marker changed outside the pass: its copy is read again before its next frame.</summary>
        public bool Resync;
    }

    // The places whose markers are due only a move, this frame: room for a whole block more than the places.
    private int[] _onMoves = new int[16 + PlaceBlock.Lanes], _offMoves = new int[16 + PlaceBlock.Lanes];
    private int _onMoveCount, _offMoveCount;

    // The shown markers due only a new distance text, gathered the same way: given their texts in a loop of
    // their own rather than stepped, so that the few which cannot be (a timer line) are the only ones stepped.
    private int[] _onTexts = new int[16 + PlaceBlock.Lanes], _offTexts = new int[16 + PlaceBlock.Lanes];
    private int _onTextCount, _offTextCount;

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
        _pairs[_count] = new Pair { Location = location, Transform = location.Transform, On = on, Off = off };
        _placeTransforms[_count] = location.Transform;
        _stale[_count] = true;
        Link(_count++);
    }

    private void Grow()
    {
        var size = _pairs.Length * 2;
        Array.Resize(ref _pairs, size);
        Array.Resize(ref _placeTransforms, size);
        Array.Resize(ref _versions, size);
        Array.Resize(ref _stale, size);
        Array.Resize(ref _blocks, size / PlaceBlock.Lanes);
        Array.Resize(ref _onMoves, size + PlaceBlock.Lanes);
        Array.Resize(ref _offMoves, size + PlaceBlock.Lanes);
        Array.Resize(ref _onTexts, size + PlaceBlock.Lanes);
        Array.Resize(ref _offTexts, size + PlaceBlock.Lanes);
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
        p.OnLine1 = p.On?.FirstLine;
        p.OnLine2 = p.On?.Secondary_Text_Display;
        p.OffLine1 = p.Off?.FirstLine;
        p.OffLine2 = p.Off?.Secondary_Text_Display;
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
        if ((uint)i < (uint)_count && !_stale[i] && (_pairs[i].On == marker || _pairs[i].Off == marker))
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
            _placeTransforms[j] = _placeTransforms[j + 1];
            _versions[j] = _versions[j + 1];
            _stale[j] = _stale[j + 1];
            PlaceBlock.MoveLane(_blocks, j + 1, j);
            Link(j);
        }
        _pairs[last] = default;
        _placeTransforms[last] = null!;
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
        Array.Clear(_placeTransforms, 0, _count);
        _count = 0;
    }

    // The place moved, or its box is to be looked at again: its lanes are filled from its world matrix.
    private void Refresh(int i, int version)
    {
        ref var p = ref _pairs[i];
        var m = p.Transform.LocalToWorldMatrix;
        _versions[i] = version;
        _stale[i] = false;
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
            _stale[_meshCheck] = true;
        }
        // While no place changed since the last pass, the flags kept in the lanes hold.
        var placesChanged = Location.Changes != _placeChanges;
        _placeChanges = Location.Changes;
        // Nor are the markers' copies read while none of them changed.
        var readFlags = placesChanged | _resyncDue;
        var fetch = count >= FetchFrom;
        _resyncDue = false;
        WalkPlaces(pairs, readFlags, placesChanged, fetch);
        var blocks = _blocks.AsSpan(0, (count + PlaceBlock.Lanes - 1) / PlaceBlock.Lanes);
        frame.ProjectAll(blocks);
        Decide(blocks, count, frame);

        MoveAll(blocks, pairs, fetch);
        RefreshTexts(blocks, pairs, fetch);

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


    // The places' versions, and the copies of markers that changed outside the pass.
    private void WalkPlaces(Span<Pair> pairs, bool readFlags, bool placesChanged, bool fetch)
    {
        var count = pairs.Length;
        var placeTransforms = _placeTransforms.AsSpan(0, count);
        var versions = _versions.AsSpan(0, count);
        var stale = _stale.AsSpan(0, count);
        for (var i = 0; i < placeTransforms.Length; i++)
        {
            if (fetch && i + Ahead < placeTransforms.Length)
                Fetch(placeTransforms[i + Ahead], 1);
            var version = placeTransforms[i].Version;
            if (version != versions[i] || stale[i])
                Refresh(i, version);
        }
        if (readFlags)
        {
            for (var i = 0; i < count; i++)
            {
                ref var p = ref pairs[i];
                if (p.Resync | placesChanged)
                    ReadFlags(i, ref p);
            }
        }
    }

    private void MoveAll(Span<PlaceBlock> blocks, Span<Pair> pairs, bool fetch)
    {
        // The moves, from the lists the decisions made: where the places fall follows no pattern, so picking the
        // markers to move out of all of them place by place would guess wrong at every other one. They stand in
        // for the steps' MoveMarker and PlaceArrow (checked against them by MarkerPassDecisionTests).
        // Each move and text writes an object of its own, wherever it lies: those a few places on are fetched
        // meanwhile, or past a few thousand markers the pass would mostly wait on memory.
        var onMoveList = _onMoves.AsSpan(0, _onMoveCount);
        for (var n = 0; n < onMoveList.Length; n++)
        {
            if (fetch && n + Ahead < onMoveList.Length)
                Fetch(pairs[onMoveList[n + Ahead]].OnTransform, 2);
            var i = onMoveList[n];
            ref var c = ref blocks[i / PlaceBlock.Lanes].On;
            var k = i % PlaceBlock.Lanes;
            pairs[i].OnTransform!.LocalPosition =
                new Vector3(PlaceBlock.Lane(ref c.AtX, k), PlaceBlock.Lane(ref c.AtY, k), PlaceBlock.Lane(ref c.AtZ, k));
        }
        var offMoveList = _offMoves.AsSpan(0, _offMoveCount);
        for (var n = 0; n < offMoveList.Length; n++)
        {
            if (fetch && n + Ahead < offMoveList.Length)
                Fetch(pairs[offMoveList[n + Ahead]].OffTransform, 2);
            // Its arrow, in the marker's hierarchy, goes along and turns by itself when drawn.
            var i = offMoveList[n];
            ref var c = ref blocks[i / PlaceBlock.Lanes].Off;
            var k = i % PlaceBlock.Lanes;
            ref var p = ref pairs[i];
            var t = p.OffTransform!;
            t.LocalPosition =
                new Vector3(PlaceBlock.Lane(ref c.AtX, k), PlaceBlock.Lane(ref c.AtY, k), PlaceBlock.Lane(ref c.AtZ, k));
            if (p.ArrowApart != null)
                p.ArrowApart.Position = t.Position;
        }
    }

    private void RefreshTexts(Span<PlaceBlock> blocks, Span<Pair> pairs, bool fetch)
    {
        // The texts, already moved: a marker that cannot refresh its lines alone is stepped in full below, which
        // leaves it there.
        var onTextList = _onTexts.AsSpan(0, _onTextCount);
        for (var n = 0; n < onTextList.Length; n++)
        {
            if (fetch && n + Ahead < onTextList.Length)
            {
                ref var ahead = ref pairs[onTextList[n + Ahead]];
                FetchMarker(ahead.On, ahead.OnLine1, ahead.OnLine2);
            }
            var i = onTextList[n];
            ref var b = ref blocks[i / PlaceBlock.Lanes];
            var k = i % PlaceBlock.Lanes;
            var on = pairs[i].On!;
            if (on.RefreshDistanceLines(PlaceBlock.Lane(ref b.Distance, k)))
                on.GetSameRange(out PlaceBlock.Lane(ref b.On.SameFrom, k), out PlaceBlock.Lane(ref b.On.SameTo, k));
            else
                PlaceBlock.Lane(ref b.Due, k) |= Due.On;
        }
        var offTextList = _offTexts.AsSpan(0, _offTextCount);
        for (var n = 0; n < offTextList.Length; n++)
        {
            if (fetch && n + Ahead < offTextList.Length)
            {
                ref var ahead = ref pairs[offTextList[n + Ahead]];
                FetchMarker(ahead.Off, ahead.OffLine1, ahead.OffLine2);
            }
            var i = offTextList[n];
            ref var b = ref blocks[i / PlaceBlock.Lanes];
            var k = i % PlaceBlock.Lanes;
            var off = pairs[i].Off!;
            if (off.RefreshDistanceLines(PlaceBlock.Lane(ref b.Distance, k)))
                off.GetSameRange(out PlaceBlock.Lane(ref b.Off.SameFrom, k), out PlaceBlock.Lane(ref b.Off.SameTo, k));
            else
                PlaceBlock.Lane(ref b.Due, k) |= Due.Off;
        }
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
        int onMoves = 0, offMoves = 0, onTexts = 0, offTexts = 0;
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

            b.Due = (onStep & Vector256.Create(Due.On)) | (offStep & Vector256.Create(Due.Off));
            Gather(onText, first, _onTexts, ref onTexts);
            Gather(offText, first, _offTexts, ref offTexts);
        }
        _onMoveCount = onMoves;
        _offMoveCount = offMoves;
        _onTextCount = onTexts;
        _offTextCount = offTexts;
    }

    /// <summary>How many entries ahead of the one written the loops fetch.</summary>
    private const int Ahead = 32;

    /// <summary>
    /// From how many places on the loops fetch ahead: at 2,000 places fetching gained nothing (the markers'
    /// objects stay in the shared cache from frame to frame), at 20,000 it took a third off the pass.
    /// </summary>
    private const int FetchFrom = 4096;

    // A hint: the object's first lines are fetched into the cache. The reference is read as an address only
    // for the instruction, which cannot fault and is harmless if the object has since moved.
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private static unsafe void Fetch(object? o, int lines)
    {
        if (!Sse.IsSupported || o == null)
            return;
        var at = (byte*)Unsafe.As<object, nint>(ref o);
        for (var l = 0; l < lines; l++)
            Sse.Prefetch0(at + l * 64);
    }

    // A marker's fields that a text refresh reads and writes span its object, and its elements lie apart.
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private static void FetchMarker(LocationTrackingDisplay? marker, object? line1, object? line2)
    {
        Fetch(marker, 6);
        Fetch(line1, 2);
        Fetch(line2, 2);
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
