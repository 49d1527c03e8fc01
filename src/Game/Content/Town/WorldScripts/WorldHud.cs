using System.Numerics;
using Boulevard.Game.Content.Hud;
using Boulevard.Platform.Inputs;
using Boulevard.Platform.Objects;
using Boulevard.Platform.Rendering;
using Boulevard.Platform.UI;

namespace Boulevard.Game.Content.Town.WorldScripts;

/// <summary>
/// The widgets of the town's world scripts, on a canvas above the driving controls: the panels the places
/// show, the tools drawer on the right edge, and the two-needle gauge beside the dashboard.
/// </summary>
public sealed class WorldHud
{
    public const string CanvasName = "World Scripts HUD";
    public const string ToolsName = "Tools Drawer";
    public const string ToolsTabName = "Tools Tab";
    public const string LightsButtonName = "Lights Button";
    public const string SaveSpotButtonName = "Save Spot Button";
    public const string BackToSpotButtonName = "Back To Spot Button";
    public const string SignSliderName = "Sign Size Slider";
    public const string SpawnButtonName = "Spawn Props Button";
    public const string GraphicsButtonName = "Drawer Graphics Button";

    /// <summary>Anchored x of the drawer when shut (only the tab shows) and open.</summary>
    public const float ShutX = DrawerWidth - TabWidth;
    public const float OpenX = 0;

    private const float DrawerWidth = 230;
    private const float DrawerHeight = 288;
    /// <summary>
    /// Subtracted from the drawer's width to give the shut position: 230 - 40 = 190 units to the
    /// right, which leaves just the tab on screen.
    /// </summary>
    private const float TabWidth = 40;

    public static readonly Color PanelColor = new(0.06f, 0.07f, 0.09f, 0.8f);
    public static readonly Color Key = new(0.2f, 0.22f, 0.26f, 0.9f);
    public static readonly Color Accent = new(0.96f, 0.66f, 0.13f, 1f);

    /// <summary>
    /// Anchors are shares of the parent, x from the left and y from the bottom, so offsets that go
    /// down from a top anchor are negative.
    /// </summary>
    private static readonly Vector2 TopLeft = new(0, 1);
    private static readonly Vector2 Top = new(0.5f, 1);
    private static readonly Vector2 Right = new(1, 0.5f);
    private static readonly Vector2 Bottom = new(0.5f, 0);
    private static readonly Vector2 Middle = new(0.5f, 0.5f);

    public required Canvas Canvas { get; init; }
    public required GameObject Tools { get; init; }
    /// <summary>
    /// Parent of the drawer's buttons and sliders. It is a child of Tools, so they slide with the
    /// drawer.
    /// </summary>
    public required Transform ToolsBody { get; init; }
    /// <summary>
    /// Build gives this button no click action; the sliding between ShutX and OpenX has to be wired
    /// up by the holder of this object.
    /// </summary>
    public required Button Tab { get; init; }
    public required GameObject Gauge { get; init; }
    /// <summary>
    /// CarGadgets puts the SpeedNeedle on this object and hands both needles to the gauge script.
    /// Whatever sets their local z angle moves the drawn bar, through NeedleView.
    /// </summary>
    public required GameObject LeadNeedle { get; init; }
    public required GameObject GhostNeedle { get; init; }
    public required GameObject LightsLamp { get; init; }

    public static WorldHud Build()
    {
        var canvas = SceneKit.Canvas(CanvasName, 6);
        var root = canvas.Transform;

        // The drawer: a tab on the right edge slides the tools in and out.
        var tools = SceneKit.Panel(ToolsName, root, Right, new Vector2(ShutX, 0), new Vector2(DrawerWidth, DrawerHeight));
        var tab = SceneKit.Button(ToolsTabName, tools.Transform, TopLeft, Vector2.Zero, new Vector2(TabWidth, DrawerHeight), "T\nO\nO\nL\nS", Key);
        if (tab.Transform.Find(ToolsTabName + " Label")?.GameObject.GetComponent<Text>() is { } tabLabel)
            tabLabel.FontSize = 16;
        var body = SceneKit.Image("Tools Body", tools.Transform, TopLeft, new Vector2(TabWidth, 0), new Vector2(DrawerWidth - TabWidth, DrawerHeight), PanelColor).Transform;
        SceneKit.Image("Tools Edge", body, TopLeft, Vector2.Zero, new Vector2(4, DrawerHeight), Accent);

        // The gauge: a dial left of the dashboard, a speed needle and its ghost.
        var gauge = SceneKit.Image("Gauge", root, Bottom, new Vector2(-305, 14), new Vector2(110, 110), PanelColor).GameObject;
        // The dial is only for show, so it must not catch pointer presses meant for what lies
        // beneath it.
        gauge.GetComponent<Image>()!.RaycastTarget = false;
        // These angles must agree with SpeedNeedle's defaults, 225 - 270 * speed / 200: at 50 km/h
        // that is 225 - 67.5 = 157.5. Changing the needle's zero, sweep or full scale means
        // changing this table too.
        foreach (var (text, angle) in new[] { ("0", 225f), ("50", 157.5f), ("100", 90f), ("150", 22.5f), ("200", -45f) })
        {
            var rad = angle * MathF.PI / 180f;
            // Converts the angle to a point 40 units from the dial's centre, then shifts it by
            // half the label's 30 by 16 size.
            var at = new Vector2(MathF.Cos(rad), MathF.Sin(rad)) * 40 - new Vector2(15, 8);
            SceneKit.Label("Gauge " + text, gauge.Transform, Middle, at, new Vector2(30, 16), $"<color=#9EA6B0>{text}</color>", 11);
        }
        var ghost = Needle(gauge.Transform, "Ghost Needle", new Color(0.96f, 0.66f, 0.13f, 0.45f), 3);
        var lead = Needle(gauge.Transform, "Lead Needle", new Color(0.95f, 0.2f, 0.15f, 1f), 3);
        SceneKit.Image("Gauge Hub", gauge.Transform, Middle, Vector2.Zero, new Vector2(10, 10), new Color(0.85f, 0.85f, 0.88f)).RaycastTarget = false;
        var lamp = SceneKit.Label("Lights Lamp", gauge.Transform, Middle, new Vector2(0, -44), new Vector2(60, 14), "<color=#7EC8FF>LIGHTS</color>", 11).GameObject;

        return new WorldHud
        {
            Canvas = canvas,
            Tools = tools,
            ToolsBody = body,
            Tab = tab,
            Gauge = gauge,
            LeadNeedle = lead,
            GhostNeedle = ghost,
            LightsLamp = lamp,
        };
    }

