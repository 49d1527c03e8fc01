using Boulevard.Account;
using Boulevard.Core;
using Boulevard.Handheld;
using Boulevard.Platform;
using Boulevard.Platform.Objects;
using Boulevard.Platform.UI;

namespace Boulevard.Game.Scenes;

/// <summary>
/// Holds the garage's rewarded advert to <see cref="RewardedAdLimit.PerWindow"/> watches in a rolling hour:
/// each paid watch is counted, and while the limit holds the button is greyed and says when the next one is
/// there. The caption is rewritten only when its minute changes.
/// </summary>
public sealed class GarageAdLimit : Component
{
    /// <summary>The wall clock the limit reads; tests set their own.</summary>
    public static Func<DateTimeOffset> Clock = () => DateTimeOffset.UtcNow;

    static GarageAdLimit() => Boulevard.Platform.Runtime.StaticState.Register(() => Clock = () => DateTimeOffset.UtcNow);

    public Button? Watch;
    public Text? Caption;
    public string ReadyCaption = "";

    private AdRewardedVideo? _video;
    private long _shownMinute = long.MinValue;

    /// <summary>Plays the advert when the limit allows; returns whether it asked for one.</summary>
    public bool TryWatch(AdsManager ads)
    {
        var now = Clock();
        if (!RewardedAdLimit.CanWatch(now))
        {
            Refresh(now);
            return false;
        }
        ads.ShowVideoRewarded();
        return true;
    }

    protected override void OnStart()
    {
        _video = AdRewardedVideo.Instance;
        _video.OnAdRewarded += Counted;
        Refresh(Clock());
    }

    protected override void OnDestroy()
    {
        if (_video != null)
            _video.OnAdRewarded -= Counted;
    }

    private void Counted(object? sender, AdReward reward)
    {
        var now = Clock();
        RewardedAdLimit.Record(now);
        Refresh(now);
    }

    protected override void OnFrame()
    {
        // Per frame only the clock against the time already worked out; the store is read on a change.
        if (_nextAt == DateTimeOffset.MinValue)
            return;
        var now = Clock();
        if (now >= _nextAt)
            Refresh(now);
        else
            ShowWait(now);
    }

    private DateTimeOffset _nextAt = DateTimeOffset.MinValue;

    private void Refresh(DateTimeOffset now)
    {
        var next = RewardedAdLimit.NextAt(now);
        if (next <= now)
        {
            _nextAt = DateTimeOffset.MinValue;
            _shownMinute = long.MinValue;
            if (Watch != null)
                Watch.Interactable = true;
            if (Caption != null && !ReferenceEquals(Caption.Content, ReadyCaption))
                Caption.Content = ReadyCaption;
            return;
        }
        _nextAt = next;
        if (Watch != null)
            Watch.Interactable = false;
        ShowWait(now);
    }

    private void ShowWait(DateTimeOffset now)
    {
        var minute = (long)Math.Ceiling((_nextAt - now).TotalMinutes);
        if (minute == _shownMinute || Caption == null)
            return;
        _shownMinute = minute;
        Caption.Content = RewardedAdLimit.WaitText(now, _nextAt, TimeZoneInfo.Local);
    }
}
