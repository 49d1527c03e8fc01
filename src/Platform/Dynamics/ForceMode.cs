namespace Boulevard.Platform.Dynamics;

/// <summary>How a force or torque given to a rigid body is read.</summary>
public enum ForceMode
{
    /// <summary>A force in newtons, acting over one physics step.</summary>
    Force,

    /// <summary>An acceleration in m/s², acting over one physics step whatever the mass.</summary>
    Acceleration,

    /// <summary>An impulse in newton-seconds, at once.</summary>
    Impulse,

    /// <summary>A change of velocity in m/s, at once, whatever the mass.</summary>
    VelocityChange,
}
