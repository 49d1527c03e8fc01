using System.Numerics;
using Boulevard.Platform.Objects;
using Boulevard.Platform.Rendering;

namespace Boulevard.Platform.UI;

/// <summary>
/// A picture or text drawn over a camera's view, placed by its object's position in normalised view
/// coordinates (x right and y up, 0..1 across the view; z orders the elements, higher on top) and drawn by
/// every camera whose culling mask holds its object's layer. <see cref="PixelInset"/> is the rectangle in
/// pixels (left, bottom, width, height) relative to that anchor point, scaled by the object's scale.
/// </summary>
public abstract class ScreenElement : Component
{
    internal int Slot = -1;

    public Color Color { get; set; } = Color.White;

    /// <summary>Pixels around the anchor: left and bottom offsets, width and height.</summary>
    public Rect PixelInset { get; set; } = new(-16, -16, 32, 32);

    /// <summary>The rectangle this element covers in a camera's view, window pixels with the origin lower-left.</summary>
    public Rect ScreenRectIn(Camera camera)
    {
        var view = camera.PixelRect;
        var p = Transform.Position;
        var s = Transform.LossyScale;
        var inset = PixelInset;
        var anchor = new Vector2(view.X + p.X * view.Width, view.Y + p.Y * view.Height);
        return new Rect(anchor.X + inset.X * s.X, anchor.Y + inset.Y * s.Y, inset.Width * s.X, inset.Height * s.Y);
    }

    /// <summary>The order value: the object's z, higher drawn later.</summary>
    public float Order => Transform.Position.Z;

    protected internal sealed override void OnActivate() => ScreenElements.Add(this);

    protected internal sealed override void OnDeactivate() => ScreenElements.Remove(this);
}

/// <summary>A screen-space picture: <see cref="Texture"/> tinted by the colour, or a plain rectangle without one.</summary>
public sealed class ScreenIcon : ScreenElement
{
    public Texture2D? Texture { get; set; }

    /// <summary>
    /// The part of the texture drawn, in 0..1 of its width and height from its lower-left corner (the whole
    /// texture by default). Parts outside 0..1 repeat the texture.
    /// </summary>
    public Rect UvRect { get; set; } = new(0, 0, 1, 1);

    /// <summary>Degrees the picture is turned counterclockwise, about the centre of its rectangle.</summary>
    public float Rotation { get; set; }

    /// <summary>
    /// Pixels around the anchor, like <see cref="ScreenElement.PixelInset"/>, outside which nothing of the picture
    /// is drawn; an empty rectangle (the default) cuts nothing off.
    /// </summary>
    public Rect ClipInset { get; set; }

    /// <summary>The rectangle <see cref="ClipInset"/> covers in a camera's view, window pixels with the origin lower-left.</summary>
    public Rect ClipRectIn(Camera camera)
    {
        var view = camera.PixelRect;
        var p = Transform.Position;
        var s = Transform.LossyScale;
        var clip = ClipInset;
        var anchor = new Vector2(view.X + p.X * view.Width, view.Y + p.Y * view.Height);
        return new Rect(anchor.X + clip.X * s.X, anchor.Y + clip.Y * s.Y, clip.Width * s.X, clip.Height * s.Y);
    }
}

/// <summary>A screen-space text, with colour markup, aligned on the anchor inside its inset.</summary>
public sealed class ScreenText : ScreenElement
{
    public ScreenText() => PixelInset = new Rect(-100, -12, 200, 24);

    public string Text { get; set; } = "";

    public float FontSize { get; set; } = 16;

    public TextAnchor Alignment { get; set; } = TextAnchor.MiddleCenter;

    public bool RichText { get; set; } = true;
}

/// <summary>
/// The active screen-space elements, kept as they come and go, in drawing order: ascending z, ties in the
/// order they were made. Each camera draws them in one pass, skipping those on layers it does not draw.
/// </summary>
public static class ScreenElements
{
    private static readonly List<ScreenElement> Items = new();

    static ScreenElements() => Runtime.StaticState.Register(() => Hidden = false);

    public static int Count => Items.Count;

    /// <summary>While set, no camera draws the elements (a photo taken without the HUD); they keep their state.</summary>
    public static bool Hidden { get; set; }

    /// <summary>The elements in drawing order; sorted on each call, which costs one pass when nothing moved in z.</summary>
    public static IReadOnlyList<ScreenElement> InDrawingOrder()
    {
        // Insertion sort: the order barely changes from frame to frame, and it makes no garbage.
        for (var i = 1; i < Items.Count; i++)
        {
            var e = Items[i];
            var z = e.Order;
            var j = i - 1;
            if (!After(Items[j], z, e.Serial))
                continue;
            while (j >= 0 && After(Items[j], z, e.Serial))
            {
                Items[j + 1] = Items[j];
                Items[j + 1].Slot = j + 1;
                j--;
            }
            Items[j + 1] = e;
            e.Slot = j + 1;
        }
        return Items;
    }

    private static bool After(ScreenElement a, float z, long serial) => a.Order > z || (a.Order == z && a.Serial > serial);

    internal static void Add(ScreenElement e)
    {
        if (e.Slot >= 0)
            return;
        e.Slot = Items.Count;
        Items.Add(e);
    }

    internal static void Remove(ScreenElement e)
    {
        var slot = e.Slot;
        if (slot < 0 || slot >= Items.Count || Items[slot] != e)
            return;
        // Swap with the last: O(1); the next sort puts the moved element back in place.
        var last = Items.Count - 1;
        if (slot != last)
        {
            Items[slot] = Items[last];
            Items[slot].Slot = slot;
        }
        Items.RemoveAt(last);
        e.Slot = -1;
    }

    internal static void Reset()
    {
        foreach (var e in Items)
            e.Slot = -1;
        Items.Clear();
    }
}
