using System.Numerics;
using Boulevard.Platform.Hosting;
using Boulevard.Platform.Objects;
using Boulevard.Platform.Particles;
using Boulevard.Platform.Rendering;
using Boulevard.Platform.Runtime;
using Boulevard.Platform.UI;
using Raylib_cs;
using Color = Boulevard.Platform.Rendering.Color;
using Material = Boulevard.Platform.Rendering.Material;
using Mesh = Boulevard.Platform.Rendering.Mesh;
using Rl = Raylib_cs;

namespace Boulevard.Platform.Desktop;

/// <summary>
/// Draws a frame: every active camera in ascending depth into its viewport, then the widgets and the
/// immediate-mode pass on top. The world is left-handed; the view mirrors Z for raylib's right-handed
/// pipeline, which leaves what reaches the screen unchanged but turns our clockwise front faces into what GL
/// calls back faces, so front faces are culled while drawing 3D.
/// <para>
/// Objects that share a mesh are drawn together, one instanced draw per mesh (and per mirroring), with each
/// object's matrix, colour, emission and lights in the instance data. Per renderer the model matrix, bounds and
/// surface are cached and only worked out again when the transform, mesh or material changed, so a town of
/// static objects costs a cull test each per frame. A camera's rendering path picks the shader; the sun's
/// shadow, high dynamic range and anti-aliasing are described in the README under "Graphics presets".
/// </para>
/// </summary>
public sealed unsafe class SceneRenderer : IDisposable
{
    private const int CullFront = 0;
    private const int CullBack = 1;
    private const int GlFloat = 0x1406;
    // Above the units raylib's batch uses for its own textures.
    private const int ShadowTextureSlot = 6;
    private const int LightGridTextureSlot = 7;
    private const int BatchMain = 0, BatchMirrored = 1, BatchShadow = 2;
    private static readonly Matrix4x4 MirrorZ = Matrix4x4.CreateScale(1, 1, -1);
    private static readonly Vector4 NoLights = new(-1);

    private readonly GpuMeshCache _meshes = new();
    private readonly TextureCache _textures = new();
    private readonly LitShader[] _shaders;
    private readonly LitShader _depthShader;
    private readonly ShadowMap _shadow = new();
    private readonly PostProcess _post;
    private readonly LightGrid _grid = new();
    private readonly FlarePainter _flares = new();
    private readonly WidgetPainter _widgets;
    private readonly ParticlePainter _particles = new();
    private readonly List<InstanceBatch> _mainBatches = new();
    private readonly List<InstanceBatch> _shadowBatches = new();
    private readonly List<TransparentItem> _transparent = new();
    // Room set aside as renderers first bind to a mesh: the batches, their instance arrays and the frame's lists
    // then never grow while the camera turns toward objects it has not drawn before.
    private readonly int[] _batchesMade = new int[3];
    private int _transparentRenderers;
    private InstanceData[] _transparentData = new InstanceData[16];
    private readonly List<PointLightData> _allLights = new();
    private PointLightData[] _sortedLights = new PointLightData[16];
    private float[] _lightKeys = new float[16];
    private readonly PointLightData[] _frameLights = new PointLightData[LitShader.MaxLights];
    private int _frameLightCount;
    private int _selectedLightCount;
    private readonly Vector4[] _planes = new Vector4[6];
    private Vector3 _sunDir;
    private Vector3 _sunColor;
    private bool _haveSun;
    private uint _instanceVbo;
    private int _instanceCapacity;
    // Where this camera's transparent instances start in the instance buffer.
    private int _transparentOffset;
    private int _stamp;
    private int _frame;
    private bool _disposed;

    internal SceneRenderer()
    {
        _shaders = new[]
        {
            new LitShader(ShaderVariant.VertexLit),
            new LitShader(ShaderVariant.Forward),
            new LitShader(ShaderVariant.DeferredLighting),
            new LitShader(ShaderVariant.DeferredShading),
        };
        _depthShader = new LitShader(ShaderVariant.ShadowDepth);
        _post = new PostProcess();
        Fonts = new FontSet();
        _widgets = new WidgetPainter(Fonts, _textures);
    }

    /// <summary>Light every surface gets, whatever the lights.</summary>
    public Color AmbientColor
    {
        get => RenderSettings.AmbientLight;
        set => RenderSettings.AmbientLight = value;
    }

