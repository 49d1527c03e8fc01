/*
 * Builds the casino hall procedurally, before CasinoScene places the wheel in it. Each group of
 * furnishings is collected in its own MeshBuilder, whose current VertexColor tints the shapes
 * added after it, so the order of colour and shape calls matters. SceneKit.Solid then turns each
 * finished mesh into an object under the hall's root. Parts that glow get separate meshes, because
 * emission is set on a whole material. The lamps come last, with a sun that is not parented to the
 * hall and an ambient colour that is a static setting.
 */
using System.Numerics;
using Boulevard.Game.Content;
using Boulevard.Platform.Objects;
using Boulevard.Platform.Rendering;

namespace Boulevard.Game.Scenes;

/// <summary>The casino's hall: carpet, panelled walls with gold trim, slot machines along the sides, tables and warm lamps.</summary>
public static class CasinoRoom
{
    /// <summary>
    /// Hall extents: x runs from -8.5 to 8.5, z from -9 at the viewer's end to 7 at the back wall,
    /// and the floor is y = 0. CasinoScene derives the wheel's position from Back, so moving that
    /// wall moves the wheel too.
    /// </summary>
    public const float HalfWidth = 8.5f;
    public const float Back = 7f;
    public const float Front = -9f;
    public const float Height = 6.5f;
    private const float TableZ = -1.2f;

