/*
 * Exercises audio clips, sources and the mixer without a sound device. A source's position moves
 * in one of two ways, and both are tested: Host runs frames of a fixed length, or AudioMixer.Mix
 * pulls samples into a buffer. The Source helper builds an object around a clip, often a flat one
 * from Constant, so that mixed levels can be worked out by hand. AudioMixer and Resources are
 * static, so the tests lean on EngineTest for serial runs and for a reset around them.
 */
using Boulevard.Platform.Audio;
using Boulevard.Platform.Objects;
using Boulevard.Platform.Runtime;

namespace Boulevard.Platform.Tests.Audio;

public sealed class AudioModelTests : EngineTest
{
    /// <summary>
    /// Samples per second. At 1000 one sample lasts a millisecond, so 1.5 s gives 1500 samples.
    /// </summary>
    private const int Rate = 1000;

    private static AudioClip Constant(string name, float seconds, float level) => AudioClip.FromFunction(name, Rate, seconds, _ => level);

    /// <summary>
    /// The callback runs before the new source activates, so the clip and options are in place when
    /// it decides whether to play. Setting PlayOnActivate to false afterwards would come too late.
    /// </summary>
    private AudioSource Source(AudioClip clip, Action<AudioSource>? configure = null) =>
        new GameObject("Speaker").AddComponent<AudioSource>(s =>
        {
            s.Clip = clip;
            configure?.Invoke(s);
        });

    [Fact]
    public void A_clip_made_in_code_knows_its_length()
    {
        var clip = Constant("tone", 1.5f, 0.1f);
        Assert.Equal((1500, 1.5f, "tone"), (clip.SampleCount, clip.Length, clip.Name));
    }

    /// <summary>
    /// The frame count is the clip's length over frame time times pitch: 1 / (0.1 × 2) = 5.
    /// </summary>
    [Theory]
    [InlineData(1f, 10)]
    [InlineData(2f, 5)]
    [InlineData(0.5f, 20)]
    public void Headless_frames_play_a_clip_to_its_end_at_the_speed_of_its_pitch(float pitch, int framesToEnd)
    {
        var source = Source(Constant("one-second", 1f, 0.5f), s => s.Pitch = pitch);
        Assert.True(source.IsPlaying); // shown, so it plays on activation
        Host.FrameTime = 0.1f;

        // Stops one frame short of the end: at pitch 0.5, 19 frames × 0.1 × 0.5 = 0.95 s.
        Host.RunFrames(framesToEnd - 1);
        Assert.True(source.IsPlaying);
        Assert.Equal((framesToEnd - 1) * 0.1f * pitch, source.Time, 3);

        // This frame reaches the end, which stops the source, rewinds it to 0 and takes its voice
        // out of the mixer.
        Host.RunFrame();
        Assert.False(source.IsPlaying);
        Assert.Equal(0f, source.Time);
        Assert.Equal(0, AudioMixer.VoiceCount);
    }

    [Fact]
    public void A_looping_clip_wraps_around()
    {
        var source = Source(Constant("loop", 1f, 0.5f), s => s.Loop = true);
        Host.FrameTime = 0.25f;
        // 5 × 0.25 = 1.25 s, and taking off one full pass of 1 s leaves 0.25.
        Host.RunFrames(5);
        Assert.True(source.IsPlaying);
        Assert.Equal(0.25f, source.Time, 3);
    }

    [Fact]
    public void Mixing_sums_each_voice_times_its_volume_and_clamps_the_sum()
    {
        // The expected level is 0.25 × 0.5 + 0.5 × 1 = 0.625; the muted clip adds nothing although
        // its samples are at full level.
        Source(Constant("a", 1f, 0.25f), s => s.Volume = 0.5f);
        Source(Constant("b", 1f, 0.5f), s => s.Volume = 1f);
        Source(Constant("muted", 1f, 1f), s => s.Mute = true);
        var buffer = new float[16];

        AudioMixer.Mix(buffer, Rate);
        Assert.All(buffer, v => Assert.Equal(0.625f, v, 5));

        AudioMixer.MasterVolume = 0.5f;
        AudioMixer.Mix(buffer, Rate);
        Assert.All(buffer, v => Assert.Equal(0.3125f, v, 5));

        // Back to full volume, so that 0.625 + 1 = 1.625 hits the clamp. At 0.5 the scaled sum
        // would be 0.8125 and the clamp would go untested.
        AudioMixer.MasterVolume = 1f;
        Source(Constant("loud", 1f, 1f));
        AudioMixer.Mix(buffer, Rate);
        Assert.All(buffer, v => Assert.Equal(1f, v));
    }

