using Boulevard.Driving.Vehicles;
using Boulevard.Platform.Objects;
using Boulevard.Platform.Rendering;

namespace Boulevard.Vehicle;

/// <summary>
/// The car's lamps: reverse and brake lamps follow the vehicle controller every frame, headlights switch on
/// request. A material-type lamp switches its whole group at once through the group's shared glass material.
/// </summary>
#pragma warning disable CS8981 // the scene content knows the component by this name
public sealed class luzes : Component
#pragma warning restore CS8981
{
    public Material? BrakeMat;

    public Material? FarolMat;

    public Material? ReMat;

    public Material? PiscaMat;

    /// <summary>Template of the lit look.</summary>
    public Material? OnMat;

    /// <summary>Template of the unlit look.</summary>
    public Material? OffMat;

    public Luz[] luz = Array.Empty<Luz>();

    private VehicleController? carro;

    private MissingReferences _missing;

    /// <summary>One lamp of the car, filled in by the designer.</summary>
    public sealed class Luz
    {
        /// <summary>The designer's number for the lamp; not read here.</summary>
        public int id;

        public catLight CatLight;

        public typeLight TypeLight;

        /// <summary>The glow object of a flare-type lamp.</summary>
        public GameObject? flare;

        public enum catLight
        {
            farol = 0,
            brake = 1,
            braketop = 2,
            re = 3,
            pisca = 4,
        }

        public enum typeLight
        {
            material = 0,
            flare = 1,
        }
    }

    protected override void OnStart()
    {
        carro = GetComponent<VehicleController>();
        resetmat();
    }

    /// <summary>Headlights on (true) or off (false).</summary>
    public void farois(bool act) => Switch(Luz.catLight.farol, act);

    /// <summary>All four shared lamp materials take the unlit look.</summary>
    public void resetmat()
    {
        Take(FarolMat, nameof(FarolMat), false);
        Take(BrakeMat, nameof(BrakeMat), false);
        Take(ReMat, nameof(ReMat), false);
        Take(PiscaMat, nameof(PiscaMat), false);
    }

    protected override void OnFrame()
    {
        if (!_missing.Ok(carro, this, "vehicle controller"))
            return;
        if (carro.IsReversing)
        {
            Switch(Luz.catLight.re, true);
            Switch(Luz.catLight.brake, false);
        }
        else
        {
            Switch(Luz.catLight.re, false);
            Switch(Luz.catLight.brake, carro.BrakeInput > 0);
        }
    }

    /// <summary>Switches every lamp of one group, in array order: flares shown or hidden, the group's material lit or unlit.</summary>
    private void Switch(Luz.catLight group, bool on)
    {
        if (luz == null)
            return;
        foreach (var lamp in luz)
        {
            if (lamp == null)
            {
                _missing.EmptyEntry(this, nameof(luz));
                continue;
            }
            if (lamp.CatLight != group)
                continue;
            if (lamp.TypeLight == Luz.typeLight.flare)
            {
                if (_missing.Ok(lamp.flare, this, nameof(Luz.flare)))
                    lamp.flare.SetActive(on);
            }
            else
            {
                switch (group)
                {
                    case Luz.catLight.farol:
                        Take(FarolMat, nameof(FarolMat), on);
                        break;
                    case Luz.catLight.brake:
                        Take(BrakeMat, nameof(BrakeMat), on);
                        break;
                    case Luz.catLight.re:
                        Take(ReMat, nameof(ReMat), on);
                        break;
                }
            }
        }
    }

    private void Take(Material? shared, string field, bool on)
    {
        var look = on ? OnMat : OffMat;
        if (_missing.Ok(shared, this, field) && _missing.Ok(look, this, on ? nameof(OnMat) : nameof(OffMat)))
            shared.CopyPropertiesFrom(look);
    }
}
