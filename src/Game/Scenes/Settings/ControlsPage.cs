/*
 * Lets the player rebind the input table held in the game settings, showing a window of fixed rows
 * that is refilled from the table and never rebuilt. Build creates the component and its widgets
 * once; after that a small state machine runs, from idle to listening for a press, then, if the
 * press clashes with another action, to a conflict that waits for a button. Edits go through
 * Editable and end in Done, which closes the prompt, applies the settings, refreshes the rows and
 * notifies Changed. Reads go through Shown, so looking at the page or cancelling a prompt leaves
 * the settings untouched.
 */
using System.Numerics;
using Boulevard.Game.Content;
using Boulevard.Game.Settings;
using Boulevard.Platform;
using Boulevard.Platform.Inputs;
using Boulevard.Platform.Objects;
using Boulevard.Platform.Rendering;
using Boulevard.Platform.UI;

namespace Boulevard.Game.Scenes.Settings;

/// <summary>
/// The key table: every binding of the input table with two key slots and a pad slot, scrolled a page at a
/// time. Choosing a slot waits for the next key or pad button; one that another action uses at the same
/// time asks to swap or cancel.
/// </summary>
public sealed class ControlsPage : Component
{
    public const string RowName = "Binding Row";
    public const string PromptName = "Binding Prompt";
    public const string PromptTextName = "Binding Prompt Text";
    public const string SwapButtonName = "Binding Swap Button";
    public const string CancelButtonName = "Binding Cancel Button";
    public const string ClearButtonName = "Binding Clear Button";
    public const string ScrollUpName = "Bindings Up";
    public const string ScrollDownName = "Bindings Down";

    /// <summary>
    /// Sets the number of row widgets, the scroll limit and the step of the Up and Down buttons
    /// together.
    /// </summary>
    public const int VisibleRows = 11;
    /// <summary>Slots of a row: two keys, then the pad button.</summary>
    public const int PadSlot = 2;

    /// <summary>
    /// The row is a position on the screen, not an index into the bindings, so after a scroll the
    /// same name belongs to a different binding.
    /// </summary>
    public static string RowButtonName(int row, int slot) => $"{RowName} {row} Slot {slot}";

    public static string RowResetName(int row) => $"{RowName} {row} Reset";

    /// <summary>
    /// None is left out because OnFrame offers whatever it finds pressed here, and None is the
    /// value that empties a slot.
    /// </summary>
    private static readonly Key[] AllKeys = Enum.GetValues<Key>().Where(k => k != Key.None).ToArray();
    private static readonly GamepadButton[] AllPadButtons = Enum.GetValues<GamepadButton>().Where(b => b != GamepadButton.None).ToArray();

    /// <summary>
    /// Raised at the end of Done, so after a bind, swap, clear or reset, but not after Cancel.
    /// </summary>
    internal Action? Changed;

    /// <summary>
    /// The yardstick for the changed mark and the source ResetRow copies from; it is only read
    /// here.
    /// </summary>
    private readonly InputMap _defaults = InputMap.CreateDefault();
    private List<InputBinding> _bindings = new();
    private Text[] _names = Array.Empty<Text>();
    private Text[][] _slots = Array.Empty<Text[]>();
    private Button[][] _slotButtons = Array.Empty<Button[]>();
    private Button[] _resets = Array.Empty<Button>();
    private Text? _scrollText;
    /// <summary>
    /// Index in _bindings of the binding in the top row. Refresh brings it back into range, so code
    /// that changes it must call Refresh before the rows are used.
    /// </summary>
    private int _offset;

    private GameObject? _prompt;
    private Text? _promptText;
    private GameObject? _swap, _clear;

    /// <summary>
    /// Listen goes from Idle to Listening, AskSwap on to Conflict, and Done or Cancel back to Idle.
    /// The fields below carry meaning only while the mode is not Idle.
    /// </summary>
    private enum Mode { Idle, Listening, Conflict }

    private Mode _mode;
    private InputBinding _target;
    private int _slot;
    /// <summary>
    /// In Conflict exactly one of the offered key and pad button is set and the other is None; Swap
    /// tells the two cases apart by that.
    /// </summary>
    private Key _offeredKey;
    private GamepadButton _offeredPad;
    private InputBinding _owner;
    private int _listenFrame;