    /// <summary>Whether the sun casts shadows on the paths that have them (all but vertex-lit).</summary>
    public bool Shadows { get; set; } = true;

    internal FontSet Fonts { get; }

    /// <summary>The GPU copies of the scene's meshes (for the tests: what was uploaded and how).</summary>
    internal GpuMeshCache Meshes => _meshes;

    /// <summary>Meshes held on the GPU right now.</summary>
    public int UploadedMeshCount => _meshes.Count;

    /// <summary>Instanced draw calls issued in the last frame (shadow and main passes), for the benchmarks and tests.</summary>
    public int LastDrawCalls { get; private set; }

    /// <summary>Flare glows drawn by the last camera.</summary>
    public int LastFlaresDrawn { get; private set; }
    /// <summary>Particles drawn for the last camera of the last frame.</summary>
    public int LastParticlesDrawn => _particles.LastParticlesDrawn;

    /// <summary>Objects drawn in the last frame's main passes.</summary>
    public int LastObjectsDrawn { get; private set; }

    private readonly record struct TransparentItem(DrawState State, float Distance, Vector4 Lights);

    /// <summary>Draws the current engine's scene and widgets; called between BeginDrawing and EndDrawing.</summary>
    public void Draw()
    {
        ObjectDisposedException.ThrowIf(_disposed, this);
        var engine = Engine.Current;
        if (engine == null)
            return;
        _frame++;
        LastDrawCalls = 0;
        LastObjectsDrawn = 0;
        var cameras = Camera.AllCameras;
        if (cameras.Count == 0)
            Raylib.ClearBackground(Rl.Color.Black);
        var renderers = engine.ComponentsOf<MeshRenderer>();
        CollectLights(engine.ComponentsOf<Light>());
        var flares = engine.ComponentsOf<Flare>();
        _widgets.BeginFrame(_frame);
        var elements = ScreenElements.Count > 0 && !ScreenElements.Hidden ? ScreenElements.InDrawingOrder() : null;
        for (var i = 0; i < cameras.Count; i++)
        {
            DrawCamera(cameras[i], i == 0, renderers, flares);
            // Each camera's screen-space elements go over its own view, under the views drawn after it.
            if (elements != null)
                _widgets.DrawScreenElements(cameras[i], elements);
        }
        _widgets.Draw(_frame);
        if (_frame % 120 == 0)
        {
            _meshes.Sweep(_frame);
            _textures.Sweep(_frame);
            _post.Sweep(_frame);
        }
    }

