using System.Numerics;
using Boulevard.Platform.Hosting;
using Boulevard.Platform.Objects;
using Boulevard.Platform.Rendering;

namespace Boulevard.Platform.UI;

/// <summary>
/// Layout of a widget inside its parent's rectangle, in the canvas's reference pixels. Anchors are
/// fractions of the parent (0,0 lower-left, 1,1 upper-right); with both anchors at one point the widget
/// keeps its size, with them apart it stretches with the parent by that share plus <see cref="SizeDelta"/>.
/// </summary>
public sealed class RectTransform
{
    internal RectTransform(GameObject owner) => GameObject = owner;

    public GameObject GameObject { get; }

    public Vector2 AnchorMin { get; set; } = new(0.5f, 0.5f);

    public Vector2 AnchorMax { get; set; } = new(0.5f, 0.5f);

    public Vector2 Pivot { get; set; } = new(0.5f, 0.5f);

    /// <summary>Offset of the pivot from the anchors' reference point.</summary>
    public Vector2 AnchoredPosition { get; set; }

    public Vector2 SizeDelta { get; set; } = new(100, 100);

    /// <summary>Places the widget with both anchors at <paramref name="anchor"/> and the pivot there too.</summary>
    public RectTransform Place(Vector2 anchor, Vector2 position, Vector2 size)
    {
        AnchorMin = AnchorMax = Pivot = anchor;
        AnchoredPosition = position;
        SizeDelta = size;
        return this;
    }

    /// <summary>Stretches over the parent, inset by <paramref name="inset"/> reference pixels on each side.</summary>
    public RectTransform Stretch(float inset = 0)
    {
        AnchorMin = Vector2.Zero;
        AnchorMax = Vector2.One;
        Pivot = new Vector2(0.5f, 0.5f);
        AnchoredPosition = Vector2.Zero;
        SizeDelta = new Vector2(-2 * inset, -2 * inset);
        return this;
    }

    /// <summary>The canvas this widget is drawn on, or null when it is not under one.</summary>
    public Canvas? Canvas => GameObject.GetComponentInParent<Canvas>();

    /// <summary>The rectangle in window pixels, origin lower-left.</summary>
    public Rect ScreenRect
    {
        get
        {
            var canvas = GameObject.GetComponent<Canvas>();
            if (canvas != null)
                return new Rect(0, 0, Screen.Width, Screen.Height);
            var parent = GameObject.Transform.Parent;
            var scale = Canvas?.ScaleFactor ?? 1f;
            var pr = parent != null ? parent.GameObject.RectTransform.ScreenRect : new Rect(0, 0, Screen.Width, Screen.Height);
            var parentSize = new Vector2(pr.Width, pr.Height);
            var size = (AnchorMax - AnchorMin) * parentSize + SizeDelta * scale;
            var anchorRef = AnchorMin + (AnchorMax - AnchorMin) * Pivot;
            var pivotPos = new Vector2(pr.X, pr.Y) + anchorRef * parentSize + AnchoredPosition * scale;
            var min = pivotPos - size * Pivot;
            return new Rect(min.X, min.Y, MathF.Max(0, size.X), MathF.Max(0, size.Y));
        }
    }
}
