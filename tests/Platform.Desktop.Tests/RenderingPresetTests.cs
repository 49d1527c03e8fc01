using System.Numerics;
using Boulevard.Platform.Objects;
using Boulevard.Platform.Rendering;
using Boulevard.Platform.Runtime;
using Raylib_cs;
using Color = Boulevard.Platform.Rendering.Color;
using Material = Boulevard.Platform.Rendering.Material;
using Mesh = Boulevard.Platform.Rendering.Mesh;

namespace Boulevard.Platform.Desktop.Tests;

/// <summary>
/// The camera's rendering path, high dynamic range and anti-aliasing change the picture the way the README
/// says, and the batched renderer draws what each object is, where it is, after it changes. Frames are read
/// back from a real window (Xvfb on CI).
/// </summary>
[Collection("window")]
public sealed class RenderingPresetTests : IDisposable
{
    private const int W = 640, H = 360;
    private static readonly Color Sky = new(0.1f, 0.15f, 0.35f);

    // The scene: a floor of four big quads (so per-vertex lighting cannot show a small pool of light), a cube
    // floating over it with its shadow on the floor behind, a light near the floor's middle, six lights in a
    // row further back (more than the four a vertex-lit object takes), and two unlit shapes against the sky:
    // one brighter than white, one plain yellow with slanted edges.
    private static readonly Vector3 CasterAt = new(-3, 1.5f, 6);
    private static readonly Vector3 SunEuler = new(50, 0, 0);
    private static readonly Vector3 PoolLightAt = new(3, 0.3f, 3);
    private static readonly float[] RowLightX = { -10, -6, -2, 2, 6, 10 };
    private const float RowLightZ = 14;
    private static readonly Vector3 GlowAt = new(3, 4.5f, 10);
    private static readonly Color GlowEmission = new(2f, 1f, 0.5f);
    private static readonly Vector3 SignAt = new(-3, 4.5f, 10);
    private static readonly Color SignEmission = new(0.9f, 0.8f, 0.1f);

    private readonly string _dir = Path.Combine(Path.GetTempPath(), "boulevard-presets-" + Guid.NewGuid().ToString("N"));

    public RenderingPresetTests()
    {
        Engine.Reset();
        Log.WriteToConsole = false;
    }

    public void Dispose()
    {
        Engine.Reset();
        if (Directory.Exists(_dir))
            Directory.Delete(_dir, recursive: true);
    }

    private sealed record Preset(string Name, RenderingPath Path, bool Hdr, bool Msaa);

    private static readonly Preset[] Presets =
    {
        new("Forward", RenderingPath.Forward, false, false),
        new("VertexLit", RenderingPath.VertexLit, false, false),
        new("DeferredLighting", RenderingPath.DeferredLighting, false, false),
        new("DeferredShading", RenderingPath.DeferredShading, false, false),
        new("Hdr", RenderingPath.Forward, true, false),
        new("Fxaa", RenderingPath.Forward, false, true),
        new("Everything", RenderingPath.UsePlayerSettings, true, true),
    };

    /// <summary>Image pixel (origin top-left) of a world point.</summary>
    private static (int X, int Y) Pixel(Camera cam, Vector3 world)
    {
        var p = cam.WorldToScreenPoint(world);
        return ((int)MathF.Round(p.X), (int)MathF.Round(H - p.Y));
    }