    private void DrawCamera(Camera cam, bool first, IReadOnlyList<MeshRenderer> renderers, IReadOnlyList<Flare> flares)
    {
        var px = cam.PixelRect;
        int sw = Math.Max(1, Screen.Width), sh = Math.Max(1, Screen.Height);
        // HiDPI windows have more framebuffer pixels than window units.
        var renderW = Raylib.GetRenderWidth();
        var renderH = Raylib.GetRenderHeight();
        var sx = renderW / (float)sw;
        var sy = renderH / (float)sh;
        float ux0 = Math.Clamp(px.X, 0, sw), uy0 = Math.Clamp(px.Y, 0, sh), ux1 = Math.Clamp(px.XMax, 0, sw), uy1 = Math.Clamp(px.YMax, 0, sh);
        var x0 = (int)MathF.Round(ux0 * sx);
        var y0 = (int)MathF.Round(uy0 * sy);
        var x1 = (int)MathF.Round(ux1 * sx);
        var y1 = (int)MathF.Round(uy1 * sy);
        if (x1 <= x0 || y1 <= y0)
        {
            if (first)
                Raylib.ClearBackground(RaylibConvert.ToRl(cam.BackgroundColor));
            return;
        }
        int w = x1 - x0, h = y1 - y0;
        var full = x0 == 0 && y0 == 0 && x1 == renderW && y1 == renderH;

        var path = cam.ActualRenderingPath;
        var shader = _shaders[(int)path - 1];
        var camPos = cam.Transform.Position;
        var camRot = cam.Transform.Rotation;
        Matrix4x4.Invert(Matrix4x4.CreateFromQuaternion(camRot) * Matrix4x4.CreateTranslation(camPos), out var viewLh);
        var view = viewLh * MirrorZ;
        var proj = Perspective(cam.FieldOfView, w / (float)h, MathF.Max(1e-4f, cam.NearClip), MathF.Max(cam.NearClip + 1e-3f, cam.FarClip));
        var viewProj = view * proj;
        FrustumPlanes(viewProj, _planes);

        SelectFrameLights(camPos);
        var shadows = Shadows && DisplaySettings.Shadows && _haveSun && path != RenderingPath.VertexLit && _depthShader.IsValid && _shadow.Ensure();
        if (shadows)
            _shadow.Place(_sunDir, camPos, Vector3.Transform(Vector3.UnitZ, camRot));
        // The forward path lights from the ground grid; vertex-lit picks four lights per object.
        var perObjectLights = path is RenderingPath.VertexLit;
        if (shader.UsesLightGrid && _grid.Ensure())
            _grid.Build(_sortedLights.AsSpan(0, _selectedLightCount), camPos);
        Collect(cam, renderers, camPos, shadows, perObjectLights);
        Upload();

        Rlgl.DrawRenderBatchActive();
        if (shadows && shader.IsValid)
            DrawShadowPass();

        var fxaa = cam.AllowMsaa;
        // Below full scale the world is drawn into a smaller image and stretched over the viewport.
        var scale = DisplaySettings.RenderScale;
        int tw = scale < 1 ? Math.Max(1, (int)MathF.Round(w * scale)) : w, th = scale < 1 ? Math.Max(1, (int)MathF.Round(h * scale)) : h;
        var targets = (cam.AllowHdr || fxaa || scale < 1) && _post.IsValid ? _post.Get(tw, th, cam.AllowHdr, fxaa, _frame) : null;
        if (targets != null)
        {
            Raylib.BeginTextureMode(targets.Scene);
            // A later full-window camera draws over the earlier ones: its background stays see-through.
            var bg = cam.BackgroundColor;
            Raylib.ClearBackground(RaylibConvert.ToRl(first || !full ? bg : new Color(bg.R, bg.G, bg.B, 0)));
            Rlgl.Viewport(0, 0, tw, th);
        }
        else
        {
            ClearScreenViewport(cam, first, full, x0, y0, w, h);
            Rlgl.Viewport(x0, y0, w, h);
        }

        if (shader.IsValid)
            DrawMainPass(shader, viewProj, camPos, shadows);
        _particles.Draw(Engine.Require().ComponentsOf<ParticleSystem>(), cam, viewProj);
        _flares.Draw(flares, cam, view, proj, _planes);
        LastFlaresDrawn = _flares.LastDrawn;

        if (targets != null)
        {
            Raylib.EndTextureMode();
            _post.Finish(targets, fxaa, new Rl.Rectangle(ux0, sh - uy1, ux1 - ux0, uy1 - uy0));
        }
        Rlgl.Viewport(0, 0, renderW, renderH);
    }

    private static void ClearScreenViewport(Camera cam, bool first, bool full, int x0, int y0, int w, int h)
    {
        if (first)
        {
            Raylib.ClearBackground(RaylibConvert.ToRl(cam.BackgroundColor));
        }
        else if (full)
        {
            // A later full-window camera draws over the earlier ones: clear depth only.
            Rlgl.ColorMask(false, false, false, false);
            Rlgl.ClearScreenBuffers();
            Rlgl.ColorMask(true, true, true, true);
        }
        else
        {
            Rlgl.EnableScissorTest();
            Rlgl.Scissor(x0, y0, w, h);
            Raylib.ClearBackground(RaylibConvert.ToRl(cam.BackgroundColor));
            Rlgl.DisableScissorTest();
        }
    }

