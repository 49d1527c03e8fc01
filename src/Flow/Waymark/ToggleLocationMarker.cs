using Boulevard.Flow.Waymark;
using Boulevard.Platform;
using Boulevard.Platform.Objects;

namespace Boulevard.Flow;

/// <summary>
/// Makes one place's markers blink: flips the place on and off every <see cref="ToggleTimer"/> seconds, and
/// the registry's rebuild on the changed count brings its markers and takes them away.
/// </summary>
public sealed class ToggleLocationMarker : Component
{
    public float time;
    public float ToggleTimer = 2.5f;
    public Location? LocationScript;

    protected override void OnFrame()
    {
        time += Time.DeltaTime;
        if (time > ToggleTimer)
        {
            if (LocationScript != null)
                LocationScript.Enabled = !LocationScript.Enabled;
            time = 0;
        }
    }
}
