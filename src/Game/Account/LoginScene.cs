/*
 * Builds the log-in scene in three stages, each needing the one before: the widgets with their
 * slide animations, then the components on one root object, which receive those widgets, and last
 * the listeners that call the components' methods. Several buttons are therefore made with an
 * empty action and wired at the end. Panel positions are fixed numbers that must agree with the
 * keyframes of the clips. NextLevel, the addresses and the session token are read while building,
 * so a later change waits for the next build.
 */
using System.Numerics;
using Boulevard.Account;
using Boulevard.Game.Content;
using Boulevard.Platform.Animations;
using Boulevard.Platform.Hosting;
using Boulevard.Platform.Objects;
using Boulevard.Platform.Rendering;
using Boulevard.Platform.Runtime;
using Boulevard.Platform.UI;
using static Boulevard.Game.Account.AccountKit;

namespace Boulevard.Game.Account;

/// <summary>
/// The log-in scene: the log-in and registration panels that slide past each other, the information
/// panel, the status line, the spinning indicator, the ban screen and the black fade over everything.
/// </summary>
public static class LoginScene
{
    public const string Name = "Login";
    public const string RootName = "Login Manager";
    public const string SettingsButtonName = "Settings Button";
    public const string VersionLabelName = "Version";
    public const string LogOutButtonName = "Log Out Button";
    public const string QuitButtonName = "Quit Button";
    public const string DescriptionName = "Description";
    public const float SlideSeconds = 0.35f;
    /// <summary>
    /// Distance of a parked form from the centre, used for the registration panel's start and for
    /// the clips, which must agree. A 480-wide panel at 900 has its nearer edge 900 - 240 = 660
    /// from the centre.
    /// </summary>
    public const float PanelOffset = 900;

    /// <summary>The scene a successful log-in opens.</summary>
    public static string NextLevel { get; set; } = Scenes.TownScene.Name;

    /// <summary>
    /// The object is named SaveInfoName because StatisticsScene finds the log-in by that name. The
    /// template captures the addresses, so instances made later still get the ones passed here;
    /// null turns into empty strings.
    /// </summary>
    public static Template PlayerInfoTemplate(AccountAddresses? addresses) => new(ua_SaveInfo.SaveInfoName, root =>
    {
        // Ahead of the record: its quit upload must go before the record's log-out.
        root.AddComponent<StatisticsUpload>();
        root.AddComponent<ua_SaveInfo>(s =>
        {
            s.SaveInfoPHP_Url = addresses?.SaveStatistics ?? "";
            s.LogoutPHP_Url = addresses?.Logout ?? "";
            s.SecretKey = addresses?.SecretKey ?? "";
        });
    });

