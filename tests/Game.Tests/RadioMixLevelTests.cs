using System.Numerics;
using Boulevard.Game.Content.Music;
using Boulevard.Game.Content.Town;
using Boulevard.Game.Settings;
using Boulevard.Platform.Audio;
using Boulevard.Platform.Inputs;
using Xunit.Abstractions;

namespace Boulevard.Game.Tests;

/// <summary>The radio against the engine at speed, each mixed on its own as the game mixes them with the default settings.</summary>
public sealed class RadioMixLevelTests : TownTest
{
    private const int Rate = 44_100;
    private readonly ITestOutputHelper _out;
    private readonly float[] _second = new float[Rate];

    public RadioMixLevelTests(ITestOutputHelper output) => _out = output;

    [Fact]
    public void At_speed_the_radio_sits_a_few_decibels_under_the_engine()
    {
        // The avenue, eastbound, with the throttle held: the engine as loud as driving makes it.
        Start(new SpawnPoint(new Vector3(-170, 0.05f, -62), 90));
        SettingsApply.Sound(new GameSettings());
        StartEngine();
        Host.Input.SetKey(Key.W, true);
        Assert.True(Host.RunUntil(() => Car.Speed > 60, 60 * 20), $"the car never got up to speed ({Car.Speed:F0} km/h)");
        var radio = Town.Radio!.Source;
        var engine = Car.EngineAudio!;
        Assert.True(radio.IsPlaying && engine.IsPlaying);

        var engineDb = Decibels(MixAlone(engine, radio, 1));
        var radioNowDb = Decibels(MixAlone(radio, engine, 1));
        // The song's opening is quieter than the rest: its whole length is the fair figure.
        var song = MusicTracks.Of(radio.Clip)!.RenderAll();
        radio.Time = 0;
        var radioDb = Decibels(MixAlone(radio, engine, (int)song.Clip.Length - 1));
        _out.WriteLine($"at {Car.Speed:F0} km/h: engine {engineDb:F1} dBFS; radio {radioNowDb:F1} dBFS over that second at {radio.Clip!.Name}'s start, "
            + $"{radioDb:F1} dBFS over the song; song - engine {radioDb - engineDb:F1} dB");
        Assert.InRange(radioDb - engineDb, -6f, -1.5f);
    }

    /// <summary>Mean power of <paramref name="seconds"/> of <paramref name="heard"/> mixed with <paramref name="silenced"/> muted.</summary>
    private double MixAlone(AudioSource heard, AudioSource silenced, int seconds)
    {
        var muted = silenced.Mute;
        var wasAttached = AudioMixer.OutputAttached;
        silenced.Mute = true;
        AudioMixer.OutputAttached = true;
        double sum = 0;
        for (var s = 0; s < seconds; s++)
        {
            AudioMixer.Mix(_second, Rate);
            foreach (var x in _second)
                sum += x * (double)x;
        }
        Assert.True(heard.IsPlaying);
        silenced.Mute = muted;
        AudioMixer.OutputAttached = wasAttached;
        return sum / ((double)seconds * Rate);
    }

    private static float Decibels(double power) => (float)(10 * Math.Log10(power + 1e-18));
}