    /// <summary>True while a slot waits for a key or a clash waits for an answer.</summary>
    public bool Busy => _mode != Mode.Idle;

    /// <summary>Busy, or it ended this frame: the key that ended it is spent.</summary>
    internal bool BusyThisFrame => Busy || _idleFrame == Time.FrameCount;

    /// <summary>
    /// Starts at -1 so that BusyThisFrame does not hold before a prompt has ended.
    /// </summary>
    private int _idleFrame = -1;

    /// <summary>The binding shown in each visible row, for tests.</summary>
    public InputBinding? BindingAt(int row) => _offset + row < _bindings.Count ? _bindings[_offset + row] : null;

    private GameSettings Settings { get; set; } = null!;

    /// <summary>The table being edited: the player's own, made from the defaults at the first change.</summary>
    private InputMap Editable => Settings.Input ??= InputMap.CreateDefault();

    /// <summary>
    /// Falls back to the shared defaults without storing them, so Settings.Input stays null until a
    /// real change is made.
    /// </summary>
    private InputMap Shown => Settings.Input ?? DefaultMap;

    /// <summary>
    /// Shared by all pages and only for reading: an edit made here would alter what counts as
    /// default. Changes belong in Editable.
    /// </summary>
    private static readonly InputMap DefaultMap = InputMap.CreateDefault();

    /// <summary>
    /// Settings is assigned in the AddComponent callback, before Lay, because Lay already reads the
    /// table through Shown.
    /// </summary>
    internal static ControlsPage Build(Transform page, float width, float height, GameSettings settings)
    {
        var owner = page.GameObject.AddComponent<ControlsPage>(c => c.Settings = settings);
        owner.Lay(page, width, height);
        return owner;
    }

