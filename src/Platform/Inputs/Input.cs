using System.Numerics;

namespace Boulevard.Platform.Inputs;

/// <summary>
/// Input as the components read it during a frame: keys and pointer buttons held, pressed or released this
/// frame, the pointer, the wheel, typed text, a gamepad, and the named axes and buttons of the input table
/// (<see cref="Map"/>). Named values are worked out once per frame, when the host's state is taken, so
/// reading them costs a lookup and allocates nothing.
/// </summary>
public static class Input
{
    private static readonly HashSet<Key> Held = new();
    private static readonly HashSet<Key> Pressed = new();
    private static readonly HashSet<Key> Released = new();
    private static readonly bool[] ButtonHeld = new bool[3];
    private static readonly bool[] ButtonPressed = new bool[3];
    private static readonly bool[] ButtonReleased = new bool[3];
    private static readonly bool[] PadHeld = new bool[InputState.GamepadButtonCount];
    private static readonly bool[] PadPressed = new bool[InputState.GamepadButtonCount];
    private static readonly bool[] PadReleased = new bool[InputState.GamepadButtonCount];
    private static readonly float[] PadAxes = new float[InputState.GamepadAxisCount];
    private static readonly Dictionary<string, float> VirtualAxes = new();
    private static readonly HashSet<string> VirtualHeld = new();
    private static readonly HashSet<string> VirtualPressed = new();
    private static readonly HashSet<string> VirtualReleased = new();
    private static bool _hasPointer;

    private static InputMap _map = InputMap.CreateDefault();
    private static readonly Dictionary<string, int> AxisIndex = new();
    private static readonly Dictionary<string, int> ButtonIndex = new();
    private static AxisValue[] _axisValues = Array.Empty<AxisValue>();
    private static ButtonValue[] _buttonValues = Array.Empty<ButtonValue>();

    private struct AxisValue
    {
        public float Smoothed; // the digital part after smoothing
        public float Raw;
        public float Value;
    }

    private struct ButtonValue
    {
        public bool Held, Down, Up;
    }

    static Input() => Rebuild();

    /// <summary>
    /// The input table in force. Setting it checks it (<see cref="InputMap.Validate"/>); edits to an entry's
    /// keys and buttons apply at once, while added, removed or renamed entries count once it is set again.
    /// </summary>
    public static InputMap Map
    {
        get => _map;
        set
        {
            ArgumentNullException.ThrowIfNull(value);
            value.Validate();
            _map = value;
            Rebuild();
        }
    }

    public static Vector2 PointerPosition { get; private set; }

    public static Vector2 PointerDelta { get; private set; }

    public static float WheelDelta { get; private set; }

    /// <summary>Characters typed this frame; backspace arrives as '\b', enter as '\n'.</summary>
    public static string TypedText { get; private set; } = "";

    public static bool GamepadConnected { get; private set; }

    /// <summary>
    /// What the player used last: the pointer (a move of a few pixels, a button or the wheel; touch arrives as
    /// the pointer), a key, or the gamepad (a button, or a stick or trigger pushed past half-way). Kept from
    /// scene to scene; <see cref="InputDevice.None"/> until the first input.
    /// </summary>
    public static InputDevice LastDevice { get; private set; }

    /// <summary>Sideways tilt of a device that senses it, -1..1, or null when there is none.</summary>
    public static float? Tilt { get; private set; }

    public static bool AnyKey
    {
        get
        {
            if (Held.Count > 0)
                return true;
            foreach (var b in ButtonHeld)
                if (b)
                    return true;
            foreach (var b in PadHeld)
                if (b)
                    return true;
            return false;
        }
    }

    public static bool GetKey(Key key) => Held.Contains(key);

    public static bool GetKeyDown(Key key) => Pressed.Contains(key);

    public static bool GetKeyUp(Key key) => Released.Contains(key);

    public static bool GetPointerButton(PointerButton b) => ButtonHeld[(int)b];

    public static bool GetPointerButtonDown(PointerButton b) => ButtonPressed[(int)b];

