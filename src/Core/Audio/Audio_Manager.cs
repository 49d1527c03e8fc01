using System.Numerics;
using Boulevard.Platform;
using Boulevard.Platform.Audio;
using Boulevard.Platform.Objects;
using Boulevard.Platform.Runtime;

namespace Boulevard.Core;

/// <summary>
/// Plays short sound effects from pools of ready-made sound objects, one pool per clip, and keeps the
/// effects volume (percent), saved under "CVolume" with the volume before the last change under "OVolume".
/// Every sound object is made when the manager starts; playing a sound only shows a hidden one, so no
/// object is created or destroyed while the game runs. A hidden pooled object is free, a shown one busy.
/// </summary>
public sealed class Audio_Manager : Component
{
    /// <summary>The instance that last ran its activation or start hook.</summary>
    public static Audio_Manager? instance;

    /// <summary>Effects volume in percent.</summary>
    public float currentVolume = 100;

    /// <summary>The sound object the pools are filled with: an audio source that plays when shown, and an <see cref="Audio_Despawn"/>.</summary>
    public Template? audioSourcePrefab;

    public AudioClip[] audioPoolItems = Array.Empty<AudioClip>();

    /// <summary>Size of the pool of the clip at the same index of <see cref="audioPoolItems"/>.</summary>
    public int[] audioPoolLength = Array.Empty<int>();

    private readonly Dictionary<AudioClip, AudioSource[]> audioPool = new();

    static Audio_Manager() => StaticState.Register(() => instance = null);

    /// <summary>The float saved under "CVolume" (0 if absent).</summary>
    public float _currentVolume => Memory.LoadFloat(Data.currentVolume);

    /// <summary>The pool of a clip, in creation order, or null when the clip has none (tests and tools).</summary>
    internal IReadOnlyList<AudioSource>? PoolOf(AudioClip clip) => audioPool.GetValueOrDefault(clip);

    protected override void OnActivate()
    {
        instance = this;
        SaveCycle.Join(Load, Save);
    }

    protected override void OnDeactivate()
    {
        SaveCycle.Leave(Load, Save);
    }

    protected override void OnDestroy()
    {
        if (instance == this)
            instance = null;
    }

    protected override void OnStart()
    {
        instance = this;
        if (audioPoolItems.Length == 0)
            return;
        if (audioSourcePrefab == null)
        {
            Log.Error($"Audio_Manager on {GameObject.Name}: no audioSourcePrefab; no sound pools built");
            return;
        }
        for (var i = 0; i < audioPoolItems.Length; i++)
        {
            var clip = audioPoolItems[i];
            if (clip == null)
            {
                Log.Warning($"Audio_Manager on {GameObject.Name}: audioPoolItems entry {i} is empty; skipped");
                continue;
            }
            var length = i < audioPoolLength.Length ? Math.Max(0, audioPoolLength[i]) : 0;
            if (i >= audioPoolLength.Length)
                Log.Warning($"Audio_Manager on {GameObject.Name}: no pool size for clip {clip.Name}; its pool is empty");
            audioPool[clip] = BuildPool(clip, length);
        }
    }

    private AudioSource[] BuildPool(AudioClip clip, int length)
    {
        var sources = new List<AudioSource>(length);
        for (var n = 0; n < length; n++)
        {
            var copy = audioSourcePrefab!.Instantiate(Vector3.Zero, Quaternion.Identity);
            var source = copy.GetComponentInChildren<AudioSource>(includeInactive: true);
            if (source == null)
            {
                Log.Error($"Audio_Manager on {GameObject.Name}: {audioSourcePrefab.Name} has no audio source; pool of {clip.Name} not built");
                GameObject.Destroy(copy);
                break;
            }
            source.Clip = clip;
            copy.SetActive(false);
            copy.Transform.SetParent(Transform);
            sources.Add(source);
        }
        return sources.ToArray();
    }

    /// <summary>
    /// Takes the first free sound object of <paramref name="clip"/>'s pool, gives it the volume
    /// <see cref="Volume"/>(<paramref name="volume"/>), puts it under <paramref name="parent"/> (the scene root
    /// when null) at <paramref name="pos"/> and shows it, which starts its clip; then sends it "OnSpawned".
    /// Returns its audio source, or null when every object of the pool is busy: the sound is dropped.
    /// </summary>
    public AudioSource? SpawnAudio(AudioClip clip, float volume, Vector3 pos, GameObject? parent)
    {
        if (clip == null || !audioPool.TryGetValue(clip, out var pool))
        {
            Log.Warning($"Audio_Manager: no sound pool for clip {clip?.Name ?? "(none)"}; sound not played");
            return null;
        }
        for (var i = 0; i < pool.Length; i++)
        {
            var source = pool[i];
            var obj = source.GameObject;
            if (obj.ActiveSelf || obj.IsDestroyed)
                continue;
            source.Volume = Volume(volume);
            obj.Transform.SetParent(parent?.Transform);
            obj.Transform.Position = pos;
            obj.SetActive(true);
            obj.BroadcastMessage(Data.OnSpawned);
            return source;
        }
        return null;
    }

    /// <summary>Hides <paramref name="obj"/>, which frees it for its pool.</summary>
    public void Despawn(GameObject obj) => obj.SetActive(false);

    /// <summary>The volume for a sound of relative volume <paramref name="amount"/>: 0 when muted, never below 0.</summary>
    public static float Volume(float amount)
    {
        if (Mute())
            return 0;
        var v = instance!.currentVolume * amount / 100f;
        return v < 0 ? 0 : v;
    }

    /// <summary>True when the effects volume is 0 or below, or when no manager is active.</summary>
    public static bool Mute() => instance == null || instance.currentVolume <= 0;

    /// <summary>Sets and saves the effects volume (percent), keeping the one before under "OVolume"; for the volume slider.</summary>
    public void VolumeSetup(float amount)
    {
        Memory.SaveFloat(Data.oldVolume, currentVolume);
        currentVolume = amount < 0 ? 0 : amount;
        Memory.SaveFloat(Data.currentVolume, currentVolume);
    }

    /// <summary>Mutes (true) or restores the volume from before the last change (false); for the mute toggle.</summary>
    public void MuteAudio(bool t)
    {
        if (t)
            VolumeSetup(0);
        else
            VolumeSetup(Memory.LoadFloat(Data.oldVolume));
    }

    public static void Save()
    {
        if (instance == null)
        {
            Log.Warning("Audio_Manager.Save: no active Audio_Manager; volume not saved");
            return;
        }
        Memory.SaveFloat(Data.currentVolume, instance.currentVolume);
    }

    public static void Load()
    {
        if (instance == null)
        {
            Log.Warning("Audio_Manager.Load: no active Audio_Manager; volume not loaded");
            return;
        }
        instance.currentVolume = Memory.LoadFloat(Data.currentVolume);
    }
}
