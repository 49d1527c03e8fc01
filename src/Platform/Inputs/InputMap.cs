using System.Text.Json;
using System.Text.Json.Serialization;
using Boulevard.Platform.UI;

namespace Boulevard.Platform.Inputs;

/// <summary>What an axis reads besides its keys and gamepad.</summary>
public enum AxisSource
{
    /// <summary>Keys and gamepad buttons (smoothed) plus a gamepad axis (as it is).</summary>
    Controls,
    /// <summary>The pointer's horizontal move since the last frame, in pixels, times <see cref="InputAxis.Scale"/>.</summary>
    PointerX,
    /// <summary>The pointer's vertical move since the last frame (up positive), times <see cref="InputAxis.Scale"/>.</summary>
    PointerY,
    /// <summary>The wheel's turn since the last frame, times <see cref="InputAxis.Scale"/>.</summary>
    Wheel,
}

/// <summary>
/// A named axis: keys and gamepad buttons pushing it to -1 or +1, an analog gamepad axis, and how digital
/// input is smoothed. Smoothing moves the value toward the held direction by <see cref="Sensitivity"/> per
/// second and back to 0 by <see cref="Gravity"/> per second; 0 for either means at once.
/// </summary>
public sealed class InputAxis
{
    public string Name { get; set; } = "";

    public List<Key> PositiveKeys { get; set; } = new();

    public List<Key> NegativeKeys { get; set; } = new();

    public List<GamepadButton> PositiveButtons { get; set; } = new();

    public List<GamepadButton> NegativeButtons { get; set; } = new();

    public GamepadAxis GamepadAxis { get; set; }

    public bool InvertGamepadAxis { get; set; }

    /// <summary>Gamepad readings closer to 0 than this read 0; the rest is rescaled to reach 1 again.</summary>
    public float DeadZone { get; set; } = 0.15f;

    /// <summary>Multiplies the gamepad reading after the dead zone (a stick's sensitivity); the axis still stops at 1.</summary>
    public float GamepadScale { get; set; } = 1f;

    public float Sensitivity { get; set; } = 3f;

    public float Gravity { get; set; } = 3f;

    /// <summary>Pressing the opposite direction first jumps to 0 rather than gliding through it.</summary>
    public bool Snap { get; set; } = true;

    public AxisSource Source { get; set; } = AxisSource.Controls;

    /// <summary>Multiplies pointer and wheel readings.</summary>
    public float Scale { get; set; } = 1f;
}

/// <summary>A named button: any of its keys or gamepad buttons presses it.</summary>
public sealed class InputButton
{
    public string Name { get; set; } = "";

    public List<Key> Keys { get; set; } = new();

    public List<GamepadButton> GamepadButtons { get; set; } = new();
}

/// <summary>
/// The input table: named axes and buttons as plain data, so a settings screen can remap them and save
/// them as JSON. <see cref="Input.Map"/> is the table in force.
/// </summary>
public sealed class InputMap
{
    private static readonly JsonSerializerOptions JsonOptions = new()
    {
        WriteIndented = true,
        Converters = { new JsonStringEnumConverter() },
    };

    public List<InputAxis> Axes { get; set; } = new();

    public List<InputButton> Buttons { get; set; } = new();

    public InputAxis? FindAxis(string name)
    {
        foreach (var a in Axes)
            if (a.Name == name)
                return a;
        return null;
    }

    public InputButton? FindButton(string name)
    {
        foreach (var b in Buttons)
            if (b.Name == name)
                return b;
        return null;
    }

    public string ToJson() => JsonSerializer.Serialize(this, JsonOptions);

    /// <summary>A deep copy.</summary>
    public InputMap Clone() => FromJson(ToJson());

    /// <summary>
    /// Adds every entry of <paramref name="defaults"/> this table lacks (a table saved by an older build
    /// gets the names added since); true when something was added.
    /// </summary>
    public bool AddMissing(InputMap defaults)
    {
        var added = false;
        foreach (var a in defaults.Axes)
            if (FindAxis(a.Name) == null && FindButton(a.Name) == null)
            {
                Axes.Add(Copy(a));
                added = true;
            }
        foreach (var b in defaults.Buttons)
            if (FindButton(b.Name) == null && FindAxis(b.Name) == null)
            {
                Buttons.Add(new InputButton { Name = b.Name, Keys = b.Keys.ToList(), GamepadButtons = b.GamepadButtons.ToList() });
                added = true;
            }
        return added;
    }

