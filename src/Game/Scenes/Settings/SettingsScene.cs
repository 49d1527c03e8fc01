/*
 * Builds the settings screen and handles moving between its tabs, saving and leaving. Open records
 * the scene to return to and switches scene; Build then makes the saver, the tab buttons and all
 * the pages, and Show leaves one page active. A changed row calls SettingsSaver.Changed, which
 * writes the file after a pause, while Back writes at once and goes to ReturnTo. ReturnTo and Tab
 * are static, so they outlast the scene and carry the origin and the last tab from one opening to
 * the next.
 */
using System.Numerics;
using Boulevard.Core;
using Boulevard.Game.Account;
using Boulevard.Game.Content;
using Boulevard.Game.Flow;
using Boulevard.Game.Settings;
using Boulevard.Platform;
using Boulevard.Platform.Inputs;
using Boulevard.Platform.Objects;
using Boulevard.Platform.Rendering;
using Boulevard.Platform.Runtime;
using Boulevard.Platform.UI;

namespace Boulevard.Game.Scenes.Settings;

/// <summary>
/// The settings screen: tabs for the key table, driving and the gamepad, the camera, graphics, sound and
/// accessibility. Every change is in force at once and saved to the settings file shortly after; "Back"
/// (or Esc) returns to the scene it was opened from.
/// </summary>
public static class SettingsScene
{
    public const string Name = "Settings";
    public const string BackButtonName = "Settings Back Button";
    public const string ResetButtonName = "Settings Reset Button";
    public const string FrameRateName = "Frame Rate Value";

    /// <summary>
    /// These names are also the cases in BuildPage, the argument of SettingsPages.Reset and the
    /// stem of the object names, so a new tab needs a case or its page stays empty. The array must
    /// stay above Tab, whose initialiser reads Tabs[0]: static initialisers run in textual order.
    /// </summary>
    public static readonly string[] Tabs = { "Controls", "Driving", "Camera", "Graphics", "Sound", "Accessibility" };

    public static string TabButtonName(string tab) => tab + " Tab";

    public static string PageName(string tab) => tab + " Page";

    /// <summary>Where "Back" goes; the log-in scene unless the opener said otherwise.</summary>
    public static string ReturnTo { get; set; } = LoginScene.Name;

    /// <summary>The tab shown when the scene opens.</summary>
    public static string Tab { get; set; } = Tabs[0];

    static SettingsScene() => StaticState.Register(() =>
    {
        ReturnTo = LoginScene.Name;
        Tab = Tabs[0];
    });

    /// <summary>Opens the settings from <paramref name="from"/>, to which "Back" returns.</summary>
    public static void Open(string from)
    {
        // Set before the switch, because Build reads it for the title.
        ReturnTo = from;
        GameFlow.GoTo(Name);
    }

    /// <summary>
    /// On the 1280 x 720 layout this leaves 40 on either side. The area starts 136 down and ends at
    /// 622, 98 above the bottom edge, which clears the lower buttons, whose tops are at 28 + 52 =
    /// 80.
    /// </summary>
    private const float PageWidth = 1200;
    private const float PageHeight = 486;

