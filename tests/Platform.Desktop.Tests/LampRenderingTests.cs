/*
 * Draws small scenes in a real window to check which flares can be seen, and that denting a mesh
 * rewrites its buffers without a new upload. The flare test works out where each lamp falls in the
 * image, takes a screenshot and measures brightness at those pixels once the window is closed. The
 * mesh test reads the renderer's cache counters before and after each kind of change. Both call
 * Display.Require before opening a window, and the engine is reset around each test.
 */
using System.Numerics;
using Boulevard.Platform.Objects;
using Boulevard.Platform.Rendering;
using Boulevard.Platform.Runtime;

namespace Boulevard.Platform.Desktop.Tests;

/// <summary>Lamps' flares, and dented meshes going up to the GPU without a rebuild, in a real window.</summary>
[Collection("window")]
public sealed class LampRenderingTests : IDisposable
{
    private const int W = 480, H = 270;
    private static readonly Color Sky = new(0.05f, 0.05f, 0.08f);

    /// <summary>
    /// Only named here; the folder appears when a screenshot is saved, so Dispose checks that it
    /// exists, as a skipped test leaves none.
    /// </summary>
    private readonly string _dir = Path.Combine(Path.GetTempPath(), "boulevard-lamps-" + Guid.NewGuid().ToString("N"));

    public LampRenderingTests()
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

    [SkippableFact]
    public void A_flare_glows_towards_the_camera_unless_something_stands_in_front_or_it_faces_away()
    {
        Display.Require();
        var shot = Path.Combine(_dir, "flares.png");
        (int X, int Y) open, walled, away, backdrop;
        int drawn;
        using (var host = DesktopHost.Create(null, W, H))
        {
            var cam = new GameObject("Camera");
            cam.Transform.Position = new Vector3(0, 1, -6);
            cam.Transform.LookAt(new Vector3(0, 1, 0));
            var camera = cam.AddComponent<Camera>(c => c.BackgroundColor = Sky);
            Glow("Open", new Vector3(-2, 1, 0), directional: false, yaw: 0);
            // The camera looks along +Z from z = -6, so its line to this lamp at z = 2 runs
            // through the middle of the wall at z = 1. The other two lamps stand at z = 0, nearer
            // than the wall and to its sides.
            Glow("Walled", new Vector3(0, 1, 2), directional: false, yaw: 0);
            // Faces +Z, away from the camera: a lamp seen from behind its housing.
            Glow("Away", new Vector3(2, 1, 0), directional: true, yaw: 0);
            var wall = new GameObject("Wall");
            wall.Transform.Position = new Vector3(0, 1, 1);
            wall.Transform.LocalScale = new Vector3(1.5f, 1.5f, 0.1f);
            wall.AddComponent<MeshFilter>().Mesh = TestMeshes.Cube();
            wall.AddComponent<MeshRenderer>().Material = new Material { Color = new Color(0.1f, 0.1f, 0.1f) };
            open = Pixel(camera, new Vector3(-2, 1, 0));
            walled = Pixel(camera, new Vector3(0, 1, 2));
            away = Pixel(camera, new Vector3(2, 1, 0));
            // A point 1.2 above the open lamp, where only the sky shows, gives the darkness that
            // the open and away lamps are measured against.
            backdrop = Pixel(camera, new Vector3(-2, 2.2f, 0));
            // Asked for before stepping, so that one of the next frames is saved.
            host.RequestScreenshot(shot);
            host.Step(2);
            drawn = host.Renderer.LastFlaresDrawn;
        }

        // The one facing away is passed over; the walled one is drawn but hidden by the depth test.
        Assert.Equal(2, drawn);
        using var png = new Png(shot);
        var dark = png.Brightness(backdrop.X, backdrop.Y, 1);
        Assert.True(png.Brightness(open.X, open.Y, 1) - dark > 120, "the open flare glows");
        // Compared with a spot ten pixels higher in the image instead of the sky, because the wall
        // has a shade of its own.
        Assert.True(MathF.Abs(png.Brightness(walled.X, walled.Y, 1) - png.Brightness(walled.X, walled.Y - 10, 1)) < 25, "the wall hides the flare behind it");
        Assert.True(png.Brightness(away.X, away.Y, 1) - dark < 5, "a lamp facing away shows no glow");
    }

    [SkippableFact]
    public void A_dented_mesh_rewrites_its_vertex_and_normal_buffers_instead_of_uploading_again()
    {
        Display.Require();
        using var host = DesktopHost.Create(null, W, H);
        var cam = new GameObject("Camera");
        cam.Transform.Position = new Vector3(0, 1, -5);
        cam.Transform.LookAt(Vector3.Zero);
        cam.AddComponent<Camera>();
        var body = new GameObject("Body");
        var mesh = TestMeshes.Floor(4, 40);
        mesh.MarkDynamic();
        body.AddComponent<MeshFilter>().Mesh = mesh;
        body.AddComponent<MeshRenderer>().Material = new Material();
        // The first frame uploads the mesh, so the counters are read after it and later
        // differences come from the dents alone.
        host.Step(1);
        var cache = host.Renderer.Meshes;
        var (rebuilds, updates, buffers) = (cache.Rebuilds, cache.VertexUpdates, cache.BufferUpdates);

        for (var dent = 0; dent < 3; dent++)
        {
            var v = mesh.VertexData;
            for (var i = 0; i < v.Length; i += 7)
                v[i].Y -= 0.05f;
            // The dents are written straight into the vertex array, which the mesh cannot notice
            // by itself.
            mesh.MarkVerticesChanged();
            mesh.RecalculateNormals();
            host.Step(1);
        }

        Assert.Equal(rebuilds, cache.Rebuilds);
        Assert.Equal(updates + 3, cache.VertexUpdates);
        // Each dent writes two buffers, vertices and normals, so three dents add six.
        Assert.Equal(buffers + 3 * 2, cache.BufferUpdates);

        // New triangles are a new shape: that one is uploaded again.
        mesh.Triangles = mesh.Triangles[..^3];
        // Dropping the last three indices removes one triangle and leaves the vertices as they
        // were.
        host.Step(1);
        Assert.Equal(rebuilds + 1, cache.Rebuilds);
    }

    /// <summary>
    /// With a yaw of 0 the lamp faces +Z, which matters only when it is directional.
    /// </summary>
    private static void Glow(string name, Vector3 at, bool directional, float yaw)
    {
        var go = new GameObject(name);
        go.Transform.Position = at;
        go.Transform.EulerAngles = new Vector3(0, yaw, 0);
        go.AddComponent<Flare>(f =>
        {
            f.Color = new Color(1f, 0.9f, 0.7f);
            f.Brightness = 2;
            f.Size = 1;
            f.Directional = directional;
        });
    }

    /// <summary>
    /// Screen points count Y up from the bottom but image rows count down from the top, hence the
    /// flip: a Y of 200 in a window 270 high is row 70. The result holds only for a window of
    /// height H.
    /// </summary>
    private static (int X, int Y) Pixel(Camera cam, Vector3 world)
    {
        var p = cam.WorldToScreenPoint(world);
        return ((int)MathF.Round(p.X), (int)MathF.Round(H - p.Y));
    }
}
