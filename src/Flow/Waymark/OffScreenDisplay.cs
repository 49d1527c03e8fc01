using System.Numerics;
using Boulevard.Platform;
using Boulevard.Platform.Objects;
using Boulevard.Platform.Rendering;
using Boulevard.Platform.UI;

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

    /// <summary>The element of the first text line.</summary>
    internal ScreenText? FirstLine => _text;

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
        // A compass marker may only ever move: its arrow learns where to turn from before its first frame.
        if (thisLocation != null)
            PlaceArrow(thisLocation.DisplayStyle);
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
    /// What it does is decided by <see cref="MarkerRules{TLanes, TMask, TFloat, TInt}"/>, by which the tracking
    /// camera's pass also picks, eight markers at a time, the markers it steps and those it only moves.
    /// </summary>
    internal void Step(Location location, Location.DisplayStyleEnum style, int sight, float distance, Vector2 placed,
        MarkerFrame frame)
    {
        OneMarker.OffScreen(location.DisplayOffScreen, (int)style, sight, out var hidden, out var logs, out var moves, out var shows);
        if (hidden)
        {
            Show(false);
            return;
        }
        if (logs)
            Log.Error(MissingBounds(location));
        if (LookCurrent(distance))
        {
            KeepLook(distance);
        }
        else
        {
            UpdateBase(distance);
            Push(always: false);
        }
        if (!moves)
            return;
        OneMarker.Target((int)style, placed.X, placed.Y, out var x, out var y);
        MoveMarker(new Vector3(x, y, LastAt.Z), frame);
        PlaceArrow(style);
        if (shows)
            Show(true);
    }

    /// <summary>Where a compass marker's position moves to: the compass is centred at (0.1, 0.15).</summary>
    internal static readonly Vector3 CompassShift = new(-0.4f, -0.35f, 0);

    private static readonly Vector2 ScreenCentre = new(0.5f, 0.5f);
    private static readonly Vector2 CompassCentre = ScreenCentre + new Vector2(CompassShift.X, CompassShift.Y);

    /// <summary>
    /// The arrow's object when it is outside the marker's hierarchy, so moving the marker does not take it along:
    /// whoever moves the marker moves it too.
    /// </summary>
    internal Transform? ArrowApart =>
        DirectionArrow != null && !DirectionArrow.Transform.IsChildOf(Transform) ? DirectionArrow.Transform : null;

    // The arrow goes where the marker is and turns from the centre its style circles round: the compass's own
    // for the compass. As the marker's child it follows every later move by itself, and works out its pivot
    // and turn from where it then stands.
    private void PlaceArrow(Location.DisplayStyleEnum style)
    {
        var pointer = DirectionArrow;
        if (pointer == null)
            return;
        pointer.AimFrom(style == Location.DisplayStyleEnum.MiniCompass ? CompassCentre : ScreenCentre);
        var arrow = pointer.Transform;
        if (arrow.Parent != Transform)
            arrow.Position = Transform.Position;
        else if (arrow.LocalPosition != Vector3.Zero)
            arrow.LocalPosition = Vector3.Zero;
    }

    /// <inheritdoc cref="LocationTrackingDisplay.RefreshDistanceLines(float, ScreenText?, ScreenText?)"/>
    internal bool RefreshDistanceLines(float d) => RefreshDistanceLines(d, _text, Secondary_Text_Display);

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
