using Boulevard.Platform.Objects;
using Boulevard.Vehicle;

namespace Boulevard.Game.Content.Town.WorldScripts;

/// <summary>
/// Holds a component off until the speed camera first runs (the town starts it once traffic has made
/// every car it watches), so the component cannot switch the camera on before its cars exist.
/// </summary>
public sealed class EnableWhenRadarRuns : Component
{
    public Radar? radar;

    public Component? target;

    protected override void OnFrame()
    {
        if (radar == null || target == null || !radar.Enabled)
            return;
        target.Enabled = true;
        Enabled = false;
    }
}
