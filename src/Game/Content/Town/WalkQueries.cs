using System.Numerics;
using Boulevard.Platform.Dynamics;
using Boulevard.Platform.Objects;

namespace Boulevard.Game.Content.Town;

/// <summary>What a person on foot bumps into and stands on, asked of the physics.</summary>
internal static class WalkQueries
{
    private const float Chest = 0.9f;

    public static bool Blocked(Component self, Vector3 from, Vector3 step, float radius)
    {
        var length = step.Length();
        if (length < 1e-5f)
            return false;
        var body = self.GetComponent<Rigidbody>();
        return Physics.SphereCast(from + new Vector3(0, Chest, 0), radius, step / length, out _, length + 0.05f, -1, body);
    }

    /// <summary>The height of whatever is underfoot: the road, a kerb, a pavement.</summary>
    public static float Ground(Vector3 p)
    {
        var top = new Vector3(p.X, p.Y + 1.2f, p.Z);
        return Physics.Raycast(top, -Vector3.UnitY, out var hit, 3f, -1, null) && hit.Rigidbody == null ? hit.Point.Y : p.Y;
    }
}