    private void Lay(Transform page, float width, float height)
    {
        _bindings = InputNames.Ordered(Shown.Bindings(_defaults));
        // Column 0 is the action name, 1 to 3 are the slots and 4 is the reset button, which is
        // why slot s is placed at x[1 + s].
        float[] x = { 24, 380, 570, 760, 1040 };
        float[] w = { 340, 180, 180, 270, 100 };
        string[] heads = { "ACTION", "KEY 1", "KEY 2", "GAMEPAD", "" };
        for (var i = 0; i < heads.Length; i++)
            SceneKit.Label("Bindings Head " + i, page, SettingsTheme.TopLeft, new Vector2(x[i], -14), new Vector2(w[i], 26),
                $"<color={SettingsTheme.AccentHex}>{heads[i]}</color>", 15, i == 0 ? TextAnchor.MiddleLeft : TextAnchor.MiddleCenter);
        const float rowHeight = 36;
        _names = new Text[VisibleRows];
        _slots = new Text[VisibleRows][];
        _slotButtons = new Button[VisibleRows][];
        _resets = new Button[VisibleRows];
        for (var r = 0; r < VisibleRows; r++)
        {
            // The click handlers need their own copy: a for loop has one shared variable, so
            // capturing r would make every button act on row 11, past the last one.
            var row = r;
            var y = -46 - r * rowHeight;
            if (r % 2 == 0)
                SceneKit.Image($"{RowName} {r} Shade", page, SettingsTheme.TopLeft, new Vector2(16, y + 2), new Vector2(width - 32, rowHeight - 2), SettingsTheme.RowShade).RaycastTarget = false;
            _names[r] = SceneKit.Label($"{RowName} {r} Action", page, SettingsTheme.TopLeft, new Vector2(x[0], y), new Vector2(w[0], rowHeight - 4), "", 17, TextAnchor.MiddleLeft);
            _slots[r] = new Text[3];
            _slotButtons[r] = new Button[3];
            for (var s = 0; s < 3; s++)
            {
                // Copied for the same reason as the row; a captured s would be 3 by the time of a
                // click.
                var slot = s;
                var b = SettingsTheme.Button(RowButtonName(r, s), page, SettingsTheme.TopLeft, new Vector2(x[1 + s], y - 2), new Vector2(w[1 + s], rowHeight - 8), "", SettingsTheme.Key,
                    () => Listen(row, slot), 16);
                _slotButtons[r][s] = b;
                _slots[r][s] = SettingsTheme.Caption(b);
            }
            _resets[r] = SettingsTheme.Button(RowResetName(r), page, SettingsTheme.TopLeft, new Vector2(x[4], y - 2), new Vector2(w[4], rowHeight - 8), "Reset", SettingsTheme.KeyDim,
                () => ResetRow(row), 15);
        }
        var listBottom = -46 - VisibleRows * rowHeight;
        // Moves one row less than a page, 10 of 11, so the row at one edge stays in view at the
        // other.
        SettingsTheme.Button(ScrollUpName, page, SettingsTheme.TopLeft, new Vector2(24, listBottom - 8), new Vector2(120, 34), "Up", SettingsTheme.Key, () => Scroll(-VisibleRows + 1), 16);
        SettingsTheme.Button(ScrollDownName, page, SettingsTheme.TopLeft, new Vector2(152, listBottom - 8), new Vector2(120, 34), "Down", SettingsTheme.Key, () => Scroll(VisibleRows - 1), 16);
        _scrollText = SceneKit.Label("Bindings Scroll", page, SettingsTheme.TopLeft, new Vector2(290, listBottom - 8), new Vector2(width - 320, 34), "", 15, TextAnchor.MiddleLeft);

        // The prompt covers the screen so nothing else is clicked while it waits.
        var canvas = page.GameObject.GetComponentInParent<Canvas>()!.Transform;
        var dim = SceneKit.Image(PromptName, canvas, SettingsTheme.BottomLeft, Vector2.Zero, new Vector2(1280, 720), SettingsTheme.Dim);
        dim.GameObject.RectTransform.Stretch();
        var box = SceneKit.Image("Binding Prompt Box", dim.Transform, SettingsTheme.Center, Vector2.Zero, new Vector2(560, 220), SettingsTheme.Panel);
        SceneKit.Image("Binding Prompt Edge", box.Transform, SettingsTheme.TopLeft, Vector2.Zero, new Vector2(560, 4), SettingsTheme.Accent);
        _promptText = SceneKit.Label(PromptTextName, box.Transform, SettingsTheme.TopLeft, new Vector2(24, -20), new Vector2(512, 120), "", 20);
        _swap = SettingsTheme.Button(SwapButtonName, box.Transform, SettingsTheme.BottomLeft, new Vector2(24, 20), new Vector2(160, 48), "Swap", SettingsTheme.Accent, Swap).GameObject;
        _clear = SettingsTheme.Button(ClearButtonName, box.Transform, SettingsTheme.BottomLeft, new Vector2(200, 20), new Vector2(160, 48), "Clear slot", SettingsTheme.Key, Clear).GameObject;
        // Cancel needs no field because it is offered in both prompt states, while ShowPrompt
        // switches between Swap and Clear.
        SettingsTheme.Button(CancelButtonName, box.Transform, SettingsTheme.BottomRight, new Vector2(-184, 20), new Vector2(160, 48), "Cancel", SettingsTheme.Key, Cancel);
        _prompt = dim.GameObject;
        _prompt.SetActive(false);
        Refresh();
    }

