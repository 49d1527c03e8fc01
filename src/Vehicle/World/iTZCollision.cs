using System.Numerics;
using Boulevard.Platform.Dynamics;
using Boulevard.Platform.Objects;

namespace Boulevard.Vehicle;

/// <summary>
/// Freezes a body while anything is in the trigger volume: kinematic on enter, moved by physics again on
/// exit. A kinematic body here still travels at the velocity it has, so freezing also stops it; it
/// leaves the freeze at rest.
/// </summary>
public sealed class iTZCollision : Component
{
    public Rigidbody? Ri;

    private MissingReferences _missing;

    protected override void OnTriggerEnter(Component other)
    {
        if (!_missing.Ok(Ri, this, nameof(Ri)))
            return;
        Ri.IsKinematic = true;
        Ri.Velocity = Vector3.Zero;
        Ri.AngularVelocity = Vector3.Zero;
    }

    protected override void OnTriggerExit(Component other)
    {
        if (!_missing.Ok(Ri, this, nameof(Ri)))
            return;
        Ri.IsKinematic = false;
        Ri.WakeUp(); // a body held still may have been put to sleep
    }
}
