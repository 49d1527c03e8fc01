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
/// timer step that returns it to the pool. Against the same life by plain means: a pool of eight hidden sound
/// objects in an array, the first hidden one placed, given its volume and shown (its source starts), a timer
/// of the clip's length kept beside it, and the same step past that length hiding it again; no messages, no
/// timer service. Playing a pooled sound allocates nothing.
/// </summary>
[MemoryDiagnoser]
public class AudioBenchmarks
{
    private HeadlessHost _host = null!;
    private Audio_Manager _manager = null!;
    private TimeMaster _timers = null!;
    private AudioClip _clip = null!;
    private AudioSource[] _plainPool = [];
    private readonly float[] _plainTimers = new float[8];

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
        _plainPool = Enumerable.Range(0, _plainTimers.Length).Select(i => new GameObject("Plain " + i).AddComponent<AudioSource>(s => s.Clip = _clip)).ToArray();
        foreach (var source in _plainPool)
            source.GameObject.SetActive(false);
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
    public AudioSource? PlainPool()
    {
        AudioSource? taken = null;
        for (var i = 0; i < _plainPool.Length; i++)
        {
            var obj = _plainPool[i].GameObject;
            if (obj.ActiveSelf)
                continue;
            taken = _plainPool[i];
            taken.Volume = 1f;
            obj.Transform.Position = Vector3.Zero;
            obj.SetActive(true);
            _plainTimers[i] = _clip.Length;
            break;
        }
        // The same step past the clip's length: each running timer counts down and hides its sound at 0.
        for (var i = 0; i < _plainPool.Length; i++)
        {
            if (_plainTimers[i] <= 0)
                continue;
            _plainTimers[i] -= 0.05f;
            if (_plainTimers[i] <= 0)
                _plainPool[i].GameObject.SetActive(false);
        }
        return taken;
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