    private static InputAxis Copy(InputAxis a) => new()
    {
        Name = a.Name,
        PositiveKeys = a.PositiveKeys.ToList(),
        NegativeKeys = a.NegativeKeys.ToList(),
        PositiveButtons = a.PositiveButtons.ToList(),
        NegativeButtons = a.NegativeButtons.ToList(),
        GamepadAxis = a.GamepadAxis,
        InvertGamepadAxis = a.InvertGamepadAxis,
        DeadZone = a.DeadZone,
        GamepadScale = a.GamepadScale,
        Sensitivity = a.Sensitivity,
        Gravity = a.Gravity,
        Snap = a.Snap,
        Source = a.Source,
        Scale = a.Scale,
    };

    /// <summary>Reads a table written by <see cref="ToJson"/>; throws <see cref="FormatException"/> on text that is not one.</summary>
    public static InputMap FromJson(string json)
    {
        InputMap? map;
        try
        {
            map = JsonSerializer.Deserialize<InputMap>(json, JsonOptions);
        }
        catch (JsonException e)
        {
            throw new FormatException($"input table is not valid: {e.Message}", e);
        }
        if (map == null)
            throw new FormatException("input table is empty");
        map.Validate();
        return map;
    }

    /// <summary>
    /// Puts the binding <paramref name="defaults"/> has in place of every list or pad axis that holds a key,
    /// pad button or pad axis this build does not know (a hand-edited number, or a name from another build),
    /// so a table typed wrong still plays; returns a line for each replaced one.
    /// </summary>
    public List<string> ReplaceUnknown(InputMap defaults)
    {
        var notes = new List<string>();
        foreach (var a in Axes)
        {
            if (a == null)
                continue;
            var d = defaults.FindAxis(a.Name);
            Replace(a.PositiveKeys, d?.PositiveKeys, $"{a.Name} +", "key", notes);
            Replace(a.NegativeKeys, d?.NegativeKeys, $"{a.Name} -", "key", notes);
            Replace(a.PositiveButtons, d?.PositiveButtons, $"{a.Name} +", "gamepad button", notes);
            Replace(a.NegativeButtons, d?.NegativeButtons, $"{a.Name} -", "gamepad button", notes);
            if (!Enum.IsDefined(a.GamepadAxis))
            {
                a.GamepadAxis = d?.GamepadAxis ?? GamepadAxis.None;
                notes.Add($"{a.Name} names gamepad axis {Shown(a.GamepadAxis)}, which does not exist; using the default ({a.GamepadAxis})");
            }
        }
        foreach (var b in Buttons)
            if (b != null)
            {
                var d = defaults.FindButton(b.Name);
                Replace(b.Keys, d?.Keys, b.Name, "key", notes);
                Replace(b.GamepadButtons, d?.GamepadButtons, b.Name, "gamepad button", notes);
            }
        return notes;
    }

    private static void Replace<T>(List<T>? list, List<T>? fallback, string binding, string what, List<string> notes) where T : struct, Enum
    {
        if (list == null)
            return;
        foreach (var value in list)
            if (!Enum.IsDefined(value))
            {
                list.Clear();
                if (fallback != null)
                    list.AddRange(fallback);
                notes.Add($"{binding} names {what} {Shown(value)}, which does not exist; using the default binding ({(list.Count == 0 ? "none" : string.Join(", ", list))})");
                return;
            }
    }

    private static string Shown<T>(T value) where T : struct, Enum =>
        Convert.ToInt32(value, System.Globalization.CultureInfo.InvariantCulture) == TolerantEnumConverter<T>.Unknown ? "of an unknown name" : value.ToString();

    /// <summary>Every name present once, no null lists; throws <see cref="FormatException"/> otherwise.</summary>
    public void Validate()
    {
        var names = new HashSet<string>();
        foreach (var a in Axes)
        {
            if (a == null || string.IsNullOrEmpty(a.Name))
                throw new FormatException("input table has an axis without a name");
            if (!names.Add(a.Name))
                throw new FormatException($"input table names {a.Name} twice");
            if (a.PositiveKeys == null || a.NegativeKeys == null || a.PositiveButtons == null || a.NegativeButtons == null)
                throw new FormatException($"input axis {a.Name} has a missing list");
            if (float.IsNaN(a.DeadZone) || a.DeadZone < 0 || a.DeadZone >= 1)
                throw new FormatException($"input axis {a.Name} has a dead zone outside 0..1");
            if (!float.IsFinite(a.GamepadScale) || a.GamepadScale < 0)
                throw new FormatException($"input axis {a.Name} has a gamepad scale that is not a positive number");
            if (!AllDefined(a.PositiveKeys) || !AllDefined(a.NegativeKeys) || !AllDefined(a.PositiveButtons) || !AllDefined(a.NegativeButtons)
                || !Enum.IsDefined(a.GamepadAxis))
                throw new FormatException($"input axis {a.Name} names a key, gamepad button or axis that does not exist");
        }
        foreach (var b in Buttons)
        {
            if (b == null || string.IsNullOrEmpty(b.Name))
                throw new FormatException("input table has a button without a name");
            if (!names.Add(b.Name))
                throw new FormatException($"input table names {b.Name} twice");
            if (b.Keys == null || b.GamepadButtons == null)
                throw new FormatException($"input button {b.Name} has a missing list");
            if (!AllDefined(b.Keys) || !AllDefined(b.GamepadButtons))
                throw new FormatException($"input button {b.Name} names a key or gamepad button that does not exist");
        }
    }

