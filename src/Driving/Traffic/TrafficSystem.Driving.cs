using System.Numerics;
using Boulevard.Platform;
using Boulevard.Platform.Objects;

namespace Boulevard.Driving.Traffic;

// Each step: who is where on which lane, then every agent plans its move against that one picture
// (leaders, stop lines, junction holders, the player), then the cars move. Planning against the picture
// taken before anyone moved keeps the result independent of the order, and a car never moves further
// than the gap it saw, which only grows as the car ahead moves on: no car drives into another.
public sealed partial class TrafficSystem
{
    /// <summary>Bumper distance below which a car will not close in, whatever its model says.</summary>
    private const float HardGap = 0.4f;

    /// <summary>Where a car stands at a stop line: this far before it.</summary>
    private const float StopLineMargin = 0.3f;

    private struct Entry
    {
        public int Agent;
        public int Lane;
        public float S;
        public float Speed;
        public float HalfLength;

        /// <summary>The rear of a car that has just left this lane.</summary>
        public bool Tail;
    }

    private Entry[] _entries = Array.Empty<Entry>();
    private int _entryCount;
    private int[] _laneStart = Array.Empty<int>();
    private List<TrafficAgent>[] _holders = Array.Empty<List<TrafficAgent>>();

    /// <summary>Per junction, the agent waiting longest at its line for the junction's traffic, or -1.</summary>
    private TrafficAgent?[] _waiters = Array.Empty<TrafficAgent?>();

    private Vector3 _playerPosition;
    private Vector3 _playerVelocity;
    private Vector3 _playerForward = Vector3.UnitZ;
    private bool _playerKnown;

    // Where the player is and looks, for placing cars out of sight: on foot, not where its car is.
    private Vector3 _viewPosition;
    private Vector3 _viewForward = Vector3.UnitZ;
    private bool _viewKnown;

    // The player on foot, away from its car: an obstacle of its own.
    private bool _walkerKnown;
    private Vector3 _walkerVelocity;

    // The player's heading in the ground plane, normalised once a step (unknown when it points straight up or down).
    private Vector2 _playerFlatForward;
    private bool _playerFlatForwardKnown;

    /// <summary>How far (metres of a lane, to the car's rear) lanes leaving one lane together count as side by side.</summary>
    private const float SideBySideMetres = 8f;

    private void AllocateWorkspace()
    {
        if (!Network.IsPrepared)
            return;
        // Each car, its tail on the lane it left and its place on the lanes beside its own.
        _entries = new Entry[Math.Max(4, _agents.Length * 5)];
        if (_laneStart.Length != Network.Lanes.Count + 1)
            _laneStart = new int[Network.Lanes.Count + 1];
        if (_holders.Length != Network.Junctions.Count)
        {
            _holders = new List<TrafficAgent>[Network.Junctions.Count];
            for (var j = 0; j < _holders.Length; j++)
                _holders[j] = new List<TrafficAgent>(64);
        }
        foreach (var h in _holders)
            if (h.Capacity < _agents.Length)
                h.Capacity = _agents.Length;
        if (_waiters.Length != Network.Junctions.Count)
            _waiters = new TrafficAgent?[Network.Junctions.Count];
    }

    private void SamplePlayer()
    {
        var view = Player != null && !Player.GameObject.IsDestroyed ? Player : null;
        // The obstacle is the car, wherever the player is.
        var car = PlayerCar != null && !PlayerCar.GameObject.IsDestroyed && PlayerCar.GameObject.ActiveInHierarchy ? PlayerCar : view;
        var walking = view != null && car != view;
        if (view != null)
        {
            var at = view.Position;
            _walkerVelocity = walking && _walkerKnown ? (at - _viewPosition) / Time.FixedDeltaTime : Vector3.Zero;
            _viewPosition = at;
            _viewForward = view.Forward;
        }
        _viewKnown = view != null;
        _walkerKnown = walking;
        if (car == null)
        {
            _playerKnown = false;
            return;
        }
        var p = car.Position;
        _playerVelocity = _playerKnown ? (p - _playerPosition) / Time.FixedDeltaTime : Vector3.Zero;
        _playerPosition = p;
        _playerForward = car.Forward;
        var flatForward = RoadNetwork.Flat(_playerForward);
        _playerFlatForwardKnown = flatForward.LengthSquared() >= 1e-6f;
        _playerFlatForward = _playerFlatForwardKnown ? Vector2.Normalize(flatForward) : Vector2.Zero;
        _playerKnown = true;
        TrackBlockedLane();
    }