    /// <summary>Sorts what this camera sees (and what throws a shadow into its view) into instance batches.</summary>
    private void Collect(Camera cam, IReadOnlyList<MeshRenderer> renderers, Vector3 camPos, bool shadows, bool perObjectLights)
    {
        _stamp++;
        _mainBatches.Clear();
        _shadowBatches.Clear();
        _transparent.Clear();
        // Indexed loops: a foreach over the interface would allocate its enumerator every frame.
        for (var i = 0; i < renderers.Count; i++)
        {
            var r = renderers[i];
            if (!cam.DrawsLayer(r.GameObject.Layer))
                continue;
            var st = Refresh(r);
            if (st == null)
                continue;
            var visible = InFrustum(_planes, st.Center, st.Radius);
            var caster = shadows && r.CastShadows && !st.Transparent && _shadow.Catches(st.Center, st.Radius);
            if (!visible && !caster)
                continue;
            if (visible)
            {
                var lights = perObjectLights ? ChooseLights(st.Center, st.Radius) : NoLights;
                var distance = Vector3.DistanceSquared(st.Center, camPos);
                if (st.Transparent)
                    _transparent.Add(new TransparentItem(st, distance, lights));
                else
                    Add(BatchFor(st.Entry!, st.Mirrored ? BatchMirrored : BatchMain, _mainBatches), st, lights, distance);
            }
            if (caster)
                Add(BatchFor(st.Entry!, BatchShadow, _shadowBatches), st, NoLights, 0);
        }
    }

    private InstanceBatch BatchFor(GpuMeshCache.Entry entry, int kind, List<InstanceBatch> list)
    {
        var b = entry.Batches[kind] ??= new InstanceBatch(entry, kind == BatchMirrored);
        if (b.Stamp != _stamp)
        {
            b.Stamp = _stamp;
            b.Count = 0;
            b.Nearest = float.MaxValue;
            list.Add(b);
        }
        return b;
    }

    private static void Add(InstanceBatch b, DrawState st, Vector4 lights, float distance)
    {
        if (b.Count == b.Data.Length)
        {
            Array.Resize(ref b.Data, b.Data.Length * 2);
            Array.Resize(ref b.Distances, b.Data.Length);
        }
        b.Distances[b.Count] = distance;
        ref var d = ref b.Data[b.Count++];
        d.Model = st.Model;
        d.Color = st.Color;
        d.Emission = st.Emission;
        d.Lights = lights;
        b.Nearest = MathF.Min(b.Nearest, distance);
    }

    /// <summary>The renderer's cached placement, bounds and surface, worked out again only where something changed.</summary>
    private DrawState? Refresh(MeshRenderer r)
    {
        var st = Place(r);
        if (st != null)
            Reserve(st, r);
        return st;
    }

    /// <summary>
    /// Sets aside a slot for the renderer in each batch it can land in (as is or mirrored, and as a shadow caster),
    /// or in the transparent lists, the first time it can land there: the room is made when an object first
    /// appears, not in whichever later frame first shows it.
    /// </summary>
    private void Reserve(DrawState st, MeshRenderer r)
    {
        var need = st.Transparent ? ReservedTransparent
            : (st.Mirrored ? 1 << BatchMirrored : 1 << BatchMain) | (r.CastShadows ? 1 << BatchShadow : 0);
        var missing = need & ~st.Reserved;
        if (missing == 0)
            return;
        st.Reserved |= missing;
        if ((missing & ReservedTransparent) != 0)
        {
            _transparentRenderers++;
            _transparent.EnsureCapacity(_transparentRenderers);
            if (_transparentData.Length < _transparentRenderers)
                Array.Resize(ref _transparentData, Math.Max(_transparentRenderers, _transparentData.Length * 2));
        }
        var entry = st.Entry!;
        st.ReservedIn = entry;
        st.Owner = this;
        for (var kind = 0; kind < 3; kind++)
        {
            if ((missing & (1 << kind)) == 0)
                continue;
            // A batch outlives its renderers: its room is used again by the next ones of that mesh.
            if (entry.Batches[kind] is not { } b)
            {
                entry.Batches[kind] = b = new InstanceBatch(entry, kind == BatchMirrored);
                _batchesMade[kind]++;
                if (kind == BatchShadow)
                    _shadowBatches.EnsureCapacity(_batchesMade[BatchShadow]);
                else
                    _mainBatches.EnsureCapacity(_batchesMade[BatchMain] + _batchesMade[BatchMirrored]);
            }
            b.Users++;
            if (b.Data.Length < b.Users)
            {
                var size = Math.Max(b.Users, b.Data.Length * 2);
                Array.Resize(ref b.Data, size);
                Array.Resize(ref b.Distances, size);
            }
        }
    }

    internal const int ReservedTransparent = 1 << 3;

