using System.Numerics;

namespace Boulevard.Platform;

// How a traffic car's body follows its place on the lane.
public sealed partial class TrafficSystem
{
    private static void SetUpBody(TrafficCar car, TrafficAgent agent)
    {
        agent.Length = 4.4f;
        agent.Width = 1.8f;
    }

    /// <summary>
    /// Puts the car where its place on the lane says: the axles sit on the path ahead of and behind its
    /// centre, so it turns through bends the way a car does.
    /// </summary>
    private void Pose(TrafficAgent a, bool teleport = false)
    {
        var wheelBase = a.Length * 0.6f;
        var front = PathPoint(a, wheelBase * 0.5f);
        var rear = PathPoint(a, -wheelBase * 0.5f);
        var forward = front - rear;
        if (forward.LengthSquared() < 1e-8f)
            forward = Network.Lanes[a.Lane].HeadingAt(a.S);
        var position = (front + rear) * 0.5f;
        var rotation = EulerMath.LookRotation(Vector3.Normalize(forward), Vector3.UnitY);
        a.WorldPosition = position;
        var t = a.Car!.Transform;
        t.Position = position;
        t.Rotation = rotation;
    }
}
