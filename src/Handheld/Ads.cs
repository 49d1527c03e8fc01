using System.Numerics;
using Boulevard.Platform;
using Boulevard.Platform.Objects;
using Boulevard.Platform.Rendering;
using Boulevard.Platform.Runtime;
using Boulevard.Platform.UI;

namespace Boulevard.Handheld;

/// <summary>A plain advertisement request (no targeting).</summary>
public sealed class AdRequest
{
}

public enum AdSize
{
    /// <summary>The standard banner, 320 by 50.</summary>
    Banner,
}

public enum AdPlacement
{
    Top,
    Bottom,
}

/// <summary>What a watched rewarded video earned, as the service reports it.</summary>
public sealed class AdReward : EventArgs
{
    public AdReward(string type, double amount)
    {
        Type = type;
        Amount = amount;
    }

    public string Type { get; }

    public double Amount { get; }
}

/// <summary>
/// The desktop stand-in of the mobile-ads service. Nothing is fetched: a loaded advertisement is a house
/// notice drawn on the overlay canvas. Loading takes <see cref="LoadSeconds"/> of real time, as a
/// network fetch would; a rewarded video counts down <see cref="RewardedSeconds"/> before it pays.
/// Every event is raised on the main thread, from the frame loop.
/// </summary>
public static class AdsService
{
    static AdsService() => StaticState.Register(() =>
    {
        ApplicationId = null;
        LoadSeconds = 0.5f;
        RewardedSeconds = 5f;
        AdRewardedVideo.ResetInstance();
    });

    public static string? ApplicationId { get; private set; }

    public static bool IsInitialized => ApplicationId != null;

    public static float LoadSeconds { get; set; } = 0.5f;

    public static float RewardedSeconds { get; set; } = 5f;

    public static void Initialize(string appId)
    {
        ApplicationId = appId ?? "";
        Log.Info("Ads service ready (desktop stand-in)");
    }

    /// <summary>Completes a load after <see cref="LoadSeconds"/>; false when there is no engine to run it.</summary>
    internal static void ScheduleLoad(string what, Action loaded)
    {
        if (Engine.Current == null)
            return;
        var due = Time.UnscaledTime + LoadSeconds;
        HandheldServices.Instance.AddTicker(() =>
        {
            if (Time.UnscaledTime < due)
                return true;
            loaded();
            return false;
        });
    }

}

/// <summary>A banner strip at the top or bottom of the window.</summary>
public sealed class AdBanner
{
    private GameObject? _strip;
    private bool _wantShown = true;

    public AdBanner(string unitId, AdSize size, AdPlacement placement)
    {
        UnitId = unitId;
        Size = size;
        Placement = placement;
    }

    public string UnitId { get; }

    public AdSize Size { get; }

    public AdPlacement Placement { get; }

    public bool IsLoaded { get; private set; }

    public bool IsDestroyed { get; private set; }

    public bool IsShown => _strip is { IsDestroyed: false } s && s.ActiveSelf;

    /// <summary>The strip's widget once loaded, for tests and screenshots.</summary>
    public GameObject? Strip => _strip;

    public event EventHandler? OnAdLoaded;

    /// <summary>Loads and, as the service does, shows the banner once it has loaded unless it was hidden meanwhile.</summary>
    public void LoadAd(AdRequest request)
    {
        ArgumentNullException.ThrowIfNull(request);
        if (IsDestroyed)
            return;
        AdsService.ScheduleLoad("banner", () =>
        {
            if (IsDestroyed)
                return;
            IsLoaded = true;
            Build();
            _strip!.SetActive(_wantShown);
            OnAdLoaded?.Invoke(this, EventArgs.Empty);
        });
    }

    public void Show()
    {
        _wantShown = true;
        _strip?.SetActive(true);
    }

    public void Hide()
    {
        _wantShown = false;
        _strip?.SetActive(false);
    }

    public void Destroy()
    {
        IsDestroyed = true;
        IsLoaded = false;
        if (_strip != null)
            GameObject.Destroy(_strip);
        _strip = null;
    }

    private void Build()
    {
        if (_strip is { IsDestroyed: false })
            return;
        var services = HandheldServices.Instance;
        var anchor = Placement == AdPlacement.Bottom ? new Vector2(0.5f, 0) : new Vector2(0.5f, 1);
        _strip = services.MakeWidget("Ad Banner", null, anchor, Vector2.Zero, new Vector2(640, 64));
        _strip.AddComponent<Image>(i => i.Color = new Color(0.12f, 0.13f, 0.16f, 0.95f));
        services.MakeLabel("Ad Banner Text", _strip.Transform, "<color=#F5A822>AD</color>  Boulevard: drive it your way", 22, Color.White);
    }
}

/// <summary>A full-window advertisement with a close button.</summary>
public sealed class AdInterstitial
{
    private bool _loaded;

