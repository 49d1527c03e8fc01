using Boulevard.Platform;
using Boulevard.Platform.Audio;
using Boulevard.Platform.Inputs;
using Boulevard.Platform.Objects;

namespace Boulevard.Core;

/// <summary>
/// On a pooled sound object: returns the object to its pool when its clip has played once, or, for a
/// looping clip, when the player lifts the finger (the primary pointer button is released).
/// </summary>
public sealed class Audio_Despawn : Component
{
    private AudioSource? aSrc;
    private float despawnDelay;

    // Made once, so taking the object from its pool allocates no callback.
    private Action? _despawnOnTimer;

    protected override void OnAwake()
    {
        aSrc = GetComponent<AudioSource>();
        _despawnOnTimer = DespawnOnTimer;
    }

    /// <summary>Handler of the "OnSpawned" message: a one-shot timer of the clip's length.</summary>
    public void OnSpawned()
    {
        despawnDelay = aSrc?.Clip?.Length ?? 0f;
        if (TimeMaster.time is not { } timers)
        {
            Log.Warning($"Audio_Despawn on {GameObject.Name}: no TimeMaster; the sound object is not returned to its pool");
            return;
        }
        timers.AddTimer(despawnDelay, 1, _despawnOnTimer ??= DespawnOnTimer);
    }

    public void OnDespawned() { }

    public void DespawnOnTimer()
    {
        if (aSrc == null || !aSrc.Loop)
            Despawn();
    }

    protected override void OnFrame()
    {
        if (Input.GetPointerButtonUp(PointerButton.Left) && aSrc != null && aSrc.Loop)
            Despawn();
    }

    public void Despawn()
    {
        if (Audio_Manager.instance is { } manager)
            manager.Despawn(GameObject);
        else
            GameObject.SetActive(false);
    }
}
