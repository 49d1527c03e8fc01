using System.Numerics;
using Boulevard.Account;
using Boulevard.Game.Content;
using Boulevard.Platform;
using Boulevard.Platform.Hosting;
using Boulevard.Platform.Inputs;
using Boulevard.Platform.Objects;
using Boulevard.Platform.Rendering;
using Boulevard.Platform.UI;

namespace Boulevard.Game.Account;

/// <summary>Widgets and colours the account screens share, on top of <see cref="SceneKit"/>.</summary>
public static class AccountKit
{
    public static readonly Color Backdrop = new(0.06f, 0.07f, 0.09f);
    public static readonly Color PanelColor = new(0.13f, 0.14f, 0.17f, 0.96f);
    public static readonly Color FieldColor = new(0.9f, 0.91f, 0.93f);
    public static readonly Color Accent = new(0.96f, 0.66f, 0.13f);
    public static readonly Color ButtonColor = new(0.22f, 0.24f, 0.29f);
    public static readonly Color Muted = new(0.7f, 0.72f, 0.76f);

    public static readonly Vector2 Center = new(0.5f, 0.5f);
    public static readonly Vector2 Top = new(0.5f, 1);
    public static readonly Vector2 Bottom = new(0.5f, 0);
    public static readonly Vector2 TopLeft = new(0, 1);
    public static readonly Vector2 TopRight = new(1, 1);
    public static readonly Vector2 BottomLeft = new(0, 0);
    public static readonly Vector2 BottomRight = new(1, 0);

    /// <summary>A camera to clear the window, a canvas and a full-window backdrop.</summary>
    public static Canvas Screen(string title)
    {
        SceneKit.Camera("Main Camera", new Vector3(0, 1, -10), Vector3.Zero);
        var canvas = SceneKit.Canvas();
        var back = SceneKit.Image("Backdrop", canvas.Transform, Center, Vector2.Zero, Vector2.Zero, Backdrop);
        back.Rect.Stretch();
        back.RaycastTarget = false;
        SceneKit.Label("Title", canvas.Transform, TopLeft, new Vector2(32, -24), new Vector2(700, 52),
            "BOULEVARD  <color=#F5A822>" + title + "</color>", 34, TextAnchor.MiddleLeft);
        if (AccountConnection.Unavailable is { } why)
            NoAccountsBanner(why);
        return canvas;
    }

    public const string NoAccountsName = "No Accounts";

    /// <summary>
    /// Says why there are no accounts this run (naming the file) and offers what works without them:
    /// the garage and the town.
    /// </summary>
    private static void NoAccountsBanner(string why)
    {
        // Its own canvas above the screen's, so no panel of the screen hides it.
        var canvas = SceneKit.Canvas(NoAccountsName + " Canvas", sortOrder: 10).Transform;
        var banner = PanelBox(NoAccountsName, canvas, Top, new Vector2(0, -103), new Vector2(1240, 46));
        banner.Color = new Color(0.22f, 0.08f, 0.08f, 0.97f);
        var loader = banner.GameObject.AddComponent<LevelLoader>();
        SceneKit.Label(NoAccountsName + " Text", banner.Transform, new Vector2(0, 0.5f), new Vector2(14, 0), new Vector2(880, 44),
            "No accounts this run: " + why, 15, TextAnchor.MiddleLeft).Rect.Pivot = new Vector2(0, 0.5f);
        var right = new Vector2(1, 0.5f);
        Button("Garage Button", banner.Transform, right, new Vector2(-260, 0), new Vector2(150, 38), "Garage",
            () => loader.LoadLevel(Scenes.GarageScene.Name), accent: true);
        Button("Town Button", banner.Transform, right, new Vector2(-90, 0), new Vector2(150, 38), "Town",
            () => loader.LoadLevel(Scenes.TownScene.Name), accent: true);
    }


    public static Image PanelBox(string name, Transform parent, Vector2 anchor, Vector2 position, Vector2 size) =>
        SceneKit.Image(name, parent, anchor, position, size, PanelColor);

