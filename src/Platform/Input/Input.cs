using System.Numerics;

namespace Boulevard.Platform;

/// <summary>
/// Input as the components read it during a frame: keys and pointer buttons held, pressed or released this
/// frame, the pointer, the wheel, typed text, and named axes and buttons built on the keys.
/// </summary>
public static class Input
{
    private static readonly HashSet<Key> Held = new();
    private static readonly HashSet<Key> Pressed = new();
    private static readonly HashSet<Key> Released = new();
    private static readonly bool[] ButtonHeld = new bool[3];
    private static readonly bool[] ButtonPressed = new bool[3];
    private static readonly bool[] ButtonReleased = new bool[3];
    private static readonly Dictionary<string, float> VirtualAxes = new();
    private static bool _hasPointer;

    /// <summary>Named axes: each a negative and a positive key set.</summary>
    private static readonly Dictionary<string, (Key[] Negative, Key[] Positive)> Axes = new()
    {
        ["Horizontal"] = (new[] { Key.A, Key.Left }, new[] { Key.D, Key.Right }),
        ["Vertical"] = (new[] { Key.S, Key.Down }, new[] { Key.W, Key.Up }),
    };

    /// <summary>Named buttons and the keys that press them.</summary>
    private static readonly Dictionary<string, Key[]> Buttons = new()
    {
        ["Jump"] = new[] { Key.Space },
        ["Submit"] = new[] { Key.Enter },
        ["Cancel"] = new[] { Key.Escape },
        ["Fire1"] = new[] { Key.LeftControl },
        ["Brake"] = new[] { Key.Space },
    };

    public static Vector2 PointerPosition { get; private set; }

    public static Vector2 PointerDelta { get; private set; }

    public static float WheelDelta { get; private set; }

    /// <summary>Characters typed this frame; backspace arrives as '\b', enter as '\n'.</summary>
    public static string TypedText { get; private set; } = "";

    public static bool AnyKey => Held.Count > 0 || ButtonHeld.Any(b => b);

    public static bool GetKey(Key key) => Held.Contains(key);

    public static bool GetKeyDown(Key key) => Pressed.Contains(key);

    public static bool GetKeyUp(Key key) => Released.Contains(key);

    public static bool GetPointerButton(PointerButton b) => ButtonHeld[(int)b];

    public static bool GetPointerButtonDown(PointerButton b) => ButtonPressed[(int)b];

    public static bool GetPointerButtonUp(PointerButton b) => ButtonReleased[(int)b];

    /// <summary>
    /// A named axis in [-1, 1]: its keys, plus any value an on-screen control set this frame. Unknown names
    /// read 0 and are logged once.
    /// </summary>
    public static float GetAxis(string name)
    {
        var v = VirtualAxes.GetValueOrDefault(name);
        if (name == "Mouse X")
            return v + PointerDelta.X * 0.1f;
        if (name == "Mouse Y")
            return v + PointerDelta.Y * 0.1f;
        if (name == "Mouse ScrollWheel")
            return v + WheelDelta;
        if (Axes.TryGetValue(name, out var keys))
        {
            if (keys.Positive.Any(Held.Contains))
                v += 1;
            if (keys.Negative.Any(Held.Contains))
                v -= 1;
        }
        else if (!VirtualAxes.ContainsKey(name))
        {
            WarnUnknown(name);
        }
        return Math.Clamp(v, -1f, 1f);
    }

    public static bool GetButton(string name) => Buttons.TryGetValue(name, out var k) ? k.Any(Held.Contains) : WarnUnknown(name);

    public static bool GetButtonDown(string name) => Buttons.TryGetValue(name, out var k) ? k.Any(Pressed.Contains) : WarnUnknown(name);

    public static bool GetButtonUp(string name) => Buttons.TryGetValue(name, out var k) ? k.Any(Released.Contains) : WarnUnknown(name);

    /// <summary>Lets an on-screen control (a joystick) drive a named axis; cleared with 0.</summary>
    public static void SetVirtualAxis(string name, float value)
    {
        if (value == 0)
            VirtualAxes.Remove(name);
        else
            VirtualAxes[name] = value;
    }

    private static readonly HashSet<string> Warned = new();

    private static bool WarnUnknown(string name)
    {
        if (Warned.Add(name))
            Log.Warning($"input name {name} is not defined");
        return false;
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
        Held.UnionWith(state.HeldKeys);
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

        PointerDelta = _hasPointer ? state.PointerPosition - PointerPosition : Vector2.Zero;
        PointerPosition = state.PointerPosition;
        _hasPointer = true;
        WheelDelta = state.Wheel;
        state.Wheel = 0;
        TypedText = state.Typed.ToString();
        state.Typed.Clear();
    }

    internal static void Reset()
    {
        Held.Clear();
        Pressed.Clear();
        Released.Clear();
        Array.Clear(ButtonHeld);
        Array.Clear(ButtonPressed);
        Array.Clear(ButtonReleased);
        VirtualAxes.Clear();
        Warned.Clear();
        PointerPosition = PointerDelta = Vector2.Zero;
        _hasPointer = false;
        WheelDelta = 0;
        TypedText = "";
    }
}
