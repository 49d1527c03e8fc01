/*
 * Plays the town headless through a scripted player: clicks go in through Host, a frame runs so
 * the town can react, and then the component state is read. The fireworks test buys a pack,
 * launches one rocket, watches its particles and starts the town again to see the stock come back
 * from storage. The radio test walks the playlist forwards and backwards and checks that synthesis
 * stays ahead of playback. Start has to come first in both, since Town's parts exist only after
 * it.
 */
using Boulevard.Core;
using Boulevard.Game.Content.Music;
using Boulevard.Game.Content.Town;
using Boulevard.Platform;
using Boulevard.Platform.Audio;
using Boulevard.Platform.Objects;
using Boulevard.Platform.UI;

namespace Boulevard.Game.Tests;

/// <summary>The fireworks panel and the radio as a player meets them in the town.</summary>
public sealed class TownFireworksRadioTests : TownTest
{
    [Fact]
    public void A_pack_is_paid_from_the_wallet_launched_one_by_one_and_the_stock_is_kept_across_runs()
    {
        Start();
        var fw = Town.Fireworks!;
        Assert.Equal(0, fw.Fogos.artificio);
        Assert.False(fw.Launch.Enabled);
        Host.Click(fw.Toggle);
        Host.RunFrame();
        Assert.True(fw.Panel.ActiveSelf);
        var money = Currency.instance!.Money;

        Host.Click(fw.Buy);
        Host.RunFrame();
        Assert.Equal(money - TownFireworks.PackPrice, Currency.instance.Money);
        // Buying fills the stock to ten, and the two buttons swap: Launch comes on and Buy goes
        // off while the pack is unused.
        Assert.Equal((10, true, false), (fw.Fogos.artificio, fw.Launch.Enabled, fw.Buy.Enabled));

        Host.Click(fw.Launch);
        Host.RunFrame();
        var shown = fw.Effects.Where(e => e.GameObject.ActiveSelf).ToArray();
        // The effect shown is the one whose index equals the stock left after the launch: ten
        // rockets become nine, so Effects[9] burns and the others stay inactive.
        Assert.Equal(new[] { fw.Effects[9] }, shown);
        Assert.Equal(9, Memory.LoadInt(Data.Fogos));
        var stars = 0;
        // Particles are born and die during the burn, so the peak over 240 frames is kept instead
        // of the count at one chosen moment.
        for (var i = 0; i < 240; i++)
        {
            Host.RunFrame();
            stars = Math.Max(stars, shown[0].Stars.ParticleCount + shown[0].Embers.ParticleCount);
        }
        Assert.True(stars > 50, $"only {stars} stars");
        // The view lifted to the sky while it burned.
        Assert.True(fw.Fogos.GetComponent<FireworkView>()!.Lift > 0);

        Start();
        Host.RunFrames(2);
        // Town is read again because the second Start builds a new session; fw still refers to the
        // earlier one.
        var again = Town.Fireworks!;
        Assert.Equal(9, again.Fogos.artificio);
        Assert.Equal("9", again.Fogos.artificiotext!.Content);
        Assert.True(again.Launch.Enabled);
    }

    [Fact]
    public void The_radio_plays_the_songs_in_order_through_the_music_group_and_renders_ahead_of_what_is_heard()
    {
        Start();
        var radio = Town.Radio!;
        Assert.Equal(MusicTracks.Styles.Select(s => s.Name), radio.Radio.clips.Select(c => c.Name));
        Assert.Equal(AudioGroup.Music, radio.Source.Group);
        Assert.True(radio.Source.IsPlaying);
        Assert.Contains(AudioMixer.Voices, v => v.Source == radio.Source);
        Host.RunFrames(30);
        var track = MusicTracks.Of(radio.Source.Clip)!;
        // The rendered part must reach at least one second past the play position: at 0.5 s heard,
        // 1.5 s worth of samples must be ready.
        Assert.True(track.ReadySamples >= (radio.Source.Time + 1) * MusicTrack.SampleRate, "the song is not rendered ahead of what plays");

        Host.Click(radio.Next);
        Host.RunFrame();
        Assert.Equal(MusicTracks.Styles[1].Name, radio.Source.Clip!.Name);
        Host.Click(radio.Previous);
        // From song 1 the first click goes back to song 0 and this one wraps round to the last,
        // which is what [^1] expects.
        Host.Click(radio.Previous);
        Host.RunFrame();
        Assert.Equal(MusicTracks.Styles[^1].Name, radio.Source.Clip!.Name);
        Host.Click(radio.Pause);
        Host.RunFrame();
        Assert.True(radio.Source.IsPaused);
        Host.Click(radio.Play);
        Host.RunFrame();
        Assert.True(radio.Source.IsPlaying);
    }
}
