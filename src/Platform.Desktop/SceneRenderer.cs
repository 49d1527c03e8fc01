using System.Numerics;
using Raylib_cs;
using Rl = Raylib_cs;

namespace Boulevard.Platform.Desktop;

/// <summary>
/// Draws a frame: every active camera in ascending depth into its viewport, then the widgets and the
/// immediate-mode pass on top. The world is left-handed; the view mirrors Z for raylib's right-handed
/// pipeline, which leaves what reaches the screen unchanged but turns our clockwise front faces into what GL
/// calls back faces, so front faces are culled while drawing 3D.
/// </summary>
public sealed unsafe class SceneRenderer : IDisposable
{
    private const int CullFront = 0;
    private const int CullBack = 1;
    private static readonly Matrix4x4 MirrorZ = Matrix4x4.CreateScale(1, 1, -1);

    private readonly GpuMeshCache _meshes = new();
    private readonly TextureCache _textures = new();
    private readonly LitShader _shader;
    private readonly WidgetPainter _widgets;
    private readonly List<DrawItem> _opaque = new();
    private readonly List<DrawItem> _transparent = new();
    private readonly List<PointLightData> _pointLights = new();
    private readonly PointLightData[] _chosen = new PointLightData[LitShader.MaxPointLights];
    private readonly int[] _chosenIndex = new int[LitShader.MaxPointLights];
    private readonly int[] _uploadedIndex = new int[LitShader.MaxPointLights];
    private int _uploadedCount = -1;
    private int _frame;
    private bool _disposed;

    internal SceneRenderer()
    {
        _shader = new LitShader();
        Fonts = new FontSet();
        _widgets = new WidgetPainter(Fonts, _textures);
    }

    /// <summary>Light every surface gets, whatever the lights.</summary>
    public Color AmbientColor { get; set; } = new(0.36f, 0.38f, 0.44f);

    internal FontSet Fonts { get; }

    /// <summary>Meshes held on the GPU right now.</summary>
    public int UploadedMeshCount => _meshes.Count;

    private readonly record struct DrawItem(MeshRenderer Renderer, GpuMeshCache.Entry Mesh, Matrix4x4 Model, Vector3 Center, float Radius, float Distance);

    /// <summary>Draws the current engine's scene and widgets; called between BeginDrawing and EndDrawing.</summary>
    public void Draw()
    {
        ObjectDisposedException.ThrowIf(_disposed, this);
        var engine = Engine.Current;
        if (engine == null)
            return;
        _frame++;
        var cameras = Camera.AllCameras;
        if (cameras.Count == 0)
            Raylib.ClearBackground(Rl.Color.Black);
        var renderers = engine.FindComponents<MeshRenderer>();
        var lights = engine.FindComponents<Light>();
        for (var i = 0; i < cameras.Count; i++)
            DrawCamera(cameras[i], i == 0, renderers, lights);
        _widgets.Draw(_frame);
        if (_frame % 120 == 0)
        {
            _meshes.Sweep(_frame);
            _textures.Sweep(_frame);
        }
    }

    private void DrawCamera(Camera cam, bool first, List<MeshRenderer> renderers, List<Light> lights)
    {
        var px = cam.PixelRect;
        int sw = Math.Max(1, Screen.Width), sh = Math.Max(1, Screen.Height);
        // HiDPI windows have more framebuffer pixels than window units.
        var sx = Raylib.GetRenderWidth() / (float)sw;
        var sy = Raylib.GetRenderHeight() / (float)sh;
        var x0 = (int)MathF.Round(Math.Clamp(px.X, 0, sw) * sx);
        var y0 = (int)MathF.Round(Math.Clamp(px.Y, 0, sh) * sy);
        var x1 = (int)MathF.Round(Math.Clamp(px.XMax, 0, sw) * sx);
        var y1 = (int)MathF.Round(Math.Clamp(px.YMax, 0, sh) * sy);
        if (x1 <= x0 || y1 <= y0)
        {
            if (first)
                Raylib.ClearBackground(RaylibConvert.ToRl(cam.BackgroundColor));
            return;
        }
        var full = x0 == 0 && y0 == 0 && x1 == Raylib.GetRenderWidth() && y1 == Raylib.GetRenderHeight();

        Rlgl.DrawRenderBatchActive();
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
            Rlgl.Scissor(x0, y0, x1 - x0, y1 - y0);
            Raylib.ClearBackground(RaylibConvert.ToRl(cam.BackgroundColor));
            Rlgl.DisableScissorTest();
        }

