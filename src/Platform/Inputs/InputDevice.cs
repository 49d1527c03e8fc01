namespace Boulevard.Platform.Inputs;

/// <summary>What kind of control the player last used (<see cref="Input.LastDevice"/>).</summary>
public enum InputDevice
{
    None,
    Pointer,
    Keyboard,
    Gamepad,
}
