using System.Numerics;
using BenchmarkDotNet.Attributes;
using Boulevard.Platform;
using Boulevard.Platform.Desktop;
using Boulevard.Platform.Objects;
using Boulevard.Platform.Rendering;
using Boulevard.Platform.Runtime;
using MaterialMapIndex = Raylib_cs.MaterialMapIndex;
using Raylib = Raylib_cs.Raylib;
using Rl = Raylib_cs;
using Rlgl = Raylib_cs.Rlgl;
using ShaderUniformDataType = Raylib_cs.ShaderUniformDataType;

namespace Boulevard.Bench;

/// <summary>
/// One frame of a town with 45 traffic cars (the grid town of <see cref="TownFrameScene"/>, or the game's own
/// town) drawn by the scene renderer, against the baseline of a bare Raylib-cs loop that draws every object
/// with DrawMesh through the same lit shader and the same sun shadow map, culled as the scene renderer culls
/// (each object's bounding sphere against the view's frustum for the main pass and against the shadow map's box
/// for the shadow pass). Both move the cars first, as traffic does. Needs a display (run under xvfb-run); the window is opened in the benchmark process. The setup also
/// prints the bytes the renderer allocates per frame over 600 frames (GC.GetAllocatedBytesForCurrentThread).
/// </summary>
[MemoryDiagnoser]
// Frames on a shared machine swing with its load: two launches of 30 iterations each keep reruns within 10%.
[SimpleJob(launchCount: 2, warmupCount: 5, iterationCount: 30)]
public class TownFrameBenchmarks
{
    private DesktopHost _host = null!;
    private TownFrame _frame = null!;
    private SprintGhostRun? _ghostRun;
    private Boulevard.Game.Content.Town.Sprint.GhostCar? _ghost;
    private BareLoop _bare = null!;
    private int _tick;

    /// <summary>The stand-in grid town of <see cref="TownFrameScene"/>, the game's own town, or that town with the sprint's ghost driving in view.</summary>
    [Params("Grid", "Real", "RealGhost")]
    public string Town { get; set; } = "Grid";

    [GlobalSetup]
    public void Setup()
    {
        Engine.Reset();
        Log.WriteToConsole = false;
        _host = DesktopHost.Create(null, 1280, 720);
        // No frame cap: the benchmark measures the frame, not the wait for the next one.
        Raylib.SetTargetFPS(0);
        _frame = Town == "Grid" ? TownFrameScene.Build() : RealTownScene.Build();
        if (Town == "RealGhost")
        {
            _ghostRun = new SprintGhostRun();
            _ghost = Boulevard.Game.Content.Town.Sprint.GhostCar.Build(Boulevard.Game.Content.CarModels.Designs[0]);
            _ghost.Recording = _ghostRun.Recording;
            _ghost.GameObject.SetActive(true);
            _ghost.Pose(0);
        }
        _host.Step(1);
        _bare = new BareLoop(_frame);
        for (var i = 0; i < 30; i++)
        {
            BareRaylibLoop();
            SceneRendererForward();
            SceneRendererHdrFxaa();
        }
        var objects = Engine.Require().ComponentsOf<MeshRenderer>().Count;
        foreach (var (name, frame) in new (string, Action)[] { ("forward", () => SceneRendererForward()), ("HDR and FXAA", () => SceneRendererHdrFxaa()) })
        {
            var before = GC.GetAllocatedBytesForCurrentThread();
            for (var i = 0; i < 600; i++)
                frame();
            var bytes = GC.GetAllocatedBytesForCurrentThread() - before;
            Console.WriteLine($"// {Town} town frame, {objects} renderers, {name}: {bytes} bytes allocated over 600 frames ({bytes / 600.0:0.#} per frame); {_host.Renderer.LastDrawCalls} draw calls, {_host.Renderer.LastObjectsDrawn} objects drawn");
        }
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        _bare.Dispose();
        _host.Dispose();
        _ghostRun?.Dispose();
        Engine.Reset();
    }

    private void MoveCars()
    {
        _tick++;
        var cars = _frame.Cars;
        for (var i = 0; i < cars.Count; i++)
        {
            var t = cars[i];
            // Forward and back along the street, so the scene stays the same over a run.
            var step = ((_tick / 60) % 2 == 0 ? 0.1f : -0.1f);
            t.Position += t.Forward * step;
        }
        // The ghost drives the first four seconds of its run from the line, over and over, in the camera's view.
        _ghost?.Pose(_tick % 200 * (double)Time.FixedDeltaTime);
    }

