using Boulevard.Platform;

namespace Boulevard.Driving.Traffic;

// The far rule: a car further than FarRadius from the player's car is simulated more cheaply. It plans once
// every FarStepInterval steps (on the step its index picks, so the far cars' plans spread evenly over the
// steps), for the whole stretch at once, and moves by an even share of that plan on each step of it, so it
// still moves every step; and it sits on the static ground under its centre, found by one ray, instead of
// four rays at its wheels against everything. Near the player every car plans every step, exactly as
// without the rule. A car that comes within the radius plans fully from where it is on its next step, so
// crossing the radius moves it no further than any step does.
public sealed partial class TrafficSystem
{
    /// <summary>Beyond this distance from the player's car (metres, in the ground plane) a car takes the far rule; 0, the default, turns the rule off.</summary>
    public float FarRadius { get; set; }

    /// <summary>Steps a far car's plan covers: it plans on one step in this many.</summary>
    public int FarStepInterval { get; set; } = 4;

    /// <summary>Ground rays the cars cast in the last step: four per near car, one per far one.</summary>
    public int WheelRays { get; private set; }

    private void MarkFarCars()
    {
        var on = FarRadius > 0f && FarStepInterval > 1 && _playerKnown;
        var radius2 = FarRadius * FarRadius;
        foreach (var a in _carAgents)
        {
            a.Far = on && a.Placed && RoadNetwork.Flat(a.WorldPosition - _playerPosition).LengthSquared() > radius2;
            if (!a.Far)
                a.FarStepsLeft = 0;
        }
    }

    /// <summary>Plans a far car's next <see cref="FarStepInterval"/> steps against this step's picture.</summary>
    private void PlanFar(TrafficAgent a, int self)
    {
        var n = FarStepInterval;
        Plan(a, self, n * Time.FixedDeltaTime);
        // The plan never moves the car further than the gap it saw, which only grows as what is ahead moves on.
        a.FarMove = a.PlannedMove / n;
        a.FarSpeedStep = (a.PlannedSpeed - a.Speed) / n;
        a.FarEndSpeed = a.PlannedSpeed;
        a.FarStepsLeft = n;
    }

    /// <summary>This step's share of a far car's plan.</summary>
    private static void TakeFarShare(TrafficAgent a)
    {
        a.FarStepsLeft--;
        a.PlannedMove = a.FarMove;
        a.PlannedSpeed = a.FarStepsLeft == 0 ? a.FarEndSpeed : MathF.Max(0f, a.Speed + a.FarSpeedStep);
    }
}
