using Boulevard.Platform.Objects;
using Boulevard.Platform.Rendering;
using Boulevard.Platform.UI;
using Boulevard.Vehicle;

namespace Boulevard.Game.Content.Components;

/// <summary>Lights the mode button of the viewer's current drag mode.</summary>
public sealed class ViewModeButtons : Component
{
    public TwinViewScript? viewer;

    /// <summary>Each mode string with the image of its button.</summary>
    public (string Mode, Image Image)[] buttons = Array.Empty<(string, Image)>();

    public Color normal;

    public Color current;

    private string? _shown;

    protected override void OnFrame()
    {
        if (viewer == null || ReferenceEquals(viewer.mode, _shown))
            return;
        _shown = viewer.mode;
        foreach (var (mode, image) in buttons)
            image.Color = mode == _shown ? current : normal;
    }
}
