using Boulevard.Core;
using Boulevard.Game.Content;
using Boulevard.Game.Content.Town;
using Boulevard.Game.Flow;
using Boulevard.Platform.Audio;
using Boulevard.Platform.Inputs;
using Boulevard.Platform.Objects;
using Boulevard.Platform.UI;

namespace Boulevard.Game.Tests;

/// <summary>What the town sounds like through the pause menu: held while it is open, back where it was after.</summary>
public sealed class PauseSoundTests : TownTest
{
    private static AudioVoice VoiceOf(AudioSource source) => Assert.Single(AudioMixer.Voices, v => v.Source == source);

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void Resuming_brings_back_the_engine_the_radio_and_the_effects_from_where_they_were_held(bool byButton)
    {
        Start(TownPlaces.AvenueWest);
        StartEngine();
        Host.RunFrames(10);
        // The purchase ring, as a coin picked up plays it through the effects pool.
        Audio_Library.instance!.BuyFX();
        Host.RunFrames(3);
        var effect = Assert.Single(AudioMixer.Voices, v => v.Clip == Sounds.KaChing()).Source;
        var sounds = new[] { Car.EngineAudio!, Town.Radio!.Source, effect };
        Assert.All(sounds, s => Assert.False(VoiceOf(s).Paused));

        Host.Input.TapKey(Key.Escape);
        Host.RunFrame();
        Assert.True(GamePause.IsPaused);
        var held = sounds.Select(s => s.Time).ToArray();
        Host.RunFrames(30);
        Assert.All(sounds, s => Assert.True(VoiceOf(s).Paused, $"{s.GameObject.Name} sounds in the pause"));
        Assert.Equal(held, sounds.Select(s => s.Time));

        if (byButton)
        {
            Host.Click(GameObject.Find(PauseMenu.ResumeButtonName)!.GetComponent<Button>()!);
        }
        else
        {
            Host.Input.TapKey(Key.Escape);
        }
        Host.RunFrame();
        Assert.False(GamePause.IsPaused);
        Host.RunFrames(6);
        for (var i = 0; i < sounds.Length; i++)
        {
            var voice = VoiceOf(sounds[i]);
            Assert.False(voice.Paused, $"{sounds[i].GameObject.Name} is still held");
            Assert.True(voice.Volume > 0, $"{sounds[i].GameObject.Name} is silent");
            // Carried on from where it was held, not started over (the engine loop may have wrapped).
            if (sounds[i] != Car.EngineAudio)
                Assert.InRange(sounds[i].Time, held[i] + 0.05f, held[i] + 0.2f);
        }
        var mix = new float[512];
        AudioMixer.Mix(mix, 22050);
        Assert.Contains(mix, s => MathF.Abs(s) > 1e-3f);
    }
}