    [Benchmark(Baseline = true)]
    public void BareRaylibLoop()
    {
        MoveCars();
        Raylib.BeginDrawing();
        _bare.Draw();
        Raylib.EndDrawing();
    }

    [Benchmark]
    public void SceneRendererForward()
    {
        MoveCars();
        _frame.Camera.AllowHdr = false;
        _frame.Camera.AllowMsaa = false;
        Raylib.BeginDrawing();
        _host.Renderer.Draw();
        Raylib.EndDrawing();
    }

    [Benchmark]
    public void SceneRendererHdrFxaa()
    {
        MoveCars();
        _frame.Camera.AllowHdr = true;
        _frame.Camera.AllowMsaa = true;
        Raylib.BeginDrawing();
        _host.Renderer.Draw();
        Raylib.EndDrawing();
    }

    /// <summary>
    /// The plain way to draw the scene: each object's bounding sphere worked out from its transform, tested against
    /// the sun's shadow box and the view's frustum; the casters the shadow box catches into the sun's map, then
    /// every object in view, one DrawMesh each, reading its material as it goes. Same meshes, same shaders, same
    /// lights, the same culling as the scene renderer's.
    /// </summary>
    internal sealed unsafe class BareLoop : IDisposable
    {
        private readonly GpuMeshCache _meshes = new();
        private readonly LitShader _lit = new(ShaderVariant.Forward);
        private readonly LitShader _depth = new(ShaderVariant.ShadowDepth);
        private readonly ShadowMap _shadow = new();
        private readonly LightGrid _grid = new();
        private readonly List<(MeshRenderer Renderer, GpuMeshCache.Entry Mesh)> _items = new();
        private Matrix4x4[] _models = Array.Empty<Matrix4x4>();
        private bool[] _visible = Array.Empty<bool>();
        private bool[] _casts = Array.Empty<bool>();
        private readonly Vector4[] _planes = new Vector4[6];
        private readonly PointLightData[] _lights;
        private readonly Camera _camera;
        private readonly Light _sun;
        private static readonly Material Plain = new();

        public BareLoop(TownFrame frame)
        {
            _camera = frame.Camera;
            var engine = Engine.Require();
            var renderers = engine.ComponentsOf<MeshRenderer>();
            for (var i = 0; i < renderers.Count; i++)
            {
                var mesh = renderers[i].Mesh;
                var entry = mesh == null ? null : _meshes.Get(mesh, 0);
                if (entry != null)
                    _items.Add((renderers[i], entry));
            }
            var lights = engine.ComponentsOf<Light>();
            _sun = lights.First(l => l.Kind == LightKind.Directional);
            _lights = lights.Where(l => l.Kind == LightKind.Point).Take(LitShader.MaxLights)
                .Select(l => new PointLightData(l.Transform.Position, RaylibConvert.Rgb(l.Color) * l.Intensity, l.Range, Vector3.UnitZ, -2)).ToArray();
            _shadow.Ensure();
            _models = new Matrix4x4[_items.Count];
            _visible = new bool[_items.Count];
            _casts = new bool[_items.Count];
        }

        public void Draw()
        {
            var camPos = _camera.Transform.Position;
            var camRot = _camera.Transform.Rotation;
            Matrix4x4.Invert(Matrix4x4.CreateFromQuaternion(camRot) * Matrix4x4.CreateTranslation(camPos), out var viewLh);
            var w = Raylib.GetRenderWidth();
            var h = Raylib.GetRenderHeight();
            var viewProj = viewLh * Matrix4x4.CreateScale(1, 1, -1) * SceneRenderer.Perspective(_camera.FieldOfView, w / (float)h, _camera.NearClip, _camera.FarClip);
            var sunDir = Vector3.Normalize(_sun.Transform.Forward);
            var sunColor = RaylibConvert.Rgb(_sun.Color) * _sun.Intensity;

            _shadow.Place(sunDir, camPos, Vector3.Transform(Vector3.UnitZ, camRot));
            Cull(viewProj);
            _shadow.Begin();
            _depth.Use();
            _depth.SetInstanced(false);
            _depth.SetFrame(_shadow.LightViewProjection, Vector3.Zero, Vector3.Zero, Vector3.Zero, Vector3.Zero);
            for (var i = 0; i < _items.Count; i++)
            {
                if (!_casts[i])
                    continue;
                foreach (var part in _items[i].Mesh.Parts)
                    Raylib.DrawMesh(part.Gpu, _depth.Material, _models[i]);
            }
            ShadowMap.End();

            Rlgl.Viewport(0, 0, w, h);
            Raylib.ClearBackground(RaylibConvert.ToRl(_camera.BackgroundColor));
            _lit.Use();
            _lit.SetInstanced(false);
            _lit.SetFrame(viewProj, camPos, sunDir, sunColor, new Vector3(0.36f, 0.38f, 0.44f));
            _lit.SetLights(_lights);
            // The forward shader lights from the ground grid: the same lights, listed per cell.
            if (_grid.Ensure())
            {
                _grid.Build(_lights, camPos);
                _lit.SetLightGrid(_grid, 7);
            }
            _lit.SetShadow(_shadow.DepthTexture, 6, _shadow.LightViewProjection, 1f / ShadowMap.Size, ShadowMap.TexelWorld * 1.5f);
            _lit.SetOpaque(true);
            var fourLights = new Vector4(0, 1, 2, 3);
            Raylib.SetShaderValue(_lit.Shader, _lit.SurfaceLightsLocation, fourLights, ShaderUniformDataType.Vec4);
            Rlgl.EnableDepthTest();
            Rlgl.SetCullFace(0);
            DrawAll(transparent: false);
            Rlgl.DisableDepthMask();
            _lit.SetOpaque(false);
            DrawAll(transparent: true);
            Rlgl.EnableDepthMask();
            Rlgl.SetCullFace(1);
            Rlgl.DisableDepthTest();
        }