    private static GameObject Needle(Transform dial, string name, Color color, float width)
    {
        const float length = 46;
        var image = SceneKit.Image(name, dial, Middle, Vector2.Zero, new Vector2(length, width), color);
        image.RaycastTarget = false;
        image.GameObject.AddComponent<NeedleView>(v =>
        {
            v.Image = image;
            v.Length = length;
        });
        return image.GameObject;
    }

    /// <summary>A button in the drawer's body, on row <paramref name="row"/> (two half-width buttons share a row).</summary>
    public Button ToolButton(string name, string caption, int row, int column = 0, int columns = 1, Action? click = null)
    {
        // One column gives 190 - 24 = 166 units. Two give (166 - 6) / 2 = 80 each, starting at x
        // 14 and 100. Columns must be at least 1. Rows are 48 apart and nothing checks the number:
        // row 4 ends 244 down, inside the drawer's 288, but row 5 would end at 292.
        var width = (DrawerWidth - TabWidth - 24 - (columns - 1) * 6) / columns;
        var b = SceneKit.Button(name, ToolsBody, TopLeft, new Vector2(14 + column * (width + 6), -12 - row * 48), new Vector2(width, 40), caption, Key, click);
        // The label is found by its name, the button's plus " Label"; if there is none, the
        // caption keeps its default size.
        if (b.Transform.Find(name + " Label")?.GameObject.GetComponent<Text>() is { } label)
            label.FontSize = 17;
        return b;
    }

    /// <summary>A caption and a slider across the drawer's body on row <paramref name="row"/>.</summary>
    public Slider ToolSlider(string name, string caption, int row, float min, float max, float value)
    {
        // Caption and slider fit in one 48-unit row: the caption runs from 8 to 26 below the row's
        // top and the slider from 28 to 48. Sliders and buttons can therefore share the same row
        // numbering.
        SceneKit.Label(name + " Caption", ToolsBody, TopLeft, new Vector2(14, -8 - row * 48), new Vector2(160, 18), $"<color=#9EA6B0>{caption}</color>", 14, TextAnchor.MiddleLeft);
        return SceneKit.Slider(name, ToolsBody, TopLeft, new Vector2(14, -28 - row * 48), new Vector2(DrawerWidth - TabWidth - 28, 20), min, max, value);
    }

    /// <summary>A panel a place shows: a title and a line, top centre below the fine notice, hidden to start with.</summary>
    public GameObject PlacePanel(string name, string title, string line, float height = 84)
    {
        var panel = SceneKit.Image(name, Canvas.Transform, Top, new Vector2(0, -160), new Vector2(440, height), PanelColor).GameObject;
        panel.GetComponent<Image>()!.RaycastTarget = false;
        SceneKit.Image(name + " Edge", panel.Transform, TopLeft, Vector2.Zero, new Vector2(440, 4), Accent).RaycastTarget = false;
        SceneKit.Label(name + " Title", panel.Transform, TopLeft, new Vector2(14, -8), new Vector2(412, 28), title, 22, TextAnchor.MiddleLeft);
        SceneKit.Label(name + " Text", panel.Transform, TopLeft, new Vector2(14, -36), new Vector2(412, 40), $"<color=#C9CED6>{line}</color>", 16, TextAnchor.UpperLeft);
        panel.SetActive(false);
        _signs.Add(panel);
        _layout?.Add(HudRegion.Signs, name, panel);
        return panel;
    }

    private readonly List<GameObject> _signs = new();
    private HudLayout? _layout;
    private HudItem? _noteItem;

    /// <summary>
    /// From now on the signs and notes get their rectangles from <paramref name="layout"/>: signs shown together
    /// go one under the other, under the message band, where a note goes.
    /// </summary>
    public void UseLayout(HudLayout layout)
    {
        _layout = layout;
        foreach (var sign in _signs)
            layout.Add(HudRegion.Signs, sign.Name, sign);
    }

    /// <summary>A short note at the top that goes by itself.</summary>
    public void Note(string text)
    {
        if (_note != null && !_note.IsDestroyed)
            GameObject.Destroy(_note);
        if (_noteItem != null)
            _layout?.Remove(_noteItem);
        var note = SceneKit.Image("Note", Canvas.Transform, Top, new Vector2(0, -112), new Vector2(320, 36), PanelColor).GameObject;
        note.GetComponent<Image>()!.RaycastTarget = false;
        SceneKit.Label("Note Text", note.Transform, TopLeft, Vector2.Zero, new Vector2(320, 36), text, 18);
        note.AddComponent<Vehicle.SelfDestroyScript>();
        _note = note;
        _noteItem = _layout?.Add(HudRegion.Messages, "Note", note);
    }

    private GameObject? _note;
}
