using Boulevard.Platform.Inputs;
using Boulevard.Platform.UI;

namespace Boulevard.Game.Scenes.Settings;

/// <summary>How the settings screens name actions, keys and pad buttons, and which actions may share a key.</summary>
public static class InputNames
{
    /// <summary>What each binding does, in the player's words; entries the game does not know keep their table name.</summary>
    public static string Action(InputBinding b) => (b.Name, b.Side) switch
    {
        ("Throttle", _) => "Throttle",
        ("Brake", _) => "Brake / reverse",
        ("Horizontal", BindingSide.Positive) => "Steer right",
        ("Horizontal", BindingSide.Negative) => "Steer left",
        ("Vertical", BindingSide.Positive) => "Walk forward",
        ("Vertical", BindingSide.Negative) => "Walk back",
        ("Handbrake", _) => "Handbrake",
        ("StartEngine", _) => "Start / stop engine",
        ("ShiftUp", _) => "Shift up",
        ("ShiftDown", _) => "Shift down",
        ("LookBack", _) => "Look back",
        ("Headlights", _) => "Headlights",
        ("IndicatorLeft", _) => "Left indicator",
        ("IndicatorRight", _) => "Right indicator",
        ("Hazards", _) => "Hazard lights",
        ("GetIn", _) => "Get in (on foot)",
        ("Pause", _) => "Pause menu",
        ("ToggleHud", _) => "Hide / show HUD",
        ("Jump", _) => "Jump (on foot)",
        ("Submit", _) => "Confirm (menus)",
        ("Cancel", _) => "Back (menus)",
        ("Fire1", _) => "Action",
        ("VHCShiftUp", _) => "Gear-up test (dashboard)",
        ("right ctrl", _) => "Gear-down test (dashboard)",
        ("CycleCamera", _) => "Change camera",
        ("PhotoMode", _) => "Photo mode",
        ("PhotoShoot", _) => "Take photo (photo mode)",
        ("PhotoMoveX", BindingSide.Positive) => "Photo: move right",
        ("PhotoMoveX", BindingSide.Negative) => "Photo: move left",
        ("PhotoMoveZ", BindingSide.Positive) => "Photo: move forward",
        ("PhotoMoveZ", BindingSide.Negative) => "Photo: move back",
        ("PhotoMoveY", BindingSide.Positive) => "Photo: move up",
        ("PhotoMoveY", BindingSide.Negative) => "Photo: move down",
        ("PhotoOrbitX", BindingSide.Positive) => "Photo: orbit right",
        ("PhotoOrbitX", BindingSide.Negative) => "Photo: orbit left",
        ("PhotoOrbitY", BindingSide.Positive) => "Photo: orbit up",
        ("PhotoOrbitY", BindingSide.Negative) => "Photo: orbit down",
        _ => b.ToString(),
    };

    private static readonly string[] ShownOrder =
    {
        "Throttle +", "Brake +", "Horizontal -", "Horizontal +", "Handbrake", "StartEngine", "ShiftUp", "ShiftDown", "LookBack", "CycleCamera", "Pause", "ToggleHud",
        "Headlights", "IndicatorLeft", "IndicatorRight", "Hazards", "Vertical +", "Vertical -", "Jump", "GetIn", "Submit", "Cancel", "Fire1", "VHCShiftUp", "right ctrl",
        "PhotoMode", "PhotoShoot", "PhotoMoveZ +", "PhotoMoveZ -", "PhotoMoveX -", "PhotoMoveX +", "PhotoMoveY +", "PhotoMoveY -",
        "PhotoOrbitX -", "PhotoOrbitX +", "PhotoOrbitY +", "PhotoOrbitY -",
    };

    /// <summary>The bindings in the order the key table shows them: driving first; names the game does not know last, in table order.</summary>
    public static List<InputBinding> Ordered(List<InputBinding> bindings)
    {
        var list = new List<InputBinding>(bindings);
        int Rank(InputBinding b)
        {
            var i = Array.IndexOf(ShownOrder, b.ToString());
            return i < 0 ? ShownOrder.Length + bindings.IndexOf(b) : i;
        }
        list.Sort((a, b) => Rank(a).CompareTo(Rank(b)));
        return list;
    }

    [Flags]
    private enum Context
    {
        Driving = 1,
        Walking = 2,
        Menus = 4,
        // Photo mode: the game stands still, so its keys may be the ones that drive or walk.
        Photo = 8,
    }

    private static Context ContextOf(string name) => name switch
    {
        "Horizontal" => Context.Driving | Context.Walking,
        "Vertical" or "Jump" or "GetIn" => Context.Walking,
        "Submit" => Context.Menus,
        // Back also leaves photo mode.
        "Cancel" => Context.Menus | Context.Photo,
        "PhotoMode" => Context.Driving | Context.Walking | Context.Photo,
        "CycleCamera" => Context.Driving,
        "PhotoShoot" or "PhotoMoveX" or "PhotoMoveY" or "PhotoMoveZ" or "PhotoOrbitX" or "PhotoOrbitY" => Context.Photo,
        "Pause" or "LookBack" or "ToggleHud" => Context.Driving | Context.Walking,
        "Throttle" or "Brake" or "Handbrake" or "StartEngine" or "ShiftUp" or "ShiftDown" or "VHCShiftUp" or "right ctrl" or "Fire1"
            or "Headlights" or "IndicatorLeft" or "IndicatorRight" or "Hazards" => Context.Driving,
        _ => 0,
    };

    /// <summary>
    /// Whether one key on both would be a clash: only actions used at the same time clash (driving,
    /// walking, the menus), so the throttle and walking forward share W by design. Names the game does not
    /// know clash only with themselves.
    /// </summary>
    public static bool Clash(InputBinding a, InputBinding b)
    {
        if (a.Name == b.Name)
            return true;
        return (ContextOf(a.Name) & ContextOf(b.Name)) != 0;
    }

