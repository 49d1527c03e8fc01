using System.Numerics;
using Boulevard.Platform.Dynamics;

namespace Boulevard.Game.Content.Town;

/// <summary>
/// Keeps a camera out of buildings, cars and the ground. Each frame one sphere is swept from the focus
/// point (over what the camera follows) toward where the camera wants to be, and one ray goes down from
/// the camera. A hit pulls the camera in along that line to just before it, at once, so it never ends
/// inside anything; once the way is clear again it eases back out: the distance closes
/// <see cref="EaseOutRate"/> of what is left per second (exponentially), so it takes about a second to
/// come most of the way. The camera stays <see cref="GroundClearance"/> above the surface under it.
/// The casts read the physics world and change nothing in it.
/// </summary>
public sealed class CameraClearance
{
    /// <summary>The swept sphere's radius, metres: about the near plane's half-diagonal, so no wall shows cut open.</summary>
    public float Radius = 0.3f;

    /// <summary>Kept between the sphere and what it hit, metres.</summary>
    public float Margin = 0.05f;

    /// <summary>Height of the focus point over the followed object's origin, metres.</summary>
    public float FocusHeight = 1.1f;

    /// <summary>The share of the remaining way back out closed per second.</summary>
    public float EaseOutRate = 3f;

    /// <summary>Least height over the surface under the camera, metres.</summary>
    public float GroundClearance = 0.3f;

    private float _distance = -1;

    /// <summary>The distance from the focus the camera was allowed last, metres; -1 before the first frame.</summary>
    public float Distance => _distance;

    /// <summary>Whether the last frame held the camera nearer than it wanted.</summary>
    public bool PulledIn { get; private set; }

    /// <summary>Forgets the eased distance: the next frame starts where it is allowed to be.</summary>
    public void Reset() => _distance = -1;

    public Vector3 Focus(Vector3 followed) => followed + new Vector3(0, FocusHeight, 0);

    /// <summary>
    /// Where a camera that wants to be at <paramref name="desired"/> may be this frame, seen from
    /// <paramref name="focus"/>; <paramref name="ignore"/> is the body it follows. <paramref name="dt"/> drives
    /// the easing out.
    /// </summary>
    public Vector3 Clear(Vector3 focus, Vector3 desired, Rigidbody? ignore, float dt)
    {
        var along = desired - focus;
        var full = along.Length();
        if (!(full > 1e-4f))
        {
            PulledIn = false;
            return desired;
        }
        var dir = along / full;
        var allowed = full;
        if (Physics.SphereCast(focus, Radius, dir, out var hit, full + Margin, -1, ignore))
            allowed = Math.Clamp(hit.Distance - Margin, 0f, full);

        if (_distance < 0 || allowed <= _distance)
            _distance = allowed;
        else if (dt > 0)
        {
            _distance += (allowed - _distance) * (1f - MathF.Exp(-EaseOutRate * dt));
            // The last millimetre is not worth easing.
            if (allowed - _distance < 1e-3f)
                _distance = allowed;
        }
        var position = _distance >= full ? desired : focus + dir * _distance;
        PulledIn = _distance < full;

        // The ground (or a car's roof) under the camera: from a little above it, straight down.
        var from = position + new Vector3(0, 0.5f, 0);
        if (Physics.Raycast(from, -Vector3.UnitY, out var ground, 50f, -1, ignore) && ground.Distance > 0)
        {
            var least = ground.Point.Y + GroundClearance;
            if (position.Y < least)
            {
                position.Y = least;
                PulledIn = true;
            }
        }
        return position;
    }
}
