using Boulevard.Core;
using Boulevard.Platform.Audio;
using Boulevard.Platform.Hosting;
using Boulevard.Platform.Objects;
using Boulevard.Platform.Runtime;
using Boulevard.Platform.Storage;

namespace Boulevard.Vehicle.Tests;

/// <summary>
/// The interface sounds as a scene sets them up: a timer service, a sound manager with a pool of eight
/// sound objects per clip, and the audio library with its click and buy clips. Counting the pooled
/// objects shown tells how many times each clip was played.
/// </summary>
internal sealed class Sounds
{
    private static readonly Template SoundObject = new("SoundObject", root =>
    {
        root.AddComponent<AudioSource>();
        root.AddComponent<Audio_Despawn>();
    });

    public Sounds(HeadlessHost host)
    {
        Click = AudioClip.FromFunction("click", 1000, 1f, _ => 0.5f);
        Buy = AudioClip.FromFunction("buy", 1000, 1f, _ => 0.5f);
        Prefs.SetInt(Data.memoryState, 1); // not a first run: the manager need not write its defaults
        new GameObject("Timers").AddComponent<TimeMaster>();
        new GameObject("AudioManager").AddComponent<Audio_Manager>(m =>
        {
            m.audioSourcePrefab = SoundObject;
            m.audioPoolItems = new[] { Click, Buy };
            m.audioPoolLength = new[] { 8, 8 };
        });
        new GameObject("AudioLibrary").AddComponent<Audio_Library>(l =>
        {
            l.clickSound = Click;
            l.BuySound = Buy;
        });
        host.RunFrame(); // start hooks: the pools are built
    }

    public AudioClip Click { get; }

    public AudioClip Buy { get; }

    /// <summary>How many sounds of <paramref name="clip"/> are playing now.</summary>
    public int Playing(AudioClip clip) =>
        Engine.Require().FindComponents<AudioSource>().Count(s => s.Clip == clip && s.GameObject.ActiveInHierarchy);
}
