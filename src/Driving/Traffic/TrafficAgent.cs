using System.Numerics;
using Boulevard.Platform.Dynamics;
using Boulevard.Platform.Runtime;

namespace Boulevard.Driving.Traffic;

/// <summary>
/// One road user as traffic sees it: a traffic car, or a car driven by a <see cref="TrafficDriver"/>.
/// Its place is a lane and the distance of its centre along it; the lanes it will take next are chosen
/// in advance, so looking ahead and turning agree.
/// </summary>
internal sealed class TrafficAgent
{
    public const int RouteLength = 6;

    private static int _serials;

    static TrafficAgent() => StaticState.Register(() => _serials = 0);

    /// <summary>Order of creation, for ties that must not depend on list positions.</summary>
    public readonly int Serial = ++_serials;

    public TrafficCar? Car;
    public TrafficDriver? Driver;

    /// <summary>The ground near the car's wheel probes, kept by the physics world between steps.</summary>
    public readonly DownRayCache Ground = new();

    /// <summary>Placed on the network (traffic cars wait unplaced until a free spot is found).</summary>
    public bool Placed;

    public int Lane = -1;
    public float S;
    public float Speed;
    public int PrevLane = -1;

    public readonly int[] Route = new int[RouteLength];
    public int RouteCount;

    public float Length = 4.4f;
    public float Width = 1.8f;

    /// <summary>Multiplies the lanes' cruise speeds: drivers differ a little.</summary>
    public float SpeedFactor = 1f;
    public float TimeGap = 1.4f;

    /// <summary>The junction movement this agent holds, or -1.</summary>
    public int Movement = -1;

    /// <summary>Metres the front has gone past the stop line of the held movement (negative before it).</summary>
    public float JunctionTravel;

    // Results of the planning pass of a step.
    public float Acceleration;
    public float PlannedMove;
    public float PlannedSpeed;

    /// <summary>Gap to whatever the agent follows (car, stop line, player), metres; infinity when the road is clear.</summary>
    public float ObstacleGap = float.PositiveInfinity;

    public bool StoppedAtLine;

    /// <summary>Bumper gap to the player's car on the path ahead (infinity when it is not in the way) and its speed along it.</summary>
    public float PlayerGap = float.PositiveInfinity;
    public float PlayerSpeed;

    /// <summary>The junction the agent waits at its line for (its traffic, not a light), the movement, and since which step; -1 when not waiting.</summary>
    public int WaitingJunction = -1;
    public int WaitingMovement = -1;
    public int WaitingSince;

    /// <summary>Seconds the agent has stood still.</summary>
    public float StillSeconds;

    public Vector3 WorldPosition;

    // The far rule (see TrafficSystem.FarRadius): a far car plans once for a stretch of steps and moves by an
    // even share of that plan each step; near the player every car plans every step.

    /// <summary>Further than the far radius from the player's car at this step's start.</summary>
    public bool Far;

    /// <summary>Steps of the current far plan still to move; 0 when the car plans this step.</summary>
    public int FarStepsLeft;

    /// <summary>Metres and m/s of the far plan each step moves and changes speed by.</summary>
    public float FarMove;
    public float FarSpeedStep;
    public float FarEndSpeed;

    /// <summary>The step of the agent's last plan.</summary>
    public int PlannedStep;

    public bool IsDriver => Driver != null;

    public float HalfLength => Length * 0.5f;

    /// <summary>The lane <paramref name="k"/> steps ahead of the current one (0 is the current lane).</summary>
    public int LaneAhead(int k) => k == 0 ? Lane : Route[k - 1];

    public void ClearRoute() => RouteCount = 0;

    /// <summary>Moves on to the first lane of the route.</summary>
    public void AdvanceLane()
    {
        PrevLane = Lane;
        Lane = Route[0];
        for (var i = 1; i < RouteCount; i++)
            Route[i - 1] = Route[i];
        RouteCount--;
    }
}
