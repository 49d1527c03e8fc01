using System.Numerics;
using Boulevard.Account;
using Boulevard.Core;
using Boulevard.Game.Account;
using Boulevard.Game.Content;
using Boulevard.Platform;
using Boulevard.Platform.Objects;
using Boulevard.Platform.UI;

namespace Boulevard.Game.Scenes;

/// <summary>
/// The garage's advertising: the banner along the bottom for the first seconds of a visit (it would
/// otherwise cover the sticker field for good), a button that plays a rewarded video for money
/// (paid into the wallet with the till's ring, once per video watched), and an interstitial on the way out.
/// </summary>
public static class GarageAds
{
    public const string WatchButtonName = "Watch Advert Button";
    public const string NoticeName = "Ads Aviso";

    public static AdsManager Build(Transform canvas)
    {
        var notice = SceneKit.Image(NoticeName, canvas, new Vector2(0.5f, 0.5f), new Vector2(-170, 160), new Vector2(520, 80), GarageTheme.Panel);
        notice.RaycastTarget = false;
        var ads = new GameObject("Ads Manager").AddComponent<AdsManager>(a => a.AdsAviso = notice.GameObject);
        ads.GameObject.AddComponent<HideBannerAfter>(h => h.Ads = ads);
        SceneKit.Label("Ads Aviso Text", notice.Transform, new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(500, 70),
            $"<color={GarageTheme.AccentHex}>+ {MoneyFormat.Money(ads.moneyReward)}</color>  Thanks for watching!", 24).RaycastTarget = false;
        notice.GameObject.AddComponent<HideAfter>(h => h.Seconds = 3);
        notice.GameObject.SetActive(false);

        GarageAdLimit? limit = null;
        var ready = "Watch an advert for " + MoneyFormat.Money(ads.moneyReward);
        var watch = SceneKit.Button(WatchButtonName, canvas, GarageTheme.TopLeft, new Vector2(24, -128), new Vector2(330, 44),
            ready, GarageTheme.ButtonGrey, () =>
            {
                Audio_Library.instance?.ClickFX();
                if (limit == null)
                    ads.ShowVideoRewarded();
                else
                    limit.TryWatch(ads);
            });
        limit = watch.GameObject.AddComponent<GarageAdLimit>(l =>
        {
            l.Watch = watch;
            l.Caption = watch.GetComponentInChildren<Text>();
            l.ReadyCaption = ready;
        });
        ads.GameObject.AddComponent<HideWhileShown>(h =>
        {
            h.Hidden = watch.GameObject;
            h.PanelName = GraphicsPanel.PanelName;
        });
        return ads;
    }

    /// <summary>Shows the interstitial if one has loaded, and runs <paramref name="leave"/> once it is closed (at once when none was shown).</summary>
    public static void ThenLeave(AdsManager ads, Action leave)
    {
        ads.ShowInterestitial();
        var shown = GameObject.Find("Ad Interstitial");
        if (shown == null)
        {
            leave();
            return;
        }
        shown.AddComponent<RunWhenGone>(r => r.Then = leave);
    }
}

/// <summary>Takes the ads manager's banner down after <see cref="Seconds"/> of real time.</summary>
public sealed class HideBannerAfter : Component
{
    public const float DefaultSeconds = 12f;

    public AdsManager? Ads;

    public float Seconds = DefaultSeconds;

    private float _since;
    private bool _done;

    protected override void OnFrame()
    {
        if (_done || Ads == null)
            return;
        _since += Time.UnscaledDeltaTime;
        if (_since < Seconds)
            return;
        _done = true;
        Ads.HideBanner();
    }
}

/// <summary>Keeps a widget out of the way while a panel that opens over it is shown (the graphics panel over the advert button).</summary>
public sealed class HideWhileShown : Component
{
    public GameObject? Hidden;

    public string PanelName = "";

    private GameObject? _panel;

    protected override void OnStart() => _panel = GameObject.FindIncludingInactive(PanelName);

    protected override void OnLateFrame()
    {
        if (Hidden == null || _panel == null)
            return;
        var show = !_panel.ActiveInHierarchy;
        if (Hidden.ActiveSelf != show)
            Hidden.SetActive(show);
    }
}

/// <summary>Runs an action once, when its object is destroyed.</summary>
public sealed class RunWhenGone : Component
{
    public Action? Then;

    protected override void OnDestroy()
    {
        var run = Then;
        Then = null;
        run?.Invoke();
    }
}
