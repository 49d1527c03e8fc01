using System.Numerics;
using Boulevard.Platform.Runtime;

namespace Boulevard.Driving.Traffic;

// Keeping the cars around the player: a car that has fallen too far away is taken off and put on a free
// spot of some lane again, behind the player or far enough not to be seen appearing.
public sealed partial class TrafficSystem
{
    /// <summary>Spots tried per car and step before the car waits for the next step.</summary>
    private const int SpawnTries = 12;

    /// <summary>Cars placed again per step at most, to bound the work of one step.</summary>
    private const int PlacementsPerStep = 2;

    /// <summary>Free road a spot needs ahead and behind, metres along the lanes.</summary>
    private const float ClearAhead = 14f;
    private const float ClearBehind = 30f;

    /// <summary>
    /// Cars that look for a spot per step at most: in a town too full to place every car, the ones waiting would
    /// otherwise all search every step, at a cost that grows with the cars waiting times the cars placed.
    /// </summary>
    private const int SearchesPerStep = 3;

    /// <summary>Where the next step's search for cars to place starts, so every waiting car gets its turn.</summary>
    private int _searchFrom;

    private void KeepAroundPlayer()
    {
        var placed = 0;
        var searched = 0;
        var n = _carAgents.Count;
        var from = _searchFrom < n ? _searchFrom : 0;
        for (var k = 0; k < n; k++)
        {
            if (placed >= PlacementsPerStep || searched >= SearchesPerStep)
                break;
            var i = from + k < n ? from + k : from + k - n;
            var a = _carAgents[i];
            if (a.Placed && !TooFar(a) && !(a.StillSeconds > StuckSeconds && a.StillSeconds > StuckLimit && OutOfSight(a.WorldPosition)))
                continue;
            searched++;
            _searchFrom = i + 1;
            // A far car drives on where it is until a spot for it turns up.
            if (TryPlace(a, initial: false))
                placed++;
        }
    }

    private bool TooFar(TrafficAgent a) => _viewKnown && Distance2D(a.WorldPosition, _viewPosition) > DespawnDistance;

    /// <summary>Seconds a car may stand before it is taken away (where the player cannot see it): longer than any light's cycle.</summary>
    private float StuckLimit
    {
        get
        {
            var limit = StuckSeconds;
            foreach (var j in Network.Junctions)
                limit = MathF.Max(limit, j.CycleSeconds + 10f);
            return limit;
        }
    }

    /// <summary>Behind the player's car and not right by it, or far away.</summary>
    private bool OutOfSight(Vector3 p)
    {
        if (!_viewKnown)
            return true;
        var d = Distance2D(p, _viewPosition);
        if (d > SpawnMaxDistance)
            return true;
        var ahead = ViewCosine(p, d);
        return d > SpawnHiddenDistance ? ahead < FarViewCosine : d > 20f && ahead < 0f;
    }

    private static float Distance2D(Vector3 a, Vector3 b) => RoadNetwork.Flat(a - b).Length();

    /// <summary>Looks for a free spot and places the car there; false when none was found this time.</summary>
    internal bool TryPlace(TrafficAgent a, bool initial)
    {
        if (Network.TotalLength <= 0)
            return false;
        for (var t = 0; t < SpawnTries; t++)
        {
            Network.LocateOverall(GameRandom.Range(0f, Network.TotalLength), out var lane, out var s);
            var l = Network.Lanes[lane];
            // Keep clear of lane ends so the whole car sits on this lane.
            if (l.Length < a.Length + 2f)
                continue;
            s = Math.Clamp(s, a.HalfLength + 0.5f, l.Length - a.HalfLength - 0.5f);
            var p = l.PointAt(s);
            if (!SpotSuitsPlayer(p, initial) || NearJunction(p) || !SpotIsFree(a, lane, s, p, out var aheadGap))
                continue;
            var v0 = l.CruiseSpeed * a.SpeedFactor; // the slowest on the lane: safe wherever the spot is
            var speed = MathF.Min(0.7f * v0, MathF.Sqrt(2f * ComfortableDeceleration * MathF.Max(0f, aheadGap - MinimumGap)));
            Place(a, lane, s, speed);
            return true;
        }
        return false;
    }

