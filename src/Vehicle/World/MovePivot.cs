using System.Numerics;
using Boulevard.Platform;
using Boulevard.Platform.Inputs;
using Boulevard.Platform.Objects;

namespace Boulevard.Vehicle;

/// <summary>
/// Turns a pivot about its vertical axis at <see cref="velocity"/> degrees per second while the joystick's
/// "Horizontal" axis is pushed to a side (only its sign counts), and keeps the pivot's pitch and roll at 0.
/// </summary>
public sealed class MovePivot : Component
{
    public GameObject? pivot;

    /// <summary>Degrees per second.</summary>
    public float velocity;

    /// <summary>This frame's joystick direction: -1, 0 or 1.</summary>
    public float hor;

    private MissingReferences _missing;

    protected override void OnFrame()
    {
        var a = Input.GetAxis("Horizontal");
        hor = a > 0 ? 1 : a < 0 ? -1 : a;
        if (!_missing.Ok(pivot, this, nameof(pivot)))
            return;
        var yaw = pivot.Transform.LocalEulerAngles.Y;
        pivot.Transform.LocalEulerAngles = new Vector3(0, yaw + hor * velocity * Time.DeltaTime, 0);
    }
}
