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
/// The radio's second while a song is being made: the mixing of <see cref="RadioMixBenchmarks"/> (the song and
/// the engine sound at 48 kHz, 1,024 samples at a time, into a discarding output) with, between the output's
/// pulls, 60 frames of the music renderer's work on the playlist, as the game does every frame until every song
/// is made. Each iteration starts from a freshly composed playlist, so its 16 seconds all fall while songs are
/// being made (the set-up checks that the playlist takes longer than that to make). The baseline is the same
/// second with the songs already made, where the renderer finds nothing to do. The mean over one second is the share of one core the radio takes.
/// </summary>
[MemoryDiagnoser]
[InvocationCount(Seconds)]
public class RadioSongBenchmarks
{
    private const int Seconds = 16;
    private const int Rate = 48_000;
    private const int Block = 1024;
    private const int Frames = 60;
    private readonly float[] _buffer = new float[Block];
    private HeadlessHost _host = null!;
    private AudioSource _radio = null!;
    private AudioSource _engine = null!;
    private MusicTrack[] _tracks = [];
    private MusicTrack[] _made = [];

    [GlobalSetup]
    public void Setup()
    {
        Engine.Reset();
        Log.WriteToConsole = false;
        _host = new HeadlessHost();
        AudioMixer.OutputAttached = true;
        _made = MusicTracks.Styles.Select(style => new MusicTrack(style).RenderAll()).ToArray();
        _radio = new GameObject("Radio").AddComponent<AudioSource>(s =>
        {
            s.PlayOnActivate = false;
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
        // The playlist must still be in the making after an iteration's seconds.
        FreshPlaylist();
        for (var i = 0; i < Seconds; i++)
            SongBeingMade();
        if (_tracks.All(t => t.IsComplete))
            throw new InvalidOperationException($"the playlist was made within {Seconds} seconds");
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        AudioMixer.OutputAttached = false;
        _host.Dispose();
        Engine.Reset();
    }

    [IterationSetup(Target = nameof(SongBeingMade))]
    public void FreshPlaylist()
    {
        _tracks = MusicTracks.Styles.Select(style => new MusicTrack(style)).ToArray();
        _radio.Stop();
        _radio.Clip = _tracks[0].Clip;
        _radio.Play();
    }

    [IterationSetup(Target = nameof(SongsMade))]
    public void MadePlaylist()
    {
        _tracks = _made;
        _radio.Stop();
        _radio.Clip = _made[0].Clip;
        _radio.Play();
    }

    [Benchmark(Baseline = true)]
    public float SongsMade() => OneSecond();

    [Benchmark]
    public float SongBeingMade() => OneSecond();

    // The renderer runs in both: with the songs made it finds nothing to do, as in the game.
    private float OneSecond()
    {
        if (!_engine.IsPlaying)
            _engine.Play();
        var last = 0f;
        var done = 0;
        for (var frame = 1; frame <= Frames; frame++)
        {
            MusicRenderer.RenderFrame(_tracks, _radio);
            // The output pulls what this frame's share of the second needs, a block at a time.
            for (; done < Rate * frame / Frames; done += Block)
            {
                AudioMixer.Mix(_buffer, Rate);
                last = _buffer[Block - 1];
            }
        }
        return last;
    }
}
