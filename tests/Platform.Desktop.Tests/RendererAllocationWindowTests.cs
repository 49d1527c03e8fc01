using System.Numerics;
using Boulevard.Platform.Objects;
using Boulevard.Platform.Rendering;
using Boulevard.Platform.Runtime;

namespace Boulevard.Platform.Desktop.Tests;

/// <summary>
/// The renderer makes no garbage while the camera turns toward objects it has not drawn yet: a ring of objects
/// around the camera, each of its own mesh (some shared by many, some transparent, most casting shadows), seen
/// one part at a time as the camera turns round twice.
/// </summary>
[Collection("window")]
public sealed class RendererAllocationWindowTests : IDisposable
{
    public RendererAllocationWindowTests()
    {
        Engine.Reset();
        Log.WriteToConsole = false;
    }

    public void Dispose() => Engine.Reset();

    private static void Item(string name, Mesh mesh, Material material, Vector3 at, bool mirrored = false)
    {
        var go = new GameObject(name);
        go.Transform.Position = at;
        go.Transform.LocalScale = mirrored ? new Vector3(-1, 1, 1) : Vector3.One;
        go.AddComponent<MeshFilter>().Mesh = mesh;
        go.AddComponent<MeshRenderer>().SharedMaterial = material;
    }

    [SkippableFact]
    public void Turning_toward_objects_not_drawn_before_allocates_nothing()
    {
        Display.Require();
        using var host = DesktopHost.Create(null, 640, 360);
        var sun = new GameObject("Sun");
        sun.Transform.EulerAngles = new Vector3(50, 30, 0);
        sun.AddComponent<Light>(l => l.Kind = LightKind.Directional);
        var solid = new Material { Color = Color.Gray };
        var glass = new Material("Transparent") { Color = new Color(0.3f, 0.4f, 0.5f, 0.5f) };
        var shared = TestMeshes.Cube();
        const int count = 48;
        for (var i = 0; i < count; i++)
        {
            var angle = i * MathF.Tau / count;
            var at = new Vector3(MathF.Sin(angle), 0, MathF.Cos(angle)) * 12 + Vector3.UnitY;
            // A mesh of its own, eight copies of a shared one behind it, and now and then glass or a mirrored copy.
            Item("Own" + i, TestMeshes.Cube(), i % 5 == 0 ? glass : solid, at, mirrored: i % 7 == 0);
            for (var k = 0; k < 8; k++)
                Item("Shared" + i, shared, solid, at * (1.3f + 0.1f * k));
        }
        var cam = new GameObject("Camera");
        cam.Transform.Position = Vector3.UnitY;
        cam.AddComponent<Camera>(c =>
        {
            c.FieldOfView = 30;
            c.FarClip = 100;
            c.RenderingPath = RenderingPath.Forward;
            c.AllowHdr = false;
            c.AllowMsaa = false;
        });
        // Warm-up: the first frames, and a first small turn (the first moved camera's one-off work).
        for (var f = 0; f < 10; f++)
        {
            cam.Transform.EulerAngles = new Vector3(0, -f, 0);
            host.Step(1);
        }
        var frames = new List<string>();
        for (var f = 0; f < 240; f++)
        {
            cam.Transform.EulerAngles = new Vector3(0, f * 3f, 0);
            var before = GC.GetAllocatedBytesForCurrentThread();
            host.Step(1);
            var bytes = GC.GetAllocatedBytesForCurrentThread() - before;
            if (bytes != 0)
                frames.Add($"frame {f}: {bytes} B");
        }
        Assert.True(frames.Count == 0, string.Join("; ", frames));
        Assert.True(host.Renderer.LastObjectsDrawn > 0);
    }

    /// <summary>Renderers destroyed give their room back: objects made and destroyed again and again grow no batch.</summary>
    [SkippableFact]
    public void Renderers_made_and_destroyed_again_and_again_grow_no_batch()
    {
        Display.Require();
        using var host = DesktopHost.Create(null, 320, 240);
        var cam = new GameObject("Camera");
        cam.AddComponent<Camera>(c => c.AllowMsaa = false);
        var mesh = TestMeshes.Cube();
        var material = new Material();
        for (var round = 0; round < 20; round++)
        {
            var made = new List<GameObject>();
            for (var i = 0; i < 16; i++)
            {
                var go = new GameObject("Cube" + i);
                go.Transform.Position = new Vector3(i - 8, 0, 10);
                go.AddComponent<MeshFilter>().Mesh = mesh;
                go.AddComponent<MeshRenderer>().SharedMaterial = material;
                made.Add(go);
            }
            host.Step(2);
            foreach (var go in made)
                GameObject.Destroy(go);
            host.Step(1);
        }
        var batch = host.Renderer.Meshes.Get(mesh, 0)!.Batches[0]!;
        Assert.Equal(0, batch.Users);
        Assert.True(batch.Data.Length <= 32, $"{batch.Data.Length} slots for 16 cubes at a time");
    }
}
