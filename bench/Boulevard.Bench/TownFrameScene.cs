/*
 * Fills the running engine with a repeatable town and hands back just what the benchmark touches
 * each frame. Ground, roads, lamps, buildings, sun, cars and camera are created in turn as
 * GameObjects, and renderers and lights are later found through the engine, not through the
 * returned record. Setup therefore has to create the host before calling Build. MeshBuilder turns
 * boxes and cylinders into meshes, and Object and Child hang them on scene objects. A fixed seed
 * drives the building choices, so each run draws the same scene.
 */
using System.Numerics;
using Boulevard.Platform.Objects;
using Boulevard.Platform.Rendering;

namespace Boulevard.Bench;

/// <summary>What the town-frame benchmark draws: the camera, the traffic cars it moves each frame, and the rest.</summary>
public sealed record TownFrame(Camera Camera, IReadOnlyList<Transform> Cars);

/// <summary>
/// Builds the scene the town-frame benchmark draws, in the current engine. <see cref="Build"/> is the one place
/// to point at other content (the game's real town); it must leave a camera and the traffic cars to move.
/// The stand-in is a grid town: blocks of buildings from a few dozen shapes, road strips, street lamps with
/// some point lights, and 45 cars of four models, each a body, a cabin and four wheels.
/// </summary>
public static class TownFrameScene
{
    public const int CarCount = 45;

    /// <summary>
    /// 12 by 12 blocks with 4 by 4 buildings each gives 2304 buildings.
    /// </summary>
    public static TownFrame Build() => BuildGridTown(blocks: 12, buildingsPerSide: 4);

