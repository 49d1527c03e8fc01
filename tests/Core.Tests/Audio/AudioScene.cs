using System.Numerics;
using Boulevard.Platform.Audio;
using Boulevard.Platform.Hosting;
using Boulevard.Platform.Objects;

namespace Boulevard.Core.Tests.Audio;

/// <summary>
/// The audio service as a scene sets it up: a timer service, and a manager whose pools are filled from a
/// sound-object template carrying an audio source (played when shown) and <see cref="Audio_Despawn"/>.
/// </summary>
internal sealed class AudioScene
{
    public static readonly Template SoundObject = new("SoundObject", root =>
    {
        root.AddComponent<AudioSource>();
        root.AddComponent<Audio_Despawn>();
    });

    public AudioScene(HeadlessHost host, float currentVolume = 100, params (AudioClip Clip, int Size)[] pools)
    {
        Timers = new GameObject("Timers").AddComponent<TimeMaster>();
        Manager = new GameObject("AudioManager").AddComponent<Audio_Manager>(m =>
        {
            m.currentVolume = currentVolume;
            m.audioSourcePrefab = SoundObject;
            m.audioPoolItems = pools.Select(p => p.Clip).ToArray();
            m.audioPoolLength = pools.Select(p => p.Size).ToArray();
        });
        host.RunFrame(); // start hooks: the pools are built
    }

    public TimeMaster Timers { get; }

    public Audio_Manager Manager { get; }

    /// <summary>A clip of <paramref name="seconds"/> of a constant level, at 1 kHz so lengths are exact.</summary>
    public static AudioClip Clip(string name, float seconds, float level = 0.5f) =>
        AudioClip.FromFunction(name, 1000, seconds, _ => level);

    public AudioSource? Spawn(AudioClip clip, float volume = 1f) => Manager.SpawnAudio(clip, volume, Vector3.Zero, null);
}
