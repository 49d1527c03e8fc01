/*
 * Checks what game code reads from Input after device state has been fed in through Host.Input.
 * That state takes effect at the next Host.RunFrame, which also ends the one-frame values: press
 * and release edges, typed text, wheel and pointer movement. Virtual axes and buttons are set on
 * Input itself and can be read at once. Named controls go through Input.Map, where GetAxisRaw
 * gives the target value directly and GetAxis lets keys glide towards it.
 */
using Boulevard.Platform.Inputs;

namespace Boulevard.Platform.Tests;

public sealed class InputTests : EngineTest
{
    /// <summary>
    /// The device side of input. A test writes here and then runs a frame before it reads Input.
    /// </summary>
    private InputState State => Host.Input;

    [Fact]
    public void PressedAndReleasedLastOneFrame_HeldLastsWhileDown()
    {
        State.SetKey(Key.W, true);
        Host.RunFrame();
        Assert.True(Input.GetKeyDown(Key.W));
        Assert.True(Input.GetKey(Key.W));
        Assert.False(Input.GetKeyUp(Key.W));
        Assert.True(Input.AnyKey);

        // No new state was set, so the key still counts as held but its press edge is over.
        Host.RunFrame();
        Assert.False(Input.GetKeyDown(Key.W));
        Assert.True(Input.GetKey(Key.W));

        State.SetKey(Key.W, false);
        Host.RunFrame();
        Assert.True(Input.GetKeyUp(Key.W));
        Assert.False(Input.GetKey(Key.W));

        Host.RunFrame();
        Assert.False(Input.GetKeyUp(Key.W));
        Assert.False(Input.AnyKey);
    }

    [Fact]
    public void ATapBetweenFramesIsSeenPressedAndReleasedOnce()
    {
        // Press and release both fall between two frames, so comparing the held state from frame
        // to frame would miss the tap. Both edges are reported in one frame while the key itself
        // reads as up.
        State.TapKey(Key.Space);
        State.TapButton(PointerButton.Left);
        Host.RunFrame();
        Assert.True(Input.GetKeyDown(Key.Space));
        Assert.True(Input.GetKeyUp(Key.Space));
        Assert.False(Input.GetKey(Key.Space));
        Assert.True(Input.GetButtonDown("Jump"));
        Assert.True(Input.GetPointerButtonDown(PointerButton.Left));
        Assert.True(Input.GetPointerButtonUp(PointerButton.Left));
        Assert.False(Input.GetPointerButton(PointerButton.Left));

        Host.RunFrame();
        Assert.False(Input.GetKeyDown(Key.Space));
        Assert.False(Input.GetKeyUp(Key.Space));
        Assert.False(Input.GetPointerButtonDown(PointerButton.Left));
    }

    [Fact]
    public void PointerButtonsFollowTheSameRules()
    {
        State.SetButton(PointerButton.Right, true);
        Host.RunFrame();
        Assert.True(Input.GetPointerButtonDown(PointerButton.Right));
        Host.RunFrame();
        Assert.False(Input.GetPointerButtonDown(PointerButton.Right));
        Assert.True(Input.GetPointerButton(PointerButton.Right));
        State.SetButton(PointerButton.Right, false);
        Host.RunFrame();
        Assert.True(Input.GetPointerButtonUp(PointerButton.Right));
    }

    /// <summary>
    /// Opposite keys cancel out, so A with D gives 0, while two keys on the same side do not add
    /// up: D with Right stays 1.
    /// </summary>
    [Theory]
    [InlineData(new Key[0], 0f)]
    [InlineData(new[] { Key.A }, -1f)]
    [InlineData(new[] { Key.D }, 1f)]
    [InlineData(new[] { Key.Right }, 1f)]
    [InlineData(new[] { Key.A, Key.D }, 0f)]
    [InlineData(new[] { Key.D, Key.Right }, 1f)]
    [InlineData(new[] { Key.W }, 0f)]
    public void HorizontalAxisFromAAndD(Key[] held, float expected)
    {
        foreach (var k in held)
            State.SetKey(k, true);
        Host.RunFrame();
        Assert.Equal(expected, Input.GetAxisRaw("Horizontal"));
    }

    [Fact]
    public void VirtualAxesAddToKeysAndUnknownNamesWarnOnce()
    {
        State.SetKey(Key.W, true);
        Input.SetVirtualAxis("Vertical", 0.5f);
        Host.RunFrame();
        // The key gives 1 and the virtual axis 0.5; the sum of 1.5 is clamped to 1.
        Assert.Equal(1f, Input.GetAxisRaw("Vertical"));
        Input.SetVirtualAxis("Vertical", -0.5f);
        // 1 - 0.5 = 0.5, read without a frame in between because virtual values apply at once.
        Assert.Equal(0.5f, Input.GetAxisRaw("Vertical"));

        using var log = Log.Capture();
        Assert.Equal(0f, Input.GetAxis("Nitro"));
        Assert.Equal(0f, Input.GetAxis("Nitro"));
        Assert.False(Input.GetButton("Horn"));
        // Nitro was asked for twice but is listed once, and an unknown button gets the same
        // wording as an unknown axis.
        Assert.Equal(new[] { "input name Nitro is not defined", "input name Horn is not defined" }, log.Texts(LogLevel.Warning));
    }

