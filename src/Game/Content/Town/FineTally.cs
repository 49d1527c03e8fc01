using Boulevard.Core;
using Boulevard.Driving.Vehicles;
using Boulevard.Platform.Objects;
using Boulevard.Vehicle;

namespace Boulevard.Game.Content.Town;

/// <summary>
/// Counts the speed camera's fines of the player's car in the player's totals. It sits beside the camera
/// and sees the same trigger entries, so it counts a fine each time the camera fines that car.
/// </summary>
public sealed class FineTally : Component
{
    public Radar? Radar;
    public VehicleController? Player;

    protected override void OnTriggerEnter(Component other)
    {
        if (Radar == null || !Radar.IsActiveAndEnabled || Player == null || Player.IsDestroyed || Player.Speed <= Radar.SpeedLimit)
            return;
        PlayerTotals.AddFine();
    }
}
