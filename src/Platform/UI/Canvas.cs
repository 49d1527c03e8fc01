using Boulevard.Platform.Hosting;
using Boulevard.Platform.Objects;

namespace Boulevard.Platform.UI;

/// <summary>
/// The root of a widget tree, covering the window. Widgets are laid out against a reference resolution
/// and scaled to the window, matching width and height by <see cref="MatchWidthOrHeight"/> (0 width, 1 height).
/// </summary>
public sealed class Canvas : Component
{
    public float ReferenceWidth { get; set; } = 1280;

    public float ReferenceHeight { get; set; } = 720;

    public float MatchWidthOrHeight { get; set; } = 0.5f;

    /// <summary>Canvases draw in ascending order; the higher one is on top and gets the pointer first.</summary>
    public int SortOrder
    {
        get => _sortOrder;
        set
        {
            if (_sortOrder == value)
                return;
            _sortOrder = value;
            UiSystem.SortVersion++;
        }
    }

    private int _sortOrder;

    /// <summary>A hidden canvas draws nothing and takes no pointer; its widgets keep their state and hooks.</summary>
    public bool Hidden
    {
        get => _hidden;
        set
        {
            if (_hidden == value)
                return;
            _hidden = value;
            UiSystem.SortVersion++;
        }
    }

    private bool _hidden;

    /// <summary>Whether the player's interface scale (<see cref="Accessibility.InterfaceScale"/>) applies to this canvas.</summary>
    public bool FollowsInterfaceScale { get; set; } = true;

    public float ScaleFactor
    {
        get
        {
            var w = MathF.Log2(Math.Max(1, Screen.Width) / ReferenceWidth);
            var h = MathF.Log2(Math.Max(1, Screen.Height) / ReferenceHeight);
            return MathF.Pow(2, w + (h - w) * Math.Clamp(MatchWidthOrHeight, 0, 1)) * (FollowsInterfaceScale ? Accessibility.InterfaceScale : 1f);
        }
    }
}
