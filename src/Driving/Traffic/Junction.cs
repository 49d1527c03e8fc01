using System.Numerics;

namespace Boulevard.Driving.Traffic;

public enum SignalState
{
    Green,
    Amber,
    Red,
}

/// <summary>One phase of a junction's signal cycle: the groups that are green and for how long.</summary>
public sealed class SignalPhase
{
    public SignalPhase()
    {
    }

    public SignalPhase(float seconds, params int[] greenGroups)
    {
        Seconds = seconds;
        GreenGroups = greenGroups;
    }

    public int[] GreenGroups { get; set; } = Array.Empty<int>();

    /// <summary>Length of the green, before the amber and the all-red clearance that follow it.</summary>
    public float Seconds { get; set; } = 20f;

    public bool IsGreen(int group)
    {
        foreach (var g in GreenGroups)
            if (g == group)
                return true;
        return false;
    }
}

/// <summary>
/// A place where lanes meet. Lanes entering it stop at their end; the lanes through it run inside
/// <see cref="Radius"/> of <see cref="Center"/>. With phases it is signalled: each phase's green is followed
/// by <see cref="AmberSeconds"/> of amber for the groups that lose the green and
/// <see cref="AllRedSeconds"/> of red for everyone. Without phases lanes give way by their
/// <see cref="Lane.Yield"/> flag and first come, first served.
/// </summary>
public sealed class Junction
{
    /// <summary>Index of the junction in <see cref="RoadNetwork.Junctions"/>.</summary>
    public int Id { get; set; }

    public Vector3 Center { get; set; }

    /// <summary>Metres; the area that cars on crossing paths never share.</summary>
    public float Radius { get; set; } = 10f;

    public List<SignalPhase> Phases { get; set; } = new();

    public float AmberSeconds { get; set; } = 3f;

    public float AllRedSeconds { get; set; } = 1.5f;

    /// <summary>Seconds added to the clock before the cycle is read, to stagger neighbouring junctions.</summary>
    public float OffsetSeconds { get; set; }

    public bool IsSignalled => Phases.Count > 0;

    /// <summary>Length of one full cycle in seconds.</summary>
    public float CycleSeconds
    {
        get
        {
            var total = 0f;
            foreach (var p in Phases)
                total += p.Seconds + AmberSeconds + AllRedSeconds;
            return total;
        }
    }

    /// <summary>
    /// The state of <paramref name="group"/> at game time <paramref name="time"/>. A group that stays green
    /// into the next phase keeps its green through the change; an unsignalled junction is green for all.
    /// </summary>
    public SignalState StateFor(int group, double time)
    {
        if (Phases.Count == 0)
            return SignalState.Green;
        var cycle = CycleSeconds;
        if (!(cycle > 0))
            return SignalState.Red;
        var t = (time + OffsetSeconds) % cycle;
        if (t < 0)
            t += cycle;
        for (var i = 0; i < Phases.Count; i++)
        {
            var phase = Phases[i];
            if (t < phase.Seconds)
                return phase.IsGreen(group) ? SignalState.Green : SignalState.Red;
            t -= phase.Seconds;
            if (t < AmberSeconds + AllRedSeconds || i == Phases.Count - 1)
            {
                if (!phase.IsGreen(group))
                    return SignalState.Red;
                if (Phases[(i + 1) % Phases.Count].IsGreen(group))
                    return SignalState.Green;
                return t < AmberSeconds ? SignalState.Amber : SignalState.Red;
            }
            t -= AmberSeconds + AllRedSeconds;
        }
        return SignalState.Red;
    }

    public override string ToString() => $"junction {Id}";
}
