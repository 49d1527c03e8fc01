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
        Push();
    }

    private void Push()
    {
        if (_icon != null)
        {
            _icon.Texture = DisplayIcon;
            _icon.Color = IconColour;
        }
        if (_text != null)
        {
            _text.Text = Display_1_Text;
            _text.Color = Text_1_Colour;
        }
        if (Secondary_Text_Display != null)
        {
            Secondary_Text_Display.Text = Display_2_Text;
            Secondary_Text_Display.Color = Text_2_Colour;
        }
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
            Push();
            // Normalised view coordinates of this camera, whatever part of the window its view covers.
            var t = thisTransform!;
            var now = t.LocalPosition;
            var target = new Vector3(place.View.X, place.View.Y, now.Z);
            if (Moved(now, target, place.Frame))
                t.LocalPosition = target;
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
