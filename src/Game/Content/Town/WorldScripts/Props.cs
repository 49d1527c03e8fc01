/*
 * Builds the templates for four knockable props, each pairing a name with a callback that fills in
 * an object. That callback draws the coloured boxes, adds a rigid body and a single box collider,
 * then hangs a glowing puff beneath the object. Shapes are modelled upwards from local y = 0, so a
 * prop's origin is its base.
 */
using System.Numerics;
using Boulevard.Platform.Dynamics;
using Boulevard.Platform.Objects;
using Boulevard.Platform.Rendering;
using Boulevard.Vehicle;

namespace Boulevard.Game.Content.Town.WorldScripts;

/// <summary>Loose props for the stunt yard: light bodies a car knocks about, each arriving with a puff that clears itself.</summary>
public static class Props
{
    /// <summary>
    /// Collider size and mass are given apart from the drawn boxes, so a reshaped prop needs its
    /// size changed by hand too.
    /// </summary>
    public static Template?[] Templates() => new Template?[]
    {
        Prop("Cone", new Color(1f, 0.45f, 0.05f), new Vector3(0.5f, 0.75f, 0.5f), 6, m =>
        {
            m.Box(new Vector3(0, 0.03f, 0), new Vector3(0.55f, 0.06f, 0.55f));
            m.Box(new Vector3(0, 0.3f, 0), new Vector3(0.34f, 0.5f, 0.34f));
            m.VertexColor = Color.White;
            m.Box(new Vector3(0, 0.45f, 0), new Vector3(0.3f, 0.1f, 0.3f));
            m.VertexColor = new Color(1f, 0.45f, 0.05f);
            m.Box(new Vector3(0, 0.65f, 0), new Vector3(0.16f, 0.2f, 0.16f));
        }),
        Prop("Crate", new Color(0.62f, 0.44f, 0.22f), new Vector3(0.9f, 0.9f, 0.9f), 30, m =>
        {
            m.Box(new Vector3(0, 0.45f, 0), new Vector3(0.9f, 0.9f, 0.9f));
            m.VertexColor = new Color(0.45f, 0.3f, 0.14f);
            // The band is 0.94 wide against the crate's 0.9, standing 0.02 proud on each side so
            // its faces don't coincide with the crate's.
            m.Box(new Vector3(0, 0.45f, 0), new Vector3(0.94f, 0.12f, 0.94f));
        }),
        Prop("Barrel", new Color(0.15f, 0.35f, 0.75f), new Vector3(0.6f, 0.9f, 0.6f), 20, m =>
        {
            m.Box(new Vector3(0, 0.45f, 0), new Vector3(0.6f, 0.9f, 0.6f));
            m.VertexColor = new Color(0.8f, 0.8f, 0.82f);
            m.Box(new Vector3(0, 0.2f, 0), new Vector3(0.63f, 0.06f, 0.63f));
            m.Box(new Vector3(0, 0.7f, 0), new Vector3(0.63f, 0.06f, 0.63f));
        }),
        Prop("Hay Bale", new Color(0.86f, 0.74f, 0.38f), new Vector3(1.4f, 0.8f, 0.9f), 40, m =>
            m.Box(new Vector3(0, 0.4f, 0), new Vector3(1.4f, 0.8f, 0.9f))),
    };

    private static Template Prop(string name, Color color, Vector3 size, float mass, Action<MeshBuilder> shape) => new(name, o =>
    {
        // Sets the colour before the shape runs; a shape changes it between boxes to paint later
        // ones differently.
        var m = new MeshBuilder { VertexColor = color };
        shape(m);
        o.AddComponent<MeshFilter>().Mesh = m.Build(name);
        o.AddComponent<MeshRenderer>().Material = new Material("Standard", name) { Color = Color.White };
        o.AddComponent<Rigidbody>(r =>
        {
            r.Mass = mass;
            r.AngularDrag = 0.2f;
        });
        o.AddComponent<BoxCollider>(b =>
        {
            b.Size = size;
            // Lifts the box by half its height to rest on the origin: the crate's 0.9 gives a
            // centre of 0.45, spanning 0 to 0.9.
            b.Center = new Vector3(0, size.Y / 2, 0);
        });
        Puff(o.Transform);
    });

    /// <summary>A flash of rings where a prop lands, gone after a few seconds.</summary>
    private static void Puff(Transform parent)
    {
        var m = new MeshBuilder { VertexColor = new Color(1f, 0.95f, 0.7f) };
        for (var i = 0; i < 6; i++)
        {
            // Six boxes 60 degrees apart; i = 1 lands at about x 0.45, z 0.78.
            var a = i * MathF.PI / 3;
            m.Box(new Vector3(MathF.Cos(a) * 0.9f, 0.15f, MathF.Sin(a) * 0.9f), new Vector3(0.25f, 0.25f, 0.25f));
        }
        var puff = SceneKit.Solid("Spawn Puff", m.Build("puff"), Color.White, parent);
        puff.GetComponent<MeshRenderer>()!.Material.SetColor(Material.EmissionColorName, new Color(1f, 0.8f, 0.4f));
        // Goes on the puff's own object, not on the prop that carries it.
        puff.AddComponent<SelfDestroyScript>();
    }
}
