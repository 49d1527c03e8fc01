using System.Numerics;
using Boulevard.Game.Content.Components;
using Boulevard.Platform;
using Boulevard.Vehicle;

namespace Boulevard.Game.Content;

/// <summary>The working gadgets of a garage car: its doors and boot that open, its spoiler that rises.</summary>
public sealed record CarGadgetSet(AbrirFecharCarPorta[] Doors, AbrirFecharPMalas Boot, Aerofolio Spoiler, Hinge SpoilerLift)
{
    /// <summary>The boot's sound system, which the boot's transfer hangs on the lid or puts back in its place.</summary>
    public GameObject? SoundSystem { get; init; }
}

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
        var sound = SoundSystem(car, boot);

        var spoiler = car.Spoiler;
        var animator = spoiler.AddComponent<Animator>(a => a.Controller = Hinge.Controller("Spoiler", "RS5"));
        var lift = spoiler.AddComponent<Hinge>(h =>
        {
            h.animator = animator;
            h.part = spoiler.Transform.Find(CarModels.SpoilerWingName);
            h.openOffset = new Vector3(0, SpoilerRise, 0);
        });
        var aero = spoiler.AddComponent<Aerofolio>();
        return new CarGadgetSet(doors, boot, aero, lift) { SoundSystem = sound };
    }

    public const string SoundSystemName = "Sound System";

    /// <summary>
    /// A subwoofer box with its amplifier just inside the boot lid, in its usual place under the chassis; the
    /// boot's transfer moves it onto the lid (it then rises with it) and back.
    /// </summary>
    private static GameObject SoundSystem(CarParts car, AbrirFecharPMalas boot)
    {
        var pivot = car.Boot!.Pivot.Transform;
        var places = CarModels.Child("Sound System Place", car.Chassis.Transform);
        var lid = car.Boot.Pivot.GetComponentInChildren<MeshFilter>()?.Mesh?.Bounds ?? new Bounds(Vector3.Zero, new Vector3(1, 0.03f, 0.6f));
        // A lid lying flat gets the box beneath it; an upright tailgate gets it on its inner (forward) face.
        var flat = lid.Size.Y < lid.Size.Z;
        var width = MathF.Min(lid.Size.X * 0.7f, 1f);
        var box = flat ? new Vector3(width, 0.2f, MathF.Min(lid.Size.Z * 0.6f, 0.36f)) : new Vector3(width, MathF.Min(lid.Size.Y * 0.6f, 0.36f), 0.2f);
        var inward = flat ? new Vector3(0, -(lid.Size.Y + box.Y) / 2 - 0.01f, 0) : new Vector3(0, 0, (lid.Size.Z + box.Z) / 2 + 0.01f);
        var mesh = new MeshBuilder { VertexColor = new Color(0.07f, 0.07f, 0.08f) }.Box(Vector3.Zero, box);
        mesh.VertexColor = new Color(0.55f, 0.57f, 0.6f);
        // Two woofer grilles on the face that looks into the boot, and the amplifier on top.
        var face = flat ? new Vector3(0, -box.Y / 2 - 0.005f, 0) : new Vector3(0, 0, box.Z / 2 + 0.005f);
        var grille = flat ? new Vector3(box.X * 0.36f, 0.01f, box.Z * 0.8f) : new Vector3(box.X * 0.36f, box.Y * 0.8f, 0.01f);
        mesh.Box(face + new Vector3(-box.X * 0.23f, 0, 0), grille).Box(face + new Vector3(box.X * 0.23f, 0, 0), grille);
        mesh.VertexColor = new Color(0.12f, 0.3f, 0.75f);
        mesh.Box(flat ? new Vector3(0, -box.Y / 2 + 0.03f, box.Z / 2 + 0.03f) : new Vector3(0, box.Y / 2 + 0.03f, 0), new Vector3(box.X * 0.5f, 0.05f, 0.05f));
        var som = SceneKit.Solid(SoundSystemName, mesh.Build(car.Design.Name + " sound system"), Color.White, pivot, lid.Center + inward);
        som.Transform.SetParent(places.Transform, keepWorldPlacement: true);
        boot.Som = som;
        boot.PortaM = car.Boot.Pivot;
        boot.Sons = places;
        boot.bol = true;
        return som;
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
