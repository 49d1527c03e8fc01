using System.Numerics;
using System.Text;

namespace Boulevard.Platform;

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

    public void Type(string text) => Typed.Append(text);

    public void ReleaseAll()
    {
        HeldKeys.Clear();
        Array.Clear(HeldButtons);
    }
}
