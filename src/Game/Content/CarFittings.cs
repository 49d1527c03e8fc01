using System.Numerics;
using Boulevard.Game.Content.Components;
using Boulevard.Platform;
using Boulevard.Vehicle;

namespace Boulevard.Game.Content;

/// <summary>The working gadgets of a garage car: its doors and boot that open, its spoiler that rises.</summary>
public sealed record CarGadgetSet(AbrirFecharCarPorta[] Doors, AbrirFecharPMalas Boot, Aerofolio Spoiler, Hinge SpoilerLift);

public static class CarFittings
{
    /// <summary>How far the wing rises out of its mounts.</summary>
    public const float SpoilerRise = 0.14f;

    /// <summary>
    /// Gives a built car its animated openings. Only the garage's cars get them: parked and traffic cars keep
    /// theirs shut and cost nothing per frame.
    /// </summary>
    public static CarGadgetSet Equip(CarParts car)
    {
        var doors = new AbrirFecharCarPorta[car.Doors.Length];
        for (var i = 0; i < doors.Length; i++)
            doors[i] = Opening<AbrirFecharCarPorta>(car.Doors[i], "CarPorta");
        var boot = Opening<AbrirFecharPMalas>(car.Boot!, "Condicao");

        var spoiler = car.Spoiler;
        var animator = spoiler.AddComponent<Animator>(a => a.Controller = Hinge.Controller("Spoiler", "RS5"));
        var lift = spoiler.AddComponent<Hinge>(h =>
        {
            h.animator = animator;
            h.part = spoiler.Transform.Find(CarModels.SpoilerWingName);
            h.openOffset = new Vector3(0, SpoilerRise, 0);
        });
        var aero = spoiler.AddComponent<Aerofolio>();
        return new CarGadgetSet(doors, boot, aero, lift);
    }

    private static T Opening<T>(CarOpening opening, string parameter) where T : AbrirFechar, new()
    {
        var obj = opening.Pivot;
        var animator = obj.AddComponent<Animator>(a => a.Controller = Hinge.Controller(obj.Name, parameter));
        obj.AddComponent<Hinge>(h =>
        {
            h.animator = animator;
            h.openEuler = opening.OpenEuler;
        });
        return obj.AddComponent<T>();
    }
}