    /// <summary>Seconds the player's car must stand on a lane before traffic routes round it.</summary>
    private const float BlockingSeconds = 4f;

    private int _playerLane = -1;
    private float _playerStandingSeconds;

    /// <summary>The lane the player's car has stood on for a while, which cars avoid where they can; -1 for none.</summary>
    public int BlockedLane { get; private set; } = -1;

    private void TrackBlockedLane()
    {
        var lane = -1;
        if (Network.IsPrepared && Network.NearestLane(_playerPosition, out var at) && MathF.Abs(at.Offset) < PlayerWidth)
            lane = at.Lane;
        var standing = RoadNetwork.Flat(_playerVelocity).LengthSquared() < 1f;
        if (lane < 0 || !standing || lane != _playerLane)
            _playerStandingSeconds = 0f;
        else
            _playerStandingSeconds += Time.FixedDeltaTime;
        _playerLane = lane;
        var blocked = _playerStandingSeconds >= BlockingSeconds ? lane : -1;
        if (blocked == BlockedLane)
            return;
        BlockedLane = blocked;
        if (blocked >= 0)
            foreach (var a in _carAgents)
                RouteAround(a, blocked);
    }

    /// <summary>Drops the part of a car's route that leads onto the blocked lane, from where it can still choose otherwise.</summary>
    private void RouteAround(TrafficAgent a, int blocked)
    {
        if (!a.Placed)
            return;
        // The next lane stays when the car has taken its junction or is too near the end of its lane to think again.
        var first = a.Movement >= 0 || Network.Lanes[a.Lane].Length - a.S < 30f ? 1 : 0;
        for (var k = first; k < a.RouteCount; k++)
        {
            var before = k == 0 ? a.Lane : a.Route[k - 1];
            if (Network.Lanes[before].Next.Count < 2 || !LeadsTo(a.Route[k], blocked))
                continue;
            a.RouteCount = k;
            EnsureRoute(a);
            return;
        }
    }

    /// <summary>Whether <paramref name="lane"/> is <paramref name="target"/> or runs into it with no choice on the way (through a junction).</summary>
    internal bool LeadsTo(int lane, int target)
    {
        for (var i = 0; i < 4 && lane >= 0; i++)
        {
            if (lane == target)
                return true;
            var next = Network.Lanes[lane].Next;
            if (next.Count != 1)
                return false;
            lane = next[0];
        }
        return false;
    }

    // ---- occupancy ----------------------------------------------------------------------------------

    private void BuildOccupancy()
    {
        _entryCount = 0;
        for (var i = 0; i < _agents.Length; i++)
        {
            var a = _agents[i];
            if (!a.Placed)
                continue;
            Add(new Entry { Agent = i, Lane = a.Lane, S = a.S, Speed = a.Speed, HalfLength = a.HalfLength });
            // A car whose rear still hangs back into the lane it came from blocks that lane's end too.
            if (a.PrevLane >= 0 && a.S < a.Length)
                Add(new Entry { Agent = i, Lane = a.PrevLane, S = a.S + Network.Lanes[a.PrevLane].Length, Speed = a.Speed, HalfLength = a.HalfLength, Tail = true });
            // Lanes that leave one lane together run side by side at first: a car just onto one of them is still in
            // the way of a car following it onto another, which would otherwise see a clear road and drive into it.
            if (a.PrevLane >= 0 && a.S - a.HalfLength < SideBySideMetres)
                foreach (var sibling in Network.Lanes[a.PrevLane].Next)
                    if (sibling != a.Lane)
                        Add(new Entry { Agent = i, Lane = sibling, S = a.S, Speed = a.Speed, HalfLength = a.HalfLength, Tail = true });
        }
        // Insertion sort by lane, then distance, then agent: the order is stable and nearly kept from step to step.
        for (var i = 1; i < _entryCount; i++)
        {
            var e = _entries[i];
            var k = i - 1;
            while (k >= 0 && Before(e, _entries[k]))
            {
                _entries[k + 1] = _entries[k];
                k--;
            }
            _entries[k + 1] = e;
        }
        var lanes = Network.Lanes.Count;
        var at = 0;
        for (var l = 0; l <= lanes; l++)
        {
            while (at < _entryCount && _entries[at].Lane < l)
                at++;
            _laneStart[l] = at;
        }
    }

