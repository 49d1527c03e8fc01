/*
 * Tries the account parts one at a time: request hash, log-in panels, fades, loading text, web
 * links, toasts, adverts, device facts and animation clips. No account server is started; a test
 * loads a game scene or builds just the objects it needs. It then moves time on with RunFor,
 * single frames with Host.RunFrame, or waits with Pump, and reads the outcome from the objects,
 * Prefs or the log. Many checks depend on elapsed time, so changing a duration in a test or a
 * scene can move a later check to the wrong side of an event.
 */
using Boulevard.Core;
using Boulevard.Game.Account;
using Boulevard.Handheld;
using Boulevard.Platform;
using Boulevard.Platform.Animations;
using Boulevard.Platform.Audio;
using Boulevard.Platform.Hosting;
using Boulevard.Platform.Objects;
using Boulevard.Platform.Rendering;
using Boulevard.Platform.Runtime;
using Boulevard.Platform.Services;
using Boulevard.Platform.Storage;
using Boulevard.Platform.UI;

namespace Boulevard.Account.Tests;

/// <summary>Account components and the platform stand-ins on their own, without a server.</summary>
public sealed class ComponentTests : AccountTest
{
    /// <summary>
    /// The first three rows pin known digests. The last compares two results of the same function,
    /// so it proves only that the accented letter is hashed as a question mark.
    /// </summary>
    public static TheoryData<string, string> Digests => new()
    {
        { "", "d41d8cd98f00b204e9800998ecf8427e" },
        { "abc", "900150983cd24fb0d6963f7d28e17f72" },
        { "message digest", "f96b697d7cb7938d525a2f31aaf161d0" },
        // Characters above 127 are signed as '?'.
        { "jo\u00e3o", RequestHash.Md5("jo?o") },
    };

    [Theory]
    [MemberData(nameof(Digests))]
    public void SignatureIsMd5OfSevenBitAsciiInLowerHexAndMatchesTheServer(string text, string digest)
    {
        Assert.Equal(digest, RequestHash.Md5(text));
        // Client and server compute the digest in separate code, so both must give the same text
        // for the same input, including the non-ASCII row.
        Assert.Equal(Boulevard.AccountServer.RequestSignature.Compute(text), RequestHash.Md5(text));
    }

    [Fact]
    public void LoginScenePanelsSwapAndTheInformationPanelPlaysBackwards()
    {
        Load(LoginScene.Name);
        var manager = W<ua_LoginManager>(LoginScene.RootName);
        var info = W<Animation>("Info Panel");
        // ShowLogin with the log-in panel already in front must leave the status text alone; only
        // the real change made by ShowRegister clears it.
        ua_LoginManager.UpdateDescription("kept");
        manager.ShowLogin();
        Assert.Equal("kept", W<Text>("Description").Content);

        manager.ShowRegister();
        Assert.False(manager.InLogin);
        Assert.Equal("", W<Text>("Description").Content);
        // The extra 0.1 seconds takes the slide past its end, so the resting positions can be
        // compared exactly.
        RunFor(LoginScene.SlideSeconds + 0.1f);
        Assert.Equal(0, O("Register Panel").RectTransform.AnchoredPosition.X);
        Assert.Equal(-LoginScene.PanelOffset, O("Login Panel").RectTransform.AnchoredPosition.X);

        manager.ShowInfo();
        Assert.Equal(1, info["Info_Show"].Speed);
        RunFor(LoginScene.SlideSeconds + 0.1f);
        Assert.Equal(-24, O("Info Panel").RectTransform.AnchoredPosition.X, 3);
        // The second call plays the same clip at speed -1 instead of using a separate closing
        // clip.
        manager.ShowInfo();
        Assert.Equal(-1, info["Info_Show"].Speed);
        RunFor(0.1f);
        var x = O("Info Panel").RectTransform.AnchoredPosition.X;
        // The panel travels from -24 to 420. Bounds just inside both ends show that it is sliding
        // and did not jump.
        Assert.InRange(x, -23, 419);
        RunFor(LoginScene.SlideSeconds);
        Assert.Equal(420, O("Info Panel").RectTransform.AnchoredPosition.X, 3);
        Assert.False(info.IsPlaying);
    }

    [Fact]
    public void BlackScreenFadesOutAtStartAndInAfterALogIn()
    {
        Load(LoginScene.Name);
        var black = W<Image>("Black Screen");
        // The fade lasts about a second: half way through, alpha is near 0.5, and by 1.1 seconds
        // the object has been switched off.
        RunFor(0.5f);
        Assert.InRange(black.Color.A, 0.4f, 0.6f);
        RunFor(0.6f);
        Assert.False(black.GameObject.ActiveSelf);
        // Raising the event directly stands in for a log-in; it must switch the inactive object
        // back on before the fade to opaque black.
        ua_LoginManager.OnLoginEvent("ana", 0, 0, 0, 0);
        Assert.True(black.GameObject.ActiveSelf);
        RunFor(1.1f);
        Assert.Equal(1, black.Color.A, 2);
        Assert.Equal((0f, 0f, 0f), (black.Color.R, black.Color.G, black.Color.B));
    }

