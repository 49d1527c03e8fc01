using System.Numerics;
using Boulevard.Platform;
using Boulevard.Platform.Objects;
using Boulevard.Platform.Runtime;

namespace Boulevard.Driving.Traffic;

/// <summary>
/// Road traffic on a <see cref="RoadNetwork"/>. It keeps <see cref="CarCount"/> cars, made by
/// <see cref="CarFactory"/> or <see cref="CarTemplate"/>, driving around <see cref="Player"/>: each follows its
/// lane with the Intelligent Driver Model, chooses where to go at the end of each lane, stops at red and
/// amber (when it can), gives way at junctions, and never moves into another car or the player. A car that
/// falls too far from the player comes back on a free spot behind or far ahead of it.
/// Everything happens in the physics step and reads only game time and <see cref="GameRandom"/>, in the
/// order of the cars, so a run is repeatable.
/// </summary>
public sealed partial class TrafficSystem : Component
{
    private static readonly List<TrafficSystem> ActiveSystems = new();

    static TrafficSystem() => StaticState.Register(() => ActiveSystems.Clear());

    private readonly List<TrafficCar> _cars = new();
    private readonly List<TrafficAgent> _carAgents = new();
    private readonly List<TrafficAgent> _driverAgents = new();
    private TrafficAgent[] _agents = Array.Empty<TrafficAgent>();
    private bool _started;

    /// <summary>The first active traffic system, for lights and drivers that were not given one.</summary>
    public static TrafficSystem? Main => ActiveSystems.Count > 0 ? ActiveSystems[0] : null;

    public RoadNetwork Network { get; set; } = new();

    /// <summary>How many traffic cars to keep; may change while running.</summary>
    public int CarCount { get; set; } = 20;

    /// <summary>Makes one traffic car; preferred over <see cref="CarTemplate"/>.</summary>
    public Func<GameObject>? CarFactory { get; set; }

    public Template? CarTemplate { get; set; }

    /// <summary>Traffic stays around this car (or the player on foot) and treats it as an obstacle.</summary>
    public Transform? Player { get; set; }

    /// <summary>
    /// The player's car, which traffic keeps clear of and never places a car on even while the player is out
    /// of it and <see cref="Player"/> is someone on foot; <see cref="Player"/> itself when not set.
    /// </summary>
    public Transform? PlayerCar { get; set; }

    public float PlayerLength { get; set; } = 4.6f;

    public float PlayerWidth { get; set; } = 2f;

    public IReadOnlyList<TrafficCar> Cars => _cars;

    // Driving model (IDM), the same for every car but for a small spread of desired speed and time gap.
    public float MaxAcceleration { get; set; } = 1.6f;

    public float ComfortableDeceleration { get; set; } = 2.5f;

    /// <summary>The hardest braking a car does, m/s².</summary>
    public float MaxDeceleration { get; set; } = 8f;

    public float TimeGap { get; set; } = 1.4f;

    /// <summary>Bumper-to-bumper gap kept when standing, metres.</summary>
    public float MinimumGap { get; set; } = 2f;

    /// <summary>A car on a give-way lane waits for priority traffic that would reach the junction within this many seconds.</summary>
    public float GiveWaySeconds { get; set; } = 4f;

    // Keeping cars around the player.
    /// <summary>A car further than this from the player is taken off and placed again.</summary>
    public float DespawnDistance { get; set; } = 220f;

    public float SpawnMinDistance { get; set; } = 70f;

    public float SpawnMaxDistance { get; set; } = 180f;

    /// <summary>Closer than this a new car is placed only behind the player, out of its view.</summary>
    public float SpawnHiddenDistance { get; set; } = 130f;

    /// <summary>
    /// A car that has stood this long (or longer than the slowest light's cycle) is taken away and placed
    /// again, where the player cannot see it go: a queue behind the player's parked car, or a jam, clears.
    /// </summary>
    public float StuckSeconds { get; set; } = 45f;

    /// <summary>Cars first placed when traffic starts keep at least this far from the player.</summary>
    public float StartClearance { get; set; } = 15f;

    /// <summary>Physics steps run so far.</summary>
    public int StepCount { get; private set; }

    /// <summary>The game time the signals read: fixed steps run times the step length.</summary>
    public double SignalTime => StepCount * (double)Time.FixedDeltaTime;