        var savedProjection = Rlgl.GetMatrixProjection();
        var savedModelview = Rlgl.GetMatrixModelview();
        Rlgl.Viewport(x0, y0, x1 - x0, y1 - y0);

        var camPos = cam.Transform.Position;
        var camRot = cam.Transform.Rotation;
        Matrix4x4.Invert(Matrix4x4.CreateFromQuaternion(camRot) * Matrix4x4.CreateTranslation(camPos), out var viewLh);
        var view = viewLh * MirrorZ;
        var aspect = (x1 - x0) / (float)(y1 - y0);
        var proj = Perspective(cam.FieldOfView, aspect, MathF.Max(1e-4f, cam.NearClip), MathF.Max(cam.NearClip + 1e-3f, cam.FarClip));
        Rlgl.SetMatrixModelView(RaylibConvert.ToRl(view));
        Rlgl.SetMatrixProjection(RaylibConvert.ToRl(proj));
        var planes = FrustumPlanes(view * proj);

        CollectLights(lights, out var sunDir, out var sunColor);
        _shader.SetFrame(camPos, sunDir, sunColor, RaylibConvert.Rgb(AmbientColor));
        _uploadedCount = -1;

        _opaque.Clear();
        _transparent.Clear();
        foreach (var r in renderers)
        {
            if (!cam.DrawsLayer(r.GameObject.Layer))
                continue;
            var mesh = r.Mesh;
            if (mesh == null)
                continue;
            var entry = _meshes.Get(mesh, _frame);
            if (entry == null)
                continue;
            var model = r.Transform.LocalToWorldMatrix;
            var center = Vector3.Transform(entry.Center, model);
            var scale = MathF.Max(new Vector3(model.M11, model.M12, model.M13).Length(),
                MathF.Max(new Vector3(model.M21, model.M22, model.M23).Length(), new Vector3(model.M31, model.M32, model.M33).Length()));
            var radius = entry.Radius * scale;
            if (!InFrustum(planes, center, radius))
                continue;
            var item = new DrawItem(r, entry, model, center, radius, Vector3.DistanceSquared(center, camPos));
            if (r.SharedMaterial?.IsTransparent == true)
                _transparent.Add(item);
            else
                _opaque.Add(item);
        }

        Rlgl.EnableDepthTest();
        Rlgl.SetCullFace(CullFront);
        foreach (var item in _opaque)
            DrawItemNow(item, opaque: true);
        if (_transparent.Count > 0)
        {
            // Back to front, blended, without writing depth so they do not hide each other.
            _transparent.Sort((a, b) => b.Distance.CompareTo(a.Distance));
            Rlgl.DisableDepthMask();
            foreach (var item in _transparent)
                DrawItemNow(item, opaque: false);
            Rlgl.EnableDepthMask();
        }
        Rlgl.SetCullFace(CullBack);
        Rlgl.DisableDepthTest();