    /// <summary>Gives back the room a renderer had set aside, when it is destroyed or moves to another mesh.</summary>
    internal void Unreserve(DrawState st, int kinds)
    {
        if ((kinds & ReservedTransparent) != 0)
            _transparentRenderers--;
        if (st.ReservedIn is { } entry)
            for (var kind = 0; kind < 3; kind++)
                if ((kinds & (1 << kind)) != 0 && entry.Batches[kind] is { } b)
                    b.Users--;
        st.Reserved &= ~kinds;
    }

    private DrawState? Place(MeshRenderer r)
    {
        if (r.RenderCache is not DrawState st)
            r.RenderCache = st = new DrawState();
        var filter = st.Filter;
        if (filter == null || filter.IsDestroyed)
            st.Filter = filter = r.GetComponent<MeshFilter>();
        var mesh = filter?.Mesh;
        if (mesh == null)
            return null;

        var boundsStale = false;
        var entry = st.Entry;
        if (entry == null || !ReferenceEquals(st.Mesh, mesh) || entry.Version != mesh.Version)
        {
            entry = _meshes.Get(mesh, _frame);
            st.Entry = entry;
            // Another mesh: its batches have no room set aside for this renderer yet.
            Unreserve(st, st.Reserved & ~ReservedTransparent);
            st.Mesh = mesh;
            boundsStale = true;
            if (entry == null)
                return null;
        }
        else
        {
            entry.LastUsedFrame = _frame;
        }

        var transform = r.Transform;
        if (transform.Version != st.TransformVersion || boundsStale)
        {
            var model = transform.LocalToWorldMatrix;
            st.Model = model;
            st.Mirrored = model.GetDeterminant() < 0;
            st.TransformVersion = transform.Version;
            st.Center = Vector3.Transform(entry.Center, model);
            var scale = MathF.Max(new Vector3(model.M11, model.M12, model.M13).Length(),
                MathF.Max(new Vector3(model.M21, model.M22, model.M23).Length(), new Vector3(model.M31, model.M32, model.M33).Length()));
            st.Radius = entry.Radius * scale;
        }

        var mat = r.SharedMaterial;
        if (!ReferenceEquals(mat, st.Material) || (mat != null && mat.Version != st.MaterialVersion) || st.MaterialVersion == int.MinValue)
        {
            st.Material = mat;
            st.MaterialVersion = mat?.Version ?? 0;
            st.Color = RaylibConvert.Rgba(mat?.Color ?? Color.White);
            var emission = mat != null && mat.HasProperty(Material.EmissionColorName) ? RaylibConvert.Rgb(mat.GetColor(Material.EmissionColorName)) : Vector3.Zero;
            var gloss = Math.Clamp(mat?.GetFloat("_Glossiness") ?? 0, 0, 1);
            st.Emission = new Vector4(emission, gloss);
            st.Transparent = mat?.IsTransparent == true;
        }
        return st;
    }

    /// <summary>Writes every batch's instances into the one instance buffer, growing it when the frame needs more.</summary>
    private void Upload()
    {
        var total = _transparent.Count;
        foreach (var b in _mainBatches)
            total += b.Count;
        foreach (var b in _shadowBatches)
            total += b.Count;
        if (total == 0)
            return;
        if (total > _instanceCapacity || _instanceVbo == 0)
        {
            if (_instanceVbo != 0)
                Rlgl.UnloadVertexBuffer(_instanceVbo);
            _instanceCapacity = Math.Max(total, Math.Max(256, _instanceCapacity * 2));
            _instanceVbo = Rlgl.LoadVertexBuffer(null, _instanceCapacity * InstanceData.Size, true);
        }
        var offset = 0;
        foreach (var b in _shadowBatches)
            offset = Write(b, offset);
        foreach (var b in _mainBatches)
        {
            // Near instances first: software GL is fill-bound, and the depth test then spares what they hide.
            Array.Sort(b.Distances, b.Data, 0, b.Count);
            offset = Write(b, offset);
        }
        if (_transparent.Count > 0)
        {
            // Back to front, so each blends over what lies behind it.
            _transparent.Sort(FarthestFirst);
            if (_transparentData.Length < _transparent.Count)
                _transparentData = new InstanceData[Math.Max(_transparent.Count, _transparentData.Length * 2)];
            for (var i = 0; i < _transparent.Count; i++)
            {
                var item = _transparent[i];
                ref var d = ref _transparentData[i];
                d.Model = item.State.Model;
                d.Color = item.State.Color;
                d.Emission = item.State.Emission;
                d.Lights = item.Lights;
            }
            _transparentOffset = offset;
            fixed (InstanceData* p = _transparentData)
                Rlgl.UpdateVertexBuffer(_instanceVbo, p, _transparent.Count * InstanceData.Size, offset * InstanceData.Size);
        }
    }