    public static void Build(SceneContext ctx)
    {
        var addresses = AccountAddresses.Current;
        var canvas = Screen("account");
        var ui = canvas.Transform;
        var loader = canvas.GameObject.AddComponent<LevelLoader>();

        var root = new GameObject(RootName);

        // Log-in panel.
        var loginPanel = PanelBox("Login Panel", ui, Center, new Vector2(0, 40), new Vector2(480, 380));
        var lp = loginPanel.Transform;
        SceneKit.Label("Login Header", lp, Top, new Vector2(0, -20), new Vector2(440, 44), "Log in", 30);
        var user = Field("User Field", lp, Top, new Vector2(0, -90), new Vector2(400, 48), "User name", limit: 15);
        var pass = Field("Password Field", lp, Top, new Vector2(0, -150), new Vector2(400, 48), "Password", InputContentType.Password);
        // At -184 the 32-wide box has its left edge at -200, in line with the 400-wide fields
        // above.
        var keep = CheckBox("Keep Me", lp, Top, new Vector2(-184, -212), "Remember my user name");
        var loginButton = Button("Login Button", lp, Top, new Vector2(0, -272), new Vector2(400, 52), "Log in", () => { }, accent: true);
        var toRegister = Button("To Register Button", lp, Top, new Vector2(0, -334), new Vector2(400, 44), "Create an account", () => { });
        var loginAnim = loginPanel.GameObject.AddComponent<Animation>();
        // The log-in form leaves to the left and the registration form comes from the right, so
        // hiding one (0 to -900) and showing the other (900 to 0) move the same way.
        loginAnim.AddClip(Slide("Login_Show", -PanelOffset, 0));
        loginAnim.AddClip(Slide("Login_Hide", 0, -PanelOffset));

        // Registration panel, waiting off to the right.
        var registerPanel = PanelBox("Register Panel", ui, Center, new Vector2(PanelOffset, 40), new Vector2(480, 380));
        var rp = registerPanel.Transform;
        SceneKit.Label("Register Header", rp, Top, new Vector2(0, -20), new Vector2(440, 44), "Create an account", 30);
        var newUser = Field("New User Field", rp, Top, new Vector2(0, -90), new Vector2(400, 48), "User name (letters, digits, spaces)");
        var newPass = Field("New Password Field", rp, Top, new Vector2(0, -150), new Vector2(400, 48), "Password (8 to 128 characters)", InputContentType.Password);
        var rePass = Field("Repeat Password Field", rp, Top, new Vector2(0, -210), new Vector2(400, 48), "Repeat the password", InputContentType.Password);
        // The same offsets as on the log-in panel (-272 and -334), so the send and switch buttons
        // keep their places when the forms change.
        var registerButton = Button("Register Button", rp, Top, new Vector2(0, -272), new Vector2(400, 52), "Register", () => { }, accent: true);
        var toLogin = Button("To Login Button", rp, Top, new Vector2(0, -334), new Vector2(400, 44), "I have an account", () => { });
        var registerAnim = registerPanel.GameObject.AddComponent<Animation>();
        // Starts from the x the panel was created with, so the first slide does not jump.
        registerAnim.AddClip(Slide("Register_Show", PanelOffset, 0));
        registerAnim.AddClip(Slide("Register_Hide", 0, PanelOffset));

        // Information panel, off the right edge until opened.
        var infoPanel = PanelBox("Info Panel", ui, new Vector2(1, 0.5f), new Vector2(420, 40), new Vector2(380, 380));
        // With the pivot on the right edge, x is the distance of that edge from the window's: at
        // 420 the 380-wide panel begins 40 outside, and at the clip's end, -24, it rests 24
        // inside.
        infoPanel.Rect.Pivot = new Vector2(1, 0.5f);
        SceneKit.Label("Info Text", infoPanel.Transform, Center, Vector2.Zero, new Vector2(340, 340),
            "<color=#F5A822>Your account</color>\n\nLog in to keep your kills,\ndeaths and score on the ranking.\n\n"
            + "Names hold letters, digits and\nspaces, up to 15 characters.\nPasswords: 8 to 128 characters.\n\nBe fair: moderators ban cheaters.", 20);
        var infoAnim = infoPanel.GameObject.AddComponent<Animation>();
        infoAnim.AddClip(new AnimationClip("Info_Show",
            new AnimationTrack("", AnimatedProperty.AnchoredPositionX, new Keyframe(0, 420), new Keyframe(SlideSeconds, -24)),
            new AnimationTrack("", AnimatedProperty.GroupAlpha, new Keyframe(0, 0), new Keyframe(SlideSeconds, 1))));
        // Start as the clip's first frame: off the edge and transparent.
        infoAnim.Sample(infoAnim["Info_Show"]);
        var infoButton = Button("Info Button", ui, TopRight, new Vector2(-24, -24), new Vector2(120, 48), "Info", () => { });
        // Beside Info, and kept on the ban screen: a banned player can still leave.
        Button(QuitButtonName, ui, TopRight, new Vector2(-156, -24), new Vector2(120, 48), "Quit", () => Engine.Require().RequestQuit());

        // Refusals and the welcome read from just under the forms, above the buttons along the bottom.
        var description = SceneKit.Label(DescriptionName, ui, Center, new Vector2(0, 40 - 190 - 10), new Vector2(960, 120), "", 22, TextAnchor.UpperCenter);
        // Puts the box's top edge at 40 - 190 - 10 = -160: the forms are centred at 40 and 380
        // high, so this is 10 below them. Changing their height means changing the 190.
        description.Rect.Pivot = new Vector2(0.5f, 1);
        var spinner = Spinner(ui, BottomLeft, new Vector2(40, 40));
        // The version a player names when reporting a problem.
        var version = SceneKit.Label(VersionLabelName, ui, TopLeft, new Vector2(34, -78), new Vector2(320, 24), $"Version {GameVersion.Number}", 16, TextAnchor.UpperLeft);
        version.Rect.Pivot = new Vector2(0, 1);
        version.Color = Muted;

        // Collected so that the ban detector gets these buttons along with the forms. A new button
        // that should go away on the ban screen has to join this list before it is copied below.
        var nav = new List<GameObject>();
        nav.Add(SceneButton(ui, loader, RankingScene.Name, "Ranking", BottomRight, new Vector2(-210, 24)).GameObject);
        nav.Add(SceneButton(ui, loader, DeviceScene.Name, "Device", BottomRight, new Vector2(-24, 24)).GameObject);
        nav.Add(Button(SettingsButtonName, ui, BottomRight, new Vector2(-396, 24), new Vector2(170, 48), "Settings", () => Scenes.Settings.SettingsScene.Open(Name)).GameObject);

        // Ban screen, shown in place of the forms.
        // The ban texts are one long line: a wide panel and a smaller font keep them on screen.
        var banUi = PanelBox("Ban Screen", ui, Center, Vector2.Zero, new Vector2(1240, 260));
        SceneKit.Label("Ban Header", banUi.Transform, Top, new Vector2(0, -24), new Vector2(1200, 48), "<color=#E04040>Banned</color>", 34);
        var banText = SceneKit.Label("Ban Text", banUi.Transform, Center, new Vector2(0, -20), new Vector2(1220, 160), "", 16);
        banUi.GameObject.SetActive(false);

        var black = SceneKit.Image("Black Screen", ui, Center, Vector2.Zero, Vector2.Zero, Color.Black);
        black.Rect.Stretch();

        var manager = root.AddComponent<ua_LoginManager>(m =>
        {
            // Only the template is handed over; no player object is made while the scene is built.
            m.PlayerInfo = PlayerInfoTemplate(addresses);
            m.LoginAnim = loginAnim;
            m.RegisterAnim = registerAnim;
            m.InfoAnim = infoAnim;
            m.Description = description;
            m.BlackScreen = black;
            m.Loading = spinner;
            m.PublicAddressURL = addresses?.PublicAddressUrl ?? "";
            // Without accounts there is nobody to ask; the banner says why.
            m.GetIpOnAwake = m.DetectBan = AccountConnection.Unavailable == null;
        });
        var login = root.AddComponent<ua_Login>(l =>
        {
            l.LoginPHP_URL = addresses?.Login ?? "";
            // Copied now, so setting the static NextLevel afterwards does not reach this
            // component.
            l.NextLevel = NextLevel;
            l.mToggle = keep;
            l.m_UserInput = user;
            l.m_PassInput = pass;
        });
        var register = root.AddComponent<ua_Register>(r =>
        {
            r.SecretKey = addresses?.SecretKey ?? "";
            r.RegisterPHP_Url = addresses?.Register ?? "";
            r.UserInput = newUser;
            r.PasswordInput = newPass;
            r.Re_PasswordInput = rePass;
        });
        root.AddComponent<ua_BanDetect>(b =>
        {
            b.BanListURL = addresses?.BanList ?? "";
            b.BanInfoText = banText;
            b.BanUI = banUi.GameObject;
            b.DesactiveObjects = new List<GameObject> { loginPanel.GameObject, registerPanel.GameObject, infoPanel.GameObject, infoButton.GameObject };
            b.DesactiveObjects.AddRange(nav);
        });

        // Runs before the buttons or LoginKeys can send a form, so the first refusal is already
        // logged as information.
        LoginKeys.LogMistakesAsInformation();
        root.AddComponent<LoginKeys>(k =>
        {
            k.Manager = manager;
            k.Login = login;
            k.Register = register;
            // Tab follows this order, and LoginKeys sends item 0 as the user name and item 1 as
            // the password, so the two must not be swapped.
            k.LoginFields = [user, pass];
            k.RegisterFields = [newUser, newPass, rePass];
        });

        // Back here with a live session, the player can end it before leaving the machine.
        var logOut = Button(LogOutButtonName, ui, BottomRight, new Vector2(-582, 24), new Vector2(170, 48), "Log out", () => { });
        // Added after creation because the action uses logOut itself, which cannot be referred to
        // in its own initializer.
        logOut.OnClick.AddListener(() =>
        {
            // With no record there is nothing to log out, yet the button still hides and the
            // message still appears.
            manager.m_SaveInfo?.LogOut();
            logOut.GameObject.SetActive(false);
            ua_LoginManager.UpdateDescription("Logged out");
        });
        // Decided once, while building: an empty token means there is no session to end.
        logOut.GameObject.SetActive(ua_SaveInfo.SessionToken.Length > 0);

        // Enter reaches the same Login and Register through LoginKeys, which first copies the
        // log-in fields into the component; a click calls the method directly.
        loginButton.OnClick.AddListener(login.Login);
        toRegister.OnClick.AddListener(manager.ShowRegister);
        registerButton.OnClick.AddListener(register.Register);
        toLogin.OnClick.AddListener(manager.ShowLogin);
        infoButton.OnClick.AddListener(manager.ShowInfo);
    }

    /// <summary>
    /// Moves x only, so the panel keeps its y of 40. For Register_Show, x is 900 at time 0 and 0 at
    /// 0.35 seconds.
    /// </summary>
    private static AnimationClip Slide(string name, float fromX, float toX) =>
        new(name, new AnimationTrack("", AnimatedProperty.AnchoredPositionX, new Keyframe(0, fromX), new Keyframe(SlideSeconds, toX)));
}
