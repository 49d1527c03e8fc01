/*
 * Polls raylib for keys, mouse, typed text and the pad, and writes what it finds into the
 * InputState it is handed. DesktopHost calls Read once per live frame, before the engine runs that
 * frame; when a frame source is set, the source fills the state instead. Read takes the gamepad
 * first, then walks static tables that pair engine codes with raylib codes, then handles pointer,
 * wheel and text. Besides those tables, the trigger flag is all that is kept here between frames.
 * Reading typed characters empties raylib's queue, so a second call in the same frame would find
 * none.
 */
using System.Numerics;
using Boulevard.Platform.Hosting;
using Boulevard.Platform.Inputs;
using Boulevard.Platform.UI;
using Raylib_cs;
using GamepadAxis = Boulevard.Platform.Inputs.GamepadAxis;
using GamepadButton = Boulevard.Platform.Inputs.GamepadButton;
using PadAxis = Raylib_cs.GamepadAxis;
using PadButton = Raylib_cs.GamepadButton;

namespace Boulevard.Platform.Desktop;

/// <summary>Copies the window's keyboard, mouse, first gamepad and typed text into the engine's input state once per frame.</summary>
internal static class DesktopInput
{
    /// <summary>Each engine key and the raylib keys that hold it.</summary>
    internal static readonly (Key Key, KeyboardKey[] Raylib)[] KeyMap = BuildKeyMap();

    /// <summary>
    /// Runs as KeyMap's initialiser, ahead of the static fields declared further down, so it must
    /// not read those: they are still null then.
    /// </summary>
    private static (Key, KeyboardKey[])[] BuildKeyMap()
    {
        var map = new List<(Key, KeyboardKey[])>();
        // Adding an offset to an enum member works only while both enums number these runs
        // consecutively. With i = 2, raylib's A (65) becomes 67, its C.
        for (var i = 0; i < 26; i++)
            map.Add((Key.A + i, new[] { KeyboardKey.A + i }));
        // Top-row digits only; the keypad's digits are mapped to no engine key.
        for (var i = 0; i < 10; i++)
            map.Add((Key.Alpha0 + i, new[] { KeyboardKey.Zero + i }));
        for (var i = 0; i < 12; i++)
            map.Add((Key.F1 + i, new[] { KeyboardKey.F1 + i }));
        // Where two raylib keys are listed, either one holds the engine key. These are key
        // positions, not characters; text is read separately in Read.
        map.AddRange(new (Key, KeyboardKey[])[]
        {
            (Key.Space, new[] { KeyboardKey.Space }),
            (Key.Enter, new[] { KeyboardKey.Enter, KeyboardKey.KpEnter }),
            (Key.Escape, new[] { KeyboardKey.Escape }),
            (Key.Backspace, new[] { KeyboardKey.Backspace }),
            (Key.Tab, new[] { KeyboardKey.Tab }),
            (Key.Delete, new[] { KeyboardKey.Delete }),
            (Key.Insert, new[] { KeyboardKey.Insert }),
            (Key.Home, new[] { KeyboardKey.Home }),
            (Key.End, new[] { KeyboardKey.End }),
            (Key.PageUp, new[] { KeyboardKey.PageUp }),
            (Key.PageDown, new[] { KeyboardKey.PageDown }),
            (Key.Left, new[] { KeyboardKey.Left }),
            (Key.Right, new[] { KeyboardKey.Right }),
            (Key.Up, new[] { KeyboardKey.Up }),
            (Key.Down, new[] { KeyboardKey.Down }),
            (Key.LeftShift, new[] { KeyboardKey.LeftShift }),
            (Key.RightShift, new[] { KeyboardKey.RightShift }),
            (Key.LeftControl, new[] { KeyboardKey.LeftControl }),
            (Key.RightControl, new[] { KeyboardKey.RightControl }),
            (Key.LeftAlt, new[] { KeyboardKey.LeftAlt }),
            (Key.RightAlt, new[] { KeyboardKey.RightAlt }),
            (Key.Minus, new[] { KeyboardKey.Minus, KeyboardKey.KpSubtract }),
            (Key.Equals, new[] { KeyboardKey.Equal, KeyboardKey.KpEqual }),
            (Key.Comma, new[] { KeyboardKey.Comma }),
            (Key.Period, new[] { KeyboardKey.Period, KeyboardKey.KpDecimal }),
            (Key.Slash, new[] { KeyboardKey.Slash, KeyboardKey.KpDivide }),
            (Key.Semicolon, new[] { KeyboardKey.Semicolon }),
            (Key.Apostrophe, new[] { KeyboardKey.Apostrophe }),
            (Key.LeftBracket, new[] { KeyboardKey.LeftBracket }),
            (Key.RightBracket, new[] { KeyboardKey.RightBracket }),
            (Key.Backslash, new[] { KeyboardKey.Backslash }),
            (Key.Grave, new[] { KeyboardKey.Grave }),
        });
        return map.ToArray();
    }

