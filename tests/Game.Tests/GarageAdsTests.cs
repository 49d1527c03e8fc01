/*
 * Follows the garage's adverts through two separate runs. In the first, a rewarded video is
 * watched until it pays, and the money is checked in the running game and in the store, then once
 * more after the video closes. In the second, the drive button brings up an interstitial that
 * holds the garage scene until its close button is clicked, and the banner goes down meanwhile.
 * Both runs start with sixty frames, because the adverts must load before they can show.
 */
using Boulevard.Core;
using Boulevard.Game.Content;
using Boulevard.Game.Scenes;
using Boulevard.Handheld;
using Boulevard.Platform.Audio;
using Boulevard.Platform.Objects;
using Boulevard.Platform.Runtime;
using Boulevard.Platform.UI;

namespace Boulevard.Game.Tests;

/// <summary>The garage's advertising as a player meets it: the banner, the rewarded video and the interstitial on the way out.</summary>
public sealed class GarageAdsTests : GarageTest
{
    /// <summary>
    /// Counts the sources instead of asking whether one exists, so a sound started twice on the
    /// same purchase shows up as 2.
    /// </summary>
    private static int BuySoundsPlaying() =>
        Engine.Current!.FindComponents<AudioSource>().Count(s => s.Clip == Sounds.KaChing() && s.IsPlaying);

    [Fact]
    public void A_watched_rewarded_advert_pays_once_with_the_purchase_sound()
    {
        var host = StartGarage();
        host.RunFrames(60); // the advertisements load
        Assert.True(GameObject.Find("Ad Banner")?.ActiveInHierarchy, "no banner");
        var before = Currency.instance!.Money;

        host.Click(GameObject.Find(GarageAds.WatchButtonName)!.GetComponent<Button>()!);
        host.RunFrame();
        var video = AdRewardedVideo.Instance;
        Assert.True(video.IsShowing);
        // The wait ends at the first change of money, whatever its size; the exact amount is
        // checked after it.
        Assert.True(host.RunUntil(() => Currency.instance!.Money != before, 60 * 10), "the video never paid");
        Assert.Equal(before + 600, Currency.instance!.Money);
        Assert.Equal(before + 600, Memory.LoadInt(Data.Money));
        Assert.True(GameObject.Find(GarageAds.NoticeName)?.ActiveSelf);
        Assert.Equal(1, BuySoundsPlaying());

        host.RunFrames(120);
        host.Click(video.CloseButton!);
        host.RunFrames(60);
        Assert.False(video.IsShowing);
        // Closing the video must not pay a second time, so the balance is still one reward above
        // the start.
        Assert.Equal(before + 600, Currency.instance!.Money);
    }

    [Fact]
    public void Driving_out_passes_a_loaded_interstitial_first_and_the_banner_goes_down_after_a_while()
    {
        var host = StartGarage();
        host.RunFrames(60);
        // The graphics panel opens over the advert button, which steps aside meanwhile.
        var graphics = GameObject.Find(GraphicsPanel.OpenButtonName)!.GetComponent<Button>()!;
        host.Click(graphics);
        host.RunFrame();
        Assert.Null(GameObject.Find(GarageAds.WatchButtonName));
        host.Click(graphics);
        host.RunFrame();
        Assert.NotNull(GameObject.Find(GarageAds.WatchButtonName));

        host.Click(GameObject.Find(GarageScene.DriveButtonName)!.GetComponent<Button>()!);
        host.RunFrames(5);
        Assert.Equal(GarageScene.Name, SceneManager.ActiveScene);
        var close = GameObject.Find("Ad Interstitial")!.Transform.Find("Ad Close")!.GameObject.GetComponent<Button>()!;
        // Dividing by the frame time turns seconds into frames, and the cast drops a fraction; the
        // frames already run come on top of these.
        host.RunFrames((int)(HideBannerAfter.DefaultSeconds / host.FrameTime));
        // A banner that Find does not return counts as down too, hence the fallback to false.
        Assert.False(GameObject.Find("Ad Banner")?.ActiveInHierarchy ?? false, "the banner stayed up");

        host.Click(close);
        Assert.True(host.RunUntil(() => SceneManager.ActiveScene == TownScene.Name, 600), "the town did not open after the interstitial");
    }
}