    [Fact]
    public void LoadingIndicatorClearsAfterTheLatestHide()
    {
        Load(LoginScene.Name);
        var loading = ua_LoginManager.LoadingCache!;
        var text = W<Text>("Loading Text");
        // "one" is due to clear at 1.0 second, but "two" arrives at 0.5 and moves that to 1.5. At
        // 1.2 the text must still be "two", so the earlier hide may not act on newer text. A delay
        // of 0 then clears "three" within 0.4 seconds.
        loading.ChangeText("one", true, 1);
        RunFor(0.5f);
        loading.ChangeText("two", true, 1);
        RunFor(0.7f);
        Assert.Equal("two", text.Content);
        loading.ChangeText("three", true, 0);
        RunFor(0.4f);
        Assert.Equal("", text.Content);
        Assert.False(ua_LoadingEffect.Loading);

        // The image spins and fades in while loading, and fades out after.
        ua_LoadingEffect.Loading = true;
        RunFor(2);
        var image = loading.GetComponent<Image>()!;
        Assert.True(image.Color.A > 0.9f);
        Assert.NotEqual(0, image.Rotation);
        ua_LoadingEffect.Loading = false;
        RunFor(2);
        Assert.True(image.Color.A < 0.1f);
    }

    /// <summary>
    /// Only http and https with a full address pass. "example.org" is refused because it has no
    /// scheme, and null and empty text must be refused without an exception.
    /// </summary>
    public static TheoryData<string?, bool> Addresses => new()
    {
        { "https://example.org/page?x=1", true },
        { "http://example.org", true },
        { "file:///etc/passwd", false },
        { "javascript:alert(1)", false },
        { "ftp://example.org/", false },
        { "example.org", false },
        { "", false },
        { null, false },
    };

    [Theory]
    [MemberData(nameof(Addresses))]
    public void OnlyWebAddressesReachTheOperatingSystem(string? url, bool opened)
    {
        var launched = new List<string>();
        // Replacing the launcher records the address, so the test opens no browser.
        Application.UrlLauncher = uri => launched.Add(uri.AbsoluteUri);
        var button = new GameObject("b").AddComponent<LaunchURL>(l => l.URL = url!);
        button.urlLinkOrWeb();
        new GameObject("c").AddComponent<OpenBrowser>().OpenHTML(url!);
        // Both components are tried with the same address, so there are either two launches and no
        // warnings, or none and two. Neither route may bypass the check or refuse silently.
        Assert.Equal(opened ? 2 : 0, launched.Count);
        Assert.Equal(opened ? 0 : 2, Logs.Texts(LogLevel.Warning).Count(t => t.StartsWith("OpenURL refused", StringComparison.Ordinal)));
    }

    [Fact]
    public void ToastGoesThroughTheBridgeToTheUserInterfaceThread()
    {
        // A null text shows nothing, even after the frame in which a toast would appear.
        SimpleToast.MakeToast(null, ToastLength.LENGTH_LONG);
        Host.RunFrame();
        Assert.Null(ToastView.Current);

        SimpleToast.MakeToast("Saved", ToastLength.LENGTH_LONG);
        // The call only queues work for the user interface thread; the toast appears when the next
        // frame runs.
        Assert.Null(ToastView.Current);
        Host.RunFrame();
        Assert.Equal("Saved", ToastView.Current);
        Assert.Equal(ToastView.LongSeconds, ToastView.CurrentDuration);
        var box = O("Toast").RectTransform.ScreenRect;
        Assert.True(box.Y < Screen.Height / 4f);

        SimpleToast.MakeToast("Next", ToastLength.LENGTH_SHORT);
        Host.RunFrame();
        // A second toast waits for the first instead of replacing it, and keeps its own shorter
        // duration.
        Assert.Equal("Saved", ToastView.Current);
        RunFor(ToastView.LongSeconds + 0.4f);
        Assert.Equal("Next", ToastView.Current);
        Assert.Equal(ToastView.ShortSeconds, ToastView.CurrentDuration);
        RunFor(ToastView.ShortSeconds + 0.4f);
        Assert.Null(ToastView.Current);

        // An unknown Java method must throw, so that a call missing from the bridge is noticed.
        Assert.Throws<JavaException>(() => new JavaClass("android.widget.Toast").CallStatic("cancelAll"));
    }

