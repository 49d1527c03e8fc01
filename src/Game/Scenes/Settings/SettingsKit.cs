/*
 * Supplies the look and the row layout that the settings tabs are built from. SettingsTheme holds
 * colours and anchors and wraps SceneKit's button with a click sound, while SettingsPage keeps a
 * cursor that moves down a column as rows are added. A row method calls Row for the shade and
 * caption, places its control at the same _y and then calls Next, so rows stand in the order of
 * the calls. The overloads that take a setting read it to place the control and, on a change,
 * write it back before running the caller's callback.
 */
using System.Numerics;
using Boulevard.Game.Content;
using Boulevard.Game.Settings;
using Boulevard.Platform.Inputs;
using Boulevard.Platform.Objects;
using Boulevard.Platform.Rendering;
using Boulevard.Platform.UI;

namespace Boulevard.Game.Scenes.Settings;

/// <summary>Colours and anchors of the settings screens and the pause menu.</summary>
internal static class SettingsTheme
{
    public static readonly Color Backdrop = new(0.045f, 0.05f, 0.065f, 1f);
    public static readonly Color Panel = new(0.09f, 0.1f, 0.125f, 0.97f);
    public static readonly Color RowShade = new(1f, 1f, 1f, 0.035f);
    public static readonly Color Accent = new(0.96f, 0.66f, 0.13f, 1f);
    public static readonly Color Key = new(0.2f, 0.22f, 0.26f, 1f);
    public static readonly Color KeyDim = new(0.15f, 0.16f, 0.19f, 1f);
    public static readonly Color Danger = new(0.62f, 0.16f, 0.13f, 1f);
    public static readonly Color Dim = new(0f, 0f, 0f, 0.62f);

    /// <summary>
    /// The same amber as Accent, for rich-text tags: 0.96 × 255 is about 245, or F5, and 0.66 × 255
    /// about 168, or A8. Change both together, or section titles stop matching the lit buttons.
    /// </summary>
    public const string AccentHex = "#F5A822";
    public const string MutedHex = "#9EA6B0";

    /// <summary>
    /// Offsets count upward from the anchor, so whatever hangs from the top edge takes a negative y
    /// and whatever stands on the bottom edge a positive one.
    /// </summary>
    public static readonly Vector2 TopLeft = new(0, 1);
    public static readonly Vector2 BottomLeft = new(0, 0);
    public static readonly Vector2 BottomRight = new(1, 0);
    public static readonly Vector2 Center = new(0.5f, 0.5f);

    /// <summary>A button's caption text (made by <see cref="SceneKit.Button"/> as its child).</summary>
    public static Text Caption(Button b) => b.GameObject.Transform.Find(b.GameObject.Name + " Label")!.GameObject.GetComponent<Text>()!;

    /// <summary>
    /// Runs the click sound ahead of the caller's action, which may leave the scene or destroy the
    /// button. With no audio library instance the action still runs, silently.
    /// </summary>
    public static Button Button(string name, Transform parent, Vector2 anchor, Vector2 at, Vector2 size, string caption, Color color, Action onClick, float fontSize = 18)
    {
        var b = SceneKit.Button(name, parent, anchor, at, size, caption, color, () =>
        {
            Core.Audio_Library.instance?.ClickFX();
            onClick();
        });
        Caption(b).FontSize = fontSize;
        return b;
    }

    public static void Paint(Button b, Color color)
    {
        if (b.GameObject.GetComponent<Image>() is { } image)
            image.Color = color;
    }
}

/// <summary>
/// Lays out one tab's rows in columns: a caption on the left, its control, and a read-out of the value on
/// the right. Every control writes the setting it names, puts it into force and marks the file to save.
/// </summary>
internal sealed class SettingsPage
{
    public const float RowHeight = 42;

    private readonly Transform _root;
    private readonly float _columnWidth;
    private readonly float _labelWidth;
    private readonly float _valueWidth;
    /// <summary>
    /// The cursor is measured from the page's top-left corner, and _y falls as rows are added. _row
    /// counts the rows since the last section or column start and decides only the shading.
    /// </summary>
    private float _x = 24, _y = -18;
    private int _row;

    public SettingsPage(Transform root, float columnWidth, float labelWidth = 220, float valueWidth = 80)
    {
        _root = root;
        _columnWidth = columnWidth;
        _labelWidth = labelWidth;
        _valueWidth = valueWidth;
    }

    private float ControlX => _x + _labelWidth + 12;

