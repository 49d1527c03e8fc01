using System.Numerics;
using Boulevard.Platform;
using Boulevard.Platform.Dynamics;
using Boulevard.Platform.Inputs;
using Boulevard.Platform.Objects;
using Boulevard.Platform.Runtime;

namespace Boulevard.Vehicle;

/// <summary>
/// The 2D demo mover: the keys' "Horizontal" and "Vertical" axes set the velocity of the 2D body on its
/// object (only their signs count), and Escape quits the application.
/// </summary>
public sealed class Movement_2D_Demo : Component
{
    private float movementSpeed = 400;

    private Rigidbody2D? _body;
    private MissingReferences _missing;

    protected override void OnAwake() => _body = GetComponent<Rigidbody2D>();

    protected override void OnFrame()
    {
        if (Input.GetKeyDown(Key.Escape))
            Engine.Current?.RequestQuit();

        var v = Input.GetAxis("Vertical");
        var h = Input.GetAxis("Horizontal");
        var step = movementSpeed * Time.DeltaTime;
        var velocity = Vector2.Zero;
        if (h > 0)
            velocity = new Vector2(step, 0);
        else if (h < 0)
            velocity = new Vector2(-step, 0);
        if (v > 0)
            velocity = velocity with { Y = step };
        else if (v < 0)
            velocity = velocity with { Y = -step };

        if (_missing.Ok(_body, this, "the Rigidbody2D on its object"))
            _body.Velocity = velocity;
    }
}
