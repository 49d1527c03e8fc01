using Boulevard.Platform.Objects;

namespace Boulevard.Platform.Animations;

/// <summary>
/// Plays an <see cref="AnimatorController"/> on its object, one layer (index 0). Each update, in order: a
/// state asked for with <see cref="Play"/> (or, the first time, the default state) is entered; otherwise the
/// current state's time advances, moving the object by the state's root motion while
/// <see cref="ApplyRootMotion"/> is on; then at most one transition fires (the any-state ones first, then the
/// state's own, in order); then the state's clip is applied at its time and its behaviours get their update.
/// The engine updates every active animator in the late-frame pass, so parameters set by frame hooks and
/// trigger hooks take effect in the same frame. Parameters and state survive deactivation.
/// </summary>
public sealed class Animator : Component
{
    private readonly Dictionary<string, bool> _bools = new(StringComparer.Ordinal);
    private AnimatorController? _controller;
    private int _boundVersion = -1;
    private List<StateMachineBehaviour>[] _behaviours = Array.Empty<List<StateMachineBehaviour>>();
    private float[] _lengths = Array.Empty<float>();
    private int _current = -1;
    private int _requested = -1;
    private float _time;
    // The state a blend fades out of (-1 when none), its time, and how far the blend has gone.
    private int _from = -1;
    private float _fromTime;
    private float _blendTime;
    private float _blendDuration;
    private bool _checkDue;
    private HashSet<string>? _warned;
    private AvatarRig? _avatar;

    /// <summary>What this animator plays. Setting it starts over: parameters at their defaults, the default state entered on the next update.</summary>
    public AnimatorController? Controller
    {
        get => _controller;
        set
        {
            if (_current >= 0 && _controller != null)
                Exit();
            _controller = value;
            _bools.Clear();
            _boundVersion = -1;
            _current = _requested = -1;
            _from = -1;
            _time = 0;
            Bind();
        }
    }

    /// <summary>The humanoid rig the animated figure takes; setting a different one tells <see cref="AvatarChanged"/>.</summary>
    public AvatarRig? Avatar
    {
        get => _avatar;
        set
        {
            if (ReferenceEquals(_avatar, value))
                return;
            _avatar = value;
            AvatarChanged?.Invoke(this);
        }
    }

    /// <summary>Raised when <see cref="Avatar"/> changes, so the figure can rebuild itself from the new rig.</summary>
    public event Action<Animator>? AvatarChanged;

    /// <summary>Whether states move the object by their root motion.</summary>
    public bool ApplyRootMotion { get; set; } = true;

    /// <summary>Playback speed of every state (states multiply in their own).</summary>
    public float Speed { get; set; } = 1;

    public int LayerCount => 1;

    /// <summary>The current state's name, or null before the first update.</summary>
    public string? CurrentStateName => _controller != null && _current >= 0 ? _controller.States[_current].Name : null;

    public void SetBool(string name, bool value)
    {
        if (!HasParameter(name))
            return;
        _bools[name] = value;
    }

    public bool GetBool(string name) => HasParameter(name) && _bools[name];

    /// <summary>Switches to the named state on the next update, whatever the transitions say.</summary>
    public void Play(string stateName)
    {
        if (_controller == null)
        {
            if (FirstWarning(NoController))
                Log.Warning($"animator on {GameObject.Name} has no controller; cannot play {stateName}");
            return;
        }
        var index = _controller.IndexOf(stateName);
        if (index < 0)
        {
            if (FirstWarning(MissingState + stateName))
                Log.Warning($"animator on {GameObject.Name}: controller {_controller.Name} has no state {stateName}");
            return;
        }
        _requested = index;
    }

    public AnimatorStateInfo GetCurrentAnimatorStateInfo(int layerIndex)
    {
        if (layerIndex != 0)
            throw new ArgumentOutOfRangeException(nameof(layerIndex), layerIndex, "the animator has one layer, 0");
        return _controller != null && _current >= 0 ? Info(_current) : AnimatorStateInfo.None;
    }

    /// <summary>This animator's instance of a behaviour type on any state, or null.</summary>
    public T? GetBehaviour<T>() where T : StateMachineBehaviour
    {
        if (_controller == null)
            return null;
        EnsureBound();
        for (var s = 0; s < _behaviours.Length; s++)
        {
            EnsureBehaviours(s);
            foreach (var b in _behaviours[s])
                if (b is T t)
                    return t;
        }
        return null;
    }

