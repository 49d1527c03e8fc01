namespace Boulevard.Platform.Inputs;

/// <summary>Buttons of a standard gamepad, named by place (face buttons of the right cluster, d-pad on the left).</summary>
public enum GamepadButton
{
    None = 0,
    DPadUp,
    DPadRight,
    DPadDown,
    DPadLeft,
    /// <summary>The top face button (Y on one common layout).</summary>
    FaceUp,
    /// <summary>The right face button (B).</summary>
    FaceRight,
    /// <summary>The bottom face button (A).</summary>
    FaceDown,
    /// <summary>The left face button (X).</summary>
    FaceLeft,
    LeftBumper,
    LeftTriggerButton,
    RightBumper,
    RightTriggerButton,
    Select,
    Home,
    Start,
    LeftStick,
    RightStick,
}

/// <summary>
/// Analog axes of a standard gamepad. Sticks read -1..1 with +Y up (hosts flip devices that report down as
/// positive); triggers read 0 (released) to 1.
/// </summary>
public enum GamepadAxis
{
    None = 0,
    LeftX,
    LeftY,
    RightX,
    RightY,
    LeftTrigger,
    RightTrigger,
}
