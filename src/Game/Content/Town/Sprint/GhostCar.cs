using Boulevard.Platform.Audio;
using Boulevard.Platform.Objects;
using Boulevard.Platform.Rendering;

namespace Boulevard.Game.Content.Town.Sprint;

/// <summary>
/// The best run raced again: a car body in one translucent material that follows a recording's poses. It has
/// no collider and no body, so nothing in the physics world (the car, the traffic's rays) ever meets it.
/// </summary>
public sealed class GhostCar : Component
{
    public static readonly Color Tint = new(0.55f, 0.85f, 1f, 0.38f);

    public GhostRecording? Recording;

    /// <summary>Puts the ghost where the recording was <paramref name="seconds"/> into its run.</summary>
    public void Pose(double seconds)
    {
        if (Recording == null || Recording.Count == 0)
            return;
        Recording.Sample(seconds, out var position, out var rotation);
        Transform.Position = position;
        Transform.Rotation = rotation;
    }

    /// <summary>A ghost of <paramref name="design"/>: its model, every part in the ghost's material, its lamps and sound off.</summary>
    public static GhostCar Build(CarDesign design, Transform? parent = null)
    {
        var car = CarModels.Build(design with { Paint = Tint }, parent);
        car.Root.Name = "Sprint Ghost";
        car.HeadLamps.SetActive(false);
        car.TailLamps.SetActive(false);
        car.Engine.Enabled = false;
        var material = new Material("Transparent", "sprint ghost") { Color = Tint };
        material.SetColor(Material.EmissionColorName, new Color(0.12f, 0.22f, 0.3f));
        foreach (var r in car.Root.GetComponentsInChildren<MeshRenderer>(includeInactive: true))
        {
            r.Material = material;
            r.CastShadows = false;
        }
        foreach (var light in car.Root.GetComponentsInChildren<Light>(includeInactive: true))
            light.Enabled = false;
        foreach (var flare in car.Root.GetComponentsInChildren<Flare>(includeInactive: true))
            flare.Enabled = false;
        foreach (var source in car.Root.GetComponentsInChildren<AudioSource>(includeInactive: true))
            source.Enabled = false;
        var ghost = car.Root.AddComponent<GhostCar>();
        car.Root.SetActive(false);
        return ghost;
    }
}
