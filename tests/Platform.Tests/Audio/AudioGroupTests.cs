/*
 * Checks how the static mixer combines master volume, group volumes, pausing and window focus.
 * Sources play a constant signal, so a mixed sample is simply the sum of 0.5 times each audible
 * source's volume. Sources start without a call to play, and running host frames moves their
 * playback time on.
 */
using Boulevard.Platform.Audio;
using Boulevard.Platform.Objects;
using Boulevard.Platform.Runtime;

namespace Boulevard.Platform.Tests.Audio;

public sealed class AudioGroupTests : EngineTest
{
    private const int Rate = 1000;

    private AudioSource Source(string name, AudioGroup group) =>
        new GameObject(name).AddComponent<AudioSource>(s =>
        {
            // A flat 0.5 makes the expected mix independent of the playback position; looping
            // keeps the one-second clip from ending during a test.
            s.Clip = AudioClip.FromFunction(name, Rate, 1f, _ => 0.5f);
            s.Loop = true;
            s.Group = group;
        });

    [Fact]
    public void Each_group_volume_scales_only_its_own_sources_on_top_of_the_master()
    {
        var effects = Source("click", AudioGroup.Effects);
        var engine = Source("engine", AudioGroup.Engine);
        var music = Source("radio", AudioGroup.Music);

        AudioMixer.SetGroupVolume(AudioGroup.Music, 0.2f);
        // Cut to 1, so the engine's effective volume is just the master's 0.5.
        AudioMixer.SetGroupVolume(AudioGroup.Engine, 2f); // clamped
        AudioMixer.MasterVolume = 0.5f;

        Assert.Equal(0.5f, AudioMixer.EffectiveVolume(effects), 5);
        Assert.Equal(0.5f, AudioMixer.EffectiveVolume(engine), 5);
        Assert.Equal(0.1f, AudioMixer.EffectiveVolume(music), 5);

        var buffer = new float[8];
        AudioMixer.Mix(buffer, Rate);
        // Effects and engine give 0.25 each and music 0.5 * 0.1 = 0.05, which makes 0.55.
        Assert.All(buffer, v => Assert.Equal(0.5f * 0.5f + 0.5f * 0.5f + 0.5f * 0.1f, v, 5));
    }

    [Fact]
    public void Pausing_holds_what_sounds_and_later_engine_or_music_but_lets_new_effects_play()
    {
        var engine = Source("engine", AudioGroup.Engine);
        var radio = Source("radio", AudioGroup.Music);
        Host.FrameTime = 0.1f;
        Host.RunFrames(2);

        // The click and the late radio are created after this on purpose: the group decides
        // whether a new source may start during a pause.
        AudioMixer.Paused = true;
        var click = Source("click", AudioGroup.Effects);
        var lateRadio = Source("late radio", AudioGroup.Music);
        Host.RunFrames(3);
        // Two frames of 0.1 s played before the pause, and the three paused frames add nothing;
        // the click alone advances by 0.3 s.
        Assert.Equal(0.2f, engine.Time, 3);
        Assert.Equal(0.2f, radio.Time, 3);
        Assert.Equal(0f, lateRadio.Time, 3);
        Assert.Equal(0.3f, click.Time, 3);
        var buffer = new float[4];
        AudioMixer.Mix(buffer, Rate);
        Assert.All(buffer, v => Assert.Equal(0.5f, v, 5)); // the click alone

        AudioMixer.Paused = false;
        Host.RunFrame();
        // Playback resumes where it was held: 0.2 s plus one frame, with the paused time not
        // caught up.
        Assert.Equal(0.3f, engine.Time, 3);
        Assert.True(radio.IsPlaying && lateRadio.IsPlaying);
        Assert.DoesNotContain(AudioMixer.Voices, v => v.Paused);
    }

    [Fact]
    public void An_unfocused_window_silences_everything_only_when_asked()
    {
        var radio = Source("radio", AudioGroup.Music);
        // Losing focus has no effect by itself; the volume drops to 0 only while the mute option
        // is also on, and comes back with the focus.
        AudioMixer.Focused = false;
        Assert.Equal(1f, AudioMixer.EffectiveVolume(radio));
        AudioMixer.MuteWhenUnfocused = true;
        Assert.Equal(0f, AudioMixer.EffectiveVolume(radio));
        AudioMixer.Focused = true;
        Assert.Equal(1f, AudioMixer.EffectiveVolume(radio));
    }
}
