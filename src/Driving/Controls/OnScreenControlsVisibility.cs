using Boulevard.Platform.Inputs;
using Boulevard.Platform.Objects;

namespace Boulevard.Driving.Controls;

/// <summary>When the on-screen driving controls show.</summary>
public enum OnScreenControlsMode
{
    /// <summary>While the pointer or touch drives; hidden while the keyboard or a gamepad does.</summary>
    Automatic,
    Always,
    Never,
}

/// <summary>
/// Shows or hides the on-screen controls (pads, wheel, pedals, the buttons beside them) by
/// <see cref="Mode"/>, following <see cref="Input.LastDevice"/>. Each target is a group holding controls, so
/// what shows inside it (the wheel or the arrows, the driving or the on-foot set) stays the business of
/// whoever switches those. Before any input they show, so a player who only touches finds them.
/// </summary>
public sealed class OnScreenControlsVisibility : Component
{
    public GameObject[] Targets = Array.Empty<GameObject>();

    public OnScreenControlsMode Mode = OnScreenControlsMode.Automatic;

    /// <summary>Whether the targets show now.</summary>
    public bool Shown { get; private set; } = true;

    private bool _applied;

    protected override void OnActivate() => Apply(Wanted());

    protected override void OnFrame()
    {
        var wanted = Wanted();
        if (wanted != Shown || !_applied)
            Apply(wanted);
    }

    private bool Wanted() => Mode switch
    {
        OnScreenControlsMode.Always => true,
        OnScreenControlsMode.Never => false,
        // A control held down by the pointer stays while a key is pressed beside it (the lamps with a pedal held).
        _ => Input.LastDevice is InputDevice.None or InputDevice.Pointer || (Shown && Input.GetPointerButton(PointerButton.Left)),
    };

    private void Apply(bool show)
    {
        Shown = show;
        _applied = true;
        foreach (var t in Targets)
            if (t.ActiveSelf != show)
                t.SetActive(show);
    }
}