    private void Add(in Entry e)
    {
        if (_entryCount == _entries.Length)
            Array.Resize(ref _entries, _entries.Length * 2);
        _entries[_entryCount++] = e;
    }

    private static bool Before(in Entry a, in Entry b) =>
        a.Lane != b.Lane ? a.Lane < b.Lane : a.S != b.S ? a.S < b.S : a.Agent < b.Agent;

    /// <summary>The first entry on <paramref name="lane"/> ahead of <paramref name="s"/> that is not agent <paramref name="self"/>, or -1.</summary>
    private int FirstAhead(int lane, float s, int self, bool strictlyAfterSelf)
    {
        for (var k = _laneStart[lane]; k < _laneStart[lane + 1]; k++)
        {
            ref var e = ref _entries[k];
            if (e.Agent == self)
                continue;
            if (e.S > s || (!strictlyAfterSelf && e.S >= s) || (e.S == s && e.Agent > self))
                return k;
        }
        return -1;
    }

    // ---- planning -----------------------------------------------------------------------------------

    /// <summary>How far ahead a car looks for bends and slower lanes, metres.</summary>
    private const float SpeedLookahead = 90f;

    /// <summary>
    /// The speed the car wants now: its lane's limit, lowered in time for every bend and slower lane ahead
    /// (the speed from which comfortable braking reaches the slower one where it starts).
    /// </summary>
    private float DesiredSpeed(TrafficAgent a)
    {
        var lanes = Network.Lanes;
        var f = a.SpeedFactor;
        var b = ComfortableDeceleration;
        var v0 = lanes[a.Lane].SpeedLimit * f;
        // laneStart: distance from the car's rear to the start of the lane looked at; a bend counts until the rear has left it.
        var laneStart = -(a.S - a.HalfLength);
        for (var k = 0; k <= a.RouteCount && laneStart < SpeedLookahead; k++)
        {
            var lane = lanes[a.LaneAhead(k)];
            if (k > 0)
                v0 = MathF.Min(v0, Reachable(lane.SpeedLimit * f, laneStart, b));
            v0 = lane.HasBendIndex ? SlowForBends(lane, laneStart, v0, f, a.Length) : SlowForBendsPointByPoint(lane, laneStart, v0, f, a.Length);
            laneStart += lane.Length;
        }
        return v0;
    }

    /// <summary>
    /// <paramref name="v0"/> lowered for the bends of <paramref name="lane"/> within the look-ahead, the lane
    /// starting <paramref name="laneStart"/> metres ahead. Points are taken in order from the first one ahead;
    /// of the straight points only the first counts: a later one, further away with the same speed, allows
    /// at least as much and can never lower the result.
    /// </summary>
    private float SlowForBends(Lane lane, float laneStart, float v0, float f, float carLength)
    {
        var b = ComfortableDeceleration;
        var n = lane.Points.Length;
        // The first inner point not behind the car; distances grow along the lane.
        int lo = 1, hi = Math.Max(1, n - 1);
        while (lo < hi)
        {
            var mid = (lo + hi) >> 1;
            if (laneStart + lane.CumulativeAt(mid) < 0f)
                lo = mid + 1;
            else
                hi = mid;
        }
        var plain = lane.PlainSpeed;
        var straightSeen = false;
        for (var i = lo; i + 1 < n;)
        {
            var bend = lane.BendSpeed(i);
            if (bend == plain)
            {
                if (straightSeen)
                {
                    i = lane.NextBend(i);
                    continue;
                }
                straightSeen = true;
            }
            var d = laneStart + lane.CumulativeAt(i);
            if (d > SpeedLookahead)
                break;
            if (bend < v0)
                v0 = MathF.Min(v0, Reachable(bend * f, MathF.Max(0f, d - carLength), b));
            i++;
        }
        return v0;
    }

    /// <summary>As <see cref="SlowForBends"/>, every point in turn, for a lane whose bend index is out of date.</summary>
    private float SlowForBendsPointByPoint(Lane lane, float laneStart, float v0, float f, float carLength)
    {
        var b = ComfortableDeceleration;
        var n = lane.Points.Length;
        for (var i = 1; i + 1 < n; i++)
        {
            var d = laneStart + lane.CumulativeAt(i);
            if (d < 0f)
                continue;
            if (d > SpeedLookahead)
                break;
            var bend = lane.BendSpeed(i);
            if (bend < v0)
                v0 = MathF.Min(v0, Reachable(bend * f, MathF.Max(0f, d - carLength), b));
        }
        return v0;
    }