    public static GameObject Build()
    {
        // CasinoScene ignores the returned object and finds the hall by this name, so the two
        // strings must stay equal.
        var room = new GameObject("Casino Hall");
        var gold = new Color(0.93f, 0.74f, 0.28f);

        // A checked carpet in two reds, with a gold border.
        var carpet = new MeshBuilder();
        for (var x = -HalfWidth; x < HalfWidth; x += 2)
            for (var z = Front; z < Back; z += 2)
            {
                // A negative odd sum leaves a remainder of -1 in C#, hence the test against zero:
                // x = -6.5, z = -9 gives floors -4 and -5, sum -9, remainder -1, so the tile
                // counts as odd.
                var odd = ((int)MathF.Floor(x / 2) + (int)MathF.Floor(z / 2)) % 2 != 0;
                carpet.VertexColor = odd ? new Color(0.42f, 0.06f, 0.09f) : new Color(0.52f, 0.09f, 0.12f);
                carpet.Quad(new Vector3(x, 0, z), new Vector3(x + 2, 0, z), new Vector3(x + 2, 0, z + 2), new Vector3(x, 0, z + 2), Vector3.UnitY);
            }
        // Each gold band is 0.01 thick and centred at 0.005, so its top stands just above the
        // carpet at y = 0; it stops one unit short of both side walls.
        carpet.VertexColor = gold;
        foreach (var z in new[] { -3.5f, 3.2f })
            carpet.Box(new Vector3(0, 0.005f, z), new Vector3(HalfWidth * 2 - 2, 0.01f, 0.12f));
        SceneKit.Solid("Carpet", carpet.Build("casino carpet"), Color.White, room.Transform);

        // Walls in dark wood below and deep red above, a gold rail between, and the ceiling.
        var walls = new MeshBuilder { VertexColor = new Color(0.4f, 0.07f, 0.1f) };
        // Boxes take a centre and a full size, so each wall's centre is pushed out by half its 0.2
        // thickness to put the inner face exactly on the hall's limit. No wall is built at Front.
        walls.Box(new Vector3(0, Height / 2, Back + 0.1f), new Vector3(HalfWidth * 2, Height, 0.2f));
        walls.Box(new Vector3(-HalfWidth - 0.1f, Height / 2, (Back + Front) / 2), new Vector3(0.2f, Height, Back - Front));
        walls.Box(new Vector3(HalfWidth + 0.1f, Height / 2, (Back + Front) / 2), new Vector3(0.2f, Height, Back - Front));
        walls.VertexColor = new Color(0.24f, 0.12f, 0.07f);
        // The panelling ends at 1.2, exactly where the underside of the gold rail (1.25 - 0.05)
        // begins.
        walls.Box(new Vector3(0, 0.6f, Back - 0.02f), new Vector3(HalfWidth * 2, 1.2f, 0.12f));
        walls.Box(new Vector3(-HalfWidth + 0.02f, 0.6f, (Back + Front) / 2), new Vector3(0.12f, 1.2f, Back - Front));
        walls.Box(new Vector3(HalfWidth - 0.02f, 0.6f, (Back + Front) / 2), new Vector3(0.12f, 1.2f, Back - Front));
        walls.VertexColor = gold;
        walls.Box(new Vector3(0, 1.25f, Back - 0.06f), new Vector3(HalfWidth * 2, 0.1f, 0.1f));
        walls.Box(new Vector3(0, Height - 0.4f, Back - 0.06f), new Vector3(HalfWidth * 2, 0.16f, 0.1f));
        foreach (var side in new[] { -1f, 1f })
        {
            walls.Box(new Vector3(side * (HalfWidth - 0.06f), 1.25f, (Back + Front) / 2), new Vector3(0.1f, 0.1f, Back - Front));
            walls.Box(new Vector3(side * (HalfWidth - 0.06f), Height - 0.4f, (Back + Front) / 2), new Vector3(0.1f, 0.16f, Back - Front));
            // Pilasters on the back wall frame the wheel.
            walls.Box(new Vector3(side * 4.2f, Height / 2, Back - 0.15f), new Vector3(0.5f, Height, 0.3f));
        }
        walls.VertexColor = new Color(0.16f, 0.05f, 0.06f);
        // The underside lies at Height, and the extra 0.4 of width covers the thickness of both
        // side walls.
        walls.Box(new Vector3(0, Height + 0.1f, (Back + Front) / 2), new Vector3(HalfWidth * 2 + 0.4f, 0.2f, Back - Front));
        SceneKit.Solid("Walls", walls.Build("casino walls"), Color.White, room.Transform);

        // Slot machines along both side walls, their screens lit.
        var slots = new MeshBuilder();
        var screens = new MeshBuilder();
        foreach (var side in new[] { -1f, 1f })
            for (var k = 0; k < 5; k++)
            {
                var z = -6.5f + k * 2.4f;
                // Cabinet centres lie at 7.8 to either side. Subtracting side times an offset, as
                // below, moves a part towards the middle of the hall, onto the cabinet's front at
                // 7.3.
                var x = side * (HalfWidth - 0.7f);
                slots.VertexColor = new Color(0.18f, 0.18f, 0.22f);
                slots.Box(new Vector3(x, 0.85f, z), new Vector3(1f, 1.7f, 1.1f));
                slots.VertexColor = gold;
                slots.Box(new Vector3(x, 1.78f, z), new Vector3(1.05f, 0.16f, 1.15f));
                slots.VertexColor = new Color(0.7f, 0.1f, 0.1f);
                slots.Box(new Vector3(x - side * 0.52f, 0.55f, z), new Vector3(0.06f, 0.3f, 0.9f));
                screens.VertexColor = k % 2 == 0 ? new Color(0.3f, 0.75f, 1f) : new Color(1f, 0.45f, 0.75f);
                screens.Box(new Vector3(x - side * 0.51f, 1.2f, z), new Vector3(0.04f, 0.5f, 0.75f));
            }
        SceneKit.Solid("Slot Machines", slots.Build("slot machines"), Color.White, room.Transform);
        var screenObj = SceneKit.Solid("Slot Screens", screens.Build("slot screens"), Color.White, room.Transform);
        screenObj.GetComponent<MeshRenderer>()!.Material.SetColor(Material.EmissionColorName, new Color(0.6f, 0.6f, 0.7f));

        // Two card tables in the foreground, green felt on gold-rimmed wood, with stools.
        var tables = new MeshBuilder();
        foreach (var x in new[] { -4.9f, 4.9f })
        {
            tables.VertexColor = new Color(0.26f, 0.13f, 0.07f);
            tables.Box(new Vector3(x, 0.4f, TableZ), new Vector3(0.6f, 0.8f, 0.6f));
            tables.Box(new Vector3(x, 0.86f, TableZ), new Vector3(3.2f, 0.12f, 1.8f));
            tables.VertexColor = new Color(0.08f, 0.42f, 0.2f);
            // The felt is 0.3 smaller than the top each way, so a 0.15 strip of wood shows all
            // round; the gold piece that follows is a small plate in the middle.
            tables.Box(new Vector3(x, 0.93f, TableZ), new Vector3(2.9f, 0.03f, 1.5f));
            tables.VertexColor = gold;
            tables.Box(new Vector3(x, 0.95f, TableZ), new Vector3(0.5f, 0.02f, 0.34f));
            foreach (var dx in new[] { -1f, 0f, 1f })
            {
                tables.VertexColor = new Color(0.55f, 0.08f, 0.1f);
                tables.Box(new Vector3(x + dx, 0.62f, TableZ - 1.4f), new Vector3(0.5f, 0.1f, 0.5f));
                tables.VertexColor = new Color(0.2f, 0.2f, 0.22f);
                tables.Box(new Vector3(x + dx, 0.3f, TableZ - 1.4f), new Vector3(0.08f, 0.6f, 0.08f));
            }
        }
        SceneKit.Solid("Card Tables", tables.Build("card tables"), Color.White, room.Transform);

        // Chandeliers: gold frames with lit drops, each with its lamp.
        var chandeliers = new MeshBuilder { VertexColor = gold };
        var drops = new MeshBuilder { VertexColor = new Color(1f, 0.93f, 0.75f) };
        foreach (var at in new[] { new Vector3(-4.5f, Height - 1.1f, -2), new Vector3(4.5f, Height - 1.1f, -2), new Vector3(0, Height - 0.9f, -5.5f) })
        {
            // The rod runs 1.1 up from the frame: from 5.4 it ends at the ceiling's underside,
            // 6.5, and from the middle frame at 5.6 it ends inside the ceiling slab.
            chandeliers.Box(at + new Vector3(0, 0.55f, 0), new Vector3(0.06f, 1.1f, 0.06f));
            chandeliers.Box(at, new Vector3(1.4f, 0.08f, 1.4f));
            for (var i = 0; i < 8; i++)
            {
                var a = i * MathF.PI / 4;
                drops.Box(at + new Vector3(MathF.Sin(a) * 0.6f, -0.18f, MathF.Cos(a) * 0.6f), new Vector3(0.1f, 0.26f, 0.1f));
            }
            SceneKit.PointLight("Chandelier Lamp", at + new Vector3(0, -0.4f, 0), new Color(1f, 0.86f, 0.64f), 1.3f, 13f, room.Transform);
        }
        SceneKit.Solid("Chandeliers", chandeliers.Build("chandeliers"), Color.White, room.Transform);
        var dropObj = SceneKit.Solid("Chandelier Drops", drops.Build("chandelier drops"), Color.White, room.Transform);
        dropObj.GetComponent<MeshRenderer>()!.Material.SetColor(Material.EmissionColorName, new Color(1f, 0.85f, 0.6f));

        // The wheel's own spot lamps, and a cool fill from the front.
        SceneKit.PointLight("Wheel Lamp Left", new Vector3(-3.2f, 5.2f, 2.2f), new Color(1f, 0.9f, 0.75f), 1.4f, 9f, room.Transform);
        SceneKit.PointLight("Wheel Lamp Right", new Vector3(3.2f, 5.2f, 2.2f), new Color(1f, 0.9f, 0.75f), 1.4f, 9f, room.Transform);
        SceneKit.Sun(new Vector3(40, 20, 0), new Color(0.8f, 0.82f, 0.95f), 0.35f);
        RenderSettings.AmbientLight = new Color(0.3f, 0.24f, 0.24f);
        return room;
    }
}