    public static TownFrame BuildGridTown(int blocks, int buildingsPerSide)
    {
        // The street takes the first 12 units of each 52-unit pitch and the block the other 40.
        // With 12 blocks, half is 312, so the grid spans -312 to 312 on both axes.
        const float block = 40, street = 12;
        var pitch = block + street;
        var half = blocks * pitch / 2;
        var palette = new[]
        {
            new Color(0.75f, 0.72f, 0.66f), new Color(0.62f, 0.45f, 0.38f), new Color(0.55f, 0.58f, 0.62f), new Color(0.82f, 0.78f, 0.6f),
            new Color(0.45f, 0.5f, 0.48f), new Color(0.7f, 0.6f, 0.52f), new Color(0.9f, 0.88f, 0.85f), new Color(0.5f, 0.42f, 0.4f),
        };
        var materials = palette.Select(c => new Material { Color = c }).ToArray();
        var shapes = new List<Mesh>();
        // Every shape is one unit tall with its base at y = 0, so a building's Y scale is its
        // height and it stands on the ground. The widths cycle through 0.7, 0.85 and 1, and tops
        // sit from y = 1 upwards, stretching with the height.
        for (var i = 0; i < 24; i++)
        {
            // Boxes with a setback top or a roof slab: a few dozen shapes shared by every building.
            var m = new MeshBuilder();
            var w = 0.7f + 0.3f * (i % 3) / 2f;
            m.Box(new Vector3(0, 0.5f, 0), new Vector3(w, 1, w));
            if (i % 2 == 0)
                m.Box(new Vector3(0, 1.08f, 0), new Vector3(w * 0.6f, 0.16f, w * 0.6f));
            else
                m.Box(new Vector3(0, 1.02f, 0), new Vector3(w * 1.05f, 0.04f, w * 1.05f));
            shapes.Add(m.Build("Building" + i));
        }
        var ground = Object("Ground", new MeshBuilder().Box(new Vector3(0, -0.05f, 0), new Vector3(half * 2 + 40, 0.1f, half * 2 + 40)).Build("Ground"),
            new Material { Color = new Color(0.35f, 0.42f, 0.3f) }, Vector3.Zero, Vector3.One);
        ground.GetComponent<MeshRenderer>()!.CastShadows = false;

        // A one-unit tile that each strip stretches in X and Z. Its top is 0.02 above the
        // ground's, which keeps the two surfaces from fighting for depth, and strips must keep a Y
        // scale of 1 to hold that gap.
        var road = new MeshBuilder().Box(new Vector3(0, 0.01f, 0), new Vector3(1, 0.02f, 1)).Build("Road");
        var roadMat = new Material { Color = new Color(0.22f, 0.22f, 0.24f) };
        var pole = new MeshBuilder().Box(new Vector3(0, 2.5f, 0), new Vector3(0.15f, 5, 0.15f)).Box(new Vector3(0.6f, 5, 0), new Vector3(1.3f, 0.12f, 0.12f)).Build("LampPole");
        var head = new MeshBuilder().Box(Vector3.Zero, new Vector3(0.5f, 0.18f, 0.3f)).Build("LampHead");
        var poleMat = new Material { Color = new Color(0.3f, 0.3f, 0.32f) };
        var headMat = new Material { Color = new Color(1, 0.95f, 0.8f) };
        headMat.SetColor(Material.EmissionColorName, new Color(1.5f, 1.3f, 0.9f));

        var seed = 12345u;
        // The uint product wraps on overflow, which is how the generator cycles. The result can
        // round up to exactly 1, so callers that turn it into an index take the remainder: 1 * 24
        // % 24 gives 0 instead of running past the end.
        float Next() => (seed = seed * 1664525 + 1013904223) / (float)uint.MaxValue;
        var lights = 0;
        for (var bx = 0; bx < blocks; bx++)
            for (var bz = 0; bz < blocks; bz++)
            {
                var origin = new Vector3(-half + bx * pitch + street, 0, -half + bz * pitch + street);
                var lot = block / buildingsPerSide;
                for (var i = 0; i < buildingsPerSide; i++)
                    for (var j = 0; j < buildingsPerSide; j++)
                    {
                        // Blocks with bx + bz below 12 get heights of 6 to 36, the others 6 to 20.
                        // Each building draws height, then shape, then material, so adding or
                        // reordering a Next call changes every building after it.
                        var height = 6 + Next() * (bx + bz < blocks ? 30 : 14);
                        var at = origin + new Vector3((i + 0.5f) * lot, 0, (j + 0.5f) * lot);
                        var size = new Vector3(lot * 0.85f, height, lot * 0.85f);
                        Object("Building", shapes[(int)(Next() * shapes.Count) % shapes.Count], materials[(int)(Next() * materials.Length) % materials.Length], at, size);
                    }
                // A road strip along each block's west and south side, and a lamp at its corner.
                Object("RoadX", road, roadMat, origin + new Vector3(block / 2, 0, -street / 2), new Vector3(pitch, 1, street)).GetComponent<MeshRenderer>()!.CastShadows = false;
                Object("RoadZ", road, roadMat, origin + new Vector3(-street / 2, 0, block / 2), new Vector3(street, 1, pitch)).GetComponent<MeshRenderer>()!.CastShadows = false;
                var lampAt = origin + new Vector3(-1, 0, -1);
                Object("Lamp", pole, poleMat, lampAt, Vector3.One);
                // The offset puts the head near the end of the pole's arm, which reaches x = 1.25
                // at height 5.
                var h = Object("LampHead", head, headMat, lampAt + new Vector3(1.2f, 4.9f, 0), Vector3.One);
                h.GetComponent<MeshRenderer>()!.CastShadows = false;
                // The five by five blocks around the middle qualify, 25 in all, and the counter
                // stops at 24, so the last one, bx = bz = 8, has a lamp head without a light. The
                // counter moves only when both distance tests pass.
                if (Math.Abs(bx - blocks / 2) <= 2 && Math.Abs(bz - blocks / 2) <= 2 && lights++ < 24)
                    h.AddComponent<Light>(l =>
                    {
                        l.Kind = LightKind.Point;
                        l.Color = new Color(1, 0.85f, 0.6f);
                        l.Intensity = 1.5f;
                        l.Range = 14;
                    });
            }

        var sun = new GameObject("Sun");
        // BareLoop takes the first directional light and throws when there is none, so the scene
        // must keep this one.
        sun.Transform.EulerAngles = new Vector3(45, 30, 0);
        sun.AddComponent<Light>(l => l.Kind = LightKind.Directional);

        // Four car models; every car is a body, a cabin and four wheels sharing one wheel mesh.
        var bodies = new Mesh[4];
        var cabins = new Mesh[4];
        for (var i = 0; i < 4; i++)
        {
            var len = 4 + 0.3f * i;
            bodies[i] = new MeshBuilder().Box(new Vector3(0, 0.55f, 0), new Vector3(1.8f, 0.6f, len)).Build("CarBody" + i);
            // The cabin's underside is at 1.1 - 0.25 = 0.85, exactly the body's top, and the shift
            // of -0.2 sets it towards the rear, as cars face +Z.
            cabins[i] = new MeshBuilder().Box(new Vector3(0, 1.1f, -0.2f), new Vector3(1.6f, 0.5f, len * 0.5f)).Build("CarCabin" + i);
        }
        var wheel = new MeshBuilder().Cylinder(0.33f, 0.25f, 14).Build("Wheel");
        var tyre = new Material { Color = new Color(0.08f, 0.08f, 0.08f) };
        var glass = new Material("Transparent") { Color = new Color(0.2f, 0.25f, 0.3f, 0.6f) };
        var cars = new List<Transform>();
        for (var c = 0; c < CarCount; c++)
        {
            var car = new GameObject("TrafficCar");
            // Along the streets around the middle of the town, both ways.
            var lane = c % 6;
            // Neighbours in one lane are six cars apart in the count, so 6 * 11 = 66 units apart
            // along Z.
            var along = -120 + c * 11f;
            // The integer division lane / 2 picks one of three streets, centred at x = -46, 6 and
            // 58. Even lanes sit 2 to the left of the centre and face +Z, odd ones 2 to the right
            // and face back. Lane 3, for example, is at x = 8.
            var x = -half + (blocks / 2 + lane / 2 - 1) * pitch + street / 2 + (lane % 2 == 0 ? -2 : 2);
            car.Transform.Position = new Vector3(x, 0, along);
            car.Transform.EulerAngles = new Vector3(0, lane % 2 == 0 ? 0 : 180, 0);
            // Each car has its own paint material, though the colours repeat every eight cars,
            // while glass and tyre are shared by all of them.
            var paint = new Material { Color = palette[c % palette.Length] };
            paint.SetFloat("_Glossiness", 0.6f);
            Child(car, bodies[c % 4], paint, Vector3.Zero);
            Child(car, cabins[c % 4], glass, Vector3.Zero);
            foreach (var (wx, wz) in new[] { (-0.85f, 1.3f), (0.85f, 1.3f), (-0.85f, -1.3f), (0.85f, -1.3f) })
                Child(car, wheel, tyre, new Vector3(wx, 0.33f, wz));
            // Only the root goes in the list: moving it carries its six parts along.
            cars.Add(car.Transform);
        }

        var cam = new GameObject("Camera");
        var street0 = -half + (blocks / 2) * pitch + street / 2;
        // The camera stands in the middle street at x = 6, behind the first car at z = -120, and
        // looks slightly down along +Z. The far clip of 600 reaches z = 450, beyond the last
        // block.
        cam.Transform.Position = new Vector3(street0, 6, -150);
        cam.Transform.LookAt(new Vector3(street0, 2, -100));
        var camera = cam.AddComponent<Camera>(k =>
        {
            k.FarClip = 600;
            k.RenderingPath = RenderingPath.Forward;
            k.AllowHdr = false;
            k.AllowMsaa = false;
        });
        return new TownFrame(camera, cars);
    }