    /// <summary>Advances the animator by <paramref name="deltaTime"/> seconds (the engine calls this once per frame).</summary>
    public void Update(float deltaTime)
    {
        if (_controller == null)
            return;
        EnsureBound();
        if (_checkDue)
            CheckDestinations();
        if (_requested >= 0)
        {
            var next = _requested;
            _requested = -1;
            SwitchTo(next);
        }
        else if (_current < 0)
        {
            var start = _controller.DefaultIndex;
            if (start < 0)
            {
                if (FirstWarning(NoStates))
                    Log.Warning($"animator on {GameObject.Name}: controller {_controller.Name} has no state to start in");
                return;
            }
            SwitchTo(start);
        }
        else
        {
            Advance(deltaTime);
        }

        TryTransition();
        if (_current < 0)
            return;
        Sample();
        var info = Info(_current);
        foreach (var b in _behaviours[_current])
            Call(b, info, static (b, a, i) => b.OnStateUpdate(a, i, 0));
    }

    protected internal override void OnLateFrame() => Update(Platform.Time.DeltaTime);

    private bool HasParameter(string name)
    {
        if (_controller == null)
        {
            if (FirstWarning(NoController))
                Log.Warning($"animator on {GameObject.Name} has no controller; parameters are ignored");
            return false;
        }
        EnsureBound();
        if (_bools.ContainsKey(name))
            return true;
        if (FirstWarning(name))
            Log.Warning($"animator on {GameObject.Name}: controller {_controller.Name} has no bool parameter {name}");
        return false;
    }

    private void EnsureBound()
    {
        if (_controller != null && _boundVersion != _controller.Version)
            Bind();
    }

    /// <summary>Takes in the controller's parameters and states; values and the current state are kept across edits.</summary>
    private void Bind()
    {
        if (_controller == null)
        {
            _behaviours = Array.Empty<List<StateMachineBehaviour>>();
            _lengths = Array.Empty<float>();
            return;
        }
        foreach (var (name, value) in _controller.BoolParameters)
            _bools.TryAdd(name, value);
        var states = _controller.States;
        var old = _behaviours;
        _behaviours = new List<StateMachineBehaviour>[states.Count];
        _lengths = new float[states.Count];
        for (var i = 0; i < states.Count; i++)
        {
            _behaviours[i] = i < old.Length ? old[i] : new List<StateMachineBehaviour>();
            _lengths[i] = states[i].Clip?.Length ?? 0;
        }
        _boundVersion = _controller.Version;
        _checkDue = true;
    }

    /// <summary>Reports transitions to states the controller lacks; done at the first update after binding, when the controller is complete.</summary>
    private void CheckDestinations()
    {
        _checkDue = false;
        foreach (var state in _controller!.States)
            foreach (var t in state.Transitions)
                CheckDestination(t, state.Name);
        foreach (var t in _controller.AnyStateTransitions)
            CheckDestination(t, "any state");
    }

    private void CheckDestination(AnimatorTransition t, string from)
    {
        if (_controller!.IndexOf(t.Destination) < 0)
            Log.Warning($"animator on {GameObject.Name}: controller {_controller.Name} has a transition from {from} to missing state {t.Destination}; it never fires");
    }

    /// <summary>Behaviours added to a state after binding are made the first time they are needed.</summary>
    private void EnsureBehaviours(int state)
    {
        var factories = _controller!.States[state].BehaviourFactories;
        var list = _behaviours[state];
        for (var i = list.Count; i < factories.Count; i++)
            list.Add(factories[i]());
    }

    private void Advance(float dt)
    {
        if (_from >= 0)
        {
            _fromTime += dt * Speed * _controller!.States[_from].Speed;
            _blendTime += dt;
            if (_blendTime >= _blendDuration)
                _from = -1;
        }
        var state = _controller!.States[_current];
        var step = dt * Speed * state.Speed;
        _time += step;
        if (ApplyRootMotion && state.RootMotion != System.Numerics.Vector3.Zero)
            Transform.Position += Transform.TransformDirection(state.RootMotion * step);
    }

    private void TryTransition()
    {
        if (_current < 0)
            return;
        var any = _controller!.AnyStateTransitions;
        for (var i = 0; i < any.Count; i++)
        {
            var to = _controller.IndexOf(any[i].Destination);
            if (to >= 0 && to != _current && Holds(any[i]))
            {
                SwitchTo(to, any[i].Duration);
                return;
            }
        }
        var own = _controller.States[_current].Transitions;
        for (var i = 0; i < own.Count; i++)
        {
            var to = _controller.IndexOf(own[i].Destination);
            if (to >= 0 && Holds(own[i]))
            {
                SwitchTo(to, own[i].Duration);
                return;
            }
        }
    }