    private static float Reachable(float speed, float distance, float deceleration) => MathF.Sqrt(speed * speed + 2f * deceleration * MathF.Max(0f, distance));

    private void Plan(TrafficAgent a, int self, float dt)
    {
        a.PlannedStep = StepCount;
        var lanes = Network.Lanes;
        var v = a.Speed;
        var v0 = DesiredSpeed(a);
        var accel = Idm.FreeRoad(v, v0, MaxAcceleration, ComfortableDeceleration);
        var hardLimit = float.PositiveInfinity;
        var gapSeen = float.PositiveInfinity;
        // How far the car may still creep up to something standing, beyond the gap it keeps.
        var slack = float.PositiveInfinity;
        a.StoppedAtLine = false;
        var lookahead = 60f + v * 4f;
        FindPlayerAhead(a, lookahead);

        // laneStart: distance from the agent's centre to the start of the lane being looked at.
        var laneStart = -a.S;
        for (var k = 0; k <= a.RouteCount; k++)
        {
            var laneId = a.LaneAhead(k);
            var lane = lanes[laneId];
            var hit = k == 0 ? FirstAhead(laneId, a.S, self, strictlyAfterSelf: true) : FirstAhead(laneId, float.NegativeInfinity, self, false);
            if (hit >= 0)
            {
                ref var e = ref _entries[hit];
                var gap = laneStart + e.S - a.HalfLength - e.HalfLength;
                // A car has come between this one and the junction it holds (placed there, say): holding on would
                // shut the junction to the car in front, which waits for this one, which waits for it.
                if (a.Movement >= 0 && a.JunctionTravel < 0f && !e.Tail && gap < -a.JunctionTravel)
                    Release(a);
                accel = MathF.Min(accel, Idm.Following(v, v0, gap, e.Speed, a.TimeGap, MinimumGap, MaxAcceleration, ComfortableDeceleration));
                hardLimit = MathF.Min(hardLimit, gap - HardGap);
                gapSeen = MathF.Min(gapSeen, gap);
                if (e.Speed < 0.1f)
                    slack = gap - MinimumGap;
                break;
            }
            var laneEnd = laneStart + lane.Length;
            if (lane.JunctionAtEnd >= 0 && k < a.RouteCount)
            {
                var lineGap = laneEnd - a.HalfLength;
                if (!MayEnter(a, self, k, lineGap))
                {
                    var gap = lineGap - StopLineMargin;
                    accel = MathF.Min(accel, Idm.Following(v, v0, gap, 0f, a.TimeGap, 0.5f, MaxAcceleration, ComfortableDeceleration));
                    hardLimit = MathF.Min(hardLimit, MathF.Max(0f, lineGap));
                    gapSeen = MathF.Min(gapSeen, gap);
                    slack = MathF.Min(slack, gap - 0.5f);
                    a.StoppedAtLine = true;
                    break;
                }
            }
            if (laneEnd > lookahead)
                break;
            laneStart = laneEnd;
        }

        if (a.PlayerGap < float.PositiveInfinity)
        {
            var gap = a.PlayerGap;
            accel = MathF.Min(accel, Idm.Following(v, v0, gap, a.PlayerSpeed, a.TimeGap, MinimumGap, MaxAcceleration, ComfortableDeceleration));
            hardLimit = MathF.Min(hardLimit, gap - HardGap);
            gapSeen = MathF.Min(gapSeen, gap);
            if (a.PlayerSpeed < 0.1f)
                slack = MathF.Min(slack, gap - MinimumGap);
        }

        accel = MathF.Max(accel, -MaxDeceleration);
        var v1 = v + accel * dt;
        float move;
        if (v1 < 0f)
        {
            // Ballistic stop within the step.
            move = accel < 0f ? -v * v / (2f * accel) : 0f;
            v1 = 0f;
        }
        else
            move = (v + v1) * 0.5f * dt;
        // The model closes the last decimetres ever more slowly: a slow car this close simply stops.
        if (slack < 0.6f && v < 0.6f)
        {
            v1 = 0f;
            move = 0f;
        }
        if (move > hardLimit)
        {
            move = MathF.Max(0f, hardLimit);
            v1 = MathF.Min(v1, move / dt);
        }
        a.Acceleration = accel;
        a.PlannedMove = move;
        a.PlannedSpeed = v1;
        a.ObstacleGap = gapSeen;
    }