    /// <summary>Shows the rows from the current scroll position; text changes only here.</summary>
    internal void Refresh()
    {
        var map = Shown;
        _bindings = InputNames.Ordered(map.Bindings(_defaults));
        // With 40 bindings the last offset is 29, so scrolling 10 on from 25 stops there. The
        // inner Max keeps the upper limit at 0 for a short list, since Math.Clamp throws when its
        // limits are reversed.
        _offset = Math.Clamp(_offset, 0, Math.Max(0, _bindings.Count - VisibleRows));
        for (var r = 0; r < VisibleRows; r++)
        {
            var i = _offset + r;
            var shown = i < _bindings.Count;
            _names[r].GameObject.SetActive(shown);
            _resets[r].GameObject.SetActive(shown);
            for (var s = 0; s < 3; s++)
                _slotButtons[r][s].GameObject.SetActive(shown);
            // Rows past the end of the list are hidden above and must not go on to index
            // _bindings.
            if (!shown)
                continue;
            var b = _bindings[i];
            var modified = !SameAsDefault(map, b);
            _names[r].Content = modified ? $"{InputNames.Action(b)} <color={SettingsTheme.AccentHex}>*</color>" : InputNames.Action(b);
            var keys = map.KeysOf(b)!;
            // Only the first two keys have a slot; a binding with more keys does not show the
            // rest.
            _slots[r][0].Content = keys.Count > 0 ? InputNames.Key(keys[0]) : "-";
            _slots[r][1].Content = keys.Count > 1 ? InputNames.Key(keys[1]) : "-";
            _slots[r][2].Content = InputNames.PadColumn(map, b);
        }
        if (_scrollText != null)
            _scrollText.Content = $"<color={SettingsTheme.MutedHex}>{_offset + 1}-{Math.Min(_bindings.Count, _offset + VisibleRows)} of {_bindings.Count} · wheel scrolls · * changed from the default · pointer and wheel: look round and zoom in the garage</color>";
    }

    /// <summary>
    /// Order counts: the same two keys in swapped slots are marked as changed. A binding the
    /// defaults lack is marked too, as its lists come back null.
    /// </summary>
    private bool SameAsDefault(InputMap map, InputBinding b)
    {
        var k = _defaults.KeysOf(b);
        var p = _defaults.PadButtonsOf(b);
        return k != null && p != null && k.SequenceEqual(map.KeysOf(b)!) && p.SequenceEqual(map.PadButtonsOf(b)!);
    }

    public void Scroll(int rows)
    {
        // May run past either end here; the clamp in Refresh corrects it.
        _offset += rows;
        Refresh();
    }

    /// <summary>Waits for the key (slots 0 and 1) or pad button (slot 2) of the binding in a visible row.</summary>
    public void Listen(int row, int slot)
    {
        // Ignores an empty row, and a second request while a prompt is open, which would otherwise
        // replace the target halfway.
        if (BindingAt(row) is not { } b || _mode != Mode.Idle)
            return;
        _target = b;
        _slot = slot;
        _mode = Mode.Listening;
        // OnFrame skips this frame, so a press that opened the prompt is not taken as the answer
        // to it.
        _listenFrame = Time.FrameCount;
        ShowPrompt(slot == PadSlot
            ? $"Press a gamepad button for\n<color={SettingsTheme.AccentHex}>{InputNames.Action(b)}</color>\n<color={SettingsTheme.MutedHex}>Esc cancels</color>"
            : $"Press a key for\n<color={SettingsTheme.AccentHex}>{InputNames.Action(b)}</color> (key {slot + 1})\n<color={SettingsTheme.MutedHex}>Esc cancels · Delete clears the slot</color>", conflict: false);
    }

    protected override void OnFrame()
    {
        if (_mode == Mode.Idle)
        {
            // One row a frame, whatever the size of the wheel movement, and only while no prompt
            // is open.
            if (Input.WheelDelta != 0)
                Scroll(Input.WheelDelta > 0 ? -1 : 1);
            return;
        }
        // In Conflict nothing is polled, so the answer comes from the Swap and Cancel buttons.
        if (_mode != Mode.Listening || Time.FrameCount == _listenFrame)
            return;
        // Tested before both kinds of slot, so Escape also cancels a wait for a pad button and
        // cannot be bound by pressing it here.
        if (Input.GetKeyDown(Key.Escape))
        {
            Cancel();
            return;
        }
        if (_slot == PadSlot)
        {
            // If two buttons go down in one frame, the first in enum order wins.
            foreach (var p in AllPadButtons)
                if (Input.GetGamepadButtonDown(p))
                {
                    OfferPad(p);
                    return;
                }
            return;
        }
        // Must come before the search through AllKeys, which contains both keys and would bind
        // them instead of clearing the slot.
        if (Input.GetKeyDown(Key.Delete) || Input.GetKeyDown(Key.Backspace))
        {
            Clear();
            return;
        }
        foreach (var k in AllKeys)
            if (Input.GetKeyDown(k))
            {
                OfferKey(k);
                return;
            }
    }

