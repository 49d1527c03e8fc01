using System.Numerics;
using Boulevard.Platform.Rendering;

namespace Boulevard.Platform.UI;

/// <summary>A widget the pointer can use; it ignores the pointer while not <see cref="Interactable"/>.</summary>
public abstract class Selectable : Widget
{
    private bool _interactable = true;

    public bool Interactable
    {
        get => _interactable;
        set
        {
            _interactable = value;
            ApplyTint();
        }
    }

    /// <summary>The image that shows this widget's state (its own object's image unless set).</summary>
    public Image? TargetGraphic { get; set; }

    public Color NormalTint { get; set; } = Color.White;

    public Color HighlightedTint { get; set; } = new(0.96f, 0.96f, 0.96f);

    public Color PressedTint { get; set; } = new(0.78f, 0.78f, 0.78f);

    public Color DisabledTint { get; set; } = new(0.78f, 0.78f, 0.78f, 0.5f);

    internal bool Hovered { get; set; }

    internal bool Pressed { get; set; }

    protected internal override void OnAwake()
    {
        TargetGraphic ??= GetComponent<Image>();
        ApplyTint();
    }

    /// <summary>
    /// The tint for the widget's state this frame: <see cref="DisabledTint"/> while not <see cref="Interactable"/>,
    /// else <see cref="PressedTint"/> while the pointer holds it down, <see cref="HighlightedTint"/> while the
    /// pointer is over it, and <see cref="NormalTint"/> otherwise. The engine gives it to
    /// <see cref="TargetGraphic"/>; a host that draws a selectable with no image of its own tints what it draws
    /// with this. Read-only: the pointer state behind it is the widgets' own, worked out after each frame's input.
    /// </summary>
    public Color StateTint =>
        !_interactable ? DisabledTint : Pressed ? PressedTint : Hovered ? HighlightedTint : NormalTint;

    internal void ApplyTint()
    {
        if (TargetGraphic == null)
            return;
        TargetGraphic.Tint = StateTint;
    }

    protected internal virtual void PointerDown(Vector2 p) { }

    protected internal virtual void PointerDrag(Vector2 p) { }

    /// <summary>Released; <paramref name="inside"/> tells whether the pointer is still over the widget.</summary>
    protected internal virtual void PointerUp(Vector2 p, bool inside) { }
}

/// <summary>A push button: a press and release over it raises <see cref="OnClick"/>.</summary>
public sealed class Button : Selectable
{
    public UiEvent OnClick { get; } = new();

    protected internal override void PointerUp(Vector2 p, bool inside)
    {
        if (inside && Interactable)
            OnClick.Invoke();
    }
}

/// <summary>An on/off switch; a click flips it and raises <see cref="OnValueChanged"/>.</summary>
public sealed class Toggle : Selectable
{
    private bool _isOn;

    public UiEvent<bool> OnValueChanged { get; } = new();

    public bool IsOn
    {
        get => _isOn;
        set
        {
            if (_isOn == value)
                return;
            _isOn = value;
            OnValueChanged.Invoke(value);
        }
    }

    /// <summary>Sets the state without raising the event (loading saved state).</summary>
    public void SetIsOnWithoutNotify(bool value) => _isOn = value;

    protected internal override void PointerUp(Vector2 p, bool inside)
    {
        if (inside && Interactable)
            IsOn = !IsOn;
    }
}

/// <summary>A horizontal slider between <see cref="MinValue"/> and <see cref="MaxValue"/>, dragged by the pointer.</summary>
public sealed class Slider : Selectable
{
    private float _min, _max = 1, _value;

    public UiEvent<float> OnValueChanged { get; } = new();

    public bool WholeNumbers { get; set; }

    public float MinValue
    {
        get => _min;
        set { _min = value; Value = _value; }
    }

    public float MaxValue
    {
        get => _max;
        set { _max = value; Value = _value; }
    }

    public float Value
    {
        get => _value;
        set => Set(value, notify: true);
    }

    /// <summary>Position of the value between min and max, 0..1 (0 when the range is empty).</summary>
    public float NormalizedValue
    {
        get => MathF.Abs(_max - _min) < 1e-12f ? 0 : Math.Clamp((_value - _min) / (_max - _min), 0, 1);
        set => Value = _min + (_max - _min) * Math.Clamp(value, 0, 1);
    }

    public void SetValueWithoutNotify(float value) => Set(value, notify: false);

    private void Set(float value, bool notify)
    {
        if (float.IsNaN(value))
            return;
        var lo = MathF.Min(_min, _max);
        var hi = MathF.Max(_min, _max);
        var v = Math.Clamp(value, lo, hi);
        if (WholeNumbers)
            v = MathF.Round(v);
        if (v == _value)
            return;
        _value = v;
        if (notify)
            OnValueChanged.Invoke(v);
    }

    protected internal override void PointerDown(Vector2 p) => PointerDrag(p);

    protected internal override void PointerDrag(Vector2 p)
    {
        if (!Interactable)
            return;
        var r = ScreenRect;
        if (r.Width <= 0)
            return;
        NormalizedValue = (p.X - r.X) / r.Width;
    }
}

public enum InputContentType
{
    Standard,
    Password,
    IntegerNumber,
}

/// <summary>
/// A one-line text box. A click focuses it; typed characters go in up to <see cref="CharacterLimit"/>
/// (0 means no limit); Enter or a click elsewhere ends the edit and raises <see cref="OnEndEdit"/>.
/// </summary>
public sealed class InputField : Selectable
{
    private string _text = "";

    public UiEvent<string> OnValueChanged { get; } = new();

    public UiEvent<string> OnEndEdit { get; } = new();

    public int CharacterLimit { get; set; }

    public InputContentType ContentType { get; set; } = InputContentType.Standard;

    public string Placeholder { get; set; } = "";

    public float FontSize { get; set; } = 24;

    public Color TextColor { get; set; } = Color.Black;

    public bool IsFocused { get; internal set; }

    public string Text
    {
        get => _text;
        set
        {
            var v = Limit(value ?? "");
            if (v == _text)
                return;
            _text = v;
            OnValueChanged.Invoke(v);
        }
    }

    /// <summary>What the box shows: stars for a password.</summary>
    public string DisplayText => ContentType == InputContentType.Password ? new string('*', _text.Length) : _text;

    private string Limit(string v) => CharacterLimit > 0 && v.Length > CharacterLimit ? v[..CharacterLimit] : v;

    internal void TypeText(string typed)
    {
        if (!Interactable)
            return;
        foreach (var ch in typed)
        {
            if (ch == '\b')
            {
                if (_text.Length > 0)
                    Text = _text[..^1];
            }
            else if (ch is '\n' or '\r')
            {
                UiSystem.Unfocus(this);
                return;
            }
            else if (!char.IsControl(ch))
            {
                if (ContentType == InputContentType.IntegerNumber && !(char.IsDigit(ch) || (ch == '-' && _text.Length == 0)))
                    continue;
                if (CharacterLimit > 0 && _text.Length >= CharacterLimit)
                    continue;
                Text = _text + ch;
            }
        }
    }

    protected internal override void OnDeactivate()
    {
        if (IsFocused)
            UiSystem.Unfocus(this);
    }
}