    public static void Build(SceneContext ctx, GameSettings settings)
    {
        var services = SceneKit.Services("Settings Services", 6, timer: false);

        var canvas = SceneKit.Canvas("Settings Canvas", 10);
        canvas.FollowsInterfaceScale = false;
        var root = canvas.Transform;
        var backdrop = SceneKit.Image("Settings Backdrop", root, SettingsTheme.BottomLeft, Vector2.Zero, new Vector2(1280, 720), SettingsTheme.Backdrop);
        backdrop.GameObject.RectTransform.Stretch();
        SceneKit.Image("Settings Band", root, SettingsTheme.TopLeft, new Vector2(0, 0), new Vector2(1280, 4), SettingsTheme.Accent).GameObject.RectTransform.Place(new Vector2(0, 1), new Vector2(0, 0), new Vector2(1280, 4));
        SceneKit.Label("Settings Title", root, SettingsTheme.TopLeft, new Vector2(40, -20), new Vector2(600, 48),
            $"SETTINGS  <color={SettingsTheme.MutedHex}>{Describe(ReturnTo)}</color>", 32, TextAnchor.MiddleLeft);

        // Has to exist before the pages, whose rows take its Changed as their callback.
        var store = services.AddComponent<SettingsSaver>(s => s.Settings = settings);

        var pages = new Dictionary<string, GameObject>();
        var tabButtons = new Button[Tabs.Length];
        var tabWidth = (PageWidth - 8 * (Tabs.Length - 1)) / Tabs.Length;
        for (var i = 0; i < Tabs.Length; i++)
        {
            var tab = Tabs[i];
            tabButtons[i] = SettingsTheme.Button(TabButtonName(tab), root, SettingsTheme.TopLeft, new Vector2(40 + i * (tabWidth + 8), -80), new Vector2(tabWidth, 44),
                tab.ToUpperInvariant(), SettingsTheme.Key, () => Show(tab), 18);
        }

        var area = SceneKit.Image("Settings Area", root, SettingsTheme.TopLeft, new Vector2(40, -136), new Vector2(PageWidth, PageHeight), SettingsTheme.Panel);
        area.RaycastTarget = false;
        SceneKit.Image("Settings Area Edge", area.Transform, SettingsTheme.TopLeft, Vector2.Zero, new Vector2(PageWidth, 3), SettingsTheme.Accent);

        // Both are captured by the callbacks below and read when those run. Controls is built
        // before Camera, so lookBack is still null at that point, and resetting the Camera tab
        // replaces it with the new page's text.
        ControlsPage? controls = null;
        Text? lookBack = null;
        GameObject NewPage(string tab)
        {
            var page = SceneKit.Panel(PageName(tab), area.Transform, SettingsTheme.TopLeft, Vector2.Zero, new Vector2(PageWidth, PageHeight));
            pages[tab] = page;
            return page;
        }

        void BuildPage(string tab)
        {
            var page = NewPage(tab);
            switch (tab)
            {
                case "Controls":
                    controls = ControlsPage.Build(page.Transform, PageWidth, PageHeight, settings);
                    controls.Changed = () =>
                    {
                        store.Changed();
                        // The Camera tab names the look-back key: it follows a remap at once.
                        if (lookBack != null)
                            lookBack.Content = SettingsPages.LookBackCaption(settings);
                    };
                    break;
                case "Driving":
                    SettingsPages.Driving(page.Transform, settings, store.Changed);
                    break;
                case "Camera":
                    lookBack = SettingsPages.Camera(page.Transform, settings, store.Changed);
                    break;
                case "Graphics":
                    SettingsPages.Graphics(page.Transform, settings, store.Changed, () => Rebuild("Graphics"));
                    break;
                case "Sound":
                    SettingsPages.Sound(page.Transform, settings, store.Changed);
                    break;
                case "Accessibility":
                    SettingsPages.Accessibility(page.Transform, settings, store.Changed);
                    break;
            }
        }

        // BuildPage overwrites the entry in pages, so Show no longer reaches the destroyed page.
        // The Controls tab does not come through here: SettingsKeys is handed its ControlsPage
        // once and would go on asking the old one.
        void Rebuild(string tab)
        {
            if (pages.TryGetValue(tab, out var old))
                GameObject.Destroy(old);
            BuildPage(tab);
            Show(tab);
        }

        void Show(string tab)
        {
            // Remembered in the static property, so the screen reopens on this tab and the reset
            // button knows which one to act on.
            Tab = tab;
            for (var i = 0; i < Tabs.Length; i++)
            {
                SettingsTheme.Paint(tabButtons[i], Tabs[i] == tab ? SettingsTheme.Accent : SettingsTheme.Key);
                if (pages.TryGetValue(Tabs[i], out var p))
                    p.SetActive(Tabs[i] == tab);
            }
        }

        foreach (var tab in Tabs)
            BuildPage(tab);

        SettingsTheme.Button(BackButtonName, root, SettingsTheme.BottomLeft, new Vector2(40, 28), new Vector2(200, 52), "Back", SettingsTheme.Accent, Back, 20);
        SettingsTheme.Button(ResetButtonName, root, SettingsTheme.BottomLeft, new Vector2(252, 28), new Vector2(280, 52), "Reset this tab", SettingsTheme.Key, () =>
        {
            if (Tab == "Controls")
            {
                controls?.ResetAll();
                return;
            }
            // Defaults go in first, then into force, then to the saver; the rebuild comes last
            // because the rows read their values as they are made.
            SettingsPages.Reset(Tab, settings);
            SettingsApply.ToEngine(settings);
            store.Changed();
            Rebuild(Tab);
        }, 18);
        SceneKit.Label("Settings Hint", root, SettingsTheme.BottomRight, new Vector2(-40, 28), new Vector2(660, 52),
            $"<color={SettingsTheme.MutedHex}>Changes apply at once and are kept between runs · Esc goes back</color>", 16, TextAnchor.MiddleRight);

        services.AddComponent<SettingsKeys>(k =>
        {
            k.Controls = controls;
            k.Back = Back;
        });
        // Tab can be set from outside, so a name that is not in Tabs falls back to the first. The
        // call also hides the other pages, all of which were just built.
        Show(Tabs.Contains(Tab) ? Tab : Tabs[0]);

        void Back()
        {
            // Writes a pending change before the scene goes. An unknown ReturnTo, or one naming
            // this very screen, leads to the log-in scene, so Back cannot reopen the settings.
            store.SaveNow();
            GameFlow.GoTo(GameScenes.Exists(ReturnTo) && ReturnTo != Name ? ReturnTo : LoginScene.Name);
        }
    }

