using Boulevard.Platform.Objects;
using Boulevard.Platform.Rendering;

namespace Boulevard.Platform.UI;

/// <summary>A component laid out by its object's <see cref="RectTransform"/> under a <see cref="Canvas"/>.</summary>
public abstract class Widget : Component
{
    public RectTransform Rect => GameObject.RectTransform;

    /// <summary>Pixels, origin lower-left.</summary>
    public Rect ScreenRect => Rect.ScreenRect;

    /// <summary>Whether the pointer can hit this widget (and so block widgets beneath it).</summary>
    public bool RaycastTarget { get; set; } = true;
}

/// <summary>
/// A widget that draws: a colour, plus a tint set by a button's state and an alpha that a cross-fade
/// drives. What is drawn is <see cref="Color"/> times the tint, with the fade's alpha multiplied in.
/// </summary>
public abstract class Graphic : Widget
{
    private float _fadeFrom = 1, _fadeTo = 1, _fadeDuration, _fadeElapsed;
    private bool _fadeIgnoresTimeScale = true;

    public Color Color { get; set; } = Color.White;

    /// <summary>Multiplied into the colour when drawn (buttons set it by state).</summary>
    public Color Tint { get; set; } = Color.White;

    /// <summary>The cross-fade's current alpha multiplier.</summary>
    public float FadeAlpha { get; private set; } = 1;

    public Color DrawnColor => new(Color.R * Tint.R, Color.G * Tint.G, Color.B * Tint.B, Color.A * Tint.A * FadeAlpha);

    /// <summary>Fades the alpha multiplier to <paramref name="alpha"/> over <paramref name="duration"/> seconds.</summary>
    public void CrossFadeAlpha(float alpha, float duration, bool ignoreTimeScale)
    {
        _fadeFrom = FadeAlpha;
        _fadeTo = Math.Clamp(alpha, 0, 1);
        _fadeDuration = MathF.Max(0, duration);
        _fadeElapsed = 0;
        _fadeIgnoresTimeScale = ignoreTimeScale;
        if (_fadeDuration == 0)
            FadeAlpha = _fadeTo;
        else
            UiSystem.TrackFade(this);
    }

    /// <summary>Advances the fade; returns false once it is complete.</summary>
    internal bool StepFade()
    {
        _fadeElapsed += _fadeIgnoresTimeScale ? Time.UnscaledDeltaTime : Time.DeltaTime;
        var t = _fadeDuration <= 0 ? 1 : Math.Clamp(_fadeElapsed / _fadeDuration, 0, 1);
        FadeAlpha = _fadeFrom + (_fadeTo - _fadeFrom) * t;
        return t < 1;
    }
}

public enum FillMethod
{
    None,
    Horizontal,
}

/// <summary>A coloured rectangle, optionally textured, that can be drawn partly filled from the left.</summary>
public sealed class Image : Graphic
{
    public Texture2D? Texture { get; set; }

    public FillMethod FillMethod { get; set; } = FillMethod.None;

    /// <summary>Share drawn (0..1) when filling horizontally.</summary>
    public float FillAmount
    {
        get => _fill;
        set => _fill = Math.Clamp(value, 0, 1);
    }

    private float _fill = 1;

    /// <summary>Drawn rotated by this many degrees, clockwise on screen, around the rectangle's centre.</summary>
    public float Rotation { get; set; }
}

/// <summary>Text with <c>&lt;color=X&gt;</c> markup (names and #RRGGBB).</summary>
public sealed class Text : Graphic
{
    public Text() => RaycastTarget = false;

    public string Content { get; set; } = "";

    public float FontSize { get; set; } = 24;

    public TextAnchor Alignment { get; set; } = TextAnchor.MiddleCenter;

    public bool RichText { get; set; } = true;

    /// <summary>The text split into coloured runs, as it is drawn.</summary>
    public IReadOnlyList<TextRun> Runs => RichText ? ColorMarkup.Parse(Content, Color) : new[] { new TextRun(Content, Color) };

    /// <summary>The text without markup.</summary>
    public string PlainText => string.Concat(Runs.Select(r => r.Text));
}
