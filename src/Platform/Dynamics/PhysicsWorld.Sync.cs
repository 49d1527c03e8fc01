using System.Numerics;
using Boulevard.Platform.Objects;
using Boulevard.Platform.Runtime;

namespace Boulevard.Platform.Dynamics;

// Transform sync both ways. Transform versions say cheaply what changed: after the write-back the
// versions are recorded, so only changes made by game code since then count as moves or teleports.
public sealed partial class PhysicsWorld
{
    private void SyncIn(float dt)
    {
        var rebuilt = false;
        foreach (var rb in _bodies)
        {
            if (rb.Transform.Version != rb.SyncedVersion)
                PlaceBody(rb);
            // A collider moved against its body (a compound part re-posed): the shape must follow.
            foreach (var c in rb.Colliders)
            {
                var ct = c.Transform;
                if (ct.Version == c.SyncedVersion)
                    continue;
                if (RelativePoseChanged(rb, c))
                {
                    MarkBodyDirty(rb);
                    rebuilt = true;
                }
                c.SyncedVersion = ct.Version;
            }
        }
        if (rebuilt)
            Flush();

        foreach (var rb in _bodies)
        {
            if (rb.Interpolate && rb.BodyOrNull is { } b)
            {
                // The pose before this step, after any teleport: drawing eases from it to the step's result.
                Quaternion rot = b.Orientation;
                rb.PreviousRotation = rot;
                rb.PreviousPosition = (Vector3)b.Position - Vector3.Transform(rb.ComOffset, rot);
                rb.HasPreviousPose = true;
            }
            rb.BeforeStep(dt);
        }
    }

    /// <summary>
    /// Puts interpolated bodies' transforms between their last two stepped poses, so motion drawn at the
    /// frame rate is smooth whatever the step rate. The physics state is untouched; a transform game code
    /// moved since the step is left alone.
    /// </summary>
    void IInterpolatedSimulation.Interpolate(float alpha)
    {
        foreach (var rb in _bodies)
        {
            if (!rb.Interpolate || !rb.HasPreviousPose || rb.BodyOrNull is not { } body || !body.IsActive)
                continue;
            var t = rb.Transform;
            if (t.Version != rb.SyncedVersion)
                continue;
            Quaternion rot = body.Orientation;
            var pos = (Vector3)body.Position - Vector3.Transform(rb.ComOffset, rot);
            t.SetWorldPose(Vector3.Lerp(rb.PreviousPosition, pos, alpha), Quaternion.Slerp(rb.PreviousRotation, rot, alpha));
            rb.SyncedVersion = t.Version;
            foreach (var c in rb.Colliders)
                c.SyncedVersion = c.Transform.Version;
        }
    }

    /// <summary>
    /// Brings moved static colliders along; only transforms that reported a move are looked at, so a
    /// town's thousands of static colliders cost nothing at rest. Queries call this too, so they see a
    /// teleport at once.
    /// </summary>
    private void SyncMovedStatics()
    {
        for (var i = 0; i < _movedStatics.Count; i++)
        {
            var t = _movedStatics[i];
            t.PhysicsMoveQueued = false;
            var comps = t.GameObject.Components;
            for (var k = 0; k < comps.Count; k++)
                if (comps[k] is Collider { StaticBody: not null } c && c.World == this)
                    SyncStatic(c);
        }
        _movedStatics.Clear();
    }

    private void SyncStatic(Collider c)
    {
        var t = c.Transform;
        if (t.Version == c.SyncedVersion)
            return;
        if (t.LossyScale != c.BuiltScale || c is MeshCollider { SharedMesh: { } m } mc && m.Version != mc.BuiltMeshVersion)
        {
            BuildStatic(c);
            return;
        }
        var body = c.StaticBody!;
        body.Position = t.Position;
        body.Orientation = t.Rotation;
        c.SyncedVersion = t.Version;
        _staticVersion++;
    }

    private static bool RelativePoseChanged(Rigidbody rb, Collider c)
    {
        var t = rb.Transform;
        var invRot = Quaternion.Inverse(t.Rotation);
        var ct = c.Transform;
        var relPos = Vector3.Transform(ct.Position - t.Position, invRot);
        var relRot = invRot * ct.Rotation;
        return Vector3.DistanceSquared(relPos, c.RelativePosition) > 1e-8f
            || MathF.Abs(Quaternion.Dot(relRot, c.RelativeRotation)) < 1 - 1e-6f
            || ct.LossyScale != c.BuiltScale;
    }

    /// <summary>Moving bodies (dynamic, and kinematic ones moved by velocity) put their pose on their transforms.</summary>
    private void SyncOut()
    {
        foreach (var rb in _bodies)
        {
            var body = rb.BodyOrNull;
            if (body == null || !body.IsActive)
                continue;
            Quaternion rot = body.Orientation;
            var t = rb.Transform;
            t.SetWorldPose((Vector3)body.Position - Vector3.Transform(rb.ComOffset, rot), rot);
            rb.SyncedVersion = t.Version;
            foreach (var c in rb.Colliders)
                c.SyncedVersion = c.Transform.Version;
        }
    }
}
