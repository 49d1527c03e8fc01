using System.Numerics;
using Boulevard.Platform;
using Boulevard.Platform.Objects;
using Boulevard.Platform.Rendering;
using Boulevard.Platform.UI;

namespace Boulevard.Flow.Waymark;

/// <summary>
/// The base of a place's markers: copies the place's look, fades it with distance, makes it pulse and writes
/// the two text lines (distance, countdown or fixed text). Markers are stepped by their tracking camera.
/// </summary>
public abstract class LocationTrackingDisplay : Component
{
    public Texture2D? DisplayIcon;
    public string Display_1_Text = "";
    public string Display_2_Text = "";
    public bool FadeOverDistance;
    public Color IconColour = Color.White;
    public Color Text_1_Colour = Color.White;
    public Color Text_2_Colour = Color.White;
    public Color PointerColour = Color.White;
    /// <summary>The distance from the camera to the place: this frame's, while a tracking camera steps the marker.</summary>
    public float Distance
    {
        get => _system != null && _system.TryGetDistance(this, out var d) ? d : _distance;
        set => _distance = value;
    }

    private float _distance;
    public float SmoothAlpha;
    public Camera? thisLocationsCamera;
    public Location? thisLocation;
    public Transform? thisTransform;
    public bool PulseIncrease;
    public Vector3 InitialScale;

    private LocationTrackingSystem? _system;

    /// <summary>The entry of this marker's place in its tracking camera's pass.</summary>
    internal int Slot = -1;

    // The tracking camera keeps a copy of what decides whether this marker's frame would change anything; what
    // changes it outside the pass tells the camera to read it again.
    private void Changed() => _system?.MarkerChanged(this);

    protected override void OnActivate() => Changed();

    protected override void OnDeactivate() => Changed();
    private bool _started;
    private LineText _line1, _line2;

    /// <summary>Set up and started: the tracking camera steps it.</summary>
    internal bool Ready;

    private bool _failed;

    protected void Fail()
    {
        _failed = true;
        Ready = false;
        Changed();
    }

    internal static string MissingBounds(Location place) =>
        "LOCATION MANAGER: " + place.Name + " must have a render or collider attached to use the location tracker.";

    /// <summary>Called once by the registry when the marker is made.</summary>
    public virtual void Init(Location location, LocationTrackingSystem thisTrackingSystem)
    {
        thisLocation = location;
        thisTransform = Transform;
        InitialScale = Transform.LocalScale;
        thisLocationsCamera = thisTrackingSystem.SystemCamera;
        _system = thisTrackingSystem;
        Ready = _started && !_failed;
        UpdateBase(CurrentDistance());
        Changed();
    }

    protected override void OnStart()
    {
        _started = true;
        Ready = thisLocation != null && !_failed;
        if (thisLocation != null)
            UpdateDisplayInfo();
        Changed();
    }

    internal void Untrack() => _system?.Untrack(this);

    /// <summary>Refreshes the look and the texts from the place, then shows them.</summary>
    public virtual void UpdateDisplayInfo() => UpdateBase(CurrentDistance());

    private float CurrentDistance() =>
        thisLocation == null || thisLocationsCamera == null ? 0 : Vector3.Distance(thisLocationsCamera.Transform.Position, thisLocation.Transform.Position);

    /// <summary>The place's position in the camera's view, normalised (x right, y up), with this marker's own z.</summary>
    public Vector3 GetScreenPosition()
    {
        if (thisLocation == null || thisLocationsCamera == null)
            return Transform.Position;
        var v = thisLocationsCamera.WorldToViewportPoint(thisLocation.Transform.Position);
        return new Vector3(v.X, v.Y, Transform.Position.Z);
    }

    /// <summary>True when the place's bounds lie at least partly inside the camera's view.</summary>
    public bool OnScreen()
    {
        if (thisLocation == null || thisLocationsCamera == null)
            return false;
        if (!thisLocation.TryGetBounds(out var bounds))
        {
            Log.Error(MissingBounds(thisLocation));
            return false;
        }
        return thisLocationsCamera.IsVisible(bounds);
    }

    public abstract void Hide(bool enable);

