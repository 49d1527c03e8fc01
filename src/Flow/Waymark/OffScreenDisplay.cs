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

    /// <summary>
    /// One frame of this marker, with the place as its camera sees it this frame: <paramref name="sight"/> is 1
    /// in view, 0 out of view and -1 when the place has no bounds; <paramref name="view"/> its normalised view
    /// position; <paramref name="world"/> its world position.
    /// </summary>
    internal void Step(Location location, Location.DisplayStyleEnum style, int sight, float distance, Vector2 view,
        Vector3 world, MarkerFrame frame)
    {
        if (!location.DisplayOffScreen)
        {
            Show(false);
            return;
        }
        if (style is Location.DisplayStyleEnum.EdgeOfScreen or Location.DisplayStyleEnum.Circular)
        {
            // In view the on-screen marker shows instead: this one is only hidden, its look left as it was.
            if (sight > 0)
            {
                Show(false);
                return;
            }
            if (sight < 0)
                Log.Error(MissingBounds(location));
        }
        if (LookCurrent(distance))
        {
            KeepLook(distance);
        }
        else
        {
            UpdateBase(distance);
            Push(always: false);
        }
        var z = At.Z;
        Vector3 at;
        switch (style)
        {
            case Location.DisplayStyleEnum.EdgeOfScreen:
            {
                // Written as selects, not branches: which edge a place falls on follows no pattern.
                var x = Math.Clamp(view.X, 0.1f, 0.9f);
                var y = Math.Clamp(view.Y, 0.15f, 0.85f);
                var side = MathF.Abs(view.X - 0.5f) > MathF.Abs(view.Y - 0.5f);
                var edgeX = x > 0.5f ? 0.9f : 0.1f;
                var edgeY = y > 0.5f ? 0.85f : 0.15f;
                x = side ? edgeX : x;
                y = side ? y : edgeY;
                // Behind the camera (its forward axis points away from the place): mirrored through the centre.
                var behind = Vector3.Dot(frame.Forward, frame.Position - world) > 0;
                at = new Vector3(behind ? 1 - x : x, behind ? 1 - y : y, z);
                break;
            }
            case Location.DisplayStyleEnum.Circular:
            {
                var w = Flat(LocalDirection(world, frame));
                at = new Vector3(0.5f + 0.75f * w.X, 0.5f + 0.75f * w.Y, z);
                break;
            }
            case Location.DisplayStyleEnum.MiniCompass:
            {
                var w = Flat(LocalDirection(world, frame));
                at = new Vector3(0.5f + 0.085f * w.X, 0.5f + 0.085f * w.Y, z);
                // The compass sits at (0.1, 0.15); its visibility is left as it was.
                if (MoveTo(at + new Vector3(-0.4f, -0.35f, 0), frame))
                {
                    Aim(at);
                    PlaceArrow(frame);
                }
                return;
            }
            default:
                return;
        }
        if (MoveTo(at, frame))
        {
            Aim(at);
            PlaceArrow(frame);
        }
        Show(true);
    }

    /// <summary>The direction to the place in the camera's own axes.</summary>
    private static Vector3 LocalDirection(Vector3 world, MarkerFrame frame) =>
        Vector3.Transform(world - frame.Position, frame.InverseRotation);

    // The direction on the view's plane, normalised and halved; straight ahead or behind has none.
    private static Vector2 Flat(Vector3 v)
    {
        var w = new Vector2(v.X, v.Y);
        var len = w.Length();
        return len < 1e-6f ? Vector2.Zero : w / len * 0.5f;
    }

    // The arrow's pivot was last placed for this view (pixels) and window height.
    private int _arrowViewStamp = -1;
    private Transform? _arrowTransform;

    /// <summary>
    /// Moves the marker unless it is there already (within a fraction of a pixel); true when the arrow has to
    /// follow, also when the camera's view changed size since the arrow was placed.
    /// </summary>
    private bool MoveTo(Vector3 local, MarkerFrame frame) =>
        MoveMarker(local, frame) || frame.ViewStamp != _arrowViewStamp;

    /// <summary>Turns the arrow from the screen centre toward the marker's place on the view, <paramref name="at"/>.</summary>
    private void Aim(Vector3 at)
    {
        if (DirectionArrow == null)
            return;
        var a = new Vector2(at.X - 0.5f, at.Y - 0.5f);
        var len = a.Length();
        if (len < 1e-6f)
            return;
        DirectionArrow.Aim(a / len);
    }

    // The arrow goes where the marker is; as a child it is there already, and its world place follows the marker's.
    private void PlaceArrow(MarkerFrame frame)
    {
        var pointer = DirectionArrow;
        if (pointer == null)
            return;
        _arrowViewStamp = frame.ViewStamp;
        var arrow = _arrowTransform ??= pointer.Transform;
        var t = thisTransform!;
        var local = At;
        var parent = t.Parent;
        Vector3 world;
        if (parent == null || (parent == frame.MarkerParent && frame.MarkerParentIsIdentity))
            world = local;
        else
            world = Vector3.Transform(local, parent == frame.MarkerParent ? frame.MarkerParentMatrix : parent.LocalToWorldMatrix);
        if (arrow.Parent == t)
        {
            if (arrow.LocalPosition != Vector3.Zero)
                arrow.LocalPosition = Vector3.Zero;
        }
        else
        {
            arrow.Position = world;
        }
        pointer.Place(world, frame.PixelRect, frame.ScreenHeight);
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