    [Fact]
    public void RewardedVideoPaysIntoTheWalletWithThePurchaseSound()
    {
        // The same clip serves as purchase and click sound, so the later search for one source
        // holding it would also count a click played on another source.
        var buy = new AudioClip("buy", 8000, new float[800]);
        var wallet = new GameObject("Wallet").AddComponent<Currency>();
        var sounds = new GameObject("Sounds");
        sounds.AddComponent<Audio_Manager>(m =>
        {
            m.audioSourcePrefab = new Template("Sound", r => r.AddComponent<AudioSource>());
            m.audioPoolItems = new[] { buy };
            m.audioPoolLength = new[] { 2 };
        });
        sounds.AddComponent<Audio_Library>(l =>
        {
            l.BuySound = buy;
            l.clickSound = buy;
        });
        var canvas = new GameObject("Canvas").AddComponent<Canvas>();
        // Set before the adverts are created, so the reward falls due within the 1.1 seconds run
        // below.
        AdsService.RewardedSeconds = 1;
        var ads = AccountKit.Ads(canvas.Transform, AccountKit.BottomRight, new(-24, 24));
        Host.RunFrame();
        Assert.Equal(60, Application.TargetFrameRate);
        Assert.True(Pump(() => AdRewardedVideo.Instance.IsLoaded() && ads.Interstitial!.IsLoaded() && ads.Banner!.IsShown, 3));

        Host.Click(W<Button>("Watch Video Button"));
        Assert.True(AdRewardedVideo.Instance.IsShowing);
        // Opening the video pays nothing. The 600 arrives when its time is up, is stored in Prefs
        // under "$" as well, and closing the video must not pay it again.
        Assert.Equal(0, wallet.Money);
        RunFor(1.1f);
        Assert.Equal(600, wallet.Money);
        Assert.Equal(600, Prefs.GetInt("$"));
        Assert.True(O("Ads Aviso").ActiveSelf);
        Assert.Single(Host.Engine.FindComponents<AudioSource>(), s => s.Clip == buy);
        Host.Click(AdRewardedVideo.Instance.CloseButton!);
        Assert.False(AdRewardedVideo.Instance.IsShowing);
        Assert.Equal(600, wallet.Money);

        // An interstitial is shown once and the next one requested; without one loaded nothing is asked for.
        var first = ads.Interstitial!;
        ads.ShowInterestitial();
        Assert.True(first.IsShowing);
        // The replacement is requested as soon as the first is shown, while that one is still on
        // screen.
        Assert.NotSame(first, ads.Interstitial);
        Host.Click(first.CloseButton!);
        Assert.False(first.IsShowing);
        var second = ads.Interstitial!;
        ads.ShowInterestitial();
        Assert.Same(second, ads.Interstitial);
        // The line is logged once per call, so the second call counts although it had no loaded
        // interstitial to show.
        Assert.Equal(2, Logs.Texts(LogLevel.Info).Count(t => t == "Mostrou INTERSTITICIAL"));
    }

    [Fact]
    public void DevicePanelListsTheFactsWithTheirExactLabels()
    {
        // Fixed graphics facts make these lines predictable on any machine; they are set before
        // the scene loads and fills its panel.
        SystemInfo.Graphics = new GraphicsFacts { DeviceName = "Test GPU", SupportsShadows = true, NpotSupport = NPOTSupport.Full };
        Load(DeviceScene.Name);
        Host.RunFrame();
        var lines = W<Text>("Device Log").Content.Split('\n');
        // 24 facts followed by two empty entries, which Split yields for the line breaks at the
        // end. The checks go by index, so adding or moving a fact shifts them.
        Assert.Equal(26, lines.Length);
        Assert.Equal("Processor Count =" + Environment.ProcessorCount, lines[13]);
        Assert.Equal("Graphic Device Name = Test GPU", lines[5]);
        Assert.Equal("Device type = Desktop", lines[2]);
        Assert.Equal("Npot Support = Full", lines[21]);
        Assert.StartsWith("System Memory =", lines[22]);
        Assert.Equal(("", ""), (lines[24], lines[25]));
        Assert.Equal("Shadows: True", W<Text>("Shadows").Content);
    }

    [Fact]
    public void ClipPlaysOnceAndBackwardsFromItsEnd()
    {
        var obj = new GameObject("Panel");
        var anim = obj.AddComponent<Animation>();
        // One track moves Y from 0 to 100 in one second, so Y is about 50 after 0.5 seconds.
        anim.AddClip(new AnimationClip("Move", new AnimationTrack("", AnimatedProperty.AnchoredPositionY, new Keyframe(0, 0), new Keyframe(1, 100))));
        Assert.False(anim.Play("Missing"));
        anim.Play("Move");
        RunFor(0.5f);
        Assert.InRange(obj.RectTransform.AnchoredPosition.Y, 45, 55);
        RunFor(0.6f);
        Assert.Equal(100, obj.RectTransform.AnchoredPosition.Y);
        Assert.False(anim.IsPlaying);
        // At the end the clip's time returns to 0 while the object keeps its last position.
        Assert.Equal(0, anim["Move"].Time);

        // Since time went back to 0, it must be set to the end before playing at speed -1. After
        // 0.25 seconds Y is then about 75.
        anim["Move"].Time = anim["Move"].Length;
        anim["Move"].Speed = -1;
        anim.Play("Move");
        RunFor(0.25f);
        Assert.InRange(obj.RectTransform.AnchoredPosition.Y, 70, 80);
        RunFor(1);
        Assert.Equal(0, obj.RectTransform.AnchoredPosition.Y);
    }
}