        Rlgl.SetMatrixProjection(savedProjection);
        Rlgl.SetMatrixModelView(savedModelview);
        Rlgl.Viewport(0, 0, Raylib.GetRenderWidth(), Raylib.GetRenderHeight());
    }

    private void DrawItemNow(in DrawItem item, bool opaque)
    {
        var mat = item.Renderer.SharedMaterial;
        var color = mat?.Color ?? Color.White;
        var emission = mat != null && mat.HasProperty(Material.EmissionColorName) ? mat.GetColor(Material.EmissionColorName) : Color.Black;
        var gloss = mat?.GetFloat("_Glossiness") ?? 0;
        _shader.SetSurface(RaylibConvert.Rgba(color), RaylibConvert.Rgb(emission), Math.Clamp(gloss, 0, 1), opaque);
        ChoosePointLights(item.Center, item.Radius);
        // A mirroring model matrix turns the winding over.
        var flipped = item.Model.GetDeterminant() < 0;
        if (flipped)
            Rlgl.SetCullFace(CullBack);
        var transform = RaylibConvert.ToRl(item.Model);
        foreach (var part in item.Mesh.Parts)
            Raylib.DrawMesh(part.Gpu, _shader.Material, transform);
        if (flipped)
            Rlgl.SetCullFace(CullFront);
    }

    private void CollectLights(List<Light> lights, out Vector3 sunDir, out Vector3 sunColor)
    {
        sunDir = new Vector3(0, -1, 0);
        sunColor = Vector3.Zero;
        var haveSun = false;
        _pointLights.Clear();
        foreach (var l in lights)
        {
            var c = RaylibConvert.Rgb(l.Color) * MathF.Max(0, l.Intensity);
            switch (l.Kind)
            {
                case LightKind.Directional when !haveSun:
                    haveSun = true;
                    sunDir = Vector3.Normalize(l.Transform.Forward);
                    sunColor = c;
                    break;
                case LightKind.Point:
                    _pointLights.Add(new PointLightData(l.Transform.Position, c, MathF.Max(0, l.Range), Vector3.UnitZ, -2));
                    break;
                case LightKind.Spot:
                    var cos = MathF.Cos(Math.Clamp(l.SpotAngle, 1, 179) * MathF.PI / 360f);
                    _pointLights.Add(new PointLightData(l.Transform.Position, c, MathF.Max(0, l.Range), Vector3.Normalize(l.Transform.Forward), cos));
                    break;
            }
        }
    }

    /// <summary>The nearest lights that reach the object, uploaded only when the set changes.</summary>
    private void ChoosePointLights(Vector3 center, float radius)
    {
        const int max = LitShader.MaxPointLights;
        Span<float> distance = stackalloc float[max];
        var n = 0;
        for (var i = 0; i < _pointLights.Count; i++)
        {
            var d = Vector3.Distance(_pointLights[i].Position, center);
            if (d - radius > _pointLights[i].Range)
                continue;
            // Insert into the short list, kept sorted nearest first.
            var at = n;
            while (at > 0 && distance[at - 1] > d)
                at--;
            if (at >= max)
                continue;
            for (var k = Math.Min(n, max - 1); k > at; k--)
            {
                _chosenIndex[k] = _chosenIndex[k - 1];
                distance[k] = distance[k - 1];
            }
            _chosenIndex[at] = i;
            distance[at] = d;
            n = Math.Min(n + 1, max);
        }
        if (n == _uploadedCount && _chosenIndex.AsSpan(0, n).SequenceEqual(_uploadedIndex.AsSpan(0, n)))
            return;
        for (var k = 0; k < n; k++)
            _chosen[k] = _pointLights[_chosenIndex[k]];
        _shader.SetPointLights(_chosen.AsSpan(0, n));
        _chosenIndex.AsSpan(0, n).CopyTo(_uploadedIndex);
        _uploadedCount = n;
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

    private static Vector4[] FrustumPlanes(Matrix4x4 m)
    {
        // Rows of the column-vector matrix are columns here.
        var c1 = new Vector4(m.M11, m.M21, m.M31, m.M41);
        var c2 = new Vector4(m.M12, m.M22, m.M32, m.M42);
        var c3 = new Vector4(m.M13, m.M23, m.M33, m.M43);
        var c4 = new Vector4(m.M14, m.M24, m.M34, m.M44);
        var planes = new[] { c4 + c1, c4 - c1, c4 + c2, c4 - c2, c4 + c3, c4 - c3 };
        for (var i = 0; i < planes.Length; i++)
        {
            var len = new Vector3(planes[i].X, planes[i].Y, planes[i].Z).Length();
            if (len > 0)
                planes[i] /= len;
        }
        return planes;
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
        _meshes.Dispose();
        _textures.Dispose();
        Fonts.Dispose();
        _shader.Dispose();
    }
}
