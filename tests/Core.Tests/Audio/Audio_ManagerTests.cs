/*
 * Drives the audio manager through a headless frame loop: volume arithmetic, muting, saving and
 * loading the volume, and the pools of reusable sound objects. A test builds an AudioScene, whose
 * constructor runs one frame so that the pools exist before the first spawn, then reads the
 * outcome from the manager, the preference store or the mixer's voices. Where the first-run save
 * is not the subject, MarkNotFirstRun comes before the scene is built, because activation acts on
 * the marker. Time passes only when a test runs frames, so clip lengths are counted in game time.
 */
using System.Numerics;
using Boulevard.Platform;
using Boulevard.Platform.Audio;
using Boulevard.Platform.Inputs;
using Boulevard.Platform.Objects;
using Boulevard.Platform.UI;

namespace Boulevard.Core.Tests.Audio;

public sealed class Audio_ManagerTests : EngineTest
{
    private readonly AudioClip _beep = AudioScene.Clip("beep", 1.0f);

    /// <summary>
    /// The expected value is currentVolume / 100 times the amount, floored at zero: 50 and 1 give
    /// 0.5, 100 and 0.25 give 0.25, while -20 and 1 would give -0.2 and end at 0.
    /// </summary>
    [Theory]
    [InlineData(50f, 1f, 0.5f)]
    [InlineData(0f, 1f, 0f)]
    [InlineData(100f, 0.25f, 0.25f)]
    [InlineData(-20f, 1f, 0f)]
    [InlineData(80f, -1f, 0f)]
    public void A_spawned_sound_gets_the_effects_volume_times_its_own(float currentVolume, float amount, float expected)
    {
        MarkNotFirstRun();
        var scene = new AudioScene(Host, currentVolume, (_beep, 2));

        var source = scene.Spawn(_beep, amount);

        Assert.NotNull(source);
        Assert.Equal(expected, source.Volume, 5);
        Assert.Equal(expected, Audio_Manager.Volume(amount), 5);
        // Muting follows the manager's volume alone, so the row with 80 and -1 is silent without
        // counting as muted.
        Assert.Equal(currentVolume <= 0, Audio_Manager.Mute());
        // A silent sound still takes a voice: the rows that expect 0 need exactly one here too.
        var voice = Assert.Single(AudioMixer.Voices);
        Assert.Same(source, voice.Source);
        Assert.Equal(expected, voice.Volume, 5);
    }

    /// <summary>
    /// The toggle's value goes straight to MuteAudio, true to mute. Muting moves 80 into the old
    /// volume and leaves 0 as the current one; unmuting swaps the two back. The pairs below read
    /// old first, then current.
    /// </summary>
    [Fact]
    public void Muting_keeps_the_volume_before_and_unmuting_restores_it_once()
    {
        MarkNotFirstRun();
        var scene = new AudioScene(Host, 80);
        var toggle = new GameObject("Mute").AddComponent<Toggle>();
        toggle.OnValueChanged.AddListener(scene.Manager.MuteAudio);

        toggle.IsOn = true;
        Assert.Equal((80f, 0f), (Store.GetFloat(Data.oldVolume), Store.GetFloat(Data.currentVolume)));
        Assert.True(Audio_Manager.Mute());

        toggle.IsOn = false;
        Assert.Equal(80f, scene.Manager.currentVolume);
        Assert.Equal((0f, 80f), (Store.GetFloat(Data.oldVolume), Store.GetFloat(Data.currentVolume)));

        // "OVolume" now holds the muted 0, so a second unmute in a row silences.
        scene.Manager.MuteAudio(false);
        Assert.Equal(0f, scene.Manager.currentVolume);
    }

    [Fact]
    public void The_volume_slider_sets_and_saves_the_volume_never_below_zero()
    {
        MarkNotFirstRun();
        var scene = new AudioScene(Host, 100);
        // The slider's own minimum is below zero so that -10 gets through it; the floor at zero
        // then has to come from VolumeSetup.
        var slider = new GameObject("Volume").AddComponent<Slider>(s => { s.MinValue = -50; s.MaxValue = 100; });
        slider.OnValueChanged.AddListener(scene.Manager.VolumeSetup);

        slider.Value = 30;
        Assert.Equal((100f, 30f), (Store.GetFloat(Data.oldVolume), Store.GetFloat(Data.currentVolume)));
        slider.Value = -10;
        Assert.Equal(0f, scene.Manager.currentVolume);
        Assert.Equal(0f, scene.Manager._currentVolume);
    }

    [Fact]
    public void First_run_writes_the_designer_volume_and_load_reads_it_back()
    {
        // The marker is left unset on purpose, so building the scene stores the 65 it was given.
        var scene = new AudioScene(Host, 65);
        Assert.Equal(65f, Store.GetFloat(Data.currentVolume));

        Store.SetFloat(Data.currentVolume, 40);
        Messenger.Broadcast(Data.Load);
        Assert.Equal(40f, scene.Manager.currentVolume);

        // A plain field write reaches the store only with the Save message, just as the stored 40
        // reached the field only with Load.
        scene.Manager.currentVolume = 55;
        Messenger.Broadcast(Data.Save);
        Assert.Equal(55f, Store.GetFloat(Data.currentVolume));
    }