    private static readonly (PointerButton Button, MouseButton Raylib)[] Buttons =
    {
        (PointerButton.Left, MouseButton.Left),
        (PointerButton.Right, MouseButton.Right),
        (PointerButton.Middle, MouseButton.Middle),
    };

    /// <summary>
    /// raylib calls the D-pad the left face and the action buttons the right face; its Trigger1 is
    /// the bumper and Trigger2 the trigger pressed as a button.
    /// </summary>
    private static readonly (GamepadButton Button, PadButton Raylib)[] PadButtons =
    {
        (GamepadButton.DPadUp, PadButton.LeftFaceUp),
        (GamepadButton.DPadRight, PadButton.LeftFaceRight),
        (GamepadButton.DPadDown, PadButton.LeftFaceDown),
        (GamepadButton.DPadLeft, PadButton.LeftFaceLeft),
        (GamepadButton.FaceUp, PadButton.RightFaceUp),
        (GamepadButton.FaceRight, PadButton.RightFaceRight),
        (GamepadButton.FaceDown, PadButton.RightFaceDown),
        (GamepadButton.FaceLeft, PadButton.RightFaceLeft),
        (GamepadButton.LeftBumper, PadButton.LeftTrigger1),
        (GamepadButton.LeftTriggerButton, PadButton.LeftTrigger2),
        (GamepadButton.RightBumper, PadButton.RightTrigger1),
        (GamepadButton.RightTriggerButton, PadButton.RightTrigger2),
        (GamepadButton.Select, PadButton.MiddleLeft),
        (GamepadButton.Home, PadButton.Middle),
        (GamepadButton.Start, PadButton.MiddleRight),
        (GamepadButton.LeftStick, PadButton.LeftThumb),
        (GamepadButton.RightStick, PadButton.RightThumb),
    };

    // Triggers may read 0 until first touched and -1 afterwards when released; either way released is 0.
    private static bool _triggersSeen;