    /// <summary>Binds <paramref name="key"/> to the slot waiting, or asks what to do when another action uses it.</summary>
    public void OfferKey(Key key)
    {
        if (_mode != Mode.Listening)
            return;
        // Clash decides which actions count as rivals: W for the throttle while walking forward
        // has it raises no question, since driving and walking share no context. Asking Shown
        // avoids creating a player table that a cancel would leave behind.
        var owner = Shown.KeyOwner(key, _target, InputNames.Clash);
        if (owner is { } o)
        {
            _offeredKey = key;
            _offeredPad = GamepadButton.None;
            AskSwap(o, InputNames.Key(key));
            return;
        }
        Editable.SetKey(_target, _slot, key);
        Done();
    }

    public void OfferPad(GamepadButton button)
    {
        if (_mode != Mode.Listening)
            return;
        var owner = Shown.PadButtonOwner(button, _target, InputNames.Clash);
        if (owner is { } o)
        {
            _offeredPad = button;
            // Must be emptied, as a key left from an earlier clash would make Swap exchange that
            // key instead of the pad button.
            _offeredKey = Key.None;
            AskSwap(o, InputNames.Pad(button));
            return;
        }
        // The pad column is slot 2 of the row but edits the first entry of the binding's pad
        // buttons, hence 0 and not _slot.
        Editable.SetPadButton(_target, 0, button);
        Done();
    }

    /// <summary>
    /// The caller stores the offered key or button first; this adds its present owner, and Swap
    /// needs both.
    /// </summary>
    private void AskSwap(InputBinding owner, string what)
    {
        _owner = owner;
        _mode = Mode.Conflict;
        ShowPrompt($"<color={SettingsTheme.AccentHex}>{what}</color> is already bound to\n<color={SettingsTheme.AccentHex}>{InputNames.Action(owner)}</color>.\nSwap the two, or cancel?", conflict: true);
    }

    public void Swap()
    {
        if (_mode != Mode.Conflict)
            return;
        if (_offeredKey != Key.None)
            Editable.SwapKey(_target, _slot, _offeredKey, _owner);
        else
            Editable.SwapPadButton(_target, 0, _offeredPad, _owner);
        Done();
    }

    public void Clear()
    {
        if (_mode != Mode.Listening)
            return;
        if (_slot == PadSlot)
            Editable.SetPadButton(_target, 0, GamepadButton.None);
        else
            Editable.SetKey(_target, _slot, Key.None);
        Done();
    }

    public void Cancel()
    {
        // Stamped only when a prompt was really open, so a cancel while idle does not make the
        // frame count as busy.
        if (_mode != Mode.Idle)
            _idleFrame = Time.FrameCount;
        _mode = Mode.Idle;
        _prompt?.SetActive(false);
    }

    private void ResetRow(int row)
    {
        if (BindingAt(row) is not { } b || _mode != Mode.Idle)
            return;
        Editable.ResetBinding(b, _defaults);
        Done();
    }

    /// <summary>Every binding back to the defaults.</summary>
    public void ResetAll()
    {
        // With no table of the player's own, Shown falls back to the defaults, and the next edit
        // starts from a new copy.
        Settings.Input = null;
        Done();
    }

    private void Done()
    {
        // Has to read the mode before it is set to Idle below; a row reset made while idle leaves
        // no stamp.
        if (_mode != Mode.Idle)
            _idleFrame = Time.FrameCount;
        _mode = Mode.Idle;
        _prompt?.SetActive(false);
        SettingsApply.Input(Settings);
        Refresh();
        // Comes last, so listeners find the settings applied and the rows up to date.
        Changed?.Invoke();
    }

    /// <summary>
    /// Also called while the prompt is already open, when a clash turns the listening text into the
    /// question. The buttons follow the guards: Swap acts only in Conflict, Clear only in
    /// Listening.
    /// </summary>
    private void ShowPrompt(string text, bool conflict)
    {
        _promptText!.Content = text;
        _swap!.SetActive(conflict);
        _clear!.SetActive(!conflict);
        _prompt!.SetActive(true);
    }
}
