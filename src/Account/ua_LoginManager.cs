/*
 * Runs the shared state and visuals of the log-in scene. OnAwake publishes the status text and
 * loading effect through static fields, subscribes to the log-in event and finds or creates the
 * player record; OnActivate then starts the address request and the opening fade. Other components
 * use the statics: UpdateDescription writes the status line, and OnLoginEvent calls the listeners,
 * among them this component, which answers by fading to black. InLogin and m_ShowInfo record which
 * panels are showing, so panels should be switched through the Show methods.
 */
using System.Collections;
using System.Numerics;
using Boulevard.Platform;
using Boulevard.Platform.Animations;
using Boulevard.Platform.Net;
using Boulevard.Platform.Objects;
using Boulevard.Platform.Rendering;
using Boulevard.Platform.Runtime;
using Boulevard.Platform.UI;

namespace Boulevard.Account;

/// <summary>The process-wide log-in event's listener type.</summary>
public delegate void LoginEvent(string name, int kills, int deaths, int score, int status);

/// <summary>
/// Root of the log-in scene: swaps the log-in and registration panels, toggles the information panel,
/// owns the status line, fades the black screen, fetches the public address, raises the log-in event and
/// makes sure the kept-alive player record exists.
/// </summary>
public sealed class ua_LoginManager : Component
{
    public const string SavedUser = "UserName";

    /// <summary>Listeners are called in subscription order.</summary>
    public static event LoginEvent? OnLogin;

    /// <summary>The public IP address; "None" until fetched.</summary>
    public static string m_IP = "None";

    public static Text? mDescrip;

    public static ua_LoadingEffect? LoadingCache;

    public Template? PlayerInfo;
    public Animation? LoginAnim;
    public Animation? RegisterAnim;
    public Animation? InfoAnim;
    public bool GetIpOnAwake = true;
    public bool DetectBan = true;
    public Text? Description;
    public Image? BlackScreen;
    public ua_LoadingEffect? Loading;
    public Color alpha = new(0, 0, 0, 0);
    public bool InLogin = true;
    public bool m_ShowInfo;
    public ua_SaveInfo? m_SaveInfo;

    /// <summary>Address of the public-address service (a GET whose body is the caller's address).</summary>
    public string PublicAddressURL = "";

    // Tasks cannot run before the component is active, so those begun while waking start on activation.
    private bool _beginGetIp;
    private bool _beginFadeOut;

    /// <summary>
    /// Static values outlive the component, so the callback given to StaticState puts them back to
    /// their starting values and drops the listeners. A new static field needs its own line here.
    /// </summary>
    static ua_LoginManager() => StaticState.Register(() =>
    {
        OnLogin = null;
        m_IP = "None";
        mDescrip = null;
        LoadingCache = null;
    });

    public static void UpdateDescription(string t)
    {
        if (mDescrip != null)
            mDescrip.Content = t;
    }

    public static void OnLoginEvent(string name, int kills, int deaths, int score, int status) =>
        OnLogin?.Invoke(name, kills, deaths, score, status);

    protected override void OnAwake()
    {
        if (Loading != null)
            LoadingCache = Loading;
        _beginGetIp = GetIpOnAwake;
        if (!DetectBan && GetComponent<ua_BanDetect>() is { } detector)
            detector.Enabled = false;
        mDescrip = Description;
        OnLogin += onLogin;
        _beginFadeOut = true;

        var record = GameObject.Find(ua_SaveInfo.SaveInfoName);
        if (record == null && PlayerInfo != null)
        {
            record = PlayerInfo.Instantiate(Vector3.Zero, Quaternion.Identity);
            // Turns "PlayerInfo(Clone)" into "PlayerInfo", the name that GameObject.Find looks for
            // here and in ua_PostInfoExample. The template must therefore be named after
            // SaveInfoName.
            record.Name = record.Name.Replace("(Clone)", "", StringComparison.Ordinal);
        }
        m_SaveInfo = record?.GetComponent<ua_SaveInfo>();
    }

    protected override void OnActivate()
    {
        // Each flag is cleared before its task starts, so activating the component again repeats
        // neither the request nor the fade.
        if (_beginGetIp)
        {
            _beginGetIp = false;
            StartTask(GetIP());
        }
        if (_beginFadeOut)
        {
            _beginFadeOut = false;
            StartTask(FadeOut());
        }
    }

    protected override void OnDeactivate() => OnLogin -= onLogin;

    public void ShowLogin()
    {
        // Without this guard a second call would replay both animations and wipe the status line.
        if (InLogin)
            return;
        InLogin = true;
        LoginAnim?.Play("Login_Show");
        RegisterAnim?.Play("Register_Hide");
        UpdateDescription("");
    }

    public void ShowRegister()
    {
        if (!InLogin)
            return;
        InLogin = false;
        LoginAnim?.Play("Login_Hide");
        RegisterAnim?.Play("Register_Show");
        UpdateDescription("");
    }

    public void ShowInfo()
    {
        // The flag flips even when there is no clip to play. One clip serves both directions:
        // opening runs it from 0 at speed 1, closing from its end at speed -1.
        m_ShowInfo = !m_ShowInfo;
        if (InfoAnim == null || !InfoAnim.HasClip("Info_Show"))
            return;
        var clip = InfoAnim["Info_Show"];
        if (m_ShowInfo)
        {
            clip.Time = 0;
            clip.Speed = 1;
        }
        else
        {
            clip.Time = clip.Length;
            clip.Speed = -1;
        }
        InfoAnim.Play("Info_Show");
    }

    public IEnumerator GetIP()
    {
        Loading?.ChangeText("Request public IP...", true, 0);
        var request = WebRequest.Get(PublicAddressURL);
        yield return request;
        Loading?.ChangeText("Getting public IP...", true, 2);
        if (request.Error != null)
        {
            // Keep "None": an empty address would match every ban entry that has no address.
            Log.Warning($"Could not get the public IP: {request.Error}");
            yield break;
        }
        // Reached only on success. The address goes to the static field, which registration sends,
        // and to the player record if OnAwake got one.
        m_IP = request.Text;
        if (m_SaveInfo != null)
            m_SaveInfo.m_IP = m_IP;
    }

    public IEnumerator FadeOut()
    {
        alpha = alpha with { A = 1 };
        // Opacity falls by the frame's time, so the fade takes about one second at any frame rate:
        // with frames of 0.25 it goes 1, 0.75, 0.5, 0.25, 0 and the loop ends.
        while (alpha.A > 0)
        {
            alpha = alpha with { A = alpha.A - Time.DeltaTime };
            if (BlackScreen != null)
                BlackScreen.Color = alpha;
            yield return null;
        }
        BlackScreen?.GameObject.SetActive(false);
    }

    public void onLogin(string name, int kills, int deaths, int score, int status)
    {
        if (BlackScreen == null)
            return;
        // FadeOut leaves the screen's object inactive, so it has to be switched on before the fade
        // can be seen.
        BlackScreen.GameObject.SetActive(true);
        StartTask(FadeIn());
    }

    public IEnumerator FadeIn()
    {
        if (BlackScreen == null)
            yield break;
        // Starting from the screen's present colour keeps its red, green and blue and avoids a
        // jump in opacity.
        alpha = BlackScreen.Color;
        while (alpha.A < 1)
        {
            alpha = alpha with { A = alpha.A + Time.DeltaTime };
            BlackScreen.Color = alpha;
            yield return null;
        }
    }
}