    /// <summary>The state of the signal <paramref name="lane"/> obeys at its end (green where there is none).</summary>
    public SignalState SignalFor(Lane lane)
    {
        if (lane.JunctionAtEnd < 0 || lane.SignalGroup < 0)
            return SignalState.Green;
        return Network.Junctions[lane.JunctionAtEnd].StateFor(lane.SignalGroup, SignalTime);
    }

    public SignalState SignalFor(int junction, int group) => Network.Junctions[junction].StateFor(group, SignalTime);

    protected override void OnActivate()
    {
        if (!ActiveSystems.Contains(this))
            ActiveSystems.Add(this);
    }

    protected override void OnDeactivate() => ActiveSystems.Remove(this);

    protected override void OnStart() => EnsureStarted();

    protected override void OnDestroy()
    {
        foreach (var car in _cars)
            if (!car.GameObject.IsDestroyed)
                GameObject.Destroy(car.GameObject);
    }

    /// <summary>Checks and indexes the network; false (with the faults logged) when it is broken.</summary>
    internal bool EnsureStarted()
    {
        if (_started && ReferenceEquals(_startedWith, Network))
            return _ready;
        if (_started)
            ForgetPlaces(); // a new network: everyone is placed on it afresh
        _started = true;
        _startedWith = Network;
        var problems = Network.Validate();
        if (problems.Count > 0)
        {
            foreach (var p in problems)
                Log.Error($"traffic: {p}");
            Log.Error("traffic: road network is broken, no traffic runs");
            _ready = false;
            return false;
        }
        Network.Prepare();
        AllocateWorkspace();
        _ready = true;
        return true;
    }

    private bool _ready;
    private RoadNetwork? _startedWith;

    /// <summary>Takes every car and driver off a network that has been replaced (its junction holders go with it).</summary>
    private void ForgetPlaces()
    {
        foreach (var h in _holders)
            h.Clear();
        _holders = Array.Empty<List<TrafficAgent>>();
        _waiters = Array.Empty<TrafficAgent?>();
        foreach (var a in _agents)
        {
            a.Movement = -1;
            a.WaitingJunction = -1;
            Unplace(a);
        }
    }

    protected override void OnPhysicsStep()
    {
        if (!EnsureStarted())
            return;
        StepCount++;
        WheelRays = 0;
        AdjustCarCount();
        SamplePlayer();
        foreach (var d in _driverAgents)
            d.Driver!.Track(d);
        BuildOccupancy();
        MarkFarCars();
        var dt = Time.FixedDeltaTime;
        for (var i = 0; i < _agents.Length; i++)
        {
            var a = _agents[i];
            if (!a.Placed || a.FarStepsLeft > 0)
                continue;
            if (a.Far && (StepCount + i) % FarStepInterval == 0)
                PlanFar(a, i);
            else
                Plan(a, i, dt);
        }
        for (var i = 0; i < _agents.Length; i++)
        {
            var a = _agents[i];
            if (!a.Placed || a.IsDriver)
                continue;
            if (a.FarStepsLeft > 0)
                TakeFarShare(a);
            Move(a, dt);
        }
        foreach (var d in _driverAgents)
            ReleaseCrossed(d);
        KeepAroundPlayer();
        foreach (var a in _carAgents)
            if (a.Placed)
                Pose(a);
        foreach (var d in _driverAgents)
            d.Driver!.Drive(d);
    }

    // ---- cars ---------------------------------------------------------------------------------------

    private void AdjustCarCount()
    {
        var wanted = Math.Max(0, CarCount);
        if (_cars.Count == wanted)
            return;
        while (_cars.Count > wanted)
        {
            var last = _cars.Count - 1;
            Unplace(_carAgents[last]);
            GameObject.Destroy(_cars[last].GameObject);
            _cars.RemoveAt(last);
            _carAgents.RemoveAt(last);
        }
        var initial = new List<TrafficAgent>();
        while (_cars.Count < wanted)
        {
            var car = MakeCar();
            _cars.Add(car);
            _carAgents.Add(car.Agent);
            initial.Add(car.Agent);
        }
        RebuildAgents();
        foreach (var a in initial)
            TryPlace(a, initial: StepCount <= 1);
    }

    private TrafficCar MakeCar()
    {
        GameObject obj;
        if (CarFactory != null)
            obj = CarFactory();
        else if (CarTemplate != null)
            obj = CarTemplate.Instantiate();
        else
            obj = new GameObject("Traffic car");
        var car = obj.GetComponent<TrafficCar>() ?? obj.AddComponent<TrafficCar>();
        var agent = new TrafficAgent { Car = car };
        car.Agent = agent;
        car.System = this;
        SetUpBody(car, agent);
        // Drivers differ a little, so queues do not move in lockstep.
        agent.SpeedFactor = GameRandom.Range(0.9f, 1.05f);
        agent.TimeGap = TimeGap * GameRandom.Range(0.85f, 1.2f);
        Park(agent);
        return car;
    }

