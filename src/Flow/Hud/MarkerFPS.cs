using System.Globalization;
using Boulevard.Flow.Waymark;
using Boulevard.Platform;
using Boulevard.Platform.Objects;
using Boulevard.Platform.Rendering;
using Boulevard.Platform.UI;

namespace Boulevard.Flow;

/// <summary>
/// The frame rate, averaged over windows of <see cref="updateInterval"/> seconds, written into a place's first
/// marker line, with the screen text on this object coloured red below 10, yellow below 30, green above.
/// </summary>
public sealed class MarkerFPS : Component
{
    public float updateInterval = 0.5f;
    public float accum;
    public int frames;
    public float timeleft;
    public Location? LocationScript;

    public static readonly Color Slow = Color.Red;
    public static readonly Color Middling = Color.Yellow;
    public static readonly Color Fast = Color.Green;

    protected override void OnStart() => timeleft = updateInterval;

    protected override void OnFrame()
    {
        var dt = Time.DeltaTime;
        // A frame that took no game time (the game paused) has no rate: 0 / 0 would poison the window.
        if (dt <= 0)
            return;
        timeleft -= dt;
        accum += Time.TimeScale / dt;
        frames++;
        if (timeleft > 0)
            return;
        var rate = accum / frames;
        if (LocationScript != null)
            LocationScript.Display_1_Text = string.Format(CultureInfo.CurrentCulture, "{0:F2} FPS", rate);
        if (GetComponent<ScreenText>() is { } text)
            text.Color = rate < 10 ? Slow : rate < 30 ? Middling : Fast;
        accum = 0;
        frames = 0;
        timeleft = updateInterval;
    }
}