    [Fact]
    public void A_full_pool_drops_the_sound_and_a_sound_object_is_free_again_after_its_clip()
    {
        MarkNotFirstRun();
        var scene = new AudioScene(Host, 100, (_beep, 3));
        var pool = scene.Manager.PoolOf(_beep)!;
        Assert.Equal(3, pool.Count);
        Assert.All(pool, s => Assert.False(s.GameObject.ActiveSelf));
        Assert.All(pool, s => Assert.Same(scene.Manager.Transform, s.Transform.Parent));

        var spawned = new[] { scene.Spawn(_beep)!, scene.Spawn(_beep)!, scene.Spawn(_beep)! };
        // Spawning takes the first free object in pool order, so three spawns return the pool's
        // own sequence.
        Assert.Equal(pool, spawned);
        Assert.All(spawned, s => Assert.True(s.IsPlaying));

        // With each object busy the fourth request gets null; the pool neither grows nor cuts off
        // a playing sound, so the voice count stays at 3.
        Assert.Null(scene.Spawn(_beep));
        Assert.Equal(3, AudioMixer.VoiceCount);

        // The clip lasts 1 s of game time: its one-shot timer hides the objects, freeing the pool.
        Frames(9, 0.1f);
        // Nine frames make 0.9 s, short of the clip's 1 s. Two more make 1.1 s, which leaves room
        // for rounding in the summed 0.1 steps.
        Assert.All(pool, s => Assert.True(s.GameObject.ActiveSelf));
        Frames(2, 0.1f);
        Assert.All(pool, s => Assert.False(s.GameObject.ActiveSelf));
        Assert.Equal(0, AudioMixer.VoiceCount);
        Assert.Same(pool[0], scene.Spawn(_beep));
    }

    [Fact]
    public void A_looping_sound_stays_until_the_pointer_is_released()
    {
        MarkNotFirstRun();
        var scene = new AudioScene(Host, 100, (_beep, 1));
        var source = scene.Spawn(_beep)!;
        // Loop is set after the spawn, so the decision to keep the object must be made later than
        // that. The 30 frames below cover three clip lengths.
        source.Loop = true;

        Frames(30, 0.1f);
        Assert.True(source.IsPlaying);
        Host.Input.SetButton(PointerButton.Left, true);
        Host.RunFrame();
        // Holding the button is not enough; the object goes in the frame that sees the release.
        Assert.True(source.GameObject.ActiveSelf);

        Host.Input.SetButton(PointerButton.Left, false);
        Host.RunFrame();
        Assert.False(source.GameObject.ActiveSelf);
        Assert.False(source.IsPlaying);
    }

    [Fact]
    public void A_spawned_sound_goes_under_its_parent_at_the_position_and_starts_from_the_beginning()
    {
        MarkNotFirstRun();
        var scene = new AudioScene(Host, 100, (_beep, 1));
        var car = new GameObject("Car");
        car.Transform.Position = new Vector3(10, 0, 0);

        var source = scene.Manager.SpawnAudio(_beep, 1, new Vector3(12, 1, 0), car)!;

        Assert.Same(car.Transform, source.Transform.Parent);
        // The position is in world space: under a car at x = 10 the sound must be at 12, not at
        // 22.
        Assert.Equal(new Vector3(12, 1, 0), source.Transform.Position);
        Assert.Equal(0f, source.Time);

        // The pool holds one object, so it must be given back before the next spawn can succeed.
        // That spawn has no parent and must detach the object from the car.
        scene.Manager.Despawn(source.GameObject);
        source = scene.Manager.SpawnAudio(_beep, 1, Vector3.One, null)!;
        Assert.Null(source.Transform.Parent);
        Assert.True(source.IsPlaying);
    }

    [Fact]
    public void A_clip_without_a_pool_is_logged_and_plays_nothing()
    {
        MarkNotFirstRun();
        var scene = new AudioScene(Host, 100, (_beep, 1));

        // Pools are looked up by clip, and only the beep has one here.
        Assert.Null(scene.Spawn(AudioScene.Clip("horn", 0.5f)));

        Assert.True(Logged.Contains(LogLevel.Warning, "Audio_Manager: no sound pool for clip horn; sound not played"));
        Assert.Equal(0, AudioMixer.VoiceCount);
    }

    /// <summary>
    /// No scene is built. Load and Save each log a warning, while Mute and Volume answer as if
    /// silenced and log none, which the exact two-line list confirms.
    /// </summary>
    [Fact]
    public void Without_an_active_manager_the_class_level_operations_report_and_go_on()
    {
        Audio_Manager.Load();
        Audio_Manager.Save();
        Assert.True(Audio_Manager.Mute());
        Assert.Equal(0f, Audio_Manager.Volume(1));
        Assert.Equal(
            new[] { "Audio_Manager.Load: no active Audio_Manager; volume not loaded", "Audio_Manager.Save: no active Audio_Manager; volume not saved" },
            Logged.Texts(LogLevel.Warning));
    }
}