    // What was last written to the elements: a frame writes an element only when its value changed, so the
    // pass does not reach into three more objects per marker to store what they hold already.
    private ScreenIcon? _sentIcon;
    private ScreenText? _sentText, _sentSecond;
    private Texture2D? _sentTexture;
    private string? _sent1, _sent2;
    private Color _sentIconColour, _sentColour1, _sentColour2;

    /// <summary>Gives the elements the icon, colours and texts; with <paramref name="always"/> false only what changed.</summary>
    protected void PushElements(ScreenIcon? icon, ScreenText? text, ScreenText? second, bool always)
    {
        if (icon != null && (always || icon != _sentIcon || DisplayIcon != _sentTexture || IconColour != _sentIconColour))
        {
            icon.Texture = DisplayIcon;
            icon.Color = IconColour;
            _sentIcon = icon;
            _sentTexture = DisplayIcon;
            _sentIconColour = IconColour;
        }
        if (text != null && (always || text != _sentText || !ReferenceEquals(Display_1_Text, _sent1) || Text_1_Colour != _sentColour1))
        {
            text.Text = Display_1_Text;
            text.Color = Text_1_Colour;
            _sentText = text;
            _sent1 = Display_1_Text;
            _sentColour1 = Text_1_Colour;
        }
        if (second != null && (always || second != _sentSecond || !ReferenceEquals(Display_2_Text, _sent2) || Text_2_Colour != _sentColour2))
        {
            second.Text = Display_2_Text;
            second.Color = Text_2_Colour;
            _sentSecond = second;
            _sent2 = Display_2_Text;
            _sentColour2 = Text_2_Colour;
        }
    }

    /// <summary>Moves the marker unless it is within an eighth of a pixel there already.</summary>
    internal void MoveMarker(Vector3 local, MarkerFrame frame)
    {
        var t = thisTransform!;
        if (Moved(t.LocalPosition, local, frame))
            t.LocalPosition = local;
    }

    // What the last Hide asked for (-1 not yet): the pass switches the elements only when it changes.
    private int _shown = -1;

    protected void NoteShown(bool enable)
    {
        _shown = enable ? 1 : 0;
        Changed();
    }

    /// <summary>Whether the marker is shown: its last Hide asked for it.</summary>
    public bool Showing => _shown == 1;

    /// <summary>What the last Hide asked for: 1 shown, 0 hidden, -1 not yet.</summary>
    internal int ShownState => _shown;

    /// <summary>Where the marker stands (local position).</summary>
    internal Vector3 LastAt => (thisTransform ?? Transform).LocalPosition;

    /// <summary>What <see cref="LookCurrent"/> reads, for the tracking camera's copy.</summary>
    internal void GetLook(out int seen, out float from, out float to, out bool everyFrame)
    {
        seen = _lookSeen;
        from = _sameFrom;
        to = _sameTo;
        everyFrame = _changesEveryFrame;
    }

    /// <summary>
    /// Whether a marker at <paramref name="now"/> has to be moved to <paramref name="to"/> (x and y in normalised
    /// view coordinates): by more than an eighth of a pixel of the camera's view, or to another z.
    /// </summary>
    internal static bool Moved(Vector3 now, Vector3 to, MarkerFrame frame) =>
        OneMarker.Moved(now.X, now.Y, to.X, to.Y, frame.PixelRect.Width, frame.PixelRect.Height) || to.Z != now.Z;

    /// <summary>Hide(enable) unless the marker is already so.</summary>
    internal void Show(bool enable)
    {
        if (_shown != (enable ? 1 : 0))
            Hide(enable);
    }

    // The place's look as the last refresh saw it, and the distances over which its texts stay as they are.
    private int _lookSeen = -1;
    private bool _changesEveryFrame;
    private float _sameFrom, _sameTo;

    /// <summary>
    /// Whether a refresh at distance <paramref name="d"/> would give what the last one gave: nothing of the
    /// place's look changed since, no fade or pulse moves it by itself, and its distance lines round as before.
    /// </summary>
    internal bool LookCurrent(float d) =>
        OneMarker.LookCurrent(d, _sameFrom, _sameTo, _lookSeen, thisLocation!.LookVersion, _changesEveryFrame);