    [SkippableFact]
    public void Each_preset_changes_the_frame_in_its_own_way()
    {
        Display.Require();
        (int X, int Y) shadowPx, groundPx, poolPx, glowPx, signPx, skyPx = (12, 12);
        (int X, int Y)[] farLightPx;
        int glowRadiusPx, signRadiusPx;
        using (var host = DesktopHost.Create(null, W, H))
        {
            var (cam, sunDir) = BuildScene();
            // Where the ray from the caster's centre along the sunlight meets the floor, and open floor beside it.
            var shadowSpot = CasterAt + sunDir * (CasterAt.Y / -sunDir.Y);
            var openGround = shadowSpot with { X = shadowSpot.X + 3 };
            foreach (var p in Presets)
            {
                cam.RenderingPath = p.Path;
                cam.AllowHdr = p.Hdr;
                cam.AllowMsaa = p.Msaa;
                Shoot(host, p.Name);
            }
            Camera.DefaultRenderingPath = RenderingPath.DeferredShading;
            cam.RenderingPath = RenderingPath.UsePlayerSettings;
            cam.AllowHdr = cam.AllowMsaa = false;
            Shoot(host, "ProjectDefault");

            shadowPx = Pixel(cam, shadowSpot);
            groundPx = Pixel(cam, openGround);
            poolPx = Pixel(cam, PoolLightAt with { Y = 0 });
            farLightPx = new[] { Pixel(cam, new Vector3(RowLightX[0], 0, RowLightZ)), Pixel(cam, new Vector3(RowLightX[^1], 0, RowLightZ)) };
            glowPx = Pixel(cam, GlowAt);
            signPx = Pixel(cam, SignAt);
            glowRadiusPx = Math.Abs(Pixel(cam, GlowAt + new Vector3(1.2f * 0.87f, 0, 0)).X - glowPx.X);
            signRadiusPx = Math.Abs(Pixel(cam, SignAt + new Vector3(1.5f * 0.87f, 0, 0)).X - signPx.X);
        }

        var shots = Presets.Select(p => p.Name).Append("ProjectDefault").ToDictionary(n => n, n => new Png(Path.Combine(_dir, n + ".png")));
        try
        {
            for (var i = 0; i < Presets.Length; i++)
                for (var j = i + 1; j < Presets.Length; j++)
                {
                    // Forward lights each cell of the ground with its eight nearest lights, deferred shading every
                    // pixel with the 32 nearest the camera: with seven lights here the two agree.
                    if (Presets[i].Name == "Forward" && Presets[j].Name == "DeferredShading")
                        continue;
                    var differ = shots[Presets[i].Name].CountDifferent(shots[Presets[j].Name], 2);
                    Assert.True(differ > 30, $"{Presets[i].Name} and {Presets[j].Name} differ in {differ} pixels");
                }
            Assert.Equal(0, shots["ProjectDefault"].CountDifferent(shots["DeferredShading"], 2));

            // The sun's shadow darkens the floor behind the floating cube, except where the path has no shadows.
            foreach (var name in new[] { "Forward", "DeferredShading", "DeferredLighting" })
            {
                var s = shots[name];
                var drop = s.Brightness(groundPx.X, groundPx.Y) - s.Brightness(shadowPx.X, shadowPx.Y);
                Assert.True(drop > 25, $"{name}: the shadow darkens the floor by {drop}");
            }
            var vl = shots["VertexLit"];
            Assert.True(Math.Abs(vl.Brightness(groundPx.X, groundPx.Y) - vl.Brightness(shadowPx.X, shadowPx.Y)) < 6, "vertex-lit draws no shadow");

            // Per-pixel paths light a pool on the floor that per-vertex lighting of a coarse floor cannot.
            var fw = shots["Forward"];
            var pool = fw.Brightness(poolPx.X, poolPx.Y) - fw.Brightness(groundPx.X, groundPx.Y);
            var vertexPool = vl.Brightness(poolPx.X, poolPx.Y) - vl.Brightness(groundPx.X, groundPx.Y);
            Assert.True(pool > 20 && Math.Abs(vertexPool) < 6, $"light pool: forward {pool}, vertex-lit {vertexPool}");

            // Every light lights the big floor under it, as the deferred paths do; vertex-lit takes an object's four nearest.
            foreach (var (x, y) in farLightPx)
            {
                var forwardGain = fw.Brightness(x, y) - fw.Brightness(groundPx.X, groundPx.Y);
                var vertexGain = shots["DeferredShading"].Brightness(x, y) - vl.Brightness(x, y);
                Assert.True(forwardGain > 15, $"a far light lights the floor at {x},{y} in forward ({forwardGain})");
                Assert.True(vertexGain > 15, $"a fifth light lights the floor at {x},{y} only per pixel ({vertexGain})");
            }

            // Brighter than white: without HDR it clips to equal red and green; tone mapping keeps them apart.
            var ldrGlow = fw.Mean(glowPx.X, glowPx.Y, 1);
            var hdrGlow = shots["Hdr"].Mean(glowPx.X, glowPx.Y, 1);
            Assert.True(ldrGlow.X - ldrGlow.Y < 6, $"without HDR the glow clips: {ldrGlow}");
            Assert.True(hdrGlow.X - hdrGlow.Y > 20, $"with HDR the glow keeps its hue: {hdrGlow}");

            // Bloom spreads light into the sky around the glow.
            foreach (var name in new[] { "Forward", "Hdr" })
            {
                var s = shots[name];
                var ring = new[] { (1, 0), (-1, 0), (0, 1), (0, -1) }
                    .Average(d => s.Brightness(glowPx.X + d.Item1 * (glowRadiusPx + 5), glowPx.Y + d.Item2 * (glowRadiusPx + 5), 1));
                var halo = ring - s.Brightness(skyPx.X, skyPx.Y);
                if (name == "Hdr")
                    Assert.True(halo > 8, $"bloom around the glow: {halo}");
                else
                    Assert.True(Math.Abs(halo) < 3, $"no bloom without HDR: {halo}");
            }

            // Anti-aliasing: the yellow shape's slanted edges against the sky get in-between colours.
            var sky = Bytes(Sky);
            var sign = Bytes(SignEmission);
            var aliased = MixedPixels(fw, signPx, signRadiusPx + 4, sky, sign);
            var smoothed = MixedPixels(shots["Fxaa"], signPx, signRadiusPx + 4, sky, sign);
            Assert.True(aliased < 5, $"without anti-aliasing every edge pixel is sky or sign ({aliased} mixed)");
            Assert.True(smoothed > 20, $"FXAA blends the edges ({smoothed} mixed)");
        }
        finally
        {
            foreach (var s in shots.Values)
                s.Dispose();
        }
    }

