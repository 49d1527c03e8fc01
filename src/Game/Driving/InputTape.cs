/*
 * Packs one frame's input into an InputFrame and plays it back. Capture polls the static Input,
 * Time and Screen values; Apply writes a frame into an InputState before that frame runs. The two
 * mirror each other, so a bit position or a mark for an absent value changed in one must change in
 * the other. Apply leaves the frame's DeltaTime and screen size alone.
 */
using Boulevard.Platform;
using Boulevard.Platform.Hosting;
using Boulevard.Platform.Inputs;
using Boulevard.Platform.UI;

namespace Boulevard.Game.Driving;

/// <summary>Reads the input a frame saw into an <see cref="InputFrame"/>, and feeds one back into a host's input.</summary>
public static class InputTape
{
    /// <summary>
    /// None is no real key, so it is dropped here and neither method polls or sets it.
    /// </summary>
    private static readonly Key[] Keys = Enum.GetValues<Key>().Where(k => k != Key.None).ToArray();
    private static readonly GamepadButton[] PadButtons = Enum.GetValues<GamepadButton>().Where(b => b != GamepadButton.None).ToArray();

    /// <summary>The input of the frame under way (call after the engine has read its input).</summary>
    public static InputFrame Capture()
    {
        var f = new InputFrame
        {
            DeltaTime = Time.UnscaledDeltaTime,
            Pointer = Input.PointerPosition,
            Wheel = Input.WheelDelta,
            Text = Input.TypedText.Length == 0 ? null : Input.TypedText,
            ScreenWidth = (ushort)Math.Clamp(Screen.Width, 0, ushort.MaxValue),
            ScreenHeight = (ushort)Math.Clamp(Screen.Height, 0, ushort.MaxValue),
        };
        foreach (var k in Keys)
        {
            // A key pressed and let go within one frame is no longer held but still reports down;
            // storing it as a tap keeps that press.
            if (Input.GetKey(k))
                f.Hold(k);
            else if (Input.GetKeyDown(k))
                f.Tap(k);
        }
        // Button b owns bit b in both masks, so button 2 held adds 4 to Buttons.
        for (var b = 0; b < 3; b++)
        {
            var button = (PointerButton)b;
            if (Input.GetPointerButton(button))
                f.Buttons |= (byte)(1 << b);
            else if (Input.GetPointerButtonDown(button))
                f.ButtonTaps |= (byte)(1 << b);
        }
        // NaN marks a missing tilt reading, which keeps it apart from a real reading of 0.
        f.Tilt = Input.Tilt ?? float.NaN;
        f.Gamepad = Input.GamepadConnected;
        if (f.Gamepad)
        {
            // The enum value is the bit number and must stay within 0 to 31: C# masks the shift
            // count, so 32 would land on bit 0.
            foreach (var b in PadButtons)
                if (Input.GetGamepadButton(b))
                    f.PadButtons |= 1u << (int)b;
            f.PadLeftX = Input.GetGamepadAxis(GamepadAxis.LeftX);
            f.PadLeftY = Input.GetGamepadAxis(GamepadAxis.LeftY);
            f.PadRightX = Input.GetGamepadAxis(GamepadAxis.RightX);
            f.PadRightY = Input.GetGamepadAxis(GamepadAxis.RightY);
            f.PadLeftTrigger = Input.GetGamepadAxis(GamepadAxis.LeftTrigger);
            f.PadRightTrigger = Input.GetGamepadAxis(GamepadAxis.RightTrigger);
        }
        return f;
    }

    /// <summary>Sets the host's input to what the recorded frame held, ready for that frame to run.</summary>
    public static void Apply(in InputFrame f, InputState state)
    {
        // The key and button loops only press, so whatever the previous frame held must be let go
        // first.
        state.ReleaseAll();
        foreach (var k in Keys)
        {
            if (f.Holds(k))
                state.SetKey(k, true);
            else if (f.Taps(k))
                state.TapKey(k);
        }
        for (var b = 0; b < 3; b++)
        {
            var button = (PointerButton)b;
            if ((f.Buttons & (1 << b)) != 0)
                state.SetButton(button, true);
            else if ((f.ButtonTaps & (1 << b)) != 0)
                state.TapButton(button);
        }
        state.PointerPosition = f.Pointer;
        state.Wheel = f.Wheel;
        if (f.Text != null)
            state.Type(f.Text);
        state.Tilt = float.IsNaN(f.Tilt) ? null : f.Tilt;
        state.GamepadConnected = f.Gamepad;
        if (f.Gamepad)
        {
            // Unlike the keys, each pad button is written either way, down or up.
            foreach (var b in PadButtons)
                state.SetGamepadButton(b, (f.PadButtons & (1u << (int)b)) != 0);
            state.SetGamepadAxis(GamepadAxis.LeftX, f.PadLeftX);
            state.SetGamepadAxis(GamepadAxis.LeftY, f.PadLeftY);
            state.SetGamepadAxis(GamepadAxis.RightX, f.PadRightX);
            state.SetGamepadAxis(GamepadAxis.RightY, f.PadRightY);
            state.SetGamepadAxis(GamepadAxis.LeftTrigger, f.PadLeftTrigger);
            state.SetGamepadAxis(GamepadAxis.RightTrigger, f.PadRightTrigger);
        }
    }
}
