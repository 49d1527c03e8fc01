using System.Numerics;
using Boulevard.Platform;

namespace Boulevard.Flow.Waymark;

/// <summary>
/// The marker of a place out of its camera's view: the icon and texts at the screen edge, on a circle round
/// the centre or on a small compass, with an arrow pointing from the centre toward the place.
/// </summary>
public sealed class OffScreenDisplay : LocationTrackingDisplay
{
    public PointerArrow? DirectionArrow;
    public ScreenText? Secondary_Text_Display;

    private ScreenIcon? _icon;
    private ScreenText? _text;

    public override void Init(Location location, LocationTrackingSystem thisTrackingSystem)
    {
        _icon = GetComponent<ScreenIcon>();
        _text = GetComponent<ScreenText>();
        base.Init(location, thisTrackingSystem);
    }

    protected override void OnStart()
    {
        if (DirectionArrow == null)
        {
            Log.Error("LOCATION MANAGER: OffScreen Prefab doesn't have DirectionArrow hooked up in the inspector.");
            Fail();
            return;
        }
        DirectionArrow.thisCamera = thisLocationsCamera;
        base.OnStart();
    }

    public override void UpdateDisplayInfo()
    {
        base.UpdateDisplayInfo();
        Push(always: true);
    }

    private Color _sentArrowColour;
    private Texture2D? _sentArrowTexture;

    private void Push(bool always)
    {
        PushElements(_icon, _text, Secondary_Text_Display, always);
        if (DirectionArrow != null && thisLocation != null)
        {
            var texture = thisLocation.PointerArrowIcon;
            if (always || PointerColour != _sentArrowColour || texture != _sentArrowTexture)
            {
                DirectionArrow.ArrowColor = PointerColour;
                DirectionArrow.ArrowTexture = texture;
                _sentArrowColour = PointerColour;
                _sentArrowTexture = texture;
            }
        }
    }

    internal override void Step(ref PlaceView place)
    {
        var location = place.Location;
        if (!location.DisplayOffScreen)
        {
            Show(false);
            return;
        }
        var style = location.DisplayStyle;
        // In view the on-screen marker shows instead: this one is only hidden, its look left as it was.
        if (style is Location.DisplayStyleEnum.EdgeOfScreen or Location.DisplayStyleEnum.Circular && place.OnScreen())
        {
            Show(false);
            return;
        }
        UpdateBase(place.Distance);
        Push(always: false);
        var p = place.View;
        var z = At.Z;
        Vector3 at;
        switch (style)
        {
            case Location.DisplayStyleEnum.EdgeOfScreen:
            {
                var x = Math.Clamp(p.X, 0.1f, 0.9f);
                var y = Math.Clamp(p.Y, 0.15f, 0.85f);
                if (MathF.Abs(p.X - 0.5f) > MathF.Abs(p.Y - 0.5f))
                    x = x > 0.5f ? 0.9f : 0.1f;
                else
                    y = y > 0.5f ? 0.85f : 0.15f;
                if (place.Behind)
                {
                    x = 1 - x;
                    y = 1 - y;
                }
                at = new Vector3(x, y, z);
                break;
            }
            case Location.DisplayStyleEnum.Circular:
            {
                var w = Flat(place.LocalDirection);
                at = new Vector3(0.5f + 0.75f * w.X, 0.5f + 0.75f * w.Y, z);
                break;
            }
            case Location.DisplayStyleEnum.MiniCompass:
            {
                var w = Flat(place.LocalDirection);
                at = new Vector3(0.5f + 0.085f * w.X, 0.5f + 0.085f * w.Y, z);
                // The compass sits at (0.1, 0.15); its visibility is left as it was.
                if (MoveTo(at + new Vector3(-0.4f, -0.35f, 0), place.Frame))
                {
                    Aim(at);
                    PlaceArrow(place.Frame);
                }
                return;
            }
            default:
                return;
        }
        if (MoveTo(at, place.Frame))
        {
            Aim(at);
            PlaceArrow(place.Frame);
        }
        Show(true);
    }

    // The direction on the view's plane, normalised and halved; straight ahead or behind has none.
    private static Vector2 Flat(Vector3 v)
    {
        var w = new Vector2(v.X, v.Y);
        var len = w.Length();
        return len < 1e-6f ? Vector2.Zero : w / len * 0.5f;
    }

    // The arrow's pivot was last placed for this view (pixels) and window height.
    private Rect _arrowView = new(float.NaN, 0, 0, 0);
    private float _arrowScreenHeight;

    /// <summary>
    /// Moves the marker unless it is there already (within a fraction of a pixel); true when the arrow has to
    /// follow, also when the camera's view changed size since the arrow was placed.
    /// </summary>
    private bool MoveTo(Vector3 local, MarkerFrame frame) =>
        MoveMarker(local, frame) || frame.PixelRect != _arrowView || frame.ScreenHeight != _arrowScreenHeight;

    /// <summary>Turns the arrow from the screen centre toward the marker's place on the view, <paramref name="at"/>.</summary>
    private void Aim(Vector3 at)
    {
        if (DirectionArrow == null)
            return;
        var a = new Vector2(at.X - 0.5f, at.Y - 0.5f);
        var len = a.Length();
        if (len < 1e-6f)
            return;
        var angle = MathF.Acos(Math.Clamp(a.Y / len, -1f, 1f)) * (180f / MathF.PI);
        DirectionArrow.RotationValue = a.X < 0 ? -angle : angle;
    }

    // The arrow goes where the marker is; as a child it is there already, and its world place follows the marker's.
    private void PlaceArrow(MarkerFrame frame)
    {
        if (DirectionArrow == null)
            return;
        _arrowView = frame.PixelRect;
        _arrowScreenHeight = frame.ScreenHeight;
        var arrow = DirectionArrow.Transform;
        var t = thisTransform!;
        var local = At;
        var world = t.Parent == null ? local : Vector3.Transform(local, t.Parent.LocalToWorldMatrix);
        if (arrow.Parent == t)
        {
            if (arrow.LocalPosition != Vector3.Zero)
                arrow.LocalPosition = Vector3.Zero;
        }
        else
        {
            arrow.Position = world;
        }
        DirectionArrow.Place(world, frame.PixelRect, frame.ScreenHeight);
    }

    public override void Hide(bool enable)
    {
        NoteShown(enable);
        if (DirectionArrow != null && DirectionArrow.GameObject.ActiveSelf != enable)
            DirectionArrow.GameObject.SetActive(enable);
        if (_text != null)
            _text.Enabled = enable;
        if (_icon != null)
            _icon.Enabled = enable;
        if (Secondary_Text_Display != null)
            Secondary_Text_Display.Enabled = enable;
    }
}