    /// <summary>
    /// In a 556-wide column with 220 for captions and 80 for values, the control starts at 24 + 220
    /// + 12 = 256 and is 556 - 220 - 12 - 80 - 12 = 232 wide. It ends at 488, which leaves the
    /// second gap of 12 before the read-out at 500.
    /// </summary>
    private float ControlWidth => _columnWidth - _labelWidth - 12 - _valueWidth - 12;

    private float ValueX => _x + _columnWidth - _valueWidth;

    /// <summary>Starts the next column at the top.</summary>
    public void NextColumn()
    {
        _x += _columnWidth + 40;
        _y = -18;
        _row = 0;
    }

    public void Section(string title)
    {
        // Adds space only when something already stands above: the starting -18 fails the test,
        // and a single row or note is enough to pass it.
        if (_y < -20)
            _y -= 10;
        SceneKit.Label(title + " Section", _root, SettingsTheme.TopLeft, new Vector2(_x, _y), new Vector2(_columnWidth, 28),
            $"<color={SettingsTheme.AccentHex}>{title}</color>", 17, TextAnchor.MiddleLeft);
        SceneKit.Image(title + " Rule", _root, SettingsTheme.TopLeft, new Vector2(_x, _y - 30), new Vector2(_columnWidth, 2), new Color(1, 1, 1, 0.08f));
        _y -= 38;
        _row = 0;
    }

    /// <summary>
    /// Draws at the current _y without moving it, so the caller can set its control on the same
    /// line; without a Next afterwards the following row would land on top. The first, third and
    /// fifth rows of a section are shaded.
    /// </summary>
    private Text Row(string name, string caption)
    {
        if (_row++ % 2 == 0)
            SceneKit.Image(name + " Shade", _root, SettingsTheme.TopLeft, new Vector2(_x - 8, _y + 2), new Vector2(_columnWidth + 16, RowHeight - 2), SettingsTheme.RowShade).RaycastTarget = false;
        return SceneKit.Label(name + " Caption", _root, SettingsTheme.TopLeft, new Vector2(_x, _y), new Vector2(_labelWidth, RowHeight - 6), caption, 18, TextAnchor.MiddleLeft);
    }

    private void Next() => _y -= RowHeight;

    public Slider Slider(string name, string caption, float min, float max, float value, Func<float, string> show, Action<float> changed, bool wholeNumbers = false)
    {
        Row(name, caption);
        var readout = SceneKit.Label(name + " Value", _root, SettingsTheme.TopLeft, new Vector2(ValueX, _y), new Vector2(_valueWidth, RowHeight - 6), show(value), 18, TextAnchor.MiddleRight);
        var slider = SceneKit.Slider(name, _root, SettingsTheme.TopLeft, new Vector2(ControlX, _y - 6), new Vector2(ControlWidth, RowHeight - 18), min, max, value, wholeNumbers);
        // Attached once the slider has its starting value, so building a page does not write the
        // setting or mark it for saving through this listener.
        slider.OnValueChanged.AddListener(v =>
        {
            changed(v);
            readout.Content = show(v);
        });
        Next();
        return slider;
    }

    /// <summary>
    /// A slider over <paramref name="setting"/>'s declared range, in its steps. A stepped slider runs over whole
    /// steps and starts at the step nearest the value; the read-out shows where the slider stands.
    /// </summary>
    public Slider Slider(RangeSetting setting, GameSettings s, string name, string caption, Func<float, string> show, Action changed)
    {
        var steps = setting.StepsPerUnit;
        if (steps == 0)
            return Slider(name, caption, setting.Min, setting.Max, setting.Get(s), show, v =>
            {
                setting.Set(s, v);
                changed();
            });
        // With 20 steps per unit, a range of 0.5 to 1.5 becomes 10 to 30, and a stored 1.02 starts
        // at Round(20.4) = 20, read out as 1. The setting keeps its 1.02 until the slider moves;
        // step 21 then stores 21 / 20 = 1.05.
        return Slider(name, caption, setting.Min * steps, setting.Max * steps, MathF.Round(setting.Get(s) * steps), v => show(v / steps), v =>
        {
            setting.Set(s, v / steps);
            changed();
        }, wholeNumbers: true);
    }

    public Toggle Toggle(Setting<bool> setting, GameSettings s, string name, string caption, Action changed, string? note = null) =>
        Toggle(name, caption, setting.Get(s), v =>
        {
            setting.Set(s, v);
            changed();
        }, note);

    public Toggle Toggle(string name, string caption, bool value, Action<bool> changed, string? note = null)
    {
        Row(name, caption);
        var toggle = SceneKit.Toggle(name, _root, SettingsTheme.TopLeft, new Vector2(ControlX, _y - 4), new Vector2(RowHeight - 10, RowHeight - 10), value);
        toggle.OnValueChanged.AddListener(v => changed(v));
        if (note != null)
            SceneKit.Label(name + " Note", _root, SettingsTheme.TopLeft, new Vector2(ControlX + RowHeight, _y), new Vector2(ControlWidth + _valueWidth - RowHeight, RowHeight - 6),
                $"<color={SettingsTheme.MutedHex}>{note}</color>", 15, TextAnchor.MiddleLeft);
        Next();
        return toggle;
    }