    public static InputField Field(string name, Transform parent, Vector2 anchor, Vector2 position, Vector2 size, string placeholder,
        InputContentType type = InputContentType.Standard, int limit = 0)
    {
        var obj = SceneKit.Panel(name, parent, anchor, position, size);
        obj.AddComponent<Image>(i => i.Color = FieldColor);
        return obj.AddComponent<InputField>(f =>
        {
            f.Placeholder = placeholder;
            f.ContentType = type;
            f.CharacterLimit = limit;
            f.FontSize = 22;
            f.TextColor = new Color(0.08f, 0.08f, 0.1f);
        });
    }

    /// <summary>A check box with its caption; the tick follows the toggle's state.</summary>
    public static Toggle CheckBox(string name, Transform parent, Vector2 anchor, Vector2 position, string caption)
    {
        var obj = SceneKit.Panel(name, parent, anchor, position, new Vector2(32, 32));
        obj.AddComponent<Image>(i => i.Color = FieldColor);
        var tick = SceneKit.Image(name + " Tick", obj.Transform, Center, Vector2.Zero, new Vector2(20, 20), Accent);
        tick.RaycastTarget = false;
        var toggle = obj.AddComponent<Toggle>();
        SceneKit.Label(name + " Caption", obj.Transform, new Vector2(1, 0.5f), new Vector2(10, 0), new Vector2(260, 32), caption, 20, TextAnchor.MiddleLeft)
            .Rect.Pivot = new Vector2(0, 0.5f);
        obj.AddComponent<ToggleTick>(t => { t.Toggle = toggle; t.Tick = tick.GameObject; });
        return toggle;
    }

    public static Button Button(string name, Transform parent, Vector2 anchor, Vector2 position, Vector2 size, string caption, Action onClick, bool accent = false) =>
        SceneKit.Button(name, parent, anchor, position, size, caption, accent ? Accent : ButtonColor, onClick);

    /// <summary>The spinning indicator with its status text beside it.</summary>
    public static ua_LoadingEffect Spinner(Transform parent, Vector2 anchor, Vector2 position)
    {
        var state = SceneKit.Label("Loading Text", parent, anchor, position + new Vector2(36, 0), new Vector2(420, 36), "", 20, TextAnchor.MiddleLeft);
        state.Rect.Pivot = new Vector2(0, 0.5f);
        state.Color = Muted;
        var spinner = SceneKit.Panel("Loading", parent, anchor, position, new Vector2(36, 36));
        spinner.AddComponent<Image>(i =>
        {
            i.Color = Accent with { A = 0 };
            i.RaycastTarget = false;
        });
        return spinner.AddComponent<ua_LoadingEffect>(l => l.StateText = state);
    }

    /// <summary>A button row that loads a scene by name.</summary>
    public static Button SceneButton(Transform parent, LevelLoader loader, string scene, string caption, Vector2 anchor, Vector2 position) =>
        Button(caption + " Button", parent, anchor, position, new Vector2(170, 48), caption, () => loader.LoadLevel(scene));

    /// <summary>The advertising corner: the ads manager, its reward notice and a watch-video button.</summary>
    public static AdsManager Ads(Transform canvas, Vector2 anchor, Vector2 position)
    {
        var notice = PanelBox("Ads Aviso", canvas, Center, new Vector2(0, 120), new Vector2(520, 90));
        SceneKit.Label("Ads Aviso Text", notice.Transform, Center, Vector2.Zero, new Vector2(500, 80), "<color=#F5A822>Reward paid!</color> Thanks for watching.", 24);
        notice.GameObject.AddComponent<HideAfter>(h => h.Seconds = 3);
        notice.GameObject.SetActive(false);
        var obj = new GameObject("Ads Manager");
        var ads = obj.AddComponent<AdsManager>(a => a.AdsAviso = notice.GameObject);
        Button("Watch Video Button", canvas, anchor, position, new Vector2(200, 48), "Watch video", ads.ShowVideoRewarded);
        return ads;
    }
}

/// <summary>Shows a toggle's tick while it is on.</summary>
public sealed class ToggleTick : Component
{
    public Toggle? Toggle;
    public GameObject? Tick;

    protected override void OnLateFrame()
    {
        if (Toggle != null && Tick != null && Tick.ActiveSelf != Toggle.IsOn)
            Tick.SetActive(Toggle.IsOn);
    }
}

/// <summary>Hides its object a while after it is shown (a notice).</summary>
public sealed class HideAfter : Component
{
    public float Seconds = 3;
    private float _shownAt;

