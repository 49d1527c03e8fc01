using System.Numerics;
using Boulevard.Game.Content.Components;
using Boulevard.Platform.Animations;
using Boulevard.Platform.Objects;
using Boulevard.Platform.Rendering;
using Boulevard.Vehicle;

namespace Boulevard.Game.Content;

/// <summary>The working gadgets of a garage car: its doors and boot that open, its spoiler that rises, each an animator going between two posed clips.</summary>
public sealed record CarGadgetSet(AbrirFecharCarPorta[] Doors, AbrirFecharPMalas Boot, Aerofolio Spoiler, Animator SpoilerLift)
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
        var wing = spoiler.Transform.Find(CarModels.SpoilerWingName)!.LocalPosition.Y;
        var lift = spoiler.AddComponent<Animator>(a => a.Controller = Poses("Spoiler", "RS5",
            new[] { (CarModels.SpoilerWingName, AnimatedProperty.LocalPositionY, wing, wing + SpoilerRise) }));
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

    /// <summary>Seconds a door, the boot or the spoiler takes between its poses.</summary>
    public const float TravelSeconds = 0.6f;

    private static T Opening<T>(CarOpening opening, string parameter) where T : AbrirFechar, new()
    {
        var obj = opening.Pivot;
        var shut = obj.Transform.LocalEulerAngles;
        var tracks = new List<(string, AnimatedProperty, float, float)>();
        // The hinge turns about the axes the opening names, from the closed pose.
        if (opening.OpenEuler.X != 0)
            tracks.Add(("", AnimatedProperty.LocalEulerX, shut.X, shut.X + opening.OpenEuler.X));
        if (opening.OpenEuler.Y != 0)
            tracks.Add(("", AnimatedProperty.LocalEulerY, shut.Y, shut.Y + opening.OpenEuler.Y));
        if (opening.OpenEuler.Z != 0)
            tracks.Add(("", AnimatedProperty.LocalEulerZ, shut.Z, shut.Z + opening.OpenEuler.Z));
        obj.AddComponent<Animator>(a => a.Controller = Poses(obj.Name, parameter, tracks.ToArray()));
        return obj.AddComponent<T>();
    }

    /// <summary>
    /// A controller with a closed and an open pose, each a clip of the given values by path, and the flag
    /// <paramref name="parameter"/> going between them over <see cref="TravelSeconds"/>.
    /// </summary>
    public static AnimatorController Poses(string name, string parameter, (string Path, AnimatedProperty Property, float Closed, float Open)[] values)
    {
        var closed = new AnimationTrack[values.Length];
        var open = new AnimationTrack[values.Length];
        for (var i = 0; i < values.Length; i++)
        {
            var (path, property, shut, opened) = values[i];
            closed[i] = new AnimationTrack(path, property, new Keyframe(0, shut));
            open[i] = new AnimationTrack(path, property, new Keyframe(0, opened));
        }
        var c = new AnimatorController(name).AddBool(parameter);
        c.AddState(Hinge.ClosedState, new AnimationClip(name + " closed", closed))
            .AddTransition(new AnimatorTransition(Hinge.OpenState, new AnimatorCondition(parameter, true)) { Duration = TravelSeconds });
        c.AddState(Hinge.OpenState, new AnimationClip(name + " open", open))
            .AddTransition(new AnimatorTransition(Hinge.ClosedState, new AnimatorCondition(parameter, false)) { Duration = TravelSeconds });
        c.DefaultState = Hinge.ClosedState;
        return c;
    }
}
