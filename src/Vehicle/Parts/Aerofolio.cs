using Boulevard.Driving.Vehicles;
using Boulevard.Platform.Animations;
using Boulevard.Platform.Objects;

namespace Boulevard.Vehicle;

/// <summary>The active spoiler: each <see cref="Aero"/> call shows the speed test made by the call before it (up above 100).</summary>
public sealed class Aerofolio : Component
{
    private const float RaiseSpeed = 100;

    private Animator? Spoiler;

    /// <summary>The spoiler state the next <see cref="Aero"/> call applies.</summary>
    public bool isOpenned;

    /// <summary>The car whose speed is tested.</summary>
    public VehicleController? VhcV2;

    private MissingReferences _missing;

    protected override void OnStart() => Spoiler = GetComponent<Animator>();

    public void Aero()
    {
        if (_missing.Ok(Spoiler, this, "animator beside it"))
            Spoiler.SetBool("RS5", isOpenned);
        if (_missing.Ok(VhcV2, this, nameof(VhcV2)))
            isOpenned = VhcV2.Speed > RaiseSpeed;
    }
}