    /// <summary>
    /// Where the player's car (and the player, when out of it on foot) is on the agent's path ahead, when it stands in the lane corridor there:
    /// the bumper gap and its speed along the path go to <see cref="TrafficAgent.PlayerGap"/> and
    /// <see cref="TrafficAgent.PlayerSpeed"/> (infinity when it is not in the way).
    /// </summary>
    private void FindPlayerAhead(TrafficAgent a, float lookahead)
    {
        a.PlayerGap = float.PositiveInfinity;
        a.PlayerSpeed = 0f;
        if (a.IsDriver)
            return;
        if (_playerKnown)
            FindObstacleAhead(a, lookahead, _playerPosition, _playerFlatForwardKnown, _playerFlatForward, _playerVelocity, PlayerLength, PlayerWidth);
        // On foot the player is in the way as well as the car.
        if (_walkerKnown)
            FindObstacleAhead(a, lookahead, _viewPosition, false, Vector2.Zero, _walkerVelocity, WalkerSize, WalkerSize);
    }

    /// <summary>A person on foot, as an obstacle: a square this wide, metres.</summary>
    private const float WalkerSize = 0.8f;

    /// <summary>
    /// As <see cref="FindPlayerAhead"/> for one obstacle at <paramref name="position"/> (its heading, when known,
    /// in the ground plane), keeping the nearer of it and what was found before.
    /// </summary>
    private void FindObstacleAhead(TrafficAgent a, float lookahead, Vector3 position, bool forwardKnown, Vector2 flatForward, Vector3 velocity, float length, float width)
    {
        var toPlayer = RoadNetwork.Flat(position - a.WorldPosition);
        if (toPlayer.LengthSquared() > (lookahead + length) * (lookahead + length))
            return;
        var lanes = Network.Lanes;
        // No segment nearer than this can hold the player in the car's way, whatever its heading: half the
        // player's diagonal bounds its half extent across any lane (with a margin for rounding).
        var outOfReach = a.Width * 0.5f + 0.5f * MathF.Sqrt(length * length + width * width) + 0.3f + 0.01f;
        var laneStart = -a.S;
        for (var k = 0; k <= a.RouteCount && laneStart < lookahead; k++)
        {
            var lane = lanes[a.LaneAhead(k)];
            if (lane.FlatDistanceToBounds(position) > outOfReach)
            {
                // Every segment would be passed over; a lane reaching past the look-ahead ends the search all the same.
                laneStart += lane.Length;
                continue;
            }
            var segments = lane.SegmentCount;
            for (var i = 0; i < segments; i++)
            {
                var segEnd = laneStart + lane.CumulativeAt(i + 1);
                if (segEnd < 0f)
                    continue;
                if (laneStart + lane.CumulativeAt(i) > lookahead)
                    return;
                var offsetDistance = lane.ProjectOnSegment(i, position, out var along, out var offset);
                var ahead = laneStart + along;
                if (ahead <= 0f || offsetDistance > outOfReach)
                    continue;
                // The player's half extents across and along this lane, from its heading.
                var dir = RoadNetwork.Flat(lane.Points[i + 1] - lane.Points[i]);
                var len = dir.Length();
                if (len < 1e-4f)
                    continue;
                dir /= len;
                var fwd = forwardKnown ? flatForward : dir;
                var c = MathF.Abs(Vector2.Dot(fwd, dir));
                var sn = MathF.Sqrt(MathF.Max(0f, 1f - c * c));
                var halfAlong = c * length * 0.5f + sn * width * 0.5f;
                var halfAcross = sn * length * 0.5f + c * width * 0.5f;
                if (offsetDistance > a.Width * 0.5f + halfAcross + 0.3f)
                    continue;
                var gap = ahead - a.HalfLength - halfAlong;
                if (gap < -a.HalfLength)
                    continue; // beside or behind the car's centre: not in its way ahead
                if (gap < a.PlayerGap)
                {
                    a.PlayerGap = gap;
                    a.PlayerSpeed = MathF.Max(0f, Vector2.Dot(RoadNetwork.Flat(velocity), dir));
                }
                return;
            }
            laneStart += lane.Length;
        }
    }

