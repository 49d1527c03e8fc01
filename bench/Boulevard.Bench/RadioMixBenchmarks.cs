using BenchmarkDotNet.Attributes;
using Boulevard.Game.Content;
using Boulevard.Game.Content.Music;
using Boulevard.Platform;
using Boulevard.Platform.Audio;
using Boulevard.Platform.Hosting;
using Boulevard.Platform.Objects;
using Boulevard.Platform.Runtime;

namespace Boulevard.Bench;

/// <summary>
/// One second of sound at 48 kHz as the output pulls it, 1,024 samples at a time, into a buffer that is
/// discarded: the radio's song (a 22,050 Hz clip, resampled) and the car's looping engine sound (pitched, as
/// at speed) mixed by <see cref="AudioMixer"/>, headless. The baseline pulls the same second from a mixer with
/// nothing playing, which is what the output itself costs. The mean time of the mixed second, over one second,
/// is the share of one core the mixing takes.
/// </summary>
[MemoryDiagnoser]
public class RadioMixBenchmarks
{
    private const int Rate = 48_000;
    private const int Block = 1024;
    private readonly float[] _buffer = new float[Block];
    private HeadlessHost _host = null!;
    private AudioSource _radio = null!;
    private AudioSource _engine = null!;

    [GlobalSetup]
    public void Setup()
    {
        Engine.Reset();
        Log.WriteToConsole = false;
        _host = new HeadlessHost();
        // Output attached: only Mix moves the voices, as with a sound device.
        AudioMixer.OutputAttached = true;
        var song = MusicTracks.All[0];
        for (var i = 0; i < 16; i++)
            song.RenderNext();
        _radio = new GameObject("Radio").AddComponent<AudioSource>(s =>
        {
            s.PlayOnActivate = false;
            s.Clip = song.Clip;
            s.Group = AudioGroup.Music;
            s.Loop = true;
        });
        _engine = new GameObject("Engine Sound").AddComponent<AudioSource>(s =>
        {
            s.PlayOnActivate = false;
            s.Clip = Sounds.EngineLoop(ExhaustSound.Stock);
            s.Group = AudioGroup.Engine;
            s.Loop = true;
            s.Pitch = 1.37f;
        });
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        AudioMixer.OutputAttached = false;
        _host.Dispose();
        Engine.Reset();
    }

    [Benchmark(Baseline = true)]
    public float DiscardingOutputAlone()
    {
        _radio.Stop();
        _engine.Stop();
        return MixOneSecond();
    }

    [Benchmark]
    public float RadioAndEngineSound()
    {
        // Both loop, so after the first call they are already playing.
        if (!_radio.IsPlaying)
            _radio.Play();
        if (!_engine.IsPlaying)
            _engine.Play();
        return MixOneSecond();
    }

    private float MixOneSecond()
    {
        var last = 0f;
        for (var done = 0; done < Rate; done += Block)
        {
            AudioMixer.Mix(_buffer, Rate);
            last = _buffer[Block - 1];
        }
        return last;
    }
}