    [SkippableFact]
    public void Objects_sharing_a_mesh_draw_together_and_follow_their_changes()
    {
        Display.Require();
        var before = Path.Combine(_dir, "before.png");
        var after = Path.Combine(_dir, "after.png");
        var cube = TestMeshes.Cube();
        var red = new Color(0.9f, 0.1f, 0.1f);
        var green = new Color(0.1f, 0.9f, 0.1f);
        var placed = new List<(GameObject Go, Vector3 At, bool Red)>();
        (int X, int Y)[] px, movedPx;
        int drawCalls, drawn;
        using (var host = DesktopHost.Create(null, W, H))
        {
            Sun();
            var cam = LookFrom(new Vector3(0, 14, -5), new Vector3(0, 0, 5));
            for (var i = 0; i < 8; i++)
                for (var j = 0; j < 5; j++)
                {
                    var at = new Vector3(-7 + 2 * i, 0.5f, 1 + 2 * j);
                    var isRed = (i + j) % 2 == 0;
                    // The last one is mirrored: it must still show its outside.
                    var scale = i == 7 && j == 4 ? new Vector3(-1, 1, 1) : Vector3.One;
                    placed.Add((Solid("Cube", at, scale, isRed ? red : green, cube), at, isRed));
                }
            cam.AllowMsaa = false;
            host.RequestScreenshot(before);
            host.Step(2);
            drawCalls = host.Renderer.LastDrawCalls;
            drawn = host.Renderer.LastObjectsDrawn;
            px = placed.Select(p => Pixel(cam, p.At with { Y = 1 })).ToArray();

            // Move one, recolour another through its material, and show a third only after a frame without it.
            placed[0].Go.Transform.Position += new Vector3(0, 0, -3);
            placed[1].Go.GetComponent<MeshRenderer>()!.Material.Color = new Color(0.1f, 0.1f, 0.9f);
            movedPx = new[] { Pixel(cam, placed[0].At + new Vector3(0, 0.5f, -3)) };
            host.RequestScreenshot(after);
            host.Step(2);
        }

        // One instanced draw for the cubes, one for the mirrored cube, one for the shadow casters.
        Assert.Equal(3, drawCalls);
        Assert.Equal(placed.Count, drawn);

        using (var shot = new Png(before))
        {
            for (var k = 0; k < placed.Count; k++)
            {
                var c = shot.Mean(px[k].X, px[k].Y, 1);
                var (main, other) = placed[k].Red ? (c.X, c.Y) : (c.Y, c.X);
                Assert.True(main > 120 && main > other + 60, $"cube {k} shows its own colour: {c}");
            }
        }
        using (var shot = new Png(after))
        {
            var moved = shot.Mean(movedPx[0].X, movedPx[0].Y, 1);
            Assert.True(moved.X > 120 && moved.X > moved.Y + 60, $"the moved cube is drawn where it went: {moved}");
            var left = shot.Mean(px[0].X, px[0].Y, 1);
            Assert.False(left.X > 120 && left.X > left.Y + 60, $"and not where it was: {left}");
            var recoloured = shot.Mean(px[1].X, px[1].Y, 1);
            Assert.True(recoloured.Z > 120 && recoloured.Z > recoloured.Y + 60, $"the recoloured cube is blue: {recoloured}");
        }
    }