    private static GameObject Object(string name, Mesh mesh, Material material, Vector3 at, Vector3 scale)
    {
        var go = new GameObject(name);
        go.Transform.Position = at;
        go.Transform.LocalScale = scale;
        go.AddComponent<MeshFilter>().Mesh = mesh;
        go.AddComponent<MeshRenderer>().SharedMaterial = material;
        return go;
    }

    private static void Child(GameObject parent, Mesh mesh, Material material, Vector3 local)
    {
        var go = new GameObject(mesh.Name);
        // Parented without keeping the world position, so the local offset set next is measured
        // from the car, turned with it.
        go.Transform.SetParent(parent.Transform, false);
        go.Transform.LocalPosition = local;
        go.AddComponent<MeshFilter>().Mesh = mesh;
        go.AddComponent<MeshRenderer>().SharedMaterial = material;
    }

    /// <summary>Boxes and cylinders wound so that (b-a)x(c-a) points out of the front.</summary>
    private sealed class MeshBuilder
    {
        private readonly List<Vector3> _v = new();
        private readonly List<int> _t = new();

        public MeshBuilder Box(Vector3 centre, Vector3 size)
        {
            foreach (var n in new[] { Vector3.UnitX, -Vector3.UnitX, Vector3.UnitY, -Vector3.UnitY, Vector3.UnitZ, -Vector3.UnitZ })
            {
                // Any axis not parallel to the normal will do for u, so Y serves the sides and X
                // the top and bottom. The cross product then gives the face's other direction.
                var u = MathF.Abs(n.Y) > 0.5f ? Vector3.UnitX : Vector3.UnitY;
                var w = Vector3.Cross(n, u);
                Quad(centre + n * size / 2, u * size / 2, w * size / 2, n);
            }
            return this;
        }