    private int Write(InstanceBatch b, int offset)
    {
        b.Offset = offset;
        fixed (InstanceData* p = b.Data)
            Rlgl.UpdateVertexBuffer(_instanceVbo, p, b.Count * InstanceData.Size, offset * InstanceData.Size);
        return offset + b.Count;
    }

    private void DrawShadowPass()
    {
        _shadow.Begin();
        _depthShader.Use();
        _depthShader.SetInstanced(true);
        var lvp = _shadow.LightViewProjection;
        _depthShader.SetFrame(lvp, Vector3.Zero, Vector3.Zero, Vector3.Zero, Vector3.Zero);
        foreach (var b in _shadowBatches)
            DrawBatch(b.Entry, b.Offset, b.Count);
        Rlgl.DisableShader();
        ShadowMap.End();
    }

    private void DrawMainPass(LitShader shader, in Matrix4x4 viewProj, Vector3 camPos, bool shadows)
    {
        shader.Use();
        shader.SetInstanced(true);
        shader.SetFrame(viewProj, camPos, _sunDir, _sunColor, RaylibConvert.Rgb(AmbientColor));
        shader.SetLights(_frameLights.AsSpan(0, _frameLightCount));
        if (shader.UsesLightGrid)
            shader.SetLightGrid(_grid, LightGridTextureSlot);
        shader.SetShadow(shadows ? _shadow.DepthTexture : 0, ShadowTextureSlot, _shadow.LightViewProjection,
            1f / ShadowMap.Size, ShadowMap.TexelWorld * 1.5f);
        shader.SetOpaque(true);

        Rlgl.EnableDepthTest();
        Rlgl.SetCullFace(CullFront);
        // Near batches first, so the depth test spares the pixels they hide.
        _mainBatches.Sort(NearestFirst);
        foreach (var b in _mainBatches)
        {
            // A mirroring model matrix turns the winding over.
            if (b.Mirrored)
                Rlgl.SetCullFace(CullBack);
            DrawBatch(b.Entry, b.Offset, b.Count);
            if (b.Mirrored)
                Rlgl.SetCullFace(CullFront);
            LastObjectsDrawn += b.Count;
        }
        if (_transparent.Count > 0)
        {
            // Blended, without writing depth so they do not hide each other.
            shader.SetOpaque(false);
            Rlgl.DisableDepthMask();
            for (var i = 0; i < _transparent.Count; i++)
            {
                var st = _transparent[i].State;
                if (st.Mirrored)
                    Rlgl.SetCullFace(CullBack);
                DrawBatch(st.Entry!, _transparentOffset + i, 1);
                if (st.Mirrored)
                    Rlgl.SetCullFace(CullFront);
            }
            Rlgl.EnableDepthMask();
            LastObjectsDrawn += _transparent.Count;
        }
        Rlgl.SetCullFace(CullBack);
        Rlgl.DisableDepthTest();
        Rlgl.DisableShader();
    }

    /// <summary>One instanced draw per GPU part of the mesh, its instances read from the buffer at <paramref name="offset"/>.</summary>
    private void DrawBatch(GpuMeshCache.Entry entry, int offset, int count)
    {
        if (count == 0)
            return;
        var at = offset * InstanceData.Size;
        foreach (var part in entry.Parts)
        {
            if (!Rlgl.EnableVertexArray(part.Gpu.VaoId))
                continue;
            Rlgl.EnableVertexBuffer(_instanceVbo);
            for (var c = 0; c < 4; c++)
                InstanceAttribute(LitShader.InstanceModelLocation + c, at + c * 16);
            InstanceAttribute(LitShader.InstanceColorLocation, at + 64);
            InstanceAttribute(LitShader.InstanceEmissionLocation, at + 80);
            InstanceAttribute(LitShader.InstanceLightsLocation, at + 96);
            Rlgl.DrawVertexArrayElementsInstanced(0, part.Gpu.TriangleCount * 3, null, count);
            Rlgl.DisableVertexArray();
            LastDrawCalls++;
        }
    }

