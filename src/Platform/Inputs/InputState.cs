using System.Numerics;
using System.Text;
using Boulevard.Platform.UI;

namespace Boulevard.Platform.Inputs;

/// <summary>
/// The raw input a host feeds in: what is held now, where the pointer is, what was scrolled and typed
/// since the last frame. The headless host's tests write it directly; the desktop host fills it from the
/// window. Pointer positions are pixels with the origin at the lower-left of the window.
/// </summary>
public sealed class InputState
{
    internal readonly HashSet<Key> HeldKeys = new();
    internal readonly bool[] HeldButtons = new bool[3];
    internal readonly StringBuilder Typed = new();
    // Presses and releases that came and went between two frames still count once.
    internal readonly HashSet<Key> TappedKeys = new();
    internal readonly bool[] TappedButtons = new bool[3];
    internal readonly bool[] PadButtons = new bool[GamepadButtonCount];
    internal readonly float[] PadAxes = new float[GamepadAxisCount];

    internal const int GamepadButtonCount = (int)GamepadButton.RightStick + 1;
    internal const int GamepadAxisCount = (int)GamepadAxis.RightTrigger + 1;

    /// <summary>Whether a gamepad is connected; without one its buttons and axes read released.</summary>
    public bool GamepadConnected { get; set; }

    /// <summary>
    /// Sideways tilt of a device that senses it (a gamepad's motion sensor), -1 full left to 1 full right;
    /// null when there is none.
    /// </summary>
    public float? Tilt { get; set; }

    public Vector2 PointerPosition { get; set; }

    public float Wheel { get; set; }

    public void SetKey(Key key, bool held)
    {
        if (held)
            HeldKeys.Add(key);
        else
            HeldKeys.Remove(key);
    }

    /// <summary>A press and release before the next frame: the frame sees it pressed and released.</summary>
    public void TapKey(Key key) => TappedKeys.Add(key);

    public void SetButton(PointerButton button, bool held) => HeldButtons[(int)button] = held;

    public void TapButton(PointerButton button) => TappedButtons[(int)button] = true;

    public void SetGamepadButton(GamepadButton button, bool held)
    {
        if (button != GamepadButton.None)
            PadButtons[(int)button] = held;
    }

    /// <summary>Sets an analog axis: sticks -1..1 (+Y up), triggers 0..1; values outside are clamped.</summary>
    public void SetGamepadAxis(GamepadAxis axis, float value)
    {
        if (axis != GamepadAxis.None)
            PadAxes[(int)axis] = float.IsNaN(value) ? 0 : Math.Clamp(value, -1f, 1f);
    }

    public void Type(string text) => Typed.Append(text);

    public void ReleaseAll()
    {
        HeldKeys.Clear();
        Array.Clear(HeldButtons);
        Array.Clear(PadButtons);
        Array.Clear(PadAxes);
    }
}