    public static bool GetPointerButtonUp(PointerButton b) => ButtonReleased[(int)b];

    public static bool GetGamepadButton(GamepadButton b) => b != GamepadButton.None && (uint)b < (uint)PadHeld.Length && PadHeld[(int)b];

    public static bool GetGamepadButtonDown(GamepadButton b) => b != GamepadButton.None && (uint)b < (uint)PadPressed.Length && PadPressed[(int)b];

    public static float GetGamepadAxis(GamepadAxis a) => a == GamepadAxis.None || (uint)a >= (uint)PadAxes.Length ? 0 : PadAxes[(int)a];

    /// <summary>
    /// A named axis: the table's keys (smoothed) and gamepad, plus any value an on-screen control set. Axes
    /// of keys and gamepad are clamped to [-1, 1]; pointer and wheel axes are not. A button's name reads 1
    /// while it is held. Unknown names read 0 and are logged once.
    /// </summary>
    public static float GetAxis(string name) => ReadAxis(name, raw: false);

    /// <summary>As <see cref="GetAxis"/> without smoothing: held keys read -1, 0 or 1 at once.</summary>
    public static float GetAxisRaw(string name) => ReadAxis(name, raw: true);

    private static float ReadAxis(string name, bool raw)
    {
        var hasVirtual = VirtualAxes.TryGetValue(name, out var v);
        if (AxisIndex.TryGetValue(name, out var i))
        {
            var a = _map.Axes[i];
            var value = (raw ? _axisValues[i].Raw : _axisValues[i].Value) + v;
            return a.Source == AxisSource.Controls ? Math.Clamp(value, -1f, 1f) : value;
        }
        if (ButtonIndex.TryGetValue(name, out var b))
            return Math.Clamp((_buttonValues[b].Held || VirtualHeld.Contains(name) ? 1f : 0f) + v, -1f, 1f);
        if (!hasVirtual)
            WarnUnknown(name);
        return Math.Clamp(v, -1f, 1f);
    }

    /// <summary>
    /// A named button held. An axis's name counts as held while its raw value is at least 0.5 either way, so
    /// a pedal can be asked as a button too.
    /// </summary>
    public static bool GetButton(string name)
    {
        if (ButtonIndex.TryGetValue(name, out var b))
            return _buttonValues[b].Held || VirtualHeld.Contains(name);
        if (AxisIndex.TryGetValue(name, out var a))
            return MathF.Abs(_axisValues[a].Raw + VirtualAxes.GetValueOrDefault(name)) >= 0.5f;
        return VirtualHeld.Contains(name) || WarnUnknown(name);
    }

    public static bool GetButtonDown(string name)
    {
        if (ButtonIndex.TryGetValue(name, out var b))
            return _buttonValues[b].Down || VirtualPressed.Contains(name);
        return VirtualPressed.Contains(name) || (!AxisIndex.ContainsKey(name) && WarnUnknown(name));
    }

    public static bool GetButtonUp(string name)
    {
        if (ButtonIndex.TryGetValue(name, out var b))
            return _buttonValues[b].Up || VirtualReleased.Contains(name);
        return VirtualReleased.Contains(name) || (!AxisIndex.ContainsKey(name) && WarnUnknown(name));
    }

    /// <summary>Lets an on-screen control (a joystick, an arrow button) drive a named axis; cleared with 0.</summary>
    public static void SetVirtualAxis(string name, float value)
    {
        if (value == 0 || float.IsNaN(value))
            VirtualAxes.Remove(name);
        else
            VirtualAxes[name] = value;
    }

    /// <summary>
    /// Lets an on-screen control hold a named button. A press or release counts as this frame's
    /// <see cref="GetButtonDown"/> / <see cref="GetButtonUp"/>.
    /// </summary>
    public static void SetVirtualButton(string name, bool held)
    {
        if (held)
        {
            if (VirtualHeld.Add(name))
                VirtualPressed.Add(name);
        }
        else if (VirtualHeld.Remove(name))
        {
            VirtualReleased.Add(name);
        }
    }