    private static void InstanceAttribute(int location, int offset)
    {
        var loc = (uint)location;
        Rlgl.SetVertexAttribute(loc, 4, GlFloat, false, InstanceData.Size, offset);
        Rlgl.EnableVertexAttribute(loc);
        Rlgl.SetVertexAttributeDivisor(loc, 1);
    }

    private void CollectLights(IReadOnlyList<Light> lights)
    {
        _sunDir = new Vector3(0, -1, 0);
        _sunColor = Vector3.Zero;
        _haveSun = false;
        _allLights.Clear();
        for (var i = 0; i < lights.Count; i++)
        {
            var l = lights[i];
            var c = RaylibConvert.Rgb(l.Color) * MathF.Max(0, l.Intensity);
            switch (l.Kind)
            {
                case LightKind.Directional when !_haveSun:
                    _haveSun = true;
                    _sunDir = Vector3.Normalize(l.Transform.Forward);
                    _sunColor = c;
                    break;
                case LightKind.Point:
                    _allLights.Add(new PointLightData(l.Transform.Position, c, MathF.Max(0, l.Range), Vector3.UnitZ, -2));
                    break;
                case LightKind.Spot:
                    var cos = MathF.Cos(Math.Clamp(l.SpotAngle, 1, 179) * MathF.PI / 360f);
                    _allLights.Add(new PointLightData(l.Transform.Position, c, MathF.Max(0, l.Range), Vector3.Normalize(l.Transform.Forward), cos));
                    break;
            }
        }
    }

    /// <summary>
    /// The lights this camera's frame works with: those whose reach touches the view, ordered by how near their
    /// reach comes to the camera. The first <see cref="LitShader.MaxLights"/> go to the per-object and deferred
    /// paths, up to <see cref="LightGrid.MaxLights"/> to the forward path's grid.
    /// </summary>
    private void SelectFrameLights(Vector3 camPos)
    {
        var n = _allLights.Count;
        if (_sortedLights.Length < n)
        {
            _sortedLights = new PointLightData[Math.Max(n, _sortedLights.Length * 2)];
            _lightKeys = new float[_sortedLights.Length];
        }
        var kept = 0;
        for (var i = 0; i < n; i++)
        {
            var l = _allLights[i];
            var (center, radius) = LightGrid.Reach(l);
            if (!InFrustum(_planes, center, radius))
                continue;
            _sortedLights[kept] = l;
            _lightKeys[kept] = Vector3.Distance(l.Position, camPos) - l.Range;
            kept++;
        }
        if (kept > LitShader.MaxLights)
            Array.Sort(_lightKeys, _sortedLights, 0, kept);
        _selectedLightCount = kept;
        _frameLightCount = Math.Min(kept, LitShader.MaxLights);
        Array.Copy(_sortedLights, _frameLights, _frameLightCount);
    }

    /// <summary>Indices of the (up to four) nearest frame lights that reach the object, -1 for none.</summary>
    private Vector4 ChooseLights(Vector3 center, float radius)
    {
        const int max = LitShader.LightsPerObject;
        Span<float> distance = stackalloc float[max];
        Span<int> chosen = stackalloc int[max];
        var n = 0;
        for (var i = 0; i < _frameLightCount; i++)
        {
            var d = Vector3.Distance(_frameLights[i].Position, center);
            if (d - radius > _frameLights[i].Range)
                continue;
            // Insert into the short list, kept sorted nearest first.
            var at = n;
            while (at > 0 && distance[at - 1] > d)
                at--;
            if (at >= max)
                continue;
            for (var k = Math.Min(n, max - 1); k > at; k--)
            {
                chosen[k] = chosen[k - 1];
                distance[k] = distance[k - 1];
            }
            chosen[at] = i;
            distance[at] = d;
            n = Math.Min(n + 1, max);
        }
        return new Vector4(n > 0 ? chosen[0] : -1, n > 1 ? chosen[1] : -1, n > 2 ? chosen[2] : -1, n > 3 ? chosen[3] : -1);
    }

