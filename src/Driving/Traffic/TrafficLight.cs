using Boulevard.Platform;
using Boulevard.Platform.Objects;

namespace Boulevard.Driving.Traffic;

/// <summary>
/// A signal head: shows the lamp of its group's state at its junction (red, amber or green) and hides the
/// others. The state comes from the traffic's signal clock, so the lamps agree with what cars obey.
/// </summary>
public sealed class TrafficLight : Component
{
    private bool _shown;
    private bool _warned;

    /// <summary>The traffic whose junctions this light shows; the first active one when not set.</summary>
    public TrafficSystem? Traffic { get; set; }

    public int Junction { get; set; }

    public int Group { get; set; }

    public GameObject? RedLamp { get; set; }

    public GameObject? AmberLamp { get; set; }

    public GameObject? GreenLamp { get; set; }

    /// <summary>What the light shows now.</summary>
    public SignalState State { get; private set; } = SignalState.Red;

    protected override void OnStart() => Refresh();

    protected override void OnFrame() => Refresh();

    private void Refresh()
    {
        var traffic = Traffic ?? TrafficSystem.Main;
        if (traffic == null)
            return;
        var junctions = traffic.Network.Junctions;
        if (Junction < 0 || Junction >= junctions.Count)
        {
            if (!_warned)
                Log.Warning($"traffic light on {Name}: junction {Junction} does not exist");
            _warned = true;
            return;
        }
        var state = junctions[Junction].StateFor(Group, traffic.SignalTime);
        if (_shown && state == State)
            return;
        State = state;
        _shown = true;
        Show(RedLamp, state == SignalState.Red);
        Show(AmberLamp, state == SignalState.Amber);
        Show(GreenLamp, state == SignalState.Green);
    }

    private static void Show(GameObject? lamp, bool on)
    {
        if (lamp != null && !lamp.IsDestroyed && lamp.ActiveSelf != on)
            lamp.SetActive(on);
    }
}