    [Fact]
    public void Mixing_resamples_by_pitch_and_goes_silent_where_a_clip_ends()
    {
        // A ramp 0, 0.01, 0.02 ... over 100 samples, played twice as fast at the clip's own rate.
        var ramp = new AudioClip("ramp", Rate, Enumerable.Range(0, 100).Select(i => i / 100f).ToArray());
        // Pitch 2 steps two clip samples per output sample, so 100 samples fill 50 outputs: output
        // 49 reads sample 98, and the last 30 of the 80 are silent.
        var source = Source(ramp, s => s.Pitch = 2);
        var buffer = new float[80];

        AudioMixer.Mix(buffer, Rate);

        Assert.Equal(0.02f, buffer[1], 5);
        Assert.Equal(0.98f, buffer[49], 5);
        Assert.All(buffer[50..], v => Assert.Equal(0f, v));
        Assert.False(source.IsPlaying);

        // At twice the clip's rate, each clip sample spans two output samples, interpolated between.
        source.Pitch = 1;
        // The source ran out above, so Play begins at sample 0. The step is now half a sample:
        // positions 0, 0.5, 1 and 1.5 of the ramp.
        source.Play();
        AudioMixer.Mix(buffer.AsSpan(0, 4), 2 * Rate);
        Assert.Equal(new[] { 0f, 0.005f, 0.01f, 0.015f }, buffer[..4].Select(v => MathF.Round(v, 5)));
    }

    [Fact]
    public void Pause_holds_the_position_and_play_on_a_paused_source_continues_it()
    {
        var source = Source(Constant("track", 10f, 0.5f));
        Host.FrameTime = 0.25f;
        Host.RunFrames(4);
        source.Pause();
        // These four frames must add nothing to the 1 s played before the pause.
        Host.RunFrames(4);
        Assert.False(source.IsPlaying);
        Assert.Equal(1f, source.Time, 3);

        source.Play();
        Host.RunFrames(2);
        Assert.True(source.IsPlaying);
        Assert.Equal(1.5f, source.Time, 3);

        // Assigning a clip rewinds; Play then starts it from the beginning.
        source.Clip = source.Clip;
        // Playback stops even though the clip assigned is the one the source already had.
        Assert.False(source.IsPlaying);
        source.Play();
        Assert.Equal(0f, source.Time);
    }

    [Fact]
    public void Hiding_the_object_stops_its_source_and_showing_it_plays_from_the_beginning()
    {
        var source = Source(Constant("engine", 5f, 0.5f), s => s.Loop = true);
        Host.FrameTime = 0.5f;
        Host.RunFrames(2);

        // The source stands at 2 × 0.5 = 1 s here. Unlike Pause, hiding gives that position up.
        source.GameObject.SetActive(false);
        Assert.False(source.IsPlaying);
        source.GameObject.SetActive(true);
        Assert.True(source.IsPlaying);
        Assert.Equal(0f, source.Time);

        // Disabling the component is enough to drop its voice, even while its object stays active.
        source.Enabled = false;
        Assert.Equal(0, AudioMixer.VoiceCount);

        var silent = Source(Constant("idle", 1f, 0.5f), s => s.PlayOnActivate = false);
        Assert.False(silent.IsPlaying);
    }

    [Fact]
    public void With_an_output_attached_frames_leave_the_position_to_the_output()
    {
        var source = Source(Constant("pulled", 1f, 0.5f));
        AudioMixer.OutputAttached = true;
        // The flag is static, so the finally block clears it even when an assertion fails.
        try
        {
            Host.FrameTime = 0.5f;
            // Four frames make 2 s, twice the clip's length, so a source driven by frames would
            // have ended.
            Host.RunFrames(4);
            Assert.True(source.IsPlaying);
            Assert.Equal(0f, source.Time);

            AudioMixer.Mix(new float[250], Rate);
            Assert.Equal(0.25f, source.Time, 3);
        }
        finally
        {
            AudioMixer.OutputAttached = false;
        }
    }

    [Fact]
    public void Playing_without_a_clip_or_while_inactive_is_a_warning_and_plays_nothing()
    {
        using var log = Log.Capture();
        var source = new GameObject("Empty").AddComponent<AudioSource>();
        source.Play();
        var hidden = Source(Constant("x", 1f, 0.5f));
        hidden.GameObject.SetActive(false);
        // This source has a clip and began playing when it was made; hiding stopped it, and Play
        // must not bring it back.
        hidden.Play();

        Assert.Equal(0, AudioMixer.VoiceCount);
        Assert.Equal(new[] { "audio source on Empty has no clip to play", "audio source on Speaker is not active; not played" }, log.Texts(LogLevel.Warning));
    }

    [Fact]
    public void Resources_return_the_clips_under_a_folder_in_registration_order()
    {
        var a = Constant("a", 0.1f, 0);
        var b = Constant("b", 0.1f, 0);
        var c = Constant("c", 0.1f, 0);
        Resources.Register("Musicas/a", a);
        Resources.Register("Sounds/b", b);
        Resources.Register("Musicas/Rock/c", c);
        // Shares the first letters of "Musicas" but is another folder, so it must not match.
        // Musicas/Rock does match, because subfolders count.
        Resources.Register("MusicasExtra/d", Constant("d", 0.1f, 0));
        Resources.Register("Musicas/readme", "not a clip");

        Assert.Equal(new[] { a, c }, Resources.LoadAll<AudioClip>("Musicas"));
        Assert.Equal(new[] { a, c }, Resources.LoadAll<AudioClip>("/Musicas/"));
        Assert.Empty(Resources.LoadAll<AudioClip>("Nothing"));
        Assert.Same(b, Resources.Load<AudioClip>("Sounds/b"));

        Engine.Reset();
        Assert.Empty(Resources.LoadAll<AudioClip>(""));
    }
}