        /// <summary>A wheel: a cylinder along X.</summary>
        public MeshBuilder Cylinder(float radius, float width, int segments)
        {
            for (var s = 0; s < segments; s++)
            {
                float a0 = s * MathF.Tau / segments, a1 = (s + 1) * MathF.Tau / segments;
                Vector3 p0 = new(0, MathF.Sin(a0) * radius, MathF.Cos(a0) * radius), p1 = new(0, MathF.Sin(a1) * radius, MathF.Cos(a1) * radius);
                var hw = new Vector3(width / 2, 0, 0);
                // The sum of the two rim points aims outward at the segment's middle, which tells
                // Tri which side is the front. It needs at least three segments, as with two the
                // points cancel out and cannot be normalized.
                Tri(p0 - hw, p1 - hw, p1 + hw, Vector3.Normalize(p0 + p1));
                Tri(p0 - hw, p1 + hw, p0 + hw, Vector3.Normalize(p0 + p1));
                Tri(hw, p0 + hw, p1 + hw, Vector3.UnitX);
                Tri(-hw, p1 - hw, p0 - hw, -Vector3.UnitX);
            }
            return this;
        }

        private void Quad(Vector3 c, Vector3 u, Vector3 v, Vector3 outward)
        {
            Tri(c - u - v, c + u - v, c + u + v, outward);
            Tri(c - u - v, c + u + v, c - u + v, outward);
        }

        private void Tri(Vector3 a, Vector3 b, Vector3 c, Vector3 outward)
        {
            var i = _v.Count;
            _v.Add(a);
            // Callers may pass corners in either order: when the cross product points against
            // outward, b and c are swapped so that the front faces out.
            if (Vector3.Dot(Vector3.Cross(b - a, c - a), outward) > 0)
            {
                _v.Add(b);
                _v.Add(c);
            }
            else
            {
                _v.Add(c);
                _v.Add(b);
            }
            // Each triangle adds three vertices of its own and shares none, so a box has 36 and
            // its edges can stay hard when normals are computed.
            _t.Add(i);
            _t.Add(i + 1);
            _t.Add(i + 2);
        }

        public Mesh Build(string name)
        {
            var m = new Mesh(name) { Vertices = _v.ToArray() };
            m.Triangles = _t.ToArray();
            // Normals and bounds are worked out from the vertices and triangles, so both arrays
            // have to be set first.
            m.RecalculateNormals();
            m.RecalculateBounds();
            return m;
        }
    }
}
