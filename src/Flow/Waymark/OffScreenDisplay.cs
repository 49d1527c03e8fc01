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
    /// in view, 0 out of view and -1 when the place has no bounds; <paramref name="placed"/> where the marker goes
    /// in its style, before the compass's shift (see <see cref="MarkerFrame.ProjectAll"/>).
    /// </summary>
    internal void Step(Location location, Location.DisplayStyleEnum style, int sight, float distance, Vector2 placed,
        MarkerFrame frame)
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
        var at = new Vector3(placed.X, placed.Y, At.Z);
        if (style == Location.DisplayStyleEnum.MiniCompass)
        {
            // The compass sits at (0.1, 0.15); its visibility is left as it was.
            if (MoveTo(at + CompassShift, frame))
            {
                Aim(at);
                PlaceArrow(frame);
            }
            return;
        }
        if (style is not (Location.DisplayStyleEnum.EdgeOfScreen or Location.DisplayStyleEnum.Circular))
            return;
        if (MoveTo(at, frame))
        {
            Aim(at);
            PlaceArrow(frame);
        }
        Show(true);
    }

    /// <summary>
    /// Moves the marker to <paramref name="at"/>, its place for <paramref name="style"/> (the compass shifted)
    /// and turns and places its arrow: its frame when nothing but the place on the view changed.
    /// </summary>
    internal void MoveWithArrow(Vector3 at, Location.DisplayStyleEnum style, MarkerFrame frame)
    {
        MoveMarkerTo(style == Location.DisplayStyleEnum.MiniCompass ? at + CompassShift : at);
        Aim(at);
        PlaceArrow(frame);
    }

    /// <summary>Where a compass marker's position moves to: the compass is centred at (0.1, 0.15).</summary>
    internal static readonly Vector3 CompassShift = new(-0.4f, -0.35f, 0);

    // The arrow's pivot was last placed for this view (pixels) and window height.
    internal int ArrowViewStamp = -1;
    private Transform? _arrowTransform;

    /// <summary>
    /// Moves the marker unless it is there already (within a fraction of a pixel); true when the arrow has to
    /// follow, also when the camera's view changed size since the arrow was placed.
    /// </summary>
    private bool MoveTo(Vector3 local, MarkerFrame frame) =>
        MoveMarker(local, frame) || frame.ViewStamp != ArrowViewStamp;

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
        ArrowViewStamp = frame.ViewStamp;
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
