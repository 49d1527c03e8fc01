using Boulevard.Platform.Objects;
using Boulevard.Vehicle;

namespace Boulevard.Game.Content.Town.WorldScripts;

/// <summary>
/// Holds a component off until the speed camera first runs (the town starts it once traffic has made
/// every car it watches), so the component cannot switch the camera on before its cars exist.
/// </summary>
public sealed class EnableWhenRadarRuns : Component
{
    public Radar? Radar;

    public Component? Target;

    protected override void OnFrame()
    {
        if (Radar == null || Target == null || !Radar.Enabled)
            return;
        Target.Enabled = true;
        Enabled = false;
    }
}
