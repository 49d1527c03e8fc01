/*
 * Checks how InputMap lists, edits, swaps, restores and saves the keys and pad buttons behind
 * named axes and buttons. A binding is a name plus a side, so the two directions of an axis are
 * rebound separately. The tests edit tables fresh from CreateDefault and their expected lists rest
 * on its contents, so a changed default key changes them too. The last test installs its table in
 * Input.Map and reads the result through host frames.
 */
using Boulevard.Platform.Inputs;
using Boulevard.Platform.UI;

namespace Boulevard.Platform.Tests;

public sealed class InputRebindingTests : EngineTest
{
    private static readonly InputBinding Throttle = new("Throttle", BindingSide.Positive);
    private static readonly InputBinding SteerLeft = new("Horizontal", BindingSide.Negative);
    private static readonly InputBinding Handbrake = new("Handbrake", BindingSide.Button);

    [Fact]
    public void Every_key_axis_side_and_button_is_a_binding_and_pointer_axes_are_not()
    {
        var map = InputMap.CreateDefault();
        var bindings = map.Bindings(InputMap.CreateDefault());
        Assert.Contains(SteerLeft, bindings);
        Assert.Contains(Throttle, bindings);
        // Throttle is one-sided in the default table: its positive side is listed, its negative
        // side is not.
        Assert.DoesNotContain(new InputBinding("Throttle", BindingSide.Negative), bindings);
        Assert.DoesNotContain(bindings, b => b.Name.StartsWith("Mouse", StringComparison.Ordinal));
        Assert.Equal(map.Buttons.Count, bindings.Count(b => b.Side == BindingSide.Button));
    }

    [Theory]
    [InlineData(0, Key.T, new[] { Key.T, Key.Up })]      // replaces slot 0
    [InlineData(1, Key.T, new[] { Key.W, Key.T })]      // replaces slot 1
    [InlineData(2, Key.T, new[] { Key.W, Key.Up, Key.T })] // past the end appends
    [InlineData(1, Key.W, new[] { Key.W })]             // a key already in the list moves, never doubles
    [InlineData(0, Key.None, new[] { Key.Up })]         // None clears the slot
    public void Setting_a_slot(int slot, Key key, Key[] expected)
    {
        var map = InputMap.CreateDefault();
        // Throttle starts as W, Up. Putting W into slot 1 replaces Up and drops W from slot 0,
        // which leaves W alone.
        map.SetKey(Throttle, slot, key);
        Assert.Equal(expected, map.KeysOf(Throttle));
    }

    [Fact]
    public void A_swap_gives_the_other_binding_the_key_the_slot_held_and_an_empty_slot_takes_it_away()
    {
        var map = InputMap.CreateDefault();
        // The second argument is the binding being edited, here Throttle; the answer is the other
        // binding that holds the key.
        Assert.Equal(Handbrake, map.KeyOwner(Key.Space, Throttle));
        // Slot 0 of Throttle held W, so W goes to Handbrake in exchange for Space.
        map.SwapKey(Throttle, 0, Key.Space, Handbrake);
        Assert.Equal(new[] { Key.Space, Key.Up }, map.KeysOf(Throttle));
        Assert.Equal(new[] { Key.W }, map.KeysOf(Handbrake));

        // SteerLeft has A and Left, so slot 2 is empty and there is no key to hand back: ShiftUp
        // loses E and is left with an empty list, not null.
        map.SwapKey(SteerLeft, 2, Key.E, new InputBinding("ShiftUp", BindingSide.Button));
        Assert.Empty(map.KeysOf(new InputBinding("ShiftUp", BindingSide.Button))!);
        Assert.Equal(new[] { Key.A, Key.Left, Key.E }, map.KeysOf(SteerLeft));

        map.SwapPadButton(Handbrake, 0, GamepadButton.Start, new InputBinding("Pause", BindingSide.Button));
        Assert.Equal(new[] { GamepadButton.Start }, map.PadButtonsOf(Handbrake));
        Assert.Equal(new[] { GamepadButton.FaceDown }, map.PadButtonsOf(new InputBinding("Pause", BindingSide.Button)));
    }

    [Fact]
    public void A_clash_rule_decides_which_owner_counts()
    {
        var map = InputMap.CreateDefault();
        // W is the throttle's and walking forward's; a rule that only counts buttons finds neither.
        Assert.Null(map.KeyOwner(Key.W, Handbrake, (_, other) => other.Side == BindingSide.Button));
        // Without a rule, axis sides count as owners too.
        Assert.NotNull(map.KeyOwner(Key.W, Handbrake));
    }

    [Fact]
    public void Reset_restores_one_binding_and_a_saved_table_gets_the_names_added_since()
    {
        var map = InputMap.CreateDefault();
        // Both a key and a pad button are changed, because the reset has to restore both kinds.
        map.SetKey(Handbrake, 0, Key.H);
        map.SetPadButton(Handbrake, 0, GamepadButton.FaceUp);
        map.ResetBinding(Handbrake, InputMap.CreateDefault());
        Assert.Equal(new[] { Key.Space }, map.KeysOf(Handbrake));
        Assert.Equal(new[] { GamepadButton.FaceDown }, map.PadButtonsOf(Handbrake));

        // Stands in for a table saved before Pause existed. AddMissing brings Pause back with its
        // default key but leaves the changed Throttle keys alone, and its result tells whether it
        // added something.
        var old = InputMap.FromJson(map.ToJson());
        old.Buttons.RemoveAll(b => b.Name == "Pause");
        old.FindAxis("Throttle")!.PositiveKeys = new List<Key> { Key.T };
        Assert.True(old.AddMissing(InputMap.CreateDefault()));
        Assert.Equal(new[] { Key.Escape }, old.FindButton("Pause")!.Keys);
        Assert.Equal(new[] { Key.T }, old.FindAxis("Throttle")!.PositiveKeys);
        Assert.False(old.AddMissing(InputMap.CreateDefault()));
    }

    [Fact]
    public void Swapped_sticks_steer_from_the_right_stick_and_the_scale_sets_a_sticks_sensitivity()
    {
        var map = InputMap.CreateDefault();
        map.SwapSticks();
        map.FindAxis("Horizontal")!.GamepadScale = 2f;
        Input.Map = map;
        Host.Input.GamepadConnected = true;
        // After the swap the left stick must not steer, even at full deflection.
        Host.Input.SetGamepadAxis(GamepadAxis.LeftX, 1f);
        Host.RunFrame();
        Assert.Equal(0f, Input.GetAxisRaw("Horizontal"));
        Host.Input.SetGamepadAxis(GamepadAxis.LeftX, 0f);
        // Past the dead zone of 0.15, a quarter of the way reads twice as far: 0.5.
        Host.Input.SetGamepadAxis(GamepadAxis.RightX, 0.15f + 0.85f * 0.25f);
        Host.RunFrame();
        Assert.Equal(0.5f, Input.GetAxisRaw("Horizontal"), 3);
        // (0.9 - 0.15) / 0.85 is about 0.88; doubled it passes 1 and is clamped there.
        Host.Input.SetGamepadAxis(GamepadAxis.RightX, 0.9f);
        Host.RunFrame();
        Assert.Equal(1f, Input.GetAxisRaw("Horizontal"));
    }
}