    private static bool AllDefined<T>(List<T> values) where T : struct, Enum
    {
        foreach (var v in values)
            if (!Enum.IsDefined(v))
                return false;
        return true;
    }

    /// <summary>The table the game starts with.</summary>
    public static InputMap CreateDefault()
    {
        var map = new InputMap();
        map.Axes.Add(Axis("Horizontal", new[] { Key.D, Key.Right }, new[] { Key.A, Key.Left },
            GamepadAxis.LeftX, new[] { GamepadButton.DPadRight }, new[] { GamepadButton.DPadLeft }));
        map.Axes.Add(Axis("Vertical", new[] { Key.W, Key.Up }, new[] { Key.S, Key.Down },
            GamepadAxis.LeftY, new[] { GamepadButton.DPadUp }, new[] { GamepadButton.DPadDown }));
        // Pedals: slower to press than to let go, as a foot is.
        map.Axes.Add(Axis("Throttle", new[] { Key.W, Key.Up }, Array.Empty<Key>(), GamepadAxis.RightTrigger,
            Array.Empty<GamepadButton>(), Array.Empty<GamepadButton>(), sensitivity: 2f, gravity: 4f));
        map.Axes.Add(Axis("Brake", new[] { Key.S, Key.Down }, Array.Empty<Key>(), GamepadAxis.LeftTrigger,
            Array.Empty<GamepadButton>(), Array.Empty<GamepadButton>(), sensitivity: 3f, gravity: 5f));
        map.Axes.Add(new InputAxis { Name = "Mouse X", Source = AxisSource.PointerX, Scale = 0.1f, GamepadAxis = GamepadAxis.RightX });
        map.Axes.Add(new InputAxis { Name = "Mouse Y", Source = AxisSource.PointerY, Scale = 0.1f, GamepadAxis = GamepadAxis.RightY });
        map.Axes.Add(new InputAxis { Name = "Mouse ScrollWheel", Source = AxisSource.Wheel, Scale = 1f });

        map.Buttons.Add(Button("Handbrake", new[] { Key.Space }, GamepadButton.FaceDown));
        // Start pauses, so the engine is on the top face button.
        map.Buttons.Add(Button("StartEngine", new[] { Key.I }, GamepadButton.FaceUp));
        // The gearbox's own shift buttons.
        map.Buttons.Add(Button("ShiftUp", new[] { Key.E }, GamepadButton.RightBumper));
        map.Buttons.Add(Button("ShiftDown", new[] { Key.Q }, GamepadButton.LeftBumper));
        // Names the dashboard's gear buttons test and log; they do not shift.
        map.Buttons.Add(Button("VHCShiftUp", new[] { Key.RightShift }, GamepadButton.None));
        map.Buttons.Add(Button("right ctrl", new[] { Key.RightControl }, GamepadButton.None));
        map.Buttons.Add(Button("Jump", new[] { Key.Space }, GamepadButton.FaceDown));
        map.Buttons.Add(Button("Submit", new[] { Key.Enter }, GamepadButton.FaceDown));
        map.Buttons.Add(Button("Cancel", new[] { Key.Escape }, GamepadButton.FaceRight));
        // Nothing in the game reads it; its pad button went to the HUD's switch.
        map.Buttons.Add(Button("Fire1", new[] { Key.LeftControl }, GamepadButton.None));
        // B, as C flashes the right indicator.
        map.Buttons.Add(Button("LookBack", new[] { Key.B }, GamepadButton.RightStick));
        map.Buttons.Add(Button("Pause", new[] { Key.Escape }, GamepadButton.Start));
        // Lamps: Z X C along the bottom row read left, both, right. The d-pad's left and right steer, so the
        // indicators take the buttons on the pad's left and right halves.
        map.Buttons.Add(Button("Headlights", new[] { Key.L }, GamepadButton.DPadUp));
        map.Buttons.Add(Button("IndicatorLeft", new[] { Key.Z }, GamepadButton.Select));
        map.Buttons.Add(Button("IndicatorRight", new[] { Key.C }, GamepadButton.FaceRight));
        map.Buttons.Add(Button("Hazards", new[] { Key.X }, GamepadButton.DPadDown));
        // On foot; the engine's button does nothing there.
        map.Buttons.Add(Button("GetIn", new[] { Key.F }, GamepadButton.FaceUp));
        // Cameras: chase, hood, in the car, round again; N for "next".
        map.Buttons.Add(Button("CycleCamera", new[] { Key.N }, GamepadButton.LeftStick));
        // Photo mode, and what it reads while the game stands still: the keys and sticks that drive or walk
        // are free then, so it takes them.
        map.Buttons.Add(Button("PhotoMode", new[] { Key.P }, GamepadButton.Home));
        map.Buttons.Add(Button("PhotoShoot", new[] { Key.Space }, GamepadButton.RightTriggerButton));
        map.Axes.Add(Axis("PhotoMoveX", new[] { Key.D }, new[] { Key.A }, GamepadAxis.LeftX, Array.Empty<GamepadButton>(), Array.Empty<GamepadButton>()));
        map.Axes.Add(Axis("PhotoMoveZ", new[] { Key.W }, new[] { Key.S }, GamepadAxis.LeftY, Array.Empty<GamepadButton>(), Array.Empty<GamepadButton>()));
        map.Axes.Add(Axis("PhotoMoveY", new[] { Key.R }, new[] { Key.F }, GamepadAxis.None,
            new[] { GamepadButton.RightBumper }, new[] { GamepadButton.LeftBumper }));
        map.Axes.Add(Axis("PhotoOrbitX", new[] { Key.Right }, new[] { Key.Left }, GamepadAxis.RightX, Array.Empty<GamepadButton>(), Array.Empty<GamepadButton>()));
        map.Axes.Add(Axis("PhotoOrbitY", new[] { Key.Up }, new[] { Key.Down }, GamepadAxis.RightY, Array.Empty<GamepadButton>(), Array.Empty<GamepadButton>()));
        // The HUD off for a clear view, and on again; F1 and the left face button are free while driving and walking.
        map.Buttons.Add(Button("ToggleHud", new[] { Key.F1 }, GamepadButton.FaceLeft));
        return map;
    }