    [Fact]
    public void TypedTextIsSeenForOneFrame()
    {
        State.Type("ab");
        // Text typed before the same frame is joined in order, and the backspace is passed on as a
        // character, not applied to the text.
        State.Type("c\b");
        Host.RunFrame();
        Assert.Equal("abc\b", Input.TypedText);
        Host.RunFrame();
        Assert.Equal("", Input.TypedText);
    }

    [Fact]
    public void PointerDeltaIsTheMoveSinceTheLastFrame()
    {
        State.PointerPosition = new(100, 100);
        Host.RunFrame();
        // The first position has no earlier one to be measured from, so the delta is zero and not
        // (100, 100).
        Assert.Equal(System.Numerics.Vector2.Zero, Input.PointerDelta);
        State.PointerPosition = new(130, 90);
        State.Wheel = 2;
        Host.RunFrame();
        Assert.Equal(new System.Numerics.Vector2(30, -10), Input.PointerDelta);
        Assert.Equal(2f, Input.GetAxis("Mouse ScrollWheel"));
        // The wheel was set once and not cleared by the test; the frame has to use it up.
        Host.RunFrame();
        Assert.Equal(0f, Input.WheelDelta);
    }

    [Fact]
    public void DigitalKeysGlideAtTheirSensitivityAndFallBackByGravity()
    {
        Host.FrameTime = 0.1f; // "Horizontal" moves 3 per second either way
        State.SetKey(Key.D, true);
        var rising = new List<float>();
        for (var i = 0; i < 4; i++)
        {
            Host.RunFrame();
            rising.Add(Input.GetAxis("Horizontal"));
        }
        // Each frame adds 3 × 0.1 = 0.3; the fourth would reach 1.2 and stops at 1.
        Assert.Equal(new[] { 0.3f, 0.6f, 0.9f, 1f }, rising.Select(v => MathF.Round(v, 4)));
        Assert.Equal(1f, Input.GetAxisRaw("Horizontal"));

        State.SetKey(Key.D, false);
        Host.RunFrame();
        // Falls by the same 0.3, from 1 to 0.7, while the raw value drops to 0 at once.
        Assert.Equal(0.7f, Input.GetAxis("Horizontal"), 4);
        Assert.Equal(0f, Input.GetAxisRaw("Horizontal"));

        // The other way snaps through 0 first instead of gliding back across it.
        State.SetKey(Key.A, true);
        Host.RunFrame();
        // The value was 0.7, so gliding would give 0.4; snapping to 0 first gives 0 - 0.3.
        Assert.Equal(-0.3f, Input.GetAxis("Horizontal"), 4);
    }

    [Fact]
    public void TheDefaultTableHasTheNamesTheGameAsksFor()
    {
        var map = Input.Map;
        // The names must match the game's spelling, since an unknown name reads as 0 or false and
        // leaves just a warning.
        foreach (var axis in new[] { "Horizontal", "Vertical", "Throttle", "Brake", "Mouse X", "Mouse Y", "Mouse ScrollWheel" })
            Assert.NotNull(map.FindAxis(axis));
        foreach (var button in new[] { "Handbrake", "StartEngine", "VHCShiftUp", "right ctrl", "ShiftUp", "ShiftDown", "Jump", "Submit", "Cancel", "Fire1" })
            Assert.NotNull(map.FindButton(button));
        // The names the dashboard only logs are not the gearbox's own.
        Assert.Empty(map.FindButton("VHCShiftUp")!.Keys.Intersect(map.FindButton("ShiftUp")!.Keys));
        Assert.Equal(new[] { Key.RightControl }, map.FindButton("right ctrl")!.Keys);
    }

    [Fact]
    public void ATableSurvivesJsonAndARemappedKeyTakesOver()
    {
        var map = InputMap.CreateDefault();
        map.FindButton("Handbrake")!.Keys = new List<Key> { Key.H };
        map.FindAxis("Throttle")!.Sensitivity = 0;
        var json = map.ToJson();
        Assert.Contains("\"Handbrake\"", json);
        Assert.Contains("\"H\"", json); // keys are written by name, so the file reads and edits by hand

        Input.Map = InputMap.FromJson(json);
        // H replaced Space in the list, so the old key must no longer work the handbrake.
        State.SetKey(Key.Space, true);
        Host.RunFrame();
        Assert.False(Input.GetButton("Handbrake"));
        State.SetKey(Key.H, true);
        State.SetKey(Key.W, true);
        Host.RunFrame();
        Assert.True(Input.GetButtonDown("Handbrake"));
        Assert.Equal(1f, Input.GetAxis("Throttle")); // no smoothing once its sensitivity is 0
    }