    protected override void OnActivate() => _shownAt = Time.TimeSinceStart;

    protected override void OnFrame()
    {
        if (Time.TimeSinceStart - _shownAt >= Seconds)
            GameObject.SetActive(false);
    }
}

/// <summary>
/// Stacks its children from the top, one row each; rows that do not fit are hidden. A scrollable stack
/// starts at <see cref="FirstRow"/> and scrolls by whole rows: the wheel over it, a drag on it, and the
/// arrow, page, Home and End keys while no text field has the keyboard.
/// </summary>
public sealed class VerticalStack : Component
{
    public const int WheelRows = 3;

    public float RowHeight = 34;
    public float Spacing = 4;
    public bool Scrollable;

    private bool _dragging;
    private float _dragRows;

    /// <summary>Index of the first row shown, among the rows not being destroyed.</summary>
    public int FirstRow { get; private set; }

    /// <summary>How many rows fit at once.</summary>
    public int VisibleRows => Math.Max(1, (int)((Transform.GameObject.RectTransform.SizeDelta.Y + Spacing) / (RowHeight + Spacing)));

    public int RowCount
    {
        get
        {
            var count = 0;
            foreach (var child in Transform.Children)
                if (!child.GameObject.IsDestroyed)
                    count++;
            return count;
        }
    }

    public void ScrollBy(int rows) => FirstRow = Math.Clamp(FirstRow + rows, 0, Math.Max(0, RowCount - VisibleRows));

    protected override void OnFrame()
    {
        if (!Scrollable)
            return;
        var rect = Transform.GameObject.RectTransform;
        var over = rect.ScreenRect.Contains(Input.PointerPosition);
        if (over && Input.WheelDelta != 0)
            // The wheel turned away from the player (positive) brings earlier rows back.
            ScrollBy(-Math.Sign(Input.WheelDelta) * Math.Max(1, (int)MathF.Round(MathF.Abs(Input.WheelDelta) * WheelRows)));

        if (over && Input.GetPointerButtonDown(PointerButton.Left))
        {
            _dragging = true;
            _dragRows = 0;
        }
        if (_dragging)
        {
            if (!Input.GetPointerButton(PointerButton.Left))
                _dragging = false;
            else
            {
                // The rows follow the pointer: dragging up (y grows upwards) shows later rows.
                _dragRows += Input.PointerDelta.Y / ((RowHeight + Spacing) * (rect.Canvas?.ScaleFactor ?? 1f));
                var whole = (int)_dragRows;
                if (whole != 0)
                {
                    ScrollBy(whole);
                    _dragRows -= whole;
                }
            }
        }

        if (UiSystem.Focused != null)
            return;
        if (Input.GetKeyDown(Key.Down))
            ScrollBy(1);
        if (Input.GetKeyDown(Key.Up))
            ScrollBy(-1);
        if (Input.GetKeyDown(Key.PageDown))
            ScrollBy(VisibleRows);
        if (Input.GetKeyDown(Key.PageUp))
            ScrollBy(-VisibleRows);
        if (Input.GetKeyDown(Key.Home))
            ScrollBy(-RowCount);
        if (Input.GetKeyDown(Key.End))
            ScrollBy(RowCount);
    }

    protected override void OnLateFrame()
    {
        // Rows come and go (a refresh, a search): keep the first row within the list.
        ScrollBy(0);
        var height = Transform.GameObject.RectTransform.SizeDelta.Y;
        var y = 0f;
        var index = 0;
        foreach (var child in Transform.Children)
        {
            var row = child.GameObject;
            if (row.IsDestroyed)
                continue;
            var rect = row.RectTransform;
            rect.AnchorMin = new Vector2(0, 1);
            rect.AnchorMax = new Vector2(1, 1);
            rect.Pivot = new Vector2(0.5f, 1);
            rect.SizeDelta = new Vector2(0, RowHeight);
            rect.AnchoredPosition = new Vector2(0, -y);
            var shown = index >= FirstRow && y + RowHeight <= height;
            if (row.ActiveSelf != shown)
                row.SetActive(shown);
            if (index >= FirstRow)
                y += RowHeight + Spacing;
            index++;
        }
    }
}
