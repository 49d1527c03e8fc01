using Boulevard.Platform.UI;

namespace Boulevard.Platform.Inputs;

/// <summary>Which part of a table entry a binding is: a button, or one direction of an axis.</summary>
public enum BindingSide
{
    Button,
    Positive,
    Negative,
}

/// <summary>One thing a player binds keys and pad buttons to: a named button, or one side of a named axis.</summary>
public readonly record struct InputBinding(string Name, BindingSide Side)
{
    public override string ToString() => Side switch
    {
        BindingSide.Positive => Name + " +",
        BindingSide.Negative => Name + " -",
        _ => Name,
    };
}

/// <summary>
/// Remapping on the input table: each binding holds a list of keys and one of pad buttons; a settings
/// screen shows them as numbered slots. Slots past the end of a list append to it.
/// </summary>
public static class InputRebinding
{
    /// <summary>
    /// Every binding of the table in its order: buttons after axes; an axis of keys and pad buttons gives its
    /// positive side, and its negative side where it or <paramref name="defaults"/> binds one. Pointer and
    /// wheel axes take no keys and are left out.
    /// </summary>
    public static List<InputBinding> Bindings(this InputMap map, InputMap? defaults = null)
    {
        var list = new List<InputBinding>();
        foreach (var a in map.Axes)
        {
            if (a.Source != AxisSource.Controls)
                continue;
            list.Add(new InputBinding(a.Name, BindingSide.Positive));
            var d = defaults?.FindAxis(a.Name);
            if (a.NegativeKeys.Count > 0 || a.NegativeButtons.Count > 0 || (d != null && (d.NegativeKeys.Count > 0 || d.NegativeButtons.Count > 0)))
                list.Add(new InputBinding(a.Name, BindingSide.Negative));
        }
        foreach (var b in map.Buttons)
            list.Add(new InputBinding(b.Name, BindingSide.Button));
        return list;
    }

    /// <summary>The binding's key list, or null when the table has no such entry.</summary>
    public static List<Key>? KeysOf(this InputMap map, InputBinding b) => b.Side switch
    {
        BindingSide.Button => map.FindButton(b.Name)?.Keys,
        BindingSide.Positive => map.FindAxis(b.Name)?.PositiveKeys,
        _ => map.FindAxis(b.Name)?.NegativeKeys,
    };

    public static List<GamepadButton>? PadButtonsOf(this InputMap map, InputBinding b) => b.Side switch
    {
        BindingSide.Button => map.FindButton(b.Name)?.GamepadButtons,
        BindingSide.Positive => map.FindAxis(b.Name)?.PositiveButtons,
        _ => map.FindAxis(b.Name)?.NegativeButtons,
    };

    /// <summary>The first other binding holding <paramref name="key"/> that <paramref name="clashes"/> with <paramref name="binding"/> (all do when null).</summary>
    public static InputBinding? KeyOwner(this InputMap map, Key key, InputBinding binding, Func<InputBinding, InputBinding, bool>? clashes = null)
    {
        foreach (var other in map.Bindings())
            if (other != binding && map.KeysOf(other)!.Contains(key) && (clashes == null || clashes(binding, other)))
                return other;
        return null;
    }

    public static InputBinding? PadButtonOwner(this InputMap map, GamepadButton button, InputBinding binding, Func<InputBinding, InputBinding, bool>? clashes = null)
    {
        foreach (var other in map.Bindings())
            if (other != binding && map.PadButtonsOf(other)!.Contains(button) && (clashes == null || clashes(binding, other)))
                return other;
        return null;
    }

    /// <summary>Puts <paramref name="key"/> in slot <paramref name="slot"/> of the binding; Key.None clears the slot.</summary>
    public static void SetKey(this InputMap map, InputBinding b, int slot, Key key) => Set(Require(map.KeysOf(b), b), slot, key, Key.None);

    public static void SetPadButton(this InputMap map, InputBinding b, int slot, GamepadButton button) =>
        Set(Require(map.PadButtonsOf(b), b), slot, button, GamepadButton.None);

    /// <summary>
    /// Binds <paramref name="key"/> to slot <paramref name="slot"/> of <paramref name="b"/> and gives
    /// <paramref name="owner"/>, which held it, the key that slot held before in its place, so neither is left
    /// without what it had (an empty slot gives nothing back).
    /// </summary>
    public static void SwapKey(this InputMap map, InputBinding b, int slot, Key key, InputBinding owner)
    {
        var mine = Require(map.KeysOf(b), b);
        var theirs = Require(map.KeysOf(owner), owner);
        Swap(mine, slot, key, theirs, Key.None);
    }

    public static void SwapPadButton(this InputMap map, InputBinding b, int slot, GamepadButton button, InputBinding owner)
    {
        var mine = Require(map.PadButtonsOf(b), b);
        var theirs = Require(map.PadButtonsOf(owner), owner);
        Swap(mine, slot, button, theirs, GamepadButton.None);
    }

    /// <summary>The binding's keys and pad buttons as <paramref name="defaults"/> has them (none where it lacks the entry).</summary>
    public static void ResetBinding(this InputMap map, InputBinding b, InputMap defaults)
    {
        var keys = Require(map.KeysOf(b), b);
        var pads = Require(map.PadButtonsOf(b), b);
        keys.Clear();
        pads.Clear();
        if (defaults.KeysOf(b) is { } k)
            keys.AddRange(k);
        if (defaults.PadButtonsOf(b) is { } p)
            pads.AddRange(p);
    }

    /// <summary>Exchanges the left and right sticks on every axis that reads one.</summary>
    public static void SwapSticks(this InputMap map)
    {
        foreach (var a in map.Axes)
            a.GamepadAxis = a.GamepadAxis switch
            {
                GamepadAxis.LeftX => GamepadAxis.RightX,
                GamepadAxis.RightX => GamepadAxis.LeftX,
                GamepadAxis.LeftY => GamepadAxis.RightY,
                GamepadAxis.RightY => GamepadAxis.LeftY,
                var other => other,
            };
    }

    private static List<T> Require<T>(List<T>? list, InputBinding b) =>
        list ?? throw new ArgumentException($"the input table has no {b}", nameof(b));

    private static void Set<T>(List<T> list, int slot, T value, T none) where T : struct, Enum
    {
        ArgumentOutOfRangeException.ThrowIfNegative(slot);
        if (EqualityComparer<T>.Default.Equals(value, none))
        {
            if (slot < list.Count)
                list.RemoveAt(slot);
            return;
        }
        var at = list.IndexOf(value);
        if (at == slot)
            return;
        if (slot < list.Count)
        {
            list[slot] = value;
            if (at >= 0)
                list.RemoveAt(at);
        }
        else
        {
            if (at >= 0)
                list.RemoveAt(at);
            list.Add(value);
        }
    }

    private static void Swap<T>(List<T> mine, int slot, T value, List<T> theirs, T none) where T : struct, Enum
    {
        var old = slot < mine.Count ? mine[slot] : none;
        var at = theirs.IndexOf(value);
        if (at >= 0)
        {
            if (!EqualityComparer<T>.Default.Equals(old, none) && !theirs.Contains(old))
                theirs[at] = old;
            else
                theirs.RemoveAt(at);
        }
        Set(mine, slot, value, none);
    }
}