    private static readonly HashSet<string> Warned = new();

    private static bool WarnUnknown(string name)
    {
        if (Warned.Add(name))
            Log.Warning($"input name {name} is not defined");
        return false;
    }

    private static void Rebuild()
    {
        AxisIndex.Clear();
        ButtonIndex.Clear();
        for (var i = 0; i < _map.Axes.Count; i++)
            AxisIndex[_map.Axes[i].Name] = i;
        for (var i = 0; i < _map.Buttons.Count; i++)
            ButtonIndex[_map.Buttons[i].Name] = i;
        _axisValues = new AxisValue[_map.Axes.Count];
        _buttonValues = new ButtonValue[_map.Buttons.Count];
        Warned.Clear();
    }

    /// <summary>Takes the host's state for a new frame and works out what changed since the last.</summary>
    internal static void BeginFrame(InputState state)
    {
        Pressed.Clear();
        Released.Clear();
        foreach (var k in state.HeldKeys)
            if (!Held.Contains(k))
                Pressed.Add(k);
        foreach (var k in Held)
            if (!state.HeldKeys.Contains(k))
                Released.Add(k);
        foreach (var k in state.TappedKeys)
            if (!Held.Contains(k) && !state.HeldKeys.Contains(k))
            {
                Pressed.Add(k);
                Released.Add(k);
            }
        Held.Clear();
        // Not UnionWith: it walks its argument as an IEnumerable, boxing the enumerator every frame a key is held.
        foreach (var k in state.HeldKeys)
            Held.Add(k);
        state.TappedKeys.Clear();

        for (var i = 0; i < 3; i++)
        {
            var now = state.HeldButtons[i];
            ButtonPressed[i] = now && !ButtonHeld[i];
            ButtonReleased[i] = !now && ButtonHeld[i];
            if (state.TappedButtons[i] && !now && !ButtonHeld[i])
                ButtonPressed[i] = ButtonReleased[i] = true;
            ButtonHeld[i] = now;
            state.TappedButtons[i] = false;
        }

        GamepadConnected = state.GamepadConnected;
        for (var i = 1; i < PadHeld.Length; i++)
        {
            var now = GamepadConnected && state.PadButtons[i];
            PadPressed[i] = now && !PadHeld[i];
            PadReleased[i] = !now && PadHeld[i];
            PadHeld[i] = now;
        }
        for (var i = 1; i < PadAxes.Length; i++)
            PadAxes[i] = GamepadConnected ? state.PadAxes[i] : 0;
        Tilt = state.Tilt;

        PointerDelta = _hasPointer ? state.PointerPosition - PointerPosition : Vector2.Zero;
        PointerPosition = state.PointerPosition;
        _hasPointer = true;
        WheelDelta = state.Wheel;
        state.Wheel = 0;
        TypedText = state.Typed.Length == 0 ? "" : state.Typed.ToString();
        state.Typed.Clear();

        VirtualPressed.Clear();
        VirtualReleased.Clear();
        UpdateNamed(Time.UnscaledDeltaTime);
        NoteDevice();
    }

    /// <summary>A move under this many pixels is a hand resting on the mouse, not the pointer taking over.</summary>
    private const float PointerMoveThreshold = 3f;

    private static void NoteDevice()
    {
        if (Pressed.Count > 0)
            LastDevice = InputDevice.Keyboard;
        if (GamepadConnected)
        {
            for (var i = 1; i < PadPressed.Length; i++)
                if (PadPressed[i])
                    LastDevice = InputDevice.Gamepad;
            for (var i = 1; i < PadAxes.Length; i++)
                if (MathF.Abs(PadAxes[i]) > 0.5f)
                    LastDevice = InputDevice.Gamepad;
        }
        // Last, so that a frame with a key and a pointer move both shows the pointer's controls.
        if (ButtonPressed[0] || ButtonPressed[1] || ButtonPressed[2] || WheelDelta != 0
            || PointerDelta.LengthSquared() >= PointerMoveThreshold * PointerMoveThreshold)
            LastDevice = InputDevice.Pointer;
    }

