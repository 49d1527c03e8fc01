using System.Numerics;
using Boulevard.Platform;
using Boulevard.Platform.Inputs;
using Boulevard.Platform.Objects;
using Boulevard.Platform.Rendering;

namespace Boulevard.Vehicle;

/// <summary>
/// The showroom view: orbits a model. A primary drag rotates, pans or zooms by <see cref="mode"/>
/// ("rote", "move", "zoom"); the middle button pans, the secondary button and the wheel zoom. While
/// <see cref="isFixTarget"/> is on the camera orbits <see cref="curTarget"/> and panning is off.
/// Works in the late-frame pass, after the model has moved.
/// </summary>
public sealed class TwinViewScript : Component
{
    /// <summary>The pan target: what <see cref="TargetMove"/> moves, and what is orbited while the target is not fixed.</summary>
    public Transform? target;

    /// <summary>The model <see cref="ModelTarget"/> returns to.</summary>
    public Transform? initTarget;

    public string mode = "rote";

    /// <summary>Orbit yaw, degrees; never wrapped.</summary>
    public float x = 180;

    /// <summary>Orbit pitch, degrees.</summary>
    public float y = 30;

    /// <summary>Orbit radius.</summary>
    public float distance = 1;

    public float xSpeed = 500;

    public float ySpeed = 250;

    public float movSpeed = 250;

    public float yMinLimit = -90;

    public float yMaxLimit = 90;

    public float zoomSpeed = 0.5f;

    /// <summary>Extra factor for the scroll wheel.</summary>
    public float zoomWheelBias = 5;

    public float zoomMin = 0.1f;

    public float zoomMax = 5;

    /// <summary>The fixed target, orbited while <see cref="isFixTarget"/> is on.</summary>
    public Transform? curTarget;

    private float xBk, yBk;
    private float movX, movY;
    private float wheel;
    private float distanceBk;
    private bool isMouseLocked;

    public bool isFixTarget = true;

    private Transform? localTarget;
    private Camera? _camera;
    private MissingReferences _missing;

    /// <summary>Limits the pitch: brings an angle just past a full turn back by 360, then clamps it to [min, max].</summary>
    public static float ClampAngle(float angle, float min, float max)
    {
        if (angle < -360f)
            angle += 360f;
        if (angle > 360f)
            angle -= 360f;
        return Angles.Clamp(angle, min, max);
    }

    public void ModeRote() => mode = "rote";

    public void ModeMove() => mode = "move";

    public void ModeZoom() => mode = "zoom";

    public void FixTarget(bool _flag) => isFixTarget = _flag;

    /// <summary>Makes the model to return to the fixed target; the argument is not read.</summary>
    public void ModelTarget(Transform? _transform) => curTarget = initTarget;

    /// <summary>Locking takes effect at once; unlocking waits until the primary button is not held.</summary>
    public void MouseLock(bool _flag)
    {
        if (_flag)
            isMouseLocked = true;
        else if (!Input.GetPointerButton(PointerButton.Left))
            isMouseLocked = false;
    }

    /// <summary>Back to the start view: the orbit saved at start, the target fixed, the camera at the origin and the pan target at (0, 1, 0).</summary>
    public void Reset()
    {
        x = xBk;
        y = yBk;
        distance = distanceBk;
        isFixTarget = true;
        Transform.Position = Vector3.Zero;
        if (_missing.Ok(target, this, nameof(target)))
            target.Position = new Vector3(0, 1, 0);
    }

    public void CameraRote(float _x, float _y)
    {
        x += xSpeed * _x * 0.01f;
        y -= ySpeed * _y * 0.01f;
        y = ClampAngle(y, yMinLimit, yMaxLimit);
    }

    public void CameraZoom(float _x, float _y) =>
        distance = Angles.Clamp(distance - 0.2f * zoomSpeed * (_x + _y), zoomMin, zoomMax);

    /// <summary>Pans the target across the view; off while the target is fixed.</summary>
    public void TargetMove(float _x, float _y)
    {
        if (isFixTarget)
            return;
        if (!_missing.Ok(target, this, nameof(target)))
            return;
        _camera ??= GetComponent<Camera>();
        if (!_missing.Ok(_camera, this, "the Camera on its object"))
            return;
        var dt = Time.DeltaTime;
        var view = new Vector3(dt * movSpeed * _x * -0.055f, dt * movSpeed * _y * -0.055f, 0);
        var world = _camera.Transform.TransformDirection(view);
        // Moved along the target's own axes, as a self-space translation does.
        target.Position += target.TransformDirection(world);
    }

    protected override void OnStart()
    {
        xBk = x;
        yBk = y;
        distanceBk = distance;
    }

    protected override void OnLateFrame()
    {
        movX = Input.GetAxis("Mouse X");
        movY = Input.GetAxis("Mouse Y");
        wheel = Input.GetAxis("Mouse ScrollWheel");

        if (!isMouseLocked && Input.GetPointerButton(PointerButton.Left))
        {
            switch (mode)
            {
                case "move":
                    TargetMove(movX, movY);
                    break;
                case "rote":
                    CameraRote(movX, movY);
                    break;
                case "zoom":
                    CameraZoom(movX, movY);
                    break;
            }
        }
        if (Input.GetPointerButton(PointerButton.Middle))
            TargetMove(movX, movY);
        if (Input.GetPointerButton(PointerButton.Right))
            CameraZoom(movX, movY);
        CameraZoom(wheel * zoomWheelBias, 0);

        localTarget = isFixTarget && curTarget != null && !curTarget.GameObject.IsDestroyed ? curTarget : target;
        if (!_missing.Ok(localTarget, this, nameof(target)))
            return;
        var rotation = EulerMath.FromEuler(new Vector3(y, x, 0));
        var at = localTarget.Position;
        Transform.Position = Vector3.Transform(new Vector3(0, 0, -distance), rotation) + at;
        Transform.LookAt(at, Vector3.UnitY);
    }
}
