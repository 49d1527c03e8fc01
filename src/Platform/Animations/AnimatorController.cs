using System.Numerics;

namespace Boulevard.Platform.Animations;

/// <summary>A test on a boolean parameter: the transition may fire while the parameter equals <see cref="Value"/>.</summary>
public readonly record struct AnimatorCondition(string Parameter, bool Value);

/// <summary>
/// A switch from one state to <see cref="Destination"/>. It fires when every condition holds and, when
/// <see cref="ExitTime"/> is set, once the state has played that fraction of its clip (1 = its end).
/// A transition with no condition waits for the end of the state (exit time 1), so it cannot fire every frame.
/// </summary>
public sealed class AnimatorTransition
{
    public AnimatorTransition(string destination, params AnimatorCondition[] conditions)
    {
        ArgumentException.ThrowIfNullOrEmpty(destination);
        Destination = destination;
        Conditions = conditions;
    }

    public string Destination { get; }

    public IReadOnlyList<AnimatorCondition> Conditions { get; }

    /// <summary>Normalised time the state must have reached; null for none.</summary>
    public float? ExitTime { get; init; }

    /// <summary>Seconds over which the new state's clip takes over from the old one's pose; 0 switches at once.</summary>
    public float Duration { get; init; }

    internal float? EffectiveExitTime => ExitTime ?? (Conditions.Count == 0 ? 1f : null);
}

/// <summary>
/// One state of a controller: an optional clip played at <see cref="Speed"/> (looping or held at its last
/// pose), the transitions out of it in priority order, and the behaviours told when it is entered and left.
/// </summary>
public sealed class AnimatorState
{
    internal readonly List<Func<StateMachineBehaviour>> BehaviourFactories = new();

    public AnimatorState(string name, AnimationClip? clip = null)
    {
        ArgumentException.ThrowIfNullOrEmpty(name);
        Name = name;
        Clip = clip;
    }

    public string Name { get; }

    public AnimationClip? Clip { get; }

    public float Speed { get; init; } = 1;

    public bool Loop { get; init; }

    /// <summary>
    /// How far the state carries its object per second, in the object's own axes, while the animator
    /// applies root motion (a walk cycle moving the avatar forward, say).
    /// </summary>
    public Vector3 RootMotion { get; init; }

    public List<AnimatorTransition> Transitions { get; } = new();

    public AnimatorState AddTransition(string destination, params AnimatorCondition[] conditions) =>
        AddTransition(new AnimatorTransition(destination, conditions));

    public AnimatorState AddTransition(AnimatorTransition transition)
    {
        ArgumentNullException.ThrowIfNull(transition);
        Transitions.Add(transition);
        return this;
    }

    /// <summary>Adds a behaviour type; every animator playing this state gets its own instance.</summary>
    public AnimatorState AddBehaviour<T>() where T : StateMachineBehaviour, new()
    {
        BehaviourFactories.Add(static () => new T());
        return this;
    }
}

/// <summary>
/// The recipe an <see cref="Animator"/> plays: boolean parameters with their start values, states (the
/// first added is the default unless <see cref="DefaultState"/> names another), and transitions that may
/// leave any state. One controller may be shared by many animators; each keeps its own parameters,
/// current state and behaviour instances.
/// </summary>
public sealed class AnimatorController
{
    private readonly List<AnimatorState> _states = new();
    private readonly List<(string Name, bool Default)> _bools = new();

    public AnimatorController(string name = "Controller") => Name = name;

    public string Name { get; }

    public IReadOnlyList<AnimatorState> States => _states;

    public IReadOnlyList<(string Name, bool Default)> BoolParameters => _bools;

    /// <summary>Transitions checked from whatever state is current, before that state's own; never to the current state itself.</summary>
    public List<AnimatorTransition> AnyStateTransitions { get; } = new();

    public string? DefaultState { get; set; }

    /// <summary>Bumped on every change, so animators playing this controller pick changes up.</summary>
    internal int Version { get; private set; }

    public AnimatorController AddBool(string name, bool defaultValue = false)
    {
        ArgumentException.ThrowIfNullOrEmpty(name);
        for (var i = 0; i < _bools.Count; i++)
            if (_bools[i].Name == name)
                throw new ArgumentException($"controller {Name} already has a parameter {name}", nameof(name));
        _bools.Add((name, defaultValue));
        Version++;
        return this;
    }

    public AnimatorState AddState(string name, AnimationClip? clip = null) => AddState(new AnimatorState(name, clip));

    public AnimatorState AddState(AnimatorState state)
    {
        ArgumentNullException.ThrowIfNull(state);
        if (IndexOf(state.Name) >= 0)
            throw new ArgumentException($"controller {Name} already has a state {state.Name}", nameof(state));
        _states.Add(state);
        Version++;
        return state;
    }

    public int IndexOf(string stateName)
    {
        for (var i = 0; i < _states.Count; i++)
            if (_states[i].Name == stateName)
                return i;
        return -1;
    }

    internal int DefaultIndex => DefaultState == null ? (_states.Count > 0 ? 0 : -1) : IndexOf(DefaultState);
}