    /// <summary>
    /// Gives <paramref name="map"/> the entries of the default table it lacks (a table saved by an older build),
    /// each without the keys and pad buttons the player's own entries already use at the same time: an older
    /// table's look-back on C keeps it, and the right indicator added beside it comes without one. True when
    /// something was added.
    /// </summary>
    public static bool AddMissing(InputMap map)
    {
        var had = map.Bindings();
        if (!map.AddMissing(InputMap.CreateDefault()))
            return false;
        foreach (var added in map.Bindings())
        {
            if (had.Contains(added))
                continue;
            map.KeysOf(added)!.RemoveAll(k => had.Exists(b => Clash(added, b) && map.KeysOf(b)!.Contains(k)));
            map.PadButtonsOf(added)!.RemoveAll(p => had.Exists(b => Clash(added, b) && map.PadButtonsOf(b)!.Contains(p)));
        }
        return true;
    }

    public static string Key(Key k) => k switch
    {
        >= Platform.Inputs.Key.Alpha0 and <= Platform.Inputs.Key.Alpha9 => ((char)('0' + (k - Platform.Inputs.Key.Alpha0))).ToString(),
        Platform.Inputs.Key.Left => "Left arrow",
        Platform.Inputs.Key.Right => "Right arrow",
        Platform.Inputs.Key.Up => "Up arrow",
        Platform.Inputs.Key.Down => "Down arrow",
        Platform.Inputs.Key.Escape => "Esc",
        Platform.Inputs.Key.LeftShift => "Left Shift",
        Platform.Inputs.Key.RightShift => "Right Shift",
        Platform.Inputs.Key.LeftControl => "Left Ctrl",
        Platform.Inputs.Key.RightControl => "Right Ctrl",
        Platform.Inputs.Key.LeftAlt => "Left Alt",
        Platform.Inputs.Key.RightAlt => "Right Alt",
        Platform.Inputs.Key.PageUp => "Page Up",
        Platform.Inputs.Key.PageDown => "Page Down",
        Platform.Inputs.Key.Minus => "-",
        Platform.Inputs.Key.Equals => "=",
        Platform.Inputs.Key.Comma => ",",
        Platform.Inputs.Key.Period => ".",
        Platform.Inputs.Key.Slash => "/",
        Platform.Inputs.Key.Semicolon => ";",
        Platform.Inputs.Key.Apostrophe => "'",
        Platform.Inputs.Key.LeftBracket => "[",
        Platform.Inputs.Key.RightBracket => "]",
        Platform.Inputs.Key.Backslash => "\\",
        Platform.Inputs.Key.Grave => "`",
        _ => k.ToString(),
    };

    public static string Pad(GamepadButton b) => b switch
    {
        GamepadButton.DPadUp => "D-pad up",
        GamepadButton.DPadRight => "D-pad right",
        GamepadButton.DPadDown => "D-pad down",
        GamepadButton.DPadLeft => "D-pad left",
        GamepadButton.FaceUp => "Y (top)",
        GamepadButton.FaceRight => "B (right)",
        GamepadButton.FaceDown => "A (bottom)",
        GamepadButton.FaceLeft => "X (left)",
        GamepadButton.LeftBumper => "Left bumper",
        GamepadButton.RightBumper => "Right bumper",
        GamepadButton.LeftTriggerButton => "Left trigger",
        GamepadButton.RightTriggerButton => "Right trigger",
        GamepadButton.Select => "Back",
        GamepadButton.Home => "Guide",
        GamepadButton.Start => "Start",
        GamepadButton.LeftStick => "Left stick click",
        GamepadButton.RightStick => "Right stick click",
        _ => "",
    };

    public static string PadAxis(GamepadAxis a) => a switch
    {
        GamepadAxis.LeftX => "left stick",
        GamepadAxis.LeftY => "left stick",
        GamepadAxis.RightX => "right stick",
        GamepadAxis.RightY => "right stick",
        GamepadAxis.LeftTrigger => "left trigger",
        GamepadAxis.RightTrigger => "right trigger",
        _ => "",
    };

    /// <summary>The pad column of a binding: its first pad button and, for an axis, the analog axis that drives it too.</summary>
    public static string PadColumn(InputMap map, InputBinding b)
    {
        var buttons = map.PadButtonsOf(b);
        var first = buttons is { Count: > 0 } ? Pad(buttons[0]) : "";
        var axis = b.Side == BindingSide.Button ? "" : PadAxis(map.FindAxis(b.Name)?.GamepadAxis ?? GamepadAxis.None);
        if (axis.Length == 0)
            return first.Length == 0 ? "-" : first;
        return first.Length == 0 ? Capitalise(axis) : $"{first} + {axis}";
    }

    /// <summary>The first key of a button of <paramref name="map"/>, as the key table names it; "-" when it has none.</summary>
    public static string FirstKey(InputMap map, string button)
    {
        var keys = map.FindButton(button)?.Keys;
        return keys is { Count: > 0 } ? Key(keys[0]) : "-";
    }

    /// <summary>How to press a button of <paramref name="map"/>: its first key and, where it has one, its pad button ("I or pad Y (top)").</summary>
    public static string HowToPress(InputMap map, string button)
    {
        var key = FirstKey(map, button);
        var pads = map.FindButton(button)?.GamepadButtons;
        var pad = pads is { Count: > 0 } ? Pad(pads[0]) : "";
        if (pad.Length == 0)
            return key;
        return key == "-" ? "pad " + pad : $"{key} or pad {pad}";
    }

    private static string Capitalise(string s) => s.Length == 0 ? s : char.ToUpperInvariant(s[0]) + s[1..];
}