    private bool SpotSuitsPlayer(Vector3 p, bool initial)
    {
        if (!_viewKnown && Player != null)
            SamplePlayer();
        if (!_viewKnown)
            return true;
        var d = Distance2D(p, _viewPosition);
        if (initial)
            return d >= StartClearance && d <= SpawnMaxDistance;
        if (d < SpawnMinDistance || d > SpawnMaxDistance)
            return false;
        // Nearer than that only behind the player; further away anywhere but the way it looks, down a street.
        var ahead = ViewCosine(p, d);
        return d >= SpawnHiddenDistance ? ahead < FarViewCosine : ahead < 0f;
    }

    /// <summary>Beyond <see cref="SpawnHiddenDistance"/> a car comes or goes only further than 60° off the way the player looks.</summary>
    private const float FarViewCosine = 0.5f;

    /// <summary>The cosine of the angle between the way the player looks and the way to <paramref name="p"/>, <paramref name="d"/> away.</summary>
    private float ViewCosine(Vector3 p, float d)
    {
        var forward = RoadNetwork.Flat(_viewForward);
        var length = forward.Length();
        if (length < 1e-4f || d < 1e-4f)
            return 0f;
        return Vector2.Dot(RoadNetwork.Flat(p - _viewPosition), forward) / (length * d);
    }

    private bool NearJunction(Vector3 p)
    {
        foreach (var j in Network.Junctions)
            if (Distance2D(p, j.Center) < j.Radius + 3f)
                return true;
        return false;
    }

    /// <summary>
    /// No other car near the spot, on its lane or the lanes just before and after it, nor close by in the
    /// world; <paramref name="aheadGap"/> is the free road ahead, bumper to bumper.
    /// </summary>
    private bool SpotIsFree(TrafficAgent self, int lane, float s, Vector3 p, out float aheadGap)
    {
        var lanes = Network.Lanes;
        var len = lanes[lane].Length;
        aheadGap = 80f;
        foreach (var o in _agents)
        {
            if (o == self || !o.Placed)
                continue;
            if (Distance2D(o.WorldPosition, p) < self.Length + o.Length && FootprintsTouch(self, lane, s, p, o))
                return false;
            float ahead; // centre to centre along the lanes, positive when o is ahead
            if (o.Lane == lane)
                ahead = o.S - s;
            else if (lanes[lane].Next.Contains(o.Lane))
                ahead = len - s + o.S;
            else if (Array.IndexOf(Network.Predecessors(lane), o.Lane) >= 0)
                ahead = -(s + lanes[o.Lane].Length - o.S);
            else
                continue;
            var bumper = MathF.Abs(ahead) - self.HalfLength - o.HalfLength;
            if (ahead >= 0 ? bumper < ClearAhead : bumper < ClearBehind)
                return false;
            if (ahead >= 0)
                aheadGap = MathF.Min(aheadGap, bumper);
        }
        if (_playerKnown && Distance2D(_playerPosition, p) < PlayerLength + self.Length + ClearAhead)
            return false;
        return true;
    }

    /// <summary>
    /// Whether a car at the spot would touch <paramref name="o"/>, both footprints grown by half a metre: cars side
    /// by side on neighbouring lanes do not, cars where lanes run together do.
    /// </summary>
    private bool FootprintsTouch(TrafficAgent self, int lane, float s, Vector3 p, TrafficAgent o)
    {
        var fa = RoadNetwork.Flat(Network.Lanes[lane].HeadingAt(s));
        var fb = RoadNetwork.Flat(Network.Lanes[o.Lane].HeadingAt(o.S));
        if (fa.LengthSquared() < 1e-8f || fb.LengthSquared() < 1e-8f)
            return true;
        fa = Vector2.Normalize(fa);
        fb = Vector2.Normalize(fb);
        var d = RoadNetwork.Flat(o.WorldPosition - p);
        Span<Vector2> axes = stackalloc Vector2[] { fa, new(-fa.Y, fa.X), fb, new(-fb.Y, fb.X) };
        foreach (var axis in axes)
        {
            var ra = (self.HalfLength + 0.5f) * MathF.Abs(Vector2.Dot(fa, axis)) + (self.Width * 0.5f + 0.5f) * MathF.Abs(Vector2.Dot(new Vector2(-fa.Y, fa.X), axis));
            var rb = (o.HalfLength + 0.5f) * MathF.Abs(Vector2.Dot(fb, axis)) + (o.Width * 0.5f + 0.5f) * MathF.Abs(Vector2.Dot(new Vector2(-fb.Y, fb.X), axis));
            if (MathF.Abs(Vector2.Dot(d, axis)) > ra + rb)
                return false;
        }
        return true;
    }
}
