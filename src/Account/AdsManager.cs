/*
 * Loads banner, interstitial and rewarded-video adverts through the ads service and pays the
 * player for rewarded ones. OnStart initialises the service, subscribes the reward handler and
 * requests one advert of each kind. ShowInterestitial and ShowVideoRewarded display an advert that
 * has loaded and then request the next. A watched video comes back as the OnAdRewarded event,
 * whose handler adds the money, the history entry, the notice and the sound. The static instance
 * is only a cache, which the Instance property fills on demand.
 */
using Boulevard.Core;
using Boulevard.Handheld;
using Boulevard.Platform;
using Boulevard.Platform.Objects;
using Boulevard.Platform.Runtime;
using Boulevard.Platform.Services;

namespace Boulevard.Account;

/// <summary>The ads account's identifiers: settings of the build, not of the player.</summary>
public sealed record AdUnits(string AppId, string BannerId, string InterstitialId, string RewardedId)
{
    /// <summary>Identifiers of the desktop stand-in, which serves house notices only.</summary>
    public static readonly AdUnits Desktop = new("desktop-app", "desktop-banner", "desktop-interstitial", "desktop-rewarded");
}

/// <summary>
/// Shows banner, interstitial and rewarded-video advertisements through the ads service and pays the
/// player <see cref="moneyReward"/> for each watched rewarded video; fixes the frame rate at 60.
/// </summary>
public sealed class AdsManager : Component
{
    /// <summary>What new managers are built with; the game may replace it at start-up.</summary>
    public static AdUnits Units = AdUnits.Desktop;

    private readonly string bannerID;
    private readonly string InterestitialID;
    private readonly string rewardedID;
#pragma warning disable CS0414 // kept as the ads account defines it; nothing reads it
    private readonly string patrocinioID = "";
#pragma warning restore CS0414
    private readonly string deviceID;
    private readonly string appId;

    public static AdsManager? instance;

    private AdBanner? mBannerAd;
    private AdInterstitial? mInterestitialAd;
    private AdRewardedVideo? mRewardedAd;

    /// <summary>The notice shown when a reward is paid.</summary>
    public GameObject? AdsAviso;

    public int moneyReward = 600;

    static AdsManager() => StaticState.Register(() =>
    {
        instance = null;
        Units = AdUnits.Desktop;
    });

    public AdsManager()
    {
        // Reading the static once gives the fields one consistent set; replacing Units later
        // affects only managers built afterwards.
        var units = Units;
        appId = units.AppId;
        bannerID = units.BannerId;
        InterestitialID = units.InterstitialId;
        rewardedID = units.RewardedId;
        deviceID = units.AppId;
    }

    public static AdsManager? Instance
    {
        get
        {
            // A destroyed component can still be referenced here, so it triggers a new search just
            // as null does. With no current engine the result is null, and callers must allow for
            // that.
            if (instance == null || instance.IsDestroyed)
                instance = Engine.Current?.FindComponent<AdsManager>();
            return instance;
        }
    }

    internal AdBanner? Banner => mBannerAd;

    internal AdInterstitial? Interstitial => mInterestitialAd;

    internal string DeviceId => deviceID;

    protected override void OnAwake() => Application.TargetFrameRate = 60;

    protected override void OnStart()
    {
        AdsService.Initialize(appId);
        mRewardedAd = AdRewardedVideo.Instance;
        // Subscribed once per manager and not in RequestRewardBasedVideo, which runs again after
        // each showing and would add another handler, and so another payment.
        mRewardedAd.OnAdRewarded += HandleRewardBasedVideoRewarded;
        RequestBanner();
        RequestInterstitial();
        RequestRewardBasedVideo();
    }

    protected override void OnDestroy()
    {
        // The rewarded-video object outlives the scene: a stale handler would pay twice.
        if (mRewardedAd != null)
            mRewardedAd.OnAdRewarded -= HandleRewardBasedVideoRewarded;
        mBannerAd?.Destroy();
        if (instance == this)
            instance = null;
    }

    public void RequestBanner()
    {
        mBannerAd = new AdBanner(bannerID, AdSize.Banner, AdPlacement.Bottom);
        mBannerAd.LoadAd(new AdRequest());
    }

    public void RequestInterstitial()
    {
        mInterestitialAd = new AdInterstitial(InterestitialID);
        mInterestitialAd.LoadAd(new AdRequest());
    }

    public void RequestRewardBasedVideo()
    {
        mRewardedAd = AdRewardedVideo.Instance;
        mRewardedAd.LoadAd(new AdRequest(), rewardedID);
    }

    public void ShowBanner() => mBannerAd?.Show();

    public void HideBanner() => mBannerAd?.Hide();

    public void DestroyBanner() => mBannerAd?.Destroy();

    public void ShowInterestitial()
    {
        Log.Info("Mostrou INTERSTITICIAL");
        if (mInterestitialAd == null || !mInterestitialAd.IsLoaded())
            return;
        // The shown object is replaced at once by one that is still loading, so a second call made
        // too soon returns at the check above.
        mInterestitialAd.Show();
        RequestInterstitial();
    }

    public void ShowVideoRewarded()
    {
        // The request follows even when nothing was loaded, so a call that shows no video still
        // starts a load.
        if (mRewardedAd != null && mRewardedAd.IsLoaded())
            mRewardedAd.Show();
        RequestRewardBasedVideo();
    }

    public void HandleRewardBasedVideoRewarded(object? sender, AdReward args)
    {
        // The amount is moneyReward, 600 unless changed, and nothing from args; the history entry
        // must carry the same figure. Paying first keeps the money independent of the notice and
        // the sound.
        Currency.GainMoney(moneyReward);
        History.Add(HistoryKind.Reward, moneyReward, "Advert watched");
        AdsAviso?.SetActive(true);
        if (Audio_Library.instance is { } library)
            library.BuyFX();
        else
            Log.Warning("AdsManager: no active Audio_Library; purchase sound skipped");
    }
}
