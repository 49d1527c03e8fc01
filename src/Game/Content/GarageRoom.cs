/*
 * Builds the garage's static set in one call, merging the boxes that share a colour into one mesh
 * and grouping meshes and lamps under a single "Garage" object.
 */
using System.Numerics;
using Boulevard.Platform.Objects;
using Boulevard.Platform.Rendering;

namespace Boulevard.Game.Content;

/// <summary>The garage room: floor, walls, ceiling lamps and the sun through the door.</summary>
public static class GarageRoom
{
    public static void Build()
    {
        var room = new GameObject("Garage");
        // Centred at -0.05 and 0.1 thick, the slab has its top at y = 0, the level everything else
        // stands on.
        var floor = new MeshBuilder().Box(new Vector3(0, -0.05f, 0), new Vector3(16, 0.1f, 16)).Build("floor");
        SceneKit.Solid("Floor", floor, new Color(0.34f, 0.35f, 0.37f), room.Transform);
        var stripes = new MeshBuilder();
        // Each line's top lies at 0.01, just above the floor; level with it, the two surfaces
        // would flicker.
        foreach (var x in new[] { -2.6f, 2.6f })
            stripes.Box(new Vector3(x, 0.005f, 0), new Vector3(0.12f, 0.01f, 6f));
        SceneKit.Solid("Bay Lines", stripes.Build("lines"), new Color(0.95f, 0.8f, 0.1f), room.Transform);

        // The side at z = -8 gets no wall.
        var walls = new MeshBuilder()
            .Box(new Vector3(0, 2.5f, 8), new Vector3(16, 5, 0.2f))
            .Box(new Vector3(-8, 2.5f, 0), new Vector3(0.2f, 5, 16))
            .Box(new Vector3(8, 2.5f, 0), new Vector3(0.2f, 5, 16))
            .Build("walls");
        SceneKit.Solid("Walls", walls, new Color(0.62f, 0.6f, 0.56f), room.Transform);
        // The boards' back edge, -7.4 - 0.5 = -7.9, meets the left wall's inner face, so move them
        // together.
        var shelf = new MeshBuilder()
            .Box(new Vector3(-7.4f, 1.0f, 3), new Vector3(1, 0.08f, 4))
            .Box(new Vector3(-7.4f, 1.8f, 3), new Vector3(1, 0.08f, 4))
            .Box(new Vector3(6.5f, 0.5f, 6.5f), new Vector3(1.6f, 1, 0.8f))
            .Build("shelves");
        SceneKit.Solid("Shelves", shelf, new Color(0.35f, 0.22f, 0.12f), room.Transform);

        // Unlike the lamps, the sun is not handed the room as parent.
        SceneKit.Sun(new Vector3(50, 30, 0), new Color(1f, 0.96f, 0.88f), 0.7f);
        SceneKit.PointLight("Ceiling Lamp A", new Vector3(-2.5f, 4.2f, 1), new Color(1f, 0.95f, 0.85f), 1.15f, 11f, room.Transform);
        SceneKit.PointLight("Ceiling Lamp B", new Vector3(2.5f, 4.2f, -1), new Color(0.85f, 0.9f, 1f), 0.95f, 11f, room.Transform);
    }
}
