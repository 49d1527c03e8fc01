using System.Numerics;
using BenchmarkDotNet.Attributes;
using Boulevard.Core;
using Boulevard.Platform;
using Boulevard.Platform.Audio;
using Boulevard.Platform.Hosting;
using Boulevard.Platform.Objects;
using Boulevard.Platform.Runtime;

namespace Boulevard.Bench;

/// <summary>
/// The whole life of one pooled sound effect through the audio service: take a hidden sound object from the
/// pool, show it (its source starts), send it "OnSpawned" (a one-shot timer of the clip's length), then the
/// timer step that returns it to the pool. Against the baseline of playing and stopping one audio source
/// directly. Playing a pooled sound should allocate nothing.
/// </summary>
[MemoryDiagnoser]
public class AudioBenchmarks
{
    private HeadlessHost _host = null!;
    private Audio_Manager _manager = null!;
    private TimeMaster _timers = null!;
    private AudioClip _clip = null!;
    private AudioSource _direct = null!;

    [GlobalSetup]
    public void Setup()
    {
        Engine.Reset();
        Log.WriteToConsole = false;
        _host = new HeadlessHost();
        _clip = AudioClip.FromFunction("beep", 22050, 0.04f, t => MathF.Sin(2 * MathF.PI * 880 * t));
        var soundObject = new Template("SoundObject", root =>
        {
            root.AddComponent<AudioSource>();
            root.AddComponent<Audio_Despawn>();
        });
        _timers = new GameObject("Timers").AddComponent<TimeMaster>();
        _manager = new GameObject("AudioManager").AddComponent<Audio_Manager>(m =>
        {
            m.audioSourcePrefab = soundObject;
            m.audioPoolItems = new[] { _clip };
            m.audioPoolLength = new[] { 8 };
        });
        _direct = new GameObject("Direct").AddComponent<AudioSource>(s =>
        {
            s.PlayOnActivate = false;
            s.Clip = _clip;
        });
        _host.RunFrame(); // start hooks build the pool
        for (var i = 0; i < 100; i++)
            SpawnPooledSound(); // warm the timer list and the message-method cache
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        _host.Dispose();
        Engine.Reset();
    }

    [Benchmark(Baseline = true)]
    public bool PlaySourceDirectly()
    {
        _direct.Play();
        var playing = _direct.IsPlaying;
        _direct.Stop();
        return playing;
    }

    [Benchmark]
    public AudioSource? SpawnPooledSound()
    {
        var source = _manager.SpawnAudio(_clip, 1f, Vector3.Zero, null);
        // One frame's timer step past the clip's length: the sound object goes back to its pool.
        _timers.Step(0.05f);
        return source;
    }
}