    private static string Describe(string from) => from switch
    {
        TownScene.Name => "paused in town",
        GarageScene.Name => "from the garage",
        _ => "",
    };
}

/// <summary>Esc (or the pad's back button) leaves the screen, unless a key prompt is waiting for it.</summary>
internal sealed class SettingsKeys : Component
{
    public ControlsPage? Controls;
    public Action? Back;

    protected override void OnFrame()
    {
        // The press that ends a key prompt must not also close the screen. With Controls null the
        // pattern does not match, and the keys below still work.
        if (Controls is { BusyThisFrame: true })
            return;
        if (Input.GetKeyDown(Key.Escape) || Input.GetGamepadButtonDown(GamepadButton.FaceRight) || Input.GetGamepadButtonDown(GamepadButton.Start))
            Back?.Invoke();
    }
}

/// <summary>Saves the settings half a second after the last change, when the screen is left, and at quit.</summary>
public sealed class SettingsSaver : Component
{
    public GameSettings? Settings;

    private bool _dirty;
    private float _changedAt;

    public void Changed()
    {
        _dirty = true;
        // Each change restarts the wait: a slider dragged from second 10 to second 12 is saved
        // once, on the first frame at or after 12.5. Unscaled time keeps the wait running while
        // game time is stopped.
        _changedAt = Time.UnscaledTime;
    }

    public void SaveNow()
    {
        // Makes repeated calls harmless: after Back has saved, the call from OnDeactivate finds
        // nothing pending and does not write again.
        if (!_dirty)
            return;
        _dirty = false;
        Settings?.TrySave();
    }

    protected override void OnFrame()
    {
        if (_dirty && Time.UnscaledTime - _changedAt >= 0.5f)
            SaveNow();
    }

    protected override void OnQuit() => SaveNow();

    /// <summary>
    /// Catches a change made less than half a second before the screen goes away by some route
    /// other than Back.
    /// </summary>
    protected override void OnDeactivate() => SaveNow();
}
