using Boulevard.Platform.Objects;
using Boulevard.Platform.Rendering;
using Boulevard.Platform.Runtime;

namespace Boulevard.Flow.Waymark;

/// <summary>What a marker stands for; each kind has its colour in both palettes.</summary>
public enum MarkerKind
{
    Garage,
    Casino,
    PetrolStation,
    Barn,
    Job,
    Reward,
    Pickup,
    Other,
}

/// <summary>
/// The markers' colours. The default palette is bright and saturated; with <see cref="ColorBlindSafe"/> the
/// colours come from a set chosen to stay apart under protanopia, deuteranopia and tritanopia (they differ
/// in lightness as well as hue, so no pair collapses into one colour for any of the three).
/// </summary>
public static class MarkerPalette
{
    private static readonly Color[] Default =
    {
        new(1f, 0.55f, 0.05f),    // garage: orange
        new(0.95f, 0.15f, 0.15f), // casino: red
        new(0.1f, 0.8f, 0.2f),    // petrol station: green
        new(0.95f, 0.9f, 0.1f),   // barn: yellow
        new(0.2f, 0.45f, 1f),     // job: blue
        new(0.8f, 0.3f, 0.95f),   // reward: purple
        new(0.1f, 0.85f, 0.85f),  // pickup: cyan
        new(1f, 1f, 1f),          // other: white
    };

    private static readonly Color[] Safe =
    {
        Color.FromBytes(230, 159, 0),   // orange
        Color.FromBytes(213, 94, 0),    // vermilion
        Color.FromBytes(0, 158, 115),   // bluish green
        Color.FromBytes(240, 228, 66),  // yellow
        Color.FromBytes(0, 114, 178),   // blue
        Color.FromBytes(204, 121, 167), // reddish purple
        Color.FromBytes(86, 180, 233),  // sky blue
        new(1f, 1f, 1f),                // white
    };

    private static bool _safe;

    static MarkerPalette() => StaticState.Register(() =>
    {
        _safe = false;
        Version++;
    });

    /// <summary>Use the palette that stays distinguishable with colour blindness.</summary>
    public static bool ColorBlindSafe
    {
        get => _safe;
        set
        {
            if (_safe == value)
                return;
            _safe = value;
            Version++;
        }
    }

    /// <summary>Bumped on every switch, so markers can follow it without being told.</summary>
    public static int Version { get; private set; }

    public static Color Get(MarkerKind kind) => Colors(_safe)[(int)kind];

    /// <summary>Every colour of one palette, in the order of <see cref="MarkerKind"/>.</summary>
    public static IReadOnlyList<Color> Colors(bool colorBlindSafe) => colorBlindSafe ? Safe : Default;
}

/// <summary>
/// Colours the <see cref="Location"/> on its object from the palette by its kind (icon and arrow; the text
/// lines keep theirs), and again whenever the palette switches.
/// </summary>
public sealed class PaletteColour : Component
{
    public MarkerKind Kind = MarkerKind.Other;

    private int _seen = -1;
    private Location? _location;

    protected override void OnActivate() => Apply();

    protected override void OnFrame()
    {
        if (_seen != MarkerPalette.Version)
            Apply();
    }

    private void Apply()
    {
        _location ??= GetComponent<Location>();
        _seen = MarkerPalette.Version;
        if (_location == null)
            return;
        var c = MarkerPalette.Get(Kind);
        _location.IconColour = c with { A = _location.IconColour.A };
        _location.PointerColour = c with { A = _location.PointerColour.A };
    }
}
