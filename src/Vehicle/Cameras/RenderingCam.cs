/*
 * Hands one fixed rendering path per button method to a shared setter, which writes it to the
 * camera; no choice is stored here, so the last press wins.
 */
using Boulevard.Platform.Objects;
using Boulevard.Platform.Rendering;

namespace Boulevard.Vehicle;

/// <summary>Five buttons, each setting only the rendering path of one camera.</summary>
public sealed class RenderingCam : Component
{
    public Camera? Cam1;

    private MissingReferences _missing;

    public void Um() => Set(RenderingPath.DeferredLighting);

    public void Dois() => Set(RenderingPath.DeferredShading);

    public void Três() => Set(RenderingPath.Forward);

    public void Quatro() => Set(RenderingPath.UsePlayerSettings);

    public void Cinco() => Set(RenderingPath.VertexLit);

    private void Set(RenderingPath path)
    {
        // Without a usable camera the check fails and the press changes nothing.
        if (_missing.Ok(Cam1, this, nameof(Cam1)))
            Cam1.RenderingPath = path;
    }
}