    /// <summary>The base refresh: look, fade, pulse and texts.</summary>
    protected void UpdateBase(float d)
    {
        var place = thisLocation!;
        DisplayIcon = place.DisplayIcon;
        FadeOverDistance = place.FadeOverDistance;
        IconColour = place.IconColour;
        Text_1_Colour = place.Text_1_Colour;
        Text_2_Colour = place.Text_2_Colour;
        PointerColour = place.PointerColour;

        if (FadeOverDistance)
        {
            var keys = place.FadeDistances;
            for (var i = 0; i < keys.Length; i++)
                if (keys[i].Time * place.MaxFadeDistance < d)
                    SmoothAlpha = keys[i].Value;
            var t = Math.Clamp(Time.DeltaTime * 1000f, 0f, 1f);
            IconColour = Faded(IconColour, t);
            Text_1_Colour = Faded(Text_1_Colour, t);
            Text_2_Colour = Faded(Text_2_Colour, t);
            PointerColour = Faded(PointerColour, t);
        }

        _distance = d;

        if (place.PulsingAnimation)
        {
            var scale = Transform.LocalScale;
            if (scale.X > 1.1f * InitialScale.X)
                PulseIncrease = false;
            if (scale.X < 0.9f * InitialScale.X)
                PulseIncrease = true;
            var step = place.PulsingSpeed * Time.DeltaTime;
            Transform.LocalScale = scale * (PulseIncrease ? 1 + step : 1 - step);
        }

        Display_1_Text = Line(ref _line1, place.Display_1_Type, place.Display_1_Text, place.Distance_1_Units, place.Display_1_Timer, place);
        Display_2_Text = Line(ref _line2, place.Display_2_Type, place.Display_2_Text, place.Distance_2_Units, place.Display_2_Timer, place);

        // Read after the lines: a timer line that runs out switches the place's flags, which is a change.
        _lookSeen = place.LookVersion;
        _changesEveryFrame = place.FadeOverDistance || place.PulsingAnimation;
        _sameFrom = float.NegativeInfinity;
        _sameTo = float.PositiveInfinity;
        if (place.Display_1_Type == Location.DisplayTypeEnum.Distance)
            _line1.Narrow(ref _sameFrom, ref _sameTo);
        if (place.Display_2_Type == Location.DisplayTypeEnum.Distance)
            _line2.Narrow(ref _sameFrom, ref _sameTo);
        _distanceLines = place.Display_1_Type == Location.DisplayTypeEnum.Timer || place.Display_2_Type == Location.DisplayTypeEnum.Timer
            ? -1
            : (place.Display_1_Type == Location.DisplayTypeEnum.Distance ? 1 : 0) | (place.Display_2_Type == Location.DisplayTypeEnum.Distance ? 2 : 0);
        Changed();
    }

    /// <summary>Sets <see cref="Distance"/> alone, for a frame whose look is current.</summary>
    internal void KeepLook(float d) => _distance = d;

    /// <summary>
    /// The refresh of a marker whose look is due only because a distance line rounds to another number (nothing
    /// of its place changed since its last refresh, and no fade or pulse moves it by itself): what
    /// <see cref="UpdateBase"/> then changes, which is the distance and the distance lines, pushed to the elements
    /// that show them. False, having changed nothing, when a line is a timer, whose refresh may switch the
    /// place's flags: the caller steps the marker in full.
    /// </summary>
    private protected bool RefreshDistanceLines(float d, ScreenText? text, ScreenText? second)
    {
        // The place's line types and units are as the last refresh saw them, which kept what they were.
        var lines = _distanceLines;
        if (lines < 0)
            return false;
        _distance = d;
        _sameFrom = float.NegativeInfinity;
        _sameTo = float.PositiveInfinity;
        if ((lines & 1) != 0)
        {
            Display_1_Text = _line1.Distance(d);
            _line1.Narrow(ref _sameFrom, ref _sameTo);
        }
        if ((lines & 2) != 0)
        {
            Display_2_Text = _line2.Distance(d);
            _line2.Narrow(ref _sameFrom, ref _sameTo);
        }
        // Only the texts can have changed since the last push: the icon and colours are as the last refresh left them.
        if (text != null && (text != _sentText || !ReferenceEquals(Display_1_Text, _sent1) || Text_1_Colour != _sentColour1))
        {
            text.Text = Display_1_Text;
            text.Color = Text_1_Colour;
            _sentText = text;
            _sent1 = Display_1_Text;
            _sentColour1 = Text_1_Colour;
        }
        if (second != null && (second != _sentSecond || !ReferenceEquals(Display_2_Text, _sent2) || Text_2_Colour != _sentColour2))
        {
            second.Text = Display_2_Text;
            second.Color = Text_2_Colour;
            _sentSecond = second;
            _sent2 = Display_2_Text;
            _sentColour2 = Text_2_Colour;
        }
        return true;
    }

