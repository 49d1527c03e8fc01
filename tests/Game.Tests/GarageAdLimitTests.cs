/*
 * Plays the rolling advert limit through in a single garage run, with the limit's clock in the
 * test's hands so that an hour passes without waiting. Three adverts are watched ten minutes
 * apart, the button is checked while it is locked, then the clock reaches the full hour and the
 * button opens again. Frames move the video and the interface along.
 */
using Boulevard.Core;
using Boulevard.Game.Scenes;
using Boulevard.Handheld;
using Boulevard.Platform.Objects;
using Boulevard.Platform.UI;

namespace Boulevard.Game.Tests;

/// <summary>The garage's rewarded advert, three times in a rolling hour and then a wait the button states.</summary>
public sealed class GarageAdLimitTests : GarageTest
{
    [Fact]
    public void Three_adverts_pay_then_the_button_says_when_the_next_one_is_there()
    {
        var now = new DateTimeOffset(2027, 1, 4, 12, 0, 0, TimeSpan.Zero);
        var host = StartGarage();
        // The lambda captures the variable, not its value, so each later assignment to now moves
        // the clock it returns.
        GarageAdLimit.Clock = () => now;
        host.RunFrames(60);
        var button = GameObject.Find(GarageAds.WatchButtonName)!.GetComponent<Button>()!;
        var caption = button.GetComponentInChildren<Text>()!;
        var start = Currency.instance!.Money;
        var video = AdRewardedVideo.Instance;
        for (var i = 1; i <= RewardedAdLimit.PerWindow; i++)
        {
            Assert.True(button.Interactable);
            host.Click(button);
            host.RunFrame();
            Assert.True(host.RunUntil(() => Currency.instance!.Money == start + 600 * i, 60 * 10), $"advert {i} never paid");
            host.RunFrames(30);
            host.Click(video.CloseButton!);
            host.RunFrames(60);
            now = now.AddMinutes(10);
        }
        host.RunFrame();
        Assert.False(button.Interactable);
        // The adverts started at 12:00, 12:10 and 12:20 and the clock now stands at 12:30, so the
        // first leaves the window at 13:00, 30 minutes on.
        Assert.StartsWith("Next advert in 30 min (", caption.Content);
        host.Click(button);
        host.RunFrames(60 * 7);
        Assert.Equal(start + 1800, Currency.instance!.Money);
        Assert.Equal(HistoryKind.Reward, History.Entries[0].Kind);
        Assert.Equal(3, History.Entries.Count);

        now = now.AddMinutes(30); // an hour after the first
        host.RunFrame();
        Assert.True(button.Interactable);
        Assert.Equal("Watch an advert for $ 600", caption.Content);
    }
}
