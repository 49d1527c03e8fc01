using Boulevard.Platform.Objects;

namespace Boulevard.Platform.Animations;

/// <summary>
/// The playing state of one clip of an <see cref="Animation"/>. <see cref="Time"/> may be set at any moment;
/// a negative <see cref="Speed"/> plays backwards.
/// </summary>
public sealed class AnimationState
{
    internal AnimationState(AnimationClip clip) => Clip = clip;

    public AnimationClip Clip { get; }

    public string Name => Clip.Name;

    public float Length => Clip.Length;

    public float Time { get; set; }

    public float Speed { get; set; } = 1;

    /// <summary>Between <see cref="Animation.Play"/> and the clip's end (or start, playing backwards).</summary>
    public bool IsPlaying { get; internal set; }
}

/// <summary>
/// The legacy clip player: named clips, one playing at a time. <see cref="Play"/> starts a clip from the
/// current time of its state; each frame advances the time by speed times the frame time and applies the
/// clip. On reaching the end (or the start, when playing backwards) the last pose stays, the clip stops
/// and its time returns to 0, so the next <see cref="Play"/> runs it again from the start.
/// </summary>
public sealed class Animation : Component
{
    private readonly Dictionary<string, AnimationState> _states = new(StringComparer.Ordinal);

    /// <summary>Clips by name; the scene content adds them.</summary>
    public IEnumerable<AnimationState> States => _states.Values;

    public bool IsPlaying => _states.Values.Any(s => s.IsPlaying);

    public AnimationState this[string name] =>
        _states.TryGetValue(name, out var s) ? s : throw new KeyNotFoundException($"animation {GameObject.Name} has no clip {name}");

    public void AddClip(AnimationClip clip) => _states[clip.Name] = new AnimationState(clip);

    public bool HasClip(string name) => _states.ContainsKey(name);

    /// <summary>Plays the named clip and stops any other; an unknown name is a warning and nothing else.</summary>
    public bool Play(string name)
    {
        if (!_states.TryGetValue(name, out var state))
        {
            Log.Warning($"animation {GameObject.Name} has no clip {name}");
            return false;
        }
        foreach (var other in _states.Values)
            if (other != state && other.IsPlaying)
                Stop(other);
        state.Time = Math.Clamp(state.Time, 0, state.Length);
        state.IsPlaying = true;
        Sample(state);
        return true;
    }

    public void Stop()
    {
        foreach (var s in _states.Values)
            if (s.IsPlaying)
                Stop(s);
    }

    /// <summary>Applies every track of the state's clip at its current time.</summary>
    public void Sample(AnimationState state)
    {
        foreach (var track in state.Clip.Tracks)
            track.Apply(GameObject, state.Time);
    }

    protected internal override void OnFrame()
    {
        foreach (var s in _states.Values)
        {
            if (!s.IsPlaying)
                continue;
            s.Time += s.Speed * Platform.Time.DeltaTime;
            var ended = s.Speed >= 0 ? s.Time >= s.Length : s.Time <= 0;
            if (ended)
                s.Time = Math.Clamp(s.Time, 0, s.Length);
            Sample(s);
            if (ended)
                Stop(s);
        }
    }

    private static void Stop(AnimationState s)
    {
        s.IsPlaying = false;
        s.Time = 0;
    }
}