        /// <summary>Each object's sphere from its transform, against the view's frustum and the shadow map's box.</summary>
        private void Cull(in Matrix4x4 viewProj)
        {
            var c1 = new Vector4(viewProj.M11, viewProj.M21, viewProj.M31, viewProj.M41);
            var c2 = new Vector4(viewProj.M12, viewProj.M22, viewProj.M32, viewProj.M42);
            var c3 = new Vector4(viewProj.M13, viewProj.M23, viewProj.M33, viewProj.M43);
            var c4 = new Vector4(viewProj.M14, viewProj.M24, viewProj.M34, viewProj.M44);
            _planes[0] = c4 + c1;
            _planes[1] = c4 - c1;
            _planes[2] = c4 + c2;
            _planes[3] = c4 - c2;
            _planes[4] = c4 + c3;
            _planes[5] = c4 - c3;
            for (var p = 0; p < _planes.Length; p++)
                _planes[p] /= new Vector3(_planes[p].X, _planes[p].Y, _planes[p].Z).Length();
            for (var i = 0; i < _items.Count; i++)
            {
                var (r, mesh) = _items[i];
                var model = r.Transform.LocalToWorldMatrix;
                _models[i] = RaylibConvert.ToRl(model);
                var center = Vector3.Transform(mesh.Center, model);
                var scale = MathF.Max(new Vector3(model.M11, model.M12, model.M13).Length(),
                    MathF.Max(new Vector3(model.M21, model.M22, model.M23).Length(), new Vector3(model.M31, model.M32, model.M33).Length()));
                var radius = mesh.Radius * scale;
                var visible = true;
                foreach (var p in _planes)
                    visible &= p.X * center.X + p.Y * center.Y + p.Z * center.Z + p.W >= -radius;
                _visible[i] = visible;
                _casts[i] = r.CastShadows && r.SharedMaterial?.IsTransparent != true && _shadow.Catches(center, radius);
            }
        }

        private void DrawAll(bool transparent)
        {
            var maps = _lit.Material.Maps;
            for (var i = 0; i < _items.Count; i++)
            {
                if (!_visible[i])
                    continue;
                var (r, mesh) = _items[i];
                var mat = r.SharedMaterial ?? Plain;
                if (mat.IsTransparent != transparent)
                    continue;
                var c = mat.Color;
                maps[(int)MaterialMapIndex.Albedo].Color = new Rl.Color((byte)(c.R * 255), (byte)(c.G * 255), (byte)(c.B * 255), (byte)(c.A * 255));
                var e = mat.HasProperty(Material.EmissionColorName) ? mat.GetColor(Material.EmissionColorName) : Color.Black;
                Raylib.SetShaderValue(_lit.Shader, _lit.SurfaceEmissionLocation, new Vector4(e.R, e.G, e.B, mat.GetFloat("_Glossiness")), ShaderUniformDataType.Vec4);
                foreach (var part in mesh.Parts)
                    Raylib.DrawMesh(part.Gpu, _lit.Material, _models[i]);
            }
        }

        public void Dispose()
        {
            _meshes.Dispose();
            _lit.Dispose();
            _depth.Dispose();
            _shadow.Dispose();
            _grid.Dispose();
        }
    }
}
