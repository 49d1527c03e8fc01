using Boulevard.Platform.Objects;
using Boulevard.Platform.Rendering;
using Boulevard.Platform.UI;
using Boulevard.Vehicle;

namespace Boulevard.Game.Content.Components;

/// <summary>Lights the mode button of the viewer's current drag mode.</summary>
public sealed class ViewModeButtons : Component
{
    public TwinViewScript? Viewer;

    /// <summary>Each mode string with the image of its button.</summary>
    public (string Mode, Image Image)[] Buttons = Array.Empty<(string, Image)>();

    public Color Normal;

    public Color Current;

    private string? _shown;

    protected override void OnFrame()
    {
        if (Viewer == null || ReferenceEquals(Viewer.mode, _shown))
            return;
        _shown = Viewer.mode;
        foreach (var (mode, image) in Buttons)
            image.Color = mode == _shown ? Current : Normal;
    }
}