    // Which lines showed a distance at the last refresh (bit 0 the first, bit 1 the second); -1 when a line is a timer.
    private int _distanceLines = -1;

    /// <summary>The distances over which the texts stay as they are, for the tracking camera's copy.</summary>
    internal void GetSameRange(out float from, out float to)
    {
        from = _sameFrom;
        to = _sameTo;
    }

    private Color Faded(Color c, float t) => c with { A = c.A + (SmoothAlpha - c.A) * t };

    private string Line(ref LineText cache, Location.DisplayTypeEnum type, string? text, string units, float timer, Location place)
    {
        switch (type)
        {
            case Location.DisplayTypeEnum.CustomText:
                return text ?? "";
            case Location.DisplayTypeEnum.Distance:
                return cache.Distance(_distance, units);
            case Location.DisplayTypeEnum.Timer:
                if (timer < 0)
                {
                    place.DisplayOffScreen = false;
                    place.DisplayOnScreen = false;
                }
                return NumberText.Format(timer, "F0");
            default:
                return "";
        }
    }

    /// <summary>
    /// A distance line's text: the cached text of its whole number and unit, kept with the marker so a frame
    /// whose distance rounds as the last one did returns the same text without a look-up.
    /// </summary>
    private struct LineText
    {
        private NumberText.UnitsTexts? _texts;
        private string? _units;
        private float _low, _high;
        private string? _text;

        /// <summary>Narrows [from, to] to the distances that give this line's current text; empty when none is kept.</summary>
        public readonly void Narrow(ref float from, ref float to)
        {
            if (_text == null)
            {
                from = float.PositiveInfinity;
                to = float.NegativeInfinity;
                return;
            }
            from = MathF.Max(from, _low);
            to = MathF.Min(to, _high);
        }

        /// <summary>The text at <paramref name="d"/> in the units of the last call.</summary>
        public string Distance(float d)
        {
            // The common case, a distance of a few metres to a few kilometres with its table at hand: the
            // bounds of its whole number are the floats next to the halves around it, one bit pattern away
            // as both halves are positive and finite.
            var whole = MathF.Round(d, MidpointRounding.ToEven);
            var texts = _texts;
            if (texts == null || !(whole >= 1f && whole <= NumberText.Limit))
                return Distance(d, _units);
            if (_text != null && d >= _low && d < _high)
                return _text;
            var text = texts.Format(d);
            _low = BitConverter.Int32BitsToSingle(BitConverter.SingleToInt32Bits(whole - 0.5f) + 1);
            _high = BitConverter.Int32BitsToSingle(BitConverter.SingleToInt32Bits(whole + 0.5f) - 1);
            _text = text;
            return text;
        }

        public string Distance(float d, string? units)
        {
            if (_text != null && d >= _low && d < _high && ReferenceEquals(units, _units))
                return _text;
            if (_texts == null || !ReferenceEquals(units, _units))
            {
                _texts = NumberText.WithUnits(units);
                _units = units;
            }
            var text = _texts.Format(d);
            // The same whole number is shown while d stays strictly between the two halves around it.
            var whole = MathF.Round(d, MidpointRounding.ToEven);
            _low = MathF.BitIncrement(whole - 0.5f);
            _high = MathF.BitDecrement(whole + 0.5f);
            _text = float.IsFinite(whole) ? text : null;
            return text;
        }
    }
}