    private static void UpdateNamed(float dt)
    {
        for (var i = 0; i < _map.Axes.Count; i++)
            _axisValues[i] = Evaluate(_map.Axes[i], _axisValues[i], dt);
        for (var i = 0; i < _map.Buttons.Count; i++)
        {
            var b = _map.Buttons[i];
            bool held = false, tapped = false;
            foreach (var k in b.Keys)
            {
                held |= Held.Contains(k);
                tapped |= Pressed.Contains(k) && Released.Contains(k);
            }
            foreach (var p in b.GamepadButtons)
                held |= GetGamepadButton(p);
            var was = _buttonValues[i].Held;
            _buttonValues[i] = new ButtonValue
            {
                Held = held,
                Down = (held && !was) || (tapped && !was),
                Up = (!held && was) || (tapped && !held),
            };
        }
    }

    private static AxisValue Evaluate(InputAxis a, AxisValue last, float dt)
    {
        var analog = Analog(a);
        switch (a.Source)
        {
            case AxisSource.PointerX:
                return Pointer(PointerDelta.X * a.Scale + analog);
            case AxisSource.PointerY:
                return Pointer(PointerDelta.Y * a.Scale + analog);
            case AxisSource.Wheel:
                return Pointer(WheelDelta * a.Scale + analog);
        }

        float target = 0;
        if (AnyHeld(a.PositiveKeys) || AnyHeld(a.PositiveButtons))
            target += 1;
        if (AnyHeld(a.NegativeKeys) || AnyHeld(a.NegativeButtons))
            target -= 1;

        var s = last.Smoothed;
        if (target != 0)
        {
            if (a.Snap && s * target < 0)
                s = 0;
            s = a.Sensitivity > 0 ? MoveTowards(s, target, a.Sensitivity * dt) : target;
        }
        else
        {
            s = a.Gravity > 0 ? MoveTowards(s, 0, a.Gravity * dt) : 0;
        }
        return new AxisValue
        {
            Smoothed = s,
            Raw = Math.Clamp(target + analog, -1f, 1f),
            Value = Math.Clamp(s + analog, -1f, 1f),
        };
    }

    private static AxisValue Pointer(float v) => new() { Smoothed = 0, Raw = v, Value = v };

    private static float Analog(InputAxis a)
    {
        var v = GetGamepadAxis(a.GamepadAxis);
        if (a.InvertGamepadAxis)
            v = -v;
        var m = MathF.Abs(v);
        if (m <= a.DeadZone)
            return 0;
        return MathF.Sign(v) * MathF.Min(1f, (m - a.DeadZone) / (1f - a.DeadZone) * a.GamepadScale);
    }

    private static bool AnyHeld(List<Key> keys)
    {
        foreach (var k in keys)
            if (Held.Contains(k))
                return true;
        return false;
    }

    private static bool AnyHeld(List<GamepadButton> buttons)
    {
        foreach (var b in buttons)
            if (GetGamepadButton(b))
                return true;
        return false;
    }

    private static float MoveTowards(float from, float to, float step) =>
        MathF.Abs(to - from) <= step ? to : from + MathF.Sign(to - from) * step;

    internal static void Reset()
    {
        Held.Clear();
        Pressed.Clear();
        Released.Clear();
        Array.Clear(ButtonHeld);
        Array.Clear(ButtonPressed);
        Array.Clear(ButtonReleased);
        Array.Clear(PadHeld);
        Array.Clear(PadPressed);
        Array.Clear(PadReleased);
        Array.Clear(PadAxes);
        VirtualAxes.Clear();
        VirtualHeld.Clear();
        VirtualPressed.Clear();
        VirtualReleased.Clear();
        GamepadConnected = false;
        Tilt = null;
        _map = InputMap.CreateDefault();
        Rebuild();
        PointerPosition = PointerDelta = Vector2.Zero;
        _hasPointer = false;
        LastDevice = InputDevice.None;
        WheelDelta = 0;
        TypedText = "";
    }
}
