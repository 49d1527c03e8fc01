using Boulevard.Core;
using Boulevard.Driving.Vehicles;
using Boulevard.Platform;
using Boulevard.Platform.Objects;
using Boulevard.Vehicle;

namespace Boulevard.Game.Content.Town;

/// <summary>
/// Counts the speed camera's fines of the player's car in the player's totals. It sits beside the camera
/// and sees the same trigger entries; the camera fires at every collider that enters, so one pass past
/// it counts as one fine for as long as the notice stays up.
/// </summary>
public sealed class FineTally : Component
{
    public Radar? Radar;
    public VehicleController? Player;

    private float _nextFineAt = float.NegativeInfinity;

    protected override void OnTriggerEnter(Component other)
    {
        if (Radar == null || !Radar.IsActiveAndEnabled || Player == null || Player.IsDestroyed || Player.Speed <= Radar.SpeedLimit)
            return;
        var now = Time.TimeSinceStart;
        if (now < _nextFineAt)
            return;
        _nextFineAt = now + TownRadar.FineSeconds;
        PlayerTotals.AddFine();
    }
}