    /// <summary>
    /// <paramref name="setting"/>'s choices as a row of buttons captioned <paramref name="options"/>, in the
    /// declared order. A value the row does not offer (a cap typed into the file) lights the first.
    /// </summary>
    public Button[] Choice<T>(ChoiceSetting<T> setting, GameSettings s, string name, string caption, string[] options, Action changed, bool useValueColumn = false)
    {
        // Captions pair with values by position, so a missing or extra one stops the page from
        // being built rather than letting a button store its neighbour's value.
        if (options.Length != setting.Values.Count)
            throw new ArgumentException($"{name} captions {options.Length} choices of {setting.Values.Count}");
        // Raising a negative index to 0 only picks the button to light; the setting keeps its
        // unlisted value until a button is clicked.
        return Choice(name, caption, options, Math.Max(0, setting.IndexOf(setting.Get(s))), i =>
        {
            setting.Set(s, setting.Values[i]);
            changed();
        }, useValueColumn);
    }

    /// <summary>One of several options as a row of buttons, the chosen one lit.</summary>
    public Button[] Choice(string name, string caption, string[] options, int selected, Action<int> changed, bool useValueColumn = false)
    {
        Row(name, caption);
        // A row without a read-out can take the value column and the gap before it: 232 + 80 + 12
        // = 324. Three options then get (324 - 2 × 6) / 3 = 104 each, and five get 60.
        var width = ControlWidth + (useValueColumn ? _valueWidth + 12 : 0);
        const float gap = 6;
        var each = (width - gap * (options.Length - 1)) / options.Length;
        var buttons = new Button[options.Length];
        for (var i = 0; i < options.Length; i++)
        {
            // Each handler needs its own copy, since a captured i would equal options.Length by
            // the time of a click.
            var index = i;
            buttons[i] = SettingsTheme.Button($"{name} {options[i]}", _root, SettingsTheme.TopLeft, new Vector2(ControlX + i * (each + gap), _y - 3),
                new Vector2(each, RowHeight - 12), options[i], i == selected ? SettingsTheme.Accent : SettingsTheme.Key, () =>
                {
                    // Repaints the whole row from the clicked index, so one button is lit even if
                    // selected was -1 and none was lit before. Clicking the lit button runs the
                    // callback again.
                    for (var j = 0; j < buttons.Length; j++)
                        SettingsTheme.Paint(buttons[j], j == index ? SettingsTheme.Accent : SettingsTheme.Key);
                    changed(index);
                }, 16);
        }
        Next();
        return buttons;
    }

    /// <summary>A row of plain buttons (presets) across the control and value columns.</summary>
    public Button[] Actions(string name, string caption, string[] options, Action<int> clicked)
    {
        Row(name, caption);
        var width = ControlWidth + _valueWidth + 12;
        const float gap = 6;
        var each = (width - gap * (options.Length - 1)) / options.Length;
        var buttons = new Button[options.Length];
        for (var i = 0; i < options.Length; i++)
        {
            var index = i;
            buttons[i] = SettingsTheme.Button($"{name} {options[i]}", _root, SettingsTheme.TopLeft, new Vector2(ControlX + i * (each + gap), _y - 3),
                new Vector2(each, RowHeight - 12), options[i], SettingsTheme.Key, () => clicked(index), 15);
        }
        Next();
        return buttons;
    }

    public Text Info(string name, string caption, string text)
    {
        Row(name, caption);
        var t = SceneKit.Label(name + " Value", _root, SettingsTheme.TopLeft, new Vector2(ControlX, _y), new Vector2(ControlWidth + _valueWidth + 12, RowHeight - 6), text, 17, TextAnchor.MiddleLeft);
        Next();
        return t;
    }

    /// <summary>A line of muted explanation under the rows.</summary>
    public void Note(string text, float height = 26)
    {
        // The name carries _y, which only falls within a column, so notes in one column get
        // different names. A note is not counted as a row, so the shading carries on past it.
        SceneKit.Label("Note " + _y, _root, SettingsTheme.TopLeft, new Vector2(_x, _y - 2), new Vector2(_columnWidth, height),
            $"<color={SettingsTheme.MutedHex}>{text}</color>", 15, TextAnchor.MiddleLeft);
        _y -= height + 4;
    }
}