    // ---- junctions ----------------------------------------------------------------------------------

    /// <summary>
    /// Whether the agent may cross the stop line at the end of the lane <paramref name="k"/> steps ahead,
    /// <paramref name="lineGap"/> metres from its front. Taking the junction reserves the movement; a car
    /// that holds it but has not crossed gives it up again when the light turns against it in time.
    /// </summary>
    private bool MayEnter(TrafficAgent a, int self, int k, float lineGap)
    {
        var from = a.LaneAhead(k);
        var to = a.Route[k];
        var m = Network.MovementBetween(from, to);
        if (m < 0)
            return true;
        var lane = Network.Lanes[from];
        var v = a.Speed;
        var canStop = lineGap > v * v / (2f * ComfortableDeceleration);
        if (a.Movement == m)
        {
            if (a.JunctionTravel < 0f && canStop && SignalAgainst(lane, canStop))
            {
                Release(a);
                return false;
            }
            return true;
        }
        if (a.Movement >= 0)
            return false; // still clearing the last junction
        // Ask only when near enough that a refusal can still be met with comfortable braking.
        var askAt = v * a.TimeGap + v * v / (2f * ComfortableDeceleration) + 15f;
        if (lineGap > askAt)
            return true;
        var movement = Network.GetMovement(m);
        var j = movement.Junction;
        if (SignalAgainst(lane, canStop) || !ExitHasRoom(a, self, k, lineGap, movement))
        {
            a.WaitingJunction = -1; // held up by something other than the junction's traffic
            return false;
        }
        if (lane.Yield && PriorityTrafficComing(movement, a))
        {
            // Long at a give-way line, a car claims the next turn: the stream stops for it and it goes once the
            // cars still coming stand, so a busy main road never shuts out a side street for good.
            if (a.StillSeconds > 2f * GiveWayPatience)
                Wait(a, j, m, lineGap);
            else
                a.WaitingJunction = -1;
            return false;
        }
        // The car that has waited longest at its line goes first: a stream on one path cannot shut out a crossing one.
        var waiter = _waiters[j];
        if (waiter != null && (!waiter.Placed || waiter.WaitingJunction != j))
            _waiters[j] = waiter = null;
        var clear = waiter == null || waiter == a || !Network.MovementsConflict(waiter.WaitingMovement, m);
        var holders = _holders[j];
        for (var i = 0; clear && i < holders.Count; i++)
            clear = !Network.MovementsConflict(holders[i].Movement, m);
        if (!clear)
        {
            Wait(a, j, m, lineGap);
            return false;
        }
        if (waiter == a)
            _waiters[j] = null;
        a.WaitingJunction = -1;
        a.Movement = m;
        a.JunctionTravel = -lineGap;
        holders.Add(a);
        return true;
    }

    /// <summary>Notes a car waiting at its line for the junction's traffic; the one waiting longest is remembered.</summary>
    private void Wait(TrafficAgent a, int junction, int movement, float lineGap)
    {
        if (lineGap > 3f)
            return; // still rolling up to the line
        if (a.WaitingJunction != junction || a.WaitingMovement != movement)
        {
            a.WaitingJunction = junction;
            a.WaitingMovement = movement;
            a.WaitingSince = StepCount;
        }
        var w = _waiters[junction];
        if (w == null || w.WaitingSince > a.WaitingSince || (w.WaitingSince == a.WaitingSince && w.Serial > a.Serial))
            _waiters[junction] = a;
    }

    private bool SignalAgainst(Lane lane, bool canStop)
    {
        if (lane.SignalGroup < 0)
            return false;
        var state = Network.Junctions[lane.JunctionAtEnd].StateFor(lane.SignalGroup, SignalTime);
        return state == SignalState.Red || (state == SignalState.Amber && canStop);
    }

    /// <summary>Seconds of waiting at a give-way line after which a driver takes a shorter gap.</summary>
    private const float GiveWayPatience = 12f;

    /// <summary>Below this a car counts as standing, m/s.</summary>
    private const float StandingSpeed = 0.5f;