    public AdInterstitial(string unitId) => UnitId = unitId;

    public string UnitId { get; }

    public bool IsShowing => Window is { IsDestroyed: false } w && w.ActiveSelf;

    public GameObject? Window { get; private set; }

    public Button? CloseButton { get; private set; }

    public event EventHandler? OnAdLoaded;

    public event EventHandler? OnAdClosed;

    public void LoadAd(AdRequest request)
    {
        ArgumentNullException.ThrowIfNull(request);
        AdsService.ScheduleLoad("interstitial", () =>
        {
            _loaded = true;
            OnAdLoaded?.Invoke(this, EventArgs.Empty);
        });
    }

    public bool IsLoaded() => _loaded;

    /// <summary>Shows the loaded advertisement once; a new load is needed for the next.</summary>
    public void Show()
    {
        if (!_loaded)
            return;
        _loaded = false;
        var services = HandheldServices.Instance;
        Window = services.MakeWidget("Ad Interstitial", null, new Vector2(0.5f, 0.5f), Vector2.Zero, Vector2.Zero);
        Window.RectTransform.Stretch();
        Window.AddComponent<Image>(i => i.Color = new Color(0.05f, 0.06f, 0.08f, 0.97f));
        services.MakeLabel("Ad Interstitial Text", Window.Transform, "<color=#F5A822>ADVERTISEMENT</color>\n\nNew wheels and paint in the garage shop.", 36, Color.White);
        CloseButton = services.MakeButton("Ad Close", Window.Transform, new Vector2(1, 1), new Vector2(-24, -24), new Vector2(140, 56), "Close", Close);
    }

    public void Close()
    {
        if (Window == null)
            return;
        GameObject.Destroy(Window);
        Window = null;
        CloseButton = null;
        OnAdClosed?.Invoke(this, EventArgs.Empty);
    }
}

/// <summary>
/// The service's single rewarded-video object. A shown video counts down, then raises
/// <see cref="OnAdRewarded"/> and only then offers its close button.
/// </summary>
public sealed class AdRewardedVideo
{
    private static AdRewardedVideo? _instance;
    private bool _loaded;
    private float _remaining;

    private AdRewardedVideo()
    {
    }

    public static AdRewardedVideo Instance => _instance ??= new AdRewardedVideo();

    public string? UnitId { get; private set; }

    public GameObject? Window { get; private set; }

    public Text? CountdownText { get; private set; }

    public Button? CloseButton { get; private set; }

    public bool IsShowing => Window is { IsDestroyed: false };

    public event EventHandler<AdReward>? OnAdRewarded;

    public event EventHandler? OnAdLoaded;

    public event EventHandler? OnAdClosed;

    internal static void ResetInstance() => _instance = null;

    public void LoadAd(AdRequest request, string unitId)
    {
        ArgumentNullException.ThrowIfNull(request);
        UnitId = unitId;
        AdsService.ScheduleLoad("rewarded video", () =>
        {
            _loaded = true;
            OnAdLoaded?.Invoke(this, EventArgs.Empty);
        });
    }

    public bool IsLoaded() => _loaded;

    public void Show()
    {
        if (!_loaded || IsShowing)
            return;
        _loaded = false;
        var services = HandheldServices.Instance;
        var window = services.MakeWidget("Ad Rewarded Video", null, new Vector2(0.5f, 0.5f), Vector2.Zero, Vector2.Zero);
        window.RectTransform.Stretch();
        window.AddComponent<Image>(i => i.Color = new Color(0.04f, 0.05f, 0.07f, 0.97f));
        Window = window;
        _remaining = AdsService.RewardedSeconds;
        CountdownText = services.MakeLabel("Ad Countdown", window.Transform, CountdownLine(), 36, Color.White);
        CloseButton = services.MakeButton("Ad Close", window.Transform, new Vector2(1, 1), new Vector2(-24, -24), new Vector2(140, 56), "Close", Close);
        CloseButton.GameObject.SetActive(false);
        services.AddTicker(() =>
        {
            if (Window != window || window.IsDestroyed)
                return false;
            _remaining -= Time.UnscaledDeltaTime;
            if (_remaining > 0)
            {
                CountdownText.Content = CountdownLine();
                return true;
            }
            CountdownText.Content = "<color=#F5A822>Reward earned!</color>";
            CloseButton.GameObject.SetActive(true);
            OnAdRewarded?.Invoke(this, new AdReward("coins", 1));
            return false;
        });
    }

    public void Close()
    {
        if (Window == null)
            return;
        GameObject.Destroy(Window);
        Window = null;
        CountdownText = null;
        CloseButton = null;
        OnAdClosed?.Invoke(this, EventArgs.Empty);
    }

    private string CountdownLine() =>
        $"<color=#F5A822>VIDEO</color>\n\nReward in {Math.Max(0, (int)MathF.Ceiling(_remaining))} s";
}