    /// <summary>Fills the gamepad part of <paramref name="state"/> from gamepad 0.</summary>
    internal static void ReadGamepad(InputState state)
    {
        const int pad = 0;
        state.GamepadConnected = Raylib.IsGamepadAvailable(pad);
        if (!state.GamepadConnected)
        {
            // Release every mapped button, or one held while the pad was unplugged would stay
            // down.
            foreach (var (button, _) in PadButtons)
                state.SetGamepadButton(button, false);
            return;
        }
        foreach (var (button, code) in PadButtons)
            state.SetGamepadButton(button, Raylib.IsGamepadButtonDown(pad, code));
        // raylib's sticks read +Y downwards; the engine's up.
        state.SetGamepadAxis(GamepadAxis.LeftX, Raylib.GetGamepadAxisMovement(pad, PadAxis.LeftX));
        state.SetGamepadAxis(GamepadAxis.LeftY, -Raylib.GetGamepadAxisMovement(pad, PadAxis.LeftY));
        state.SetGamepadAxis(GamepadAxis.RightX, Raylib.GetGamepadAxisMovement(pad, PadAxis.RightX));
        state.SetGamepadAxis(GamepadAxis.RightY, -Raylib.GetGamepadAxisMovement(pad, PadAxis.RightY));
        var lt = Raylib.GetGamepadAxisMovement(pad, PadAxis.LeftTrigger);
        var rt = Raylib.GetGamepadAxisMovement(pad, PadAxis.RightTrigger);
        // A negative reading shows that triggers run from -1 to 1. It must be noted before the two
        // conversions below so that they use the right range in this same frame; once set, the
        // flag stays set.
        _triggersSeen |= lt < 0 || rt < 0;
        // With the flag set, -1 gives 0, 0 gives 0.5 and 1 gives 1. Before that, the value is used
        // as it is, since halving the range would turn an untouched 0 into a half-pulled trigger.
        state.SetGamepadAxis(GamepadAxis.LeftTrigger, _triggersSeen ? (lt + 1) / 2 : MathF.Max(0, lt));
        state.SetGamepadAxis(GamepadAxis.RightTrigger, _triggersSeen ? (rt + 1) / 2 : MathF.Max(0, rt));
    }

    /// <summary>
    /// Keys, buttons and pointer are overwritten on each call, while wheel movement and text are
    /// added to what the state holds.
    /// </summary>
    public static void Read(InputState state)
    {
        ReadGamepad(state);

        foreach (var (key, codes) in KeyMap)
        {
            bool held = false, pressed = false;
            foreach (var code in codes)
            {
                // Combined over all codes: letting go of Enter while keypad Enter is down keeps
                // the engine key held, and tapping one while the other is held makes no new tap.
                held |= Raylib.IsKeyDown(code);
                pressed |= Raylib.IsKeyPressed(code);
            }
            state.SetKey(key, held);
            // Pressed and released between two polls: the frame still sees the press.
            if (pressed && !held)
                state.TapKey(key);
        }

        foreach (var (button, code) in Buttons)
        {
            var held = Raylib.IsMouseButtonDown(code);
            state.SetButton(button, held);
            // As with keys, a click that began and ended between two polls would otherwise be
            // lost.
            if (Raylib.IsMouseButtonPressed(code) && !held)
                state.TapButton(button);
        }

        // raylib counts pixels from the top; the engine from the bottom (row 0 is the lowest pixel row).
        var mouse = Raylib.GetMousePosition();
        // At a height of 720, raylib's row 0 becomes 719 and its row 719 becomes 0; without the -1
        // every row would be one too high.
        state.PointerPosition = new Vector2(mouse.X, Screen.Height - 1 - mouse.Y);
        state.Wheel += Raylib.GetMouseWheelMove();

        // Zero means the queue is empty, so several characters typed within one frame all arrive,
        // in order. Surrogates and values above 0x10FFFF are skipped because ConvertFromUtf32
        // throws on them; a code point above 0xFFFF becomes a two-char string.
        for (var cp = Raylib.GetCharPressed(); cp != 0; cp = Raylib.GetCharPressed())
            if (cp is >= 0 and <= 0x10FFFF and not (>= 0xD800 and <= 0xDFFF))
                state.Type(char.ConvertFromUtf32(cp));
        // Backspace and Enter do not come through the character queue, so they are sent as control
        // characters, after the frame's text. Backspace also repeats while held.
        if (Raylib.IsKeyPressed(KeyboardKey.Backspace) || Raylib.IsKeyPressedRepeat(KeyboardKey.Backspace))
            state.Type("\b");
        // Enter has no repeat, and both Enter keys pressed in one frame give a single newline.
        if (Raylib.IsKeyPressed(KeyboardKey.Enter) || Raylib.IsKeyPressed(KeyboardKey.KpEnter))
            state.Type("\n");
    }
}