    private void Shoot(DesktopHost host, string name)
    {
        host.RequestScreenshot(Path.Combine(_dir, name + ".png"));
        host.Step(2);
    }

    private static (Camera, Vector3 SunDirection) BuildScene()
    {
        var floor = Solid("Floor", new Vector3(0, 0, -4), Vector3.One, new Color(0.6f, 0.6f, 0.6f), TestMeshes.Floor(24, 2));
        var floorMat = floor.GetComponent<MeshRenderer>()!.Material;
        floorMat.SetFloat("_Glossiness", 0.4f);
        Solid("Caster", CasterAt, new Vector3(1.5f), new Color(0.8f, 0.3f, 0.2f), TestMeshes.Cube());
        Unlit("Glow", GlowAt, new Vector3(1.2f), Vector3.Zero, GlowEmission);
        Unlit("Sign", SignAt, new Vector3(1.5f), new Vector3(30, 45, 20), SignEmission);
        var sun = Sun();
        PointLight(PoolLightAt, new Color(1f, 0.9f, 0.7f));
        for (var i = 0; i < RowLightX.Length; i++)
            PointLight(new Vector3(RowLightX[i], 0.3f, RowLightZ), i % 2 == 0 ? new Color(0.3f, 0.6f, 1f) : new Color(1f, 0.6f, 0.2f));
        return (LookFrom(new Vector3(0, 3, -4), new Vector3(0, 0.5f, 6)), sun);
    }

    private static Vector3 Sun()
    {
        var sun = new GameObject("Sun");
        sun.Transform.EulerAngles = SunEuler;
        sun.AddComponent<Light>(l => l.Kind = LightKind.Directional);
        return sun.Transform.Forward;
    }

    private static void PointLight(Vector3 at, Color color)
    {
        var go = new GameObject("Lamp");
        go.Transform.Position = at;
        go.AddComponent<Light>(l =>
        {
            l.Kind = LightKind.Point;
            l.Color = color;
            l.Intensity = 3;
            l.Range = 2.5f;
        });
    }

    private static Camera LookFrom(Vector3 eye, Vector3 target)
    {
        var go = new GameObject("Camera");
        go.Transform.Position = eye;
        go.Transform.LookAt(target);
        return go.AddComponent<Camera>(c => c.BackgroundColor = Sky);
    }

    private static GameObject Solid(string name, Vector3 position, Vector3 scale, Color color, Mesh mesh)
    {
        var go = new GameObject(name);
        go.Transform.Position = position;
        go.Transform.LocalScale = scale;
        go.AddComponent<MeshFilter>().Mesh = mesh;
        go.AddComponent<MeshRenderer>().Material = new Material { Color = color };
        return go;
    }

    /// <summary>A black surface that only emits: its pixels are exactly its emission, whatever the light.</summary>
    private static void Unlit(string name, Vector3 position, Vector3 scale, Vector3 euler, Color emission)
    {
        var go = Solid(name, position, scale, Color.Black, TestMeshes.Cube());
        go.Transform.EulerAngles = euler;
        var r = go.GetComponent<MeshRenderer>()!;
        r.Material.SetColor(Material.EmissionColorName, emission);
        r.CastShadows = false;
    }

    private static Vector3 Bytes(Color c) => new(MathF.Min(1, c.R) * 255, MathF.Min(1, c.G) * 255, MathF.Min(1, c.B) * 255);

    /// <summary>Pixels in a box that are neither of two colours (more than 12 levels from both).</summary>
    private static int MixedPixels(Png shot, (int X, int Y) centre, int half, Vector3 a, Vector3 b)
    {
        var n = 0;
        for (var y = centre.Y - half; y <= centre.Y + half; y++)
            for (var x = centre.X - half; x <= centre.X + half; x++)
            {
                var c = shot.Mean(x, y, 0);
                if (Far(c, a) && Far(c, b))
                    n++;
            }
        return n;

        static bool Far(Vector3 c, Vector3 to) => MathF.Max(MathF.Abs(c.X - to.X), MathF.Max(MathF.Abs(c.Y - to.Y), MathF.Abs(c.Z - to.Z))) > 12;
    }
}
