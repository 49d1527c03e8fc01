using System.Numerics;
using Boulevard.Platform;

namespace Boulevard.Flow.Waymark;

/// <summary>The marker over a place while its camera sees it: the icon and two text lines.</summary>
public sealed class OnScreenDisplay : LocationTrackingDisplay
{
    public ScreenText? Secondary_Text_Display;

    private ScreenIcon? _icon;
    private ScreenText? _text;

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

    internal override void Step(ref PlaceView place)
    {
        var location = place.Location;
        if (!location.DisplayOnScreen || location.DisplayStyle == Location.DisplayStyleEnum.MiniCompass)
        {
            Show(false);
            return;
        }
        // Out of view the off-screen marker shows instead: this one is only hidden, its look left as it was.
        var shown = place.OnScreen();
        if (shown)
        {
            UpdateBase(place.Distance);
            PushElements(_icon, _text, Secondary_Text_Display, always: false);
            // Normalised view coordinates of this camera, whatever part of the window its view covers.
            MoveMarker(new Vector3(place.View.X, place.View.Y, At.Z), place.Frame);
        }
        Show(shown);
    }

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