    private bool Holds(AnimatorTransition t)
    {
        if (t.EffectiveExitTime is { } exit && NormalizedTime(_current) < exit)
            return false;
        var conditions = t.Conditions;
        for (var i = 0; i < conditions.Count; i++)
            if (!_bools.TryGetValue(conditions[i].Parameter, out var v) || v != conditions[i].Value)
                return false;
        return true;
    }

    private void SwitchTo(int next, float blend = 0)
    {
        // A transition with a duration cross-fades from the pose of the state it leaves; one back to the state a
        // blend is still leaving turns that blend round from where it stands, so the pose does not jump.
        if (_current >= 0 && blend > 0 && _from >= 0 && _from == next)
        {
            var progress = Math.Clamp(_blendTime / _blendDuration, 0, 1);
            (_from, _fromTime) = (_current, _time);
            _blendDuration = blend;
            _blendTime = (1 - progress) * blend;
        }
        else if (_current >= 0 && blend > 0)
        {
            _from = _current;
            _fromTime = _time;
            _blendTime = 0;
            _blendDuration = blend;
        }
        else
        {
            _from = -1;
        }
        if (_current >= 0)
            Exit();
        _current = next;
        _time = 0;
        EnsureBehaviours(next);
        var info = Info(next);
        foreach (var b in _behaviours[next])
            Call(b, info, static (b, a, i) => b.OnStateEnter(a, i, 0));
    }

    private void Exit()
    {
        var left = _current;
        var info = Info(left);
        foreach (var b in _behaviours[left])
            Call(b, info, static (b, a, i) => b.OnStateExit(a, i, 0));
    }

    private void Sample()
    {
        var state = _controller!.States[_current];
        if (state.Clip is not { } clip)
            return;
        var length = _lengths[_current];
        var t = state.Loop && length > 0 ? _time % length : Math.Clamp(_time, 0, length);
        if (t < 0)
            t += length;
        var tracks = clip.Tracks;
        if (_from < 0 || _controller.States[_from].Clip is not { } fromClip)
        {
            for (var i = 0; i < tracks.Count; i++)
                tracks[i].Apply(GameObject, t);
            return;
        }
        // Mid-blend: each value the two clips share goes from the old state's towards the new one's.
        var w = Math.Clamp(_blendTime / _blendDuration, 0, 1);
        var fromState = _controller.States[_from];
        var fromLength = _lengths[_from];
        var ft = fromState.Loop && fromLength > 0 ? _fromTime % fromLength : Math.Clamp(_fromTime, 0, fromLength);
        var fromTracks = fromClip.Tracks;
        for (var i = 0; i < tracks.Count; i++)
        {
            var v = tracks[i].Evaluate(t);
            for (var k = 0; k < fromTracks.Count; k++)
                if (fromTracks[k].SameTarget(tracks[i]))
                {
                    v = fromTracks[k].Evaluate(ft) + (v - fromTracks[k].Evaluate(ft)) * w;
                    break;
                }
            tracks[i].ApplyValue(GameObject, v);
        }
    }

    /// <summary>Time in the state as a fraction of its clip; a state without a clip counts as played.</summary>
    private float NormalizedTime(int state) => _lengths[state] > 0 ? _time / _lengths[state] : 1;

    private AnimatorStateInfo Info(int state)
    {
        var s = _controller!.States[state];
        return new AnimatorStateInfo(s.Name, NormalizedTime(state), _lengths[state], Speed * s.Speed, s.Loop);
    }

    private void Call(StateMachineBehaviour b, AnimatorStateInfo info, Action<StateMachineBehaviour, Animator, AnimatorStateInfo> callback)
    {
        try
        {
            callback(b, this, info);
        }
        catch (Exception e)
        {
            Log.Exception(e);
        }
    }

    // Keys of the once-only warnings: a parameter's own name, or one of these prefixes, which no name starts with.
    private const string NoController = "\u0001controller";
    private const string NoStates = "\u0001states";
    private const string MissingState = "\u0002";

    /// <summary>True the first time a misconfiguration is met, so each is logged once, not every frame.</summary>
    private bool FirstWarning(string key)
    {
        _warned ??= new HashSet<string>(StringComparer.Ordinal);
        return _warned.Add(key);
    }
}
