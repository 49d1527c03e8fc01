using System.Numerics;
using Boulevard.Platform;
using Boulevard.Platform.UI;

namespace Boulevard.Flow.Waymark;

/// <summary>The marker over a place while its camera sees it: the icon and two text lines.</summary>
public sealed class OnScreenDisplay : LocationTrackingDisplay
{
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

    public override void UpdateDisplayInfo()
    {
        base.UpdateDisplayInfo();
        PushElements(_icon, _text, Secondary_Text_Display, always: true);
    }

    /// <summary>
    /// One frame of this marker, with the place as its camera sees it this frame: <paramref name="sight"/> is 1
    /// in view, 0 out of view and -1 when the place has no bounds; <paramref name="view"/> its normalised view position.
    /// What it does is decided by <see cref="MarkerRules{TLanes, TMask, TFloat, TInt}"/>, by which the tracking
    /// camera's pass also picks, eight markers at a time, the markers it steps and those it only moves.
    /// </summary>
    internal void Step(Location location, Location.DisplayStyleEnum style, int sight, float distance, Vector2 view, MarkerFrame frame)
    {
        OneMarker.OnScreen(location.DisplayOnScreen, (int)style, sight, out var shows, out var logs);
        if (logs)
            Log.Error(MissingBounds(location));
        if (shows)
        {
            if (LookCurrent(distance))
            {
                KeepLook(distance);
            }
            else
            {
                UpdateBase(distance);
                PushElements(_icon, _text, Secondary_Text_Display, always: false);
            }
            // Normalised view coordinates of this camera, whatever part of the window its view covers.
            MoveMarker(new Vector3(view.X, view.Y, LastAt.Z), frame);
        }
        Show(shows);
    }

    /// <inheritdoc cref="LocationTrackingDisplay.RefreshDistanceLines(float, ScreenText?, ScreenText?)"/>
    internal bool RefreshDistanceLines(float d) => RefreshDistanceLines(d, _text, Secondary_Text_Display);

    public override void Hide(bool enable)
    {
        NoteShown(enable);
        if (_text != null)
            _text.Enabled = enable;
        if (_icon != null)
            _icon.Enabled = enable;
        if (Secondary_Text_Display != null)
            Secondary_Text_Display.Enabled = enable;
    }
}
