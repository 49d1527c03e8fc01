using System.Numerics;
using Boulevard.Platform.Inputs;
using Boulevard.Platform.Objects;
using Boulevard.Platform.Runtime;

namespace Boulevard.Platform.UI;

/// <summary>
/// Turns pointer and typed input into widget events once per frame, right after input is read. The
/// pointer hits the top-most raycast target (later canvases and later siblings are on top); the event
/// then goes to the nearest selectable at or above it in the hierarchy.
/// </summary>
public static class UiSystem
{
    private static readonly List<Graphic> Fading = new();
    private static Selectable? _pressed;
    private static Selectable? _hovered;
    private static InputField? _focused;

    public static InputField? Focused => _focused;

    internal static void Attach(Engine engine) => engine.InputProcessed += ProcessFrame;

    private static readonly List<Widget> Order = new();
    private static readonly List<Canvas> CanvasScratch = new();
    private static Engine? _orderEngine;
    private static int _widgetsVersion = -1, _canvasVersion = -1, _hierarchyVersion = -1, _sortVersion = -1;

    /// <summary>Bumped when a canvas's sort order changes.</summary>
    internal static int SortVersion;

    /// <summary>
    /// Every active widget in drawing order: canvases by sort order, then the hierarchy depth first. A live
    /// list, put together again only after a widget or canvas came or went, an object changed parent or a
    /// canvas's sort order changed; the renderer and the pointer read it every frame without garbage.
    /// </summary>
    public static IReadOnlyList<Widget> Widgets
    {
        get
        {
            RefreshOrder();
            return Order;
        }
    }

    /// <summary>A copy of <see cref="Widgets"/>.</summary>
    public static List<Widget> DrawOrder() => new(Widgets);

    private static void RefreshOrder()
    {
        var engine = Engine.Require();
        var widgets = engine.ComponentsOf<Widget>();
        var live = engine.ComponentsOf<Canvas>();
        if (engine == _orderEngine && widgets.Version == _widgetsVersion && live.Version == _canvasVersion
            && engine.HierarchyVersion == _hierarchyVersion && SortVersion == _sortVersion)
            return;
        _orderEngine = engine;
        _widgetsVersion = widgets.Version;
        _canvasVersion = live.Version;
        _hierarchyVersion = engine.HierarchyVersion;
        _sortVersion = SortVersion;

        Order.Clear();
        var canvases = CanvasScratch;
        canvases.Clear();
        for (var i = 0; i < live.Count; i++)
        {
            var c = live[i];
            if (!c.Awoken || c.IsDestroyed || c.Hidden)
                continue;
            // Nested canvases come with their root.
            if (c.Transform.Parent?.GameObject.GetComponentInParent<Canvas>() != null)
                continue;
            // Insertion by sort order keeps creation order among equals, as a stable sort would.
            var at = canvases.Count;
            canvases.Add(c);
            while (at > 0 && canvases[at - 1].SortOrder > c.SortOrder)
            {
                canvases[at] = canvases[at - 1];
                at--;
            }
            canvases[at] = c;
        }
        foreach (var c in canvases)
            Collect(c.GameObject, Order);
        canvases.Clear();
    }

    private static void Collect(GameObject obj, List<Widget> list)
    {
        if (!obj.ActiveInHierarchy)
            return;
        var components = obj.Components;
        for (var i = 0; i < components.Count; i++)
            if (components[i] is Widget w && w.IsActiveAndEnabled)
                list.Add(w);
        var children = obj.Transform.Children;
        for (var i = 0; i < children.Count; i++)
            Collect(children[i].GameObject, list);
    }

    /// <summary>The selectable the pointer would use at <paramref name="p"/> (pixels, origin lower-left).</summary>
    public static Selectable? HitTest(Vector2 p)
    {
        var order = Widgets;
        for (var i = order.Count - 1; i >= 0; i--)
        {
            var w = order[i];
            if (!w.RaycastTarget || !w.ScreenRect.Contains(p))
                continue;
            if (w is not Selectable && w is not Graphic)
                continue;
            if (w is Graphic g && g.DrawnColor.A <= 0 && w.GetComponent<Selectable>() == null)
                continue;
            for (var t = w.Transform; t != null; t = t.Parent)
            {
                var s = t.GameObject.GetComponent<Selectable>();
                if (s != null && s.IsActiveAndEnabled)
                    return s;
            }
            return null; // a plain picture on top blocks what is beneath
        }
        return null;
    }

    private static void ProcessFrame()
    {
        StepFades();
        var p = Input.PointerPosition;
        var hit = HitTest(p);

        if (hit != _hovered)
        {
            if (_hovered != null)
            {
                _hovered.Hovered = false;
                _hovered.ApplyTint();
            }
            _hovered = hit;
            if (hit != null)
            {
                hit.Hovered = true;
                hit.ApplyTint();
            }
        }

        if (Input.GetPointerButtonDown(PointerButton.Left))
        {
            if (_focused != null && _focused != hit)
                Unfocus(_focused);
            if (hit != null && hit.Interactable)
            {
                _pressed = hit;
                hit.Pressed = true;
                hit.ApplyTint();
                hit.PointerDown(p);
                if (hit is InputField f && _focused != f)
                {
                    _focused = f;
                    f.IsFocused = true;
                }
            }
        }
        else if (_pressed != null && Input.GetPointerButton(PointerButton.Left))
        {
            _pressed.PointerDrag(p);
        }

        if (Input.GetPointerButtonUp(PointerButton.Left) && _pressed != null)
        {
            var s = _pressed;
            _pressed = null;
            s.Pressed = false;
            s.ApplyTint();
            if (s.IsActiveAndEnabled)
                s.PointerUp(p, hit == s);
        }

        if (_focused != null)
        {
            if (!_focused.IsActiveAndEnabled)
                Unfocus(_focused);
            else if (Input.TypedText.Length > 0)
                _focused.TypeText(Input.TypedText);
        }
    }

    /// <summary>
    /// Gives <paramref name="field"/> the keyboard as a click on it would (a field that cannot take it is
    /// refused); the field that had it ends its edit first. Null takes the keyboard from whichever field has it.
    /// </summary>
    public static void Focus(InputField? field)
    {
        if (field == _focused)
            return;
        if (field != null && (!field.IsActiveAndEnabled || !field.Interactable))
            return;
        if (_focused != null)
            Unfocus(_focused);
        _focused = field;
        if (field != null)
            field.IsFocused = true;
    }

    internal static void Unfocus(InputField f)
    {
        if (_focused != f)
            return;
        _focused = null;
        f.IsFocused = false;
        f.OnEndEdit.Invoke(f.Text);
    }

    internal static void TrackFade(Graphic g)
    {
        if (!Fading.Contains(g))
            Fading.Add(g);
    }

    private static void StepFades()
    {
        for (var i = Fading.Count - 1; i >= 0; i--)
            if (Fading[i].IsDestroyed || !Fading[i].StepFade())
                Fading.RemoveAt(i);
    }

    internal static void Reset()
    {
        Fading.Clear();
        Order.Clear();
        _orderEngine = null;
        ScreenElements.Reset();
        _pressed = _hovered = null;
        _focused = null;
    }
}