    private static InputAxis Axis(string name, Key[] positive, Key[] negative, GamepadAxis pad, GamepadButton[] padPositive,
        GamepadButton[] padNegative, float sensitivity = 3f, float gravity = 3f) => new()
    {
        Name = name,
        PositiveKeys = positive.ToList(),
        NegativeKeys = negative.ToList(),
        PositiveButtons = padPositive.ToList(),
        NegativeButtons = padNegative.ToList(),
        GamepadAxis = pad,
        Sensitivity = sensitivity,
        Gravity = gravity,
    };

    private static InputButton Button(string name, Key[] keys, GamepadButton pad) => new()
    {
        Name = name,
        Keys = keys.ToList(),
        GamepadButtons = pad == GamepadButton.None ? new List<GamepadButton>() : new List<GamepadButton> { pad },
    };
}

/// <summary>
/// Reads an enum by name or number as the string-enum converter does, but a name or number it does not know
/// reads as a value outside the enum (<see cref="Unknown"/> for a name) rather than failing the whole
/// document, so <see cref="InputMap.ReplaceUnknown"/> can put the default in its place.
/// </summary>
public sealed class TolerantEnumConverter<T> : JsonConverter<T> where T : struct, Enum
{
    /// <summary>What a name the enum does not have reads as.</summary>
    public const int Unknown = int.MinValue;

    public override T Read(ref Utf8JsonReader reader, Type typeToConvert, JsonSerializerOptions options)
    {
        if (reader.TokenType == JsonTokenType.Number)
            return reader.TryGetInt32(out var n) ? (T)Enum.ToObject(typeof(T), n) : (T)Enum.ToObject(typeof(T), Unknown);
        if (reader.TokenType != JsonTokenType.String)
            throw new JsonException($"a {typeof(T).Name} is a name or a number");
        var text = reader.GetString();
        return Enum.TryParse<T>(text, ignoreCase: true, out var value) && !int.TryParse(text, out _) ? value : (T)Enum.ToObject(typeof(T), Unknown);
    }

    public override void Write(Utf8JsonWriter writer, T value, JsonSerializerOptions options) => writer.WriteStringValue(value.ToString());
}
