namespace Boulevard.Vehicle;

/// <summary>The vehicle features: driving controls and dashboard, cameras and presets, trigger zones and world scripts.</summary>
internal static class VehicleModule
{
}
