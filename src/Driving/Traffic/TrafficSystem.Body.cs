using System.Numerics;
using Boulevard.Platform.Dynamics;
using Boulevard.Platform.Objects;

namespace Boulevard.Driving.Traffic;

// How a traffic car's body follows its place on the lane. A car is a kinematic rigid body with a box
// collider, its origin on the ground midway between its axles; each step it casts a ray down at each
// wheel and sits on what they hit, so it climbs ramps and tilts over kerbs instead of floating along
// the lane's own heights.
public sealed partial class TrafficSystem
{
    /// <summary>Layers the wheel rays look for ground on.</summary>
    public int GroundLayers { get; set; } = -1;

    /// <summary>The box a car gets when its factory gives it none: width, height and length.</summary>
    public static readonly Vector3 DefaultCarSize = new(1.8f, 1.45f, 4.4f);

    /// <summary>How far above and below the lane a wheel looks for the ground.</summary>
    private const float GroundSearchUp = 1.5f;
    private const float GroundSearchDown = 2.5f;

    private static void SetUpBody(TrafficCar car, TrafficAgent agent)
    {
        var obj = car.GameObject;
        var box = obj.GetComponentInChildren<BoxCollider>(includeInactive: true);
        if (box == null)
        {
            box = obj.AddComponent<BoxCollider>(b =>
            {
                b.Size = DefaultCarSize;
                b.Center = new Vector3(0, DefaultCarSize.Y / 2, 0);
            });
        }
        var scale = box.Transform.LossyScale;
        agent.Length = MathF.Max(1f, box.Size.Z * MathF.Abs(scale.Z));
        agent.Width = MathF.Max(0.5f, box.Size.X * MathF.Abs(scale.X));
        var body = obj.GetComponent<Rigidbody>() ?? obj.AddComponent<Rigidbody>();
        body.IsKinematic = true;
        body.UseGravity = false;
        car.Body = body;
    }

    /// <summary>
    /// Puts the car where its place on the lane says: the axles sit on the path ahead of and behind its
    /// centre, so it turns through bends the way a car does, at the height of the ground under its wheels.
    /// </summary>
    private void Pose(TrafficAgent a, bool teleport = false)
    {
        var car = a.Car!;
        var wheelBase = a.Length * 0.6f;
        var front = PathPoint(a, wheelBase * 0.5f);
        var rear = PathPoint(a, -wheelBase * 0.5f);
        var flat = new Vector3(front.X - rear.X, 0, front.Z - rear.Z);
        if (flat.LengthSquared() < 1e-8f)
            flat = Network.Lanes[a.Lane].HeadingAt(a.S) with { Y = 0 };
        var forward = Vector3.Normalize(flat);
        var right = new Vector3(forward.Z, 0, -forward.X);
        var track = a.Width * 0.5f - 0.15f;
        var half = wheelBase * 0.5f;
        var body = car.Body;
        if (a.Far)
        {
            PoseFar(a, front, rear, forward, right, teleport);
            return;
        }
        Span<Vector3> probes = stackalloc Vector3[4];
        Span<float> ground = stackalloc float[4];
        probes[0] = ProbeOrigin(front - right * track, front.Y);
        probes[1] = ProbeOrigin(front + right * track, front.Y);
        probes[2] = ProbeOrigin(rear - right * track, rear.Y);
        probes[3] = ProbeOrigin(rear + right * track, rear.Y);
        var hits = PhysicsWorld.Current?.RaycastDown(probes, GroundSearchUp + GroundSearchDown, GroundLayers, body, ground, a.Ground) ?? 0;
        WheelRays += 4;
        var fl = (hits & 1) != 0 ? ground[0] : front.Y;
        var fr = (hits & 2) != 0 ? ground[1] : front.Y;
        var rl = (hits & 4) != 0 ? ground[2] : rear.Y;
        var rr = (hits & 8) != 0 ? ground[3] : rear.Y;
        var frontY = (fl + fr) * 0.5f;
        var rearY = (rl + rr) * 0.5f;
        var pitched = Vector3.Normalize(forward * (2f * half) + Vector3.UnitY * (frontY - rearY));
        var rolled = Vector3.Normalize(right * (2f * track) + Vector3.UnitY * ((fr + rr) - (fl + rl)) * 0.5f);
        var up = Vector3.Cross(pitched, rolled);
        var position = new Vector3((front.X + rear.X) * 0.5f, (frontY + rearY) * 0.5f, (front.Z + rear.Z) * 0.5f);
        var rotation = EulerMath.LookRotation(pitched, up);
        MoveTo(a, position, rotation, teleport);
    }

    /// <summary>
    /// A far car's pose: one ray down at its centre against the static ground, the car level across and
    /// pitched as its lane climbs. On flat ground that is the pose the four wheel rays give.
    /// </summary>
    private void PoseFar(TrafficAgent a, Vector3 front, Vector3 rear, Vector3 forward, Vector3 right, bool teleport)
    {
        var car = a.Car!;
        var body = car.Body;
        Span<Vector3> probe = stackalloc Vector3[1];
        Span<float> ground = stackalloc float[1];
        var centre = (front + rear) * 0.5f;
        probe[0] = ProbeOrigin(centre, centre.Y);
        var hit = PhysicsWorld.Current?.RaycastDown(probe, GroundSearchUp + GroundSearchDown, GroundLayers, body, ground, a.Ground, staticsOnly: true) ?? 0;
        WheelRays++;
        var y = (hit & 1) != 0 ? ground[0] : centre.Y;
        var along = front - rear;
        var pitched = along.LengthSquared() > 1e-8f ? Vector3.Normalize(along) : forward;
        var up = Vector3.Cross(pitched, right);
        var position = new Vector3(centre.X, y, centre.Z);
        var rotation = EulerMath.LookRotation(pitched, up);
        MoveTo(a, position, rotation, teleport);
    }

    /// <summary>Puts the car at its pose: straight onto the transform when it jumps or has no working body, else by the body's moves.</summary>
    private static void MoveTo(TrafficAgent a, Vector3 position, Quaternion rotation, bool teleport)
    {
        var car = a.Car!;
        var body = car.Body;
        a.WorldPosition = position;
        if (teleport || body == null || body.IsDestroyed || !body.IsActiveAndEnabled)
        {
            car.Transform.Position = position;
            car.Transform.Rotation = rotation;
            return;
        }
        body.MovePosition(position);
        body.MoveRotation(rotation);
    }

    /// <summary>
    /// Where a wheel looks for the ground under <paramref name="p"/>: from above the lane's height
    /// <paramref name="laneY"/>, straight down; what it finds (or the lane's own height when nothing is near)
    /// is where the wheel sits.
    /// </summary>
    private static Vector3 ProbeOrigin(Vector3 p, float laneY) => new(p.X, laneY + GroundSearchUp, p.Z);
}
