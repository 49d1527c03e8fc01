namespace Boulevard.Game.Content.Music;

/// <summary>The parts of a song, each with its own chords, groove and tune.</summary>
public enum SectionKind
{
    Intro,
    Verse,
    Chorus,
    Bridge,
    Outro,
}

/// <summary>A run of bars of one kind of section.</summary>
public readonly record struct Section(SectionKind Kind, int Bars);

/// <summary>How the drums play: steps of a sixteen-step bar for each piece.</summary>
public sealed record Groove(int[] Kick, int[] Snare, int[] Hats, int[] OpenHats, bool RimForSnare = false);

/// <summary>
/// What makes a track itself: tempo, key and scale, the chords of each kind of section (scale degrees, one
/// chord a bar, repeated over the section), the groove, the sounds, the bass figure, the swing and the
/// arrangement. The tune is composed from these and the seed.
/// </summary>
public sealed record TrackStyle(
    string Name,
    float Bpm,
    int Root,
    int[] Scale,
    int[] VerseChords,
    int[] ChorusChords,
    int[] BridgeChords,
    Groove Groove,
    Timbre Chords,
    Timbre Bass,
    Timbre Lead,
    BassFigure BassFigure,
    float Swing,
    Section[] Arrangement,
    int Seed,
    bool Sevenths = false)
{
    public int Bars => Arrangement.Sum(s => s.Bars);

    public float BarSeconds => 240f / Bpm;

    public float Seconds => Bars * BarSeconds;

    public static readonly int[] Major = { 0, 2, 4, 5, 7, 9, 11 };
    public static readonly int[] Minor = { 0, 2, 3, 5, 7, 8, 10 };
    public static readonly int[] Dorian = { 0, 2, 3, 5, 7, 9, 10 };
    public static readonly int[] Mixolydian = { 0, 2, 4, 5, 7, 9, 10 };
}

/// <summary>What the bass plays under each chord.</summary>
public enum BassFigure
{
    /// <summary>Root, octave jumps and a walk up to the next chord.</summary>
    Funk,

    /// <summary>Straight eighths on the root.</summary>
    Eighths,

    /// <summary>Syncopated root, seventh and octave.</summary>
    Syncopated,

    /// <summary>Long roots and fifths.</summary>
    Long,
}