    /// <summary>OpenGL's right-handed perspective projection (depth -1..1), in the row-vector convention.</summary>
    internal static Matrix4x4 Perspective(float fovYDegrees, float aspect, float near, float far)
    {
        var f = 1f / MathF.Tan(Math.Clamp(fovYDegrees, 1f, 179f) * MathF.PI / 360f);
        return new Matrix4x4(
            f / aspect, 0, 0, 0,
            0, f, 0, 0,
            0, 0, (far + near) / (near - far), -1,
            0, 0, 2 * far * near / (near - far), 0);
    }

    private static void FrustumPlanes(in Matrix4x4 m, Vector4[] planes)
    {
        // Rows of the column-vector matrix are columns here.
        var c1 = new Vector4(m.M11, m.M21, m.M31, m.M41);
        var c2 = new Vector4(m.M12, m.M22, m.M32, m.M42);
        var c3 = new Vector4(m.M13, m.M23, m.M33, m.M43);
        var c4 = new Vector4(m.M14, m.M24, m.M34, m.M44);
        planes[0] = c4 + c1;
        planes[1] = c4 - c1;
        planes[2] = c4 + c2;
        planes[3] = c4 - c2;
        planes[4] = c4 + c3;
        planes[5] = c4 - c3;
        for (var i = 0; i < planes.Length; i++)
        {
            var len = new Vector3(planes[i].X, planes[i].Y, planes[i].Z).Length();
            if (len > 0)
                planes[i] /= len;
        }
    }

    private static bool InFrustum(Vector4[] planes, Vector3 c, float r)
    {
        foreach (var p in planes)
            if (p.X * c.X + p.Y * c.Y + p.Z * c.Z + p.W < -r)
                return false;
        return true;
    }

    public void Dispose()
    {
        if (_disposed)
            return;
        _disposed = true;
        if (_instanceVbo != 0)
            Rlgl.UnloadVertexBuffer(_instanceVbo);
        _meshes.Dispose();
        _textures.Dispose();
        Fonts.Dispose();
        foreach (var s in _shaders)
            s.Dispose();
        _depthShader.Dispose();
        _shadow.Dispose();
        _post.Dispose();
        _grid.Dispose();
        _flares.Dispose();
        _particles.Dispose();
    }

    // Delegates made once: sorting through an IComparer would make a new delegate on every call.
    private static readonly Comparison<InstanceBatch> NearestFirst = (a, b) => a.Nearest.CompareTo(b.Nearest);
    private static readonly Comparison<TransparentItem> FarthestFirst = (a, b) => b.Distance.CompareTo(a.Distance);
}

/// <summary>What the renderer keeps per <see cref="MeshRenderer"/> between frames.</summary>
internal sealed class DrawState : IRenderCache
{
    public MeshFilter? Filter;
    public Mesh? Mesh;
    public GpuMeshCache.Entry? Entry;
    public int TransformVersion = -1;
    public Matrix4x4 Model;
    public bool Mirrored;
    public Vector3 Center;
    public float Radius;
    public Material? Material;
    public int MaterialVersion = int.MinValue;
    public Vector4 Color;
    public Vector4 Emission;
    public bool Transparent;
    /// <summary>Which batches (bit per kind, and the transparent lists) have room set aside for this renderer.</summary>
    public int Reserved;
    /// <summary>The mesh whose batches hold that room, and the renderer that set it aside.</summary>
    public GpuMeshCache.Entry? ReservedIn;
    public SceneRenderer? Owner;

    public void Release() => Owner?.Unreserve(this, Reserved);
}

/// <summary>The instances of one mesh drawn together in a pass.</summary>
internal sealed class InstanceBatch(GpuMeshCache.Entry entry, bool mirrored)
{
    public readonly GpuMeshCache.Entry Entry = entry;
    public readonly bool Mirrored = mirrored;
    public InstanceData[] Data = new InstanceData[8];
    /// <summary>Squared distance of each instance from the camera, to sort them near to far.</summary>
    public float[] Distances = new float[8];
    /// <summary>Renderers that have room set aside here; the arrays hold at least that many.</summary>
    public int Users;
    public int Count;
    public int Stamp = -1;
    public int Offset;
    public float Nearest;
}
