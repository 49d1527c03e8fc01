using Boulevard.Platform.Objects;
using Boulevard.Platform.Rendering;

namespace Boulevard.Vehicle;

/// <summary>
/// Five graphics presets, each applied to all three cameras at once. Only <see cref="UseGrafic"/> turns
/// high dynamic range and anti-aliasing on; it takes the project's default rendering path.
/// </summary>
public sealed class CameraPatch : Component
{
    public Camera? Cam;

    public Camera? Cam1;

    public Camera? Cam2;

    private MissingReferences _missing;

    public void UseGrafic() => Apply(RenderingPath.UsePlayerSettings, effects: true);

    public void UseForward() => Apply(RenderingPath.Forward, effects: false);

    public void UseVertexLit() => Apply(RenderingPath.VertexLit, effects: false);

    public void UseDeferredLighting() => Apply(RenderingPath.DeferredLighting, effects: false);

    public void UseDeferredShading() => Apply(RenderingPath.DeferredShading, effects: false);

    private void Apply(RenderingPath path, bool effects)
    {
        Apply(Cam, nameof(Cam), path, effects);
        Apply(Cam1, nameof(Cam1), path, effects);
        Apply(Cam2, nameof(Cam2), path, effects);
    }

    private void Apply(Camera? camera, string field, RenderingPath path, bool effects)
    {
        if (!_missing.Ok(camera, this, field))
            return;
        camera.RenderingPath = path;
        camera.AllowHdr = effects;
        camera.AllowMsaa = effects;
    }
}