    internal void AddDriver(TrafficDriver driver, TrafficAgent agent)
    {
        if (_driverAgents.Contains(agent))
            return;
        agent.Driver = driver;
        _driverAgents.Add(agent);
        RebuildAgents();
    }

    internal void RemoveDriver(TrafficAgent agent)
    {
        if (!_driverAgents.Remove(agent))
            return;
        Unplace(agent);
        RebuildAgents();
    }

    private void RebuildAgents()
    {
        _agents = new TrafficAgent[_carAgents.Count + _driverAgents.Count];
        _carAgents.CopyTo(_agents, 0);
        _driverAgents.CopyTo(_agents, _carAgents.Count);
        AllocateWorkspace();
    }

    /// <summary>Takes an agent off the network, giving up any junction it holds.</summary>
    internal void Unplace(TrafficAgent a)
    {
        Release(a);
        a.WaitingJunction = -1;
        a.Placed = false;
        a.Lane = -1;
        a.PrevLane = -1;
        a.Speed = 0;
        a.ClearRoute();
        Park(a);
    }

    /// <summary>An unplaced car is hidden, its body out of the world, until a spot for it is found.</summary>
    private static void Park(TrafficAgent a)
    {
        if (a.Car == null)
            return;
        if (a.Car.GameObject.ActiveSelf)
            a.Car.GameObject.SetActive(false);
    }

    /// <summary>Puts an agent on <paramref name="lane"/> at <paramref name="distance"/>, with a fresh route.</summary>
    internal void Place(TrafficAgent a, int lane, float distance, float speed)
    {
        Release(a);
        a.Lane = lane;
        a.S = Math.Clamp(distance, 0f, Network.Lanes[lane].Length);
        a.Speed = speed;
        a.StillSeconds = 0f;
        a.WaitingJunction = -1;
        a.PrevLane = -1;
        a.Placed = true;
        a.FarStepsLeft = 0;
        a.ClearRoute();
        EnsureRoute(a);
        if (a.Car != null)
        {
            if (!a.Car.GameObject.ActiveSelf)
                a.Car.GameObject.SetActive(true);
            Pose(a, teleport: true);
        }
    }

    /// <summary>Chooses the lanes ahead with <see cref="GameRandom"/> until the route is full.</summary>
    internal void EnsureRoute(TrafficAgent a)
    {
        while (a.RouteCount < TrafficAgent.RouteLength)
        {
            var last = a.RouteCount == 0 ? a.Lane : a.Route[a.RouteCount - 1];
            var next = Network.Lanes[last].Next;
            var pick = next.Count == 1 ? next[0] : next[GameRandom.Range(0, next.Count)];
            if (BlockedLane >= 0 && next.Count > 1 && LeadsTo(pick, BlockedLane))
            {
                // Round the player's standing car: the next way along that does not lead to it.
                var at = next.IndexOf(pick);
                for (var i = 1; i < next.Count; i++)
                {
                    var other = next[(at + i) % next.Count];
                    if (!LeadsTo(other, BlockedLane))
                    {
                        pick = other;
                        break;
                    }
                }
            }
            a.Route[a.RouteCount++] = pick;
        }
    }

    // ---- state hash ---------------------------------------------------------------------------------

    /// <summary>
    /// A 64-bit hash of the traffic's state: step count, and each car's lane, distance and speed in car
    /// order. Two runs of one input give the same value.
    /// </summary>
    public ulong StateHash()
    {
        var h = 14695981039346656037UL;
        h = Fold(h, StepCount);
        h = Fold(h, _cars.Count);
        foreach (var a in _carAgents)
        {
            h = Fold(h, a.Placed ? a.Lane : -1);
            h = Fold(h, BitConverter.SingleToInt32Bits(a.Placed ? a.S : 0));
            h = Fold(h, BitConverter.SingleToInt32Bits(a.Speed));
        }
        return h;
    }

    /// <summary>Folds <paramref name="value"/> into an FNV-1a hash.</summary>
    public static ulong Fold(ulong hash, int value)
    {
        for (var i = 0; i < 4; i++)
        {
            hash ^= (byte)(value >> (8 * i));
            hash *= 1099511628211UL;
        }
        return hash;
    }
}