    /// <summary>A car on a lane with priority into the same junction, on a crossing path, moving and arriving soon.</summary>
    private bool PriorityTrafficComing(RoadNetwork.Movement mine, TrafficAgent a)
    {
        var lanes = Network.Lanes;
        // A driver who has waited a while takes a shorter gap, as drivers do: a steady stream cannot hold it for good.
        var seconds = a.StillSeconds > GiveWayPatience ? GiveWaySeconds * 0.6f : GiveWaySeconds;
        foreach (var incoming in Network.IncomingLanes(mine.Junction))
        {
            if (incoming == mine.From || lanes[incoming].Yield)
                continue;
            // The car nearest the stop line on that lane.
            for (var k = _laneStart[incoming + 1] - 1; k >= _laneStart[incoming]; k--)
            {
                ref var e = ref _entries[k];
                if (e.Tail)
                    continue;
                var other = _agents[e.Agent];
                if (other.Movement >= 0 || other.RouteCount == 0)
                    break; // a holder is checked as one
                var theirs = Network.MovementBetween(incoming, other.Route[0]);
                // One standing, or braking for its line because it was refused the junction, is waiting itself:
                // the junction's reservations decide who goes.
                if (theirs < 0 || !Network.MovementsConflict(theirs, mine.Index) || e.Speed < StandingSpeed || other.StoppedAtLine)
                    break;
                var d = lanes[incoming].Length - e.S - e.HalfLength;
                if (d < 5f || d < e.Speed * seconds)
                    return true;
                break;
            }
        }
        return false;
    }

    /// <summary>Don't block the junction: a slow car just past it must leave room for this one to clear it.</summary>
    private bool ExitHasRoom(TrafficAgent a, int self, int k, float lineGap, RoadNetwork.Movement movement)
    {
        var need = movement.ExitDistance + a.Length + MinimumGap;
        if (a.PlayerGap - lineGap < need && a.PlayerSpeed < 3f)
            return false; // the player's car stands in the way out
        var lanes = Network.Lanes;
        var start = 0f; // from the stop line to the start of the lane looked at
        for (var i = k; i < a.RouteCount && start < need; i++)
        {
            var laneId = a.Route[i];
            var hit = FirstAhead(laneId, float.NegativeInfinity, self, false);
            if (hit >= 0)
            {
                ref var e = ref _entries[hit];
                var rear = start + e.S - e.HalfLength;
                return rear >= need || e.Speed > 3f;
            }
            start += lanes[laneId].Length;
        }
        return true;
    }

    internal void Release(TrafficAgent a)
    {
        if (a.Movement < 0)
            return;
        var j = Network.GetMovement(a.Movement).Junction;
        _holders[j].Remove(a);
        a.Movement = -1;
    }

    /// <summary>Gives up the junction once the whole car has left it.</summary>
    private void ReleaseCrossed(TrafficAgent a)
    {
        if (a.Movement >= 0 && a.JunctionTravel >= Network.GetMovement(a.Movement).ExitDistance + a.Length + 0.5f)
            Release(a);
    }

    // ---- moving -------------------------------------------------------------------------------------

    private void Move(TrafficAgent a, float dt)
    {
        var lanes = Network.Lanes;
        a.Speed = a.PlannedSpeed;
        a.S += a.PlannedMove;
        a.StillSeconds = a.Speed < 0.1f ? a.StillSeconds + dt : 0f;
        a.Car?.RollWheels(a.PlannedMove);
        if (a.Movement >= 0)
            a.JunctionTravel += a.PlannedMove;
        while (a.S > lanes[a.Lane].Length && a.RouteCount > 0)
        {
            a.S -= lanes[a.Lane].Length;
            a.AdvanceLane();
            EnsureRoute(a);
        }
        ReleaseCrossed(a);
    }

    /// <summary>
    /// A point on the agent's path <paramref name="offset"/> metres from its centre: behind it on the lane it
    /// came from, ahead of it on its route.
    /// </summary>
    internal Vector3 PathPoint(TrafficAgent a, float offset)
    {
        var lanes = Network.Lanes;
        var d = a.S + offset;
        if (d < 0f)
            return a.PrevLane >= 0 ? lanes[a.PrevLane].PointAt(lanes[a.PrevLane].Length + d) : lanes[a.Lane].PointAt(0f) + lanes[a.Lane].HeadingAt(0f) * d;
        var lane = lanes[a.Lane];
        for (var k = 0; d > lane.Length && k < a.RouteCount; k++)
        {
            d -= lane.Length;
            lane = lanes[a.Route[k]];
        }
        return lane.PointAt(d);
    }
}