    /// <summary>
    /// The cases are text that is not JSON, a JSON null, a repeated name, an empty name, an unknown
    /// key and a dead zone of 1.5. They must all surface as a FormatException, whatever the cause.
    /// </summary>
    [Theory]
    [InlineData("not json")]
    [InlineData("null")]
    [InlineData("""{"Axes":[{"Name":"Horizontal"},{"Name":"Horizontal"}]}""")]
    [InlineData("""{"Axes":[{"Name":""}]}""")]
    [InlineData("""{"Buttons":[{"Name":"Jump","Keys":["NoSuchKey"]}]}""")]
    [InlineData("""{"Axes":[{"Name":"Horizontal","DeadZone":1.5}]}""")]
    public void ABrokenTableIsRefusedAndTheOldOneStays(string json)
    {
        // When FromJson throws, the assignment does not take place, so Input.Map keeps its earlier
        // table and Space still means Jump.
        Assert.Throws<FormatException>(() => Input.Map = InputMap.FromJson(json));
        State.SetKey(Key.Space, true);
        Host.RunFrame();
        Assert.True(Input.GetButton("Jump"));
    }

    /// <summary>
    /// Readings are rescaled so that the dead zone's edge is 0 and full travel is 1: (0.575 - 0.15)
    /// / (1 - 0.15) = 0.5. The trigger row shows the same rule for Brake.
    /// </summary>
    public static TheoryData<GamepadAxis, float, string, float> PadAxes() => new()
    {
        { GamepadAxis.LeftX, 0.1f, "Horizontal", 0f }, // inside the dead zone
        { GamepadAxis.LeftX, -1f, "Horizontal", -1f },
        { GamepadAxis.LeftX, 0.575f, "Horizontal", 0.5f }, // rescaled past the dead zone of 0.15
        { GamepadAxis.LeftY, 1f, "Vertical", 1f },
        { GamepadAxis.RightTrigger, 1f, "Throttle", 1f },
        { GamepadAxis.LeftTrigger, 0.575f, "Brake", 0.5f },
    };

    [Theory]
    [MemberData(nameof(PadAxes))]
    public void GamepadAxesFeedTheirNamesAtOnce(GamepadAxis axis, float reading, string name, float expected)
    {
        State.GamepadConnected = true;
        State.SetGamepadAxis(axis, reading);
        Host.RunFrame();
        // GetAxis shows the full value after a single frame, so pad readings skip the glide that
        // keys go through.
        Assert.Equal(expected, Input.GetAxis(name), 4);
    }

    [Fact]
    public void GamepadButtonsHaveEdgesAndADisconnectedPadReadsNothing()
    {
        State.GamepadConnected = true;
        State.SetGamepadButton(GamepadButton.FaceDown, true);
        State.SetGamepadButton(GamepadButton.DPadRight, true);
        State.SetGamepadAxis(GamepadAxis.LeftX, 1f);
        Host.RunFrame();
        Assert.True(Input.GetButtonDown("Handbrake"));
        Assert.Equal(1f, Input.GetAxisRaw("Horizontal"));
        Host.RunFrame();
        Assert.False(Input.GetButtonDown("Handbrake"));
        Assert.True(Input.GetButton("Handbrake"));

        // The button and stick are still set in the state. Disconnecting alone has to produce the
        // release edge, or a held handbrake would stay on.
        State.GamepadConnected = false;
        Host.RunFrame();
        Assert.True(Input.GetButtonUp("Handbrake"));
        Assert.False(Input.GetButton("Handbrake"));
        Assert.Equal(0f, Input.GetAxisRaw("Horizontal"));
    }

    [Fact]
    public void VirtualButtonsPressForOneFrameAndAxesReadAsButtons()
    {
        // Both the press and its edge can be read before a frame has run; the next RunFrame ends
        // the edge and leaves the button held.
        Input.SetVirtualButton("Handbrake", true);
        Assert.True(Input.GetButtonDown("Handbrake"));
        Assert.True(Input.GetButton("Handbrake"));
        Host.RunFrame();
        Assert.False(Input.GetButtonDown("Handbrake"));
        Assert.True(Input.GetButton("Handbrake"));
        Input.SetVirtualButton("Handbrake", false);
        Assert.True(Input.GetButtonUp("Handbrake"));
        Assert.False(Input.GetButton("Handbrake"));

        State.SetKey(Key.S, true);
        Host.RunFrame();
        // Brake is an axis, and GetButton accepts its name and reads the pushed axis as a held
        // button.
        Assert.True(Input.GetButton("Brake")); // a pedal asked as a button
    }
}
