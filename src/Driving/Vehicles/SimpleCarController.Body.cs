using System.Numerics;
using Boulevard.Platform.Dynamics;
using Boulevard.Platform.Objects;

namespace Boulevard.Driving.Vehicles;

public sealed partial class SimpleCarController
{
    private Rigidbody? _body;
    private bool _bodyLooked;

    /// <summary>
    /// With a dynamic body on the object: its velocity along the heading becomes the car's speed (the vertical
    /// part is left to gravity) and its turn about the vertical the steering's. False when there is none.
    /// </summary>
    private bool MoveBody(float yawRadPerSecond)
    {
        if (!_bodyLooked)
        {
            _body = GetComponent<Rigidbody>();
            _bodyLooked = true;
        }
        var body = _body;
        if (body == null || body.IsDestroyed || body.IsKinematic)
            return false;
        var rotation = body.Rotation;
        var forward = Vector3.Transform(Vector3.UnitZ, rotation);
        forward.Y = 0;
        if (forward.LengthSquared() < 1e-6f)
            return true;
        forward = Vector3.Normalize(forward);
        var v = body.Velocity;
        body.Velocity = new Vector3(forward.X * _speed, v.Y, forward.Z * _speed);
        var w = body.AngularVelocity;
        body.AngularVelocity = new Vector3(w.X, yawRadPerSecond, w.Z);
        return true;
    }
}
