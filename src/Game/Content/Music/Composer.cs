namespace Boulevard.Game.Content.Music;

/// <summary>A track's notes, bar by bar, for each part.</summary>
public sealed class Score
{
    public required List<ScoreNote>[] Chords { get; init; }
    public required List<ScoreNote>[] Bass { get; init; }
    public required List<ScoreNote>[] Lead { get; init; }
    public required List<(int Step, Drum Drum, float Velocity)>[] Drums { get; init; }

    /// <summary>The section each bar belongs to.</summary>
    public required SectionKind[] Sections { get; init; }
}

/// <summary>
/// Writes a track's score from its style. Each section repeats its chord progression; the bass follows the
/// chords by its figure; the drums play the groove, lighter in the intro and bridge, with a fill at the end of
/// each section and a crash where a chorus starts. The tune is made of two-bar motifs, one per kind of
/// section, built from chord tones on the strong beats and scale steps between: an eight-bar phrase plays a
/// motif, plays it again with its ending changed, moves it to the following chords, and closes on the key's
/// root, so phrases repeat and vary as songs do.
/// </summary>
public static class Composer
{
    private readonly record struct MotifNote(float Beat, float Length, int Degree);

    public static Score Compose(TrackStyle style)
    {
        var bars = style.Bars;
        var score = new Score
        {
            Chords = NewBars<ScoreNote>(bars),
            Bass = NewBars<ScoreNote>(bars),
            Lead = NewBars<ScoreNote>(bars),
            Drums = NewBars<(int, Drum, float)>(bars),
            Sections = new SectionKind[bars],
        };
        var random = new Dice(style.Seed);
        var motifs = new Dictionary<SectionKind, MotifNote[]>
        {
            [SectionKind.Verse] = Motif(random, busy: false),
            [SectionKind.Chorus] = Motif(random, busy: true),
            [SectionKind.Bridge] = Motif(random, busy: false),
        };
        var bar = 0;
        var verses = 0;
        foreach (var section in style.Arrangement)
        {
            if (section.Kind == SectionKind.Verse)
                verses++;
            var chords = section.Kind switch
            {
                SectionKind.Chorus => style.ChorusChords,
                SectionKind.Bridge => style.BridgeChords,
                _ => style.VerseChords,
            };
            for (var i = 0; i < section.Bars; i++, bar++)
            {
                score.Sections[bar] = section.Kind;
                var degree = chords[i % chords.Length];
                var next = chords[(i + 1) % chords.Length];
                Chord(style, score.Chords[bar], degree, section.Kind, i);
                Bass(style, score.Bass[bar], degree, next, section.Kind, i);
                Drums(style, score.Drums[bar], section, i);
                if (motifs.TryGetValue(section.Kind, out var motif))
                    Melody(style, score.Lead[bar], motif, degree, i, section.Bars, verses, random);
                else if (section.Kind == SectionKind.Outro && i < section.Bars - 1)
                    Melody(style, score.Lead[bar], motifs[SectionKind.Verse], degree, i % 2, 8, 1, random);
            }
        }
        return score;
    }

    private static List<T>[] NewBars<T>(int bars)
    {
        var list = new List<T>[bars];
        for (var i = 0; i < bars; i++)
            list[i] = new List<T>();
        return list;
    }

    /// <summary>The pitch of a scale degree (0 the key's root; 7 its octave) in the chord register.</summary>
    private static int Pitch(TrackStyle style, int degree, int octave)
    {
        var d = ((degree % 7) + 7) % 7;
        var o = (int)Math.Floor(degree / 7.0);
        return style.Root + style.Scale[d] + 12 * (o + octave);
    }

    private static void Chord(TrackStyle style, List<ScoreNote> notes, int degree, SectionKind kind, int barInSection)
    {
        var tones = style.Sevenths ? new[] { 0, 2, 4, 6 } : new[] { 0, 2, 4 };
        var velocity = kind switch { SectionKind.Chorus => 1f, SectionKind.Intro or SectionKind.Outro => 0.7f, _ => 0.85f };
        // Voiced around the middle of the keyboard, the root kept low.
        void Play(float beat, float length, float v)
        {
            foreach (var t in tones)
                notes.Add(new ScoreNote(beat, length, Pitch(style, degree + t, 0) + (t == 0 ? 0 : 0), v));
        }
        switch (style.Chords)
        {
            case Timbre.ElectricPiano:
                // On the one and pushed into the third beat.
                Play(0, 1.4f, velocity);
                Play(2.5f, 1.2f, velocity * 0.8f);
                break;
            case Timbre.Organ:
                // Off-beat stabs.
                for (var b = 0; b < 4; b++)
                    Play(b + 0.5f, 0.35f, velocity * (b % 2 == 0 ? 0.9f : 0.75f));
                break;
            default:
                Play(0, 4f, velocity);
                break;
        }
        if (kind == SectionKind.Outro && barInSection > 0)
            notes.RemoveAll(n => n.Beat > 0);
    }

    private static void Bass(TrackStyle style, List<ScoreNote> notes, int degree, int next, SectionKind kind, int barInSection)
    {
        var root = Pitch(style, degree, -2);
        var fifth = Pitch(style, degree + 4, -2);
        var seventh = Pitch(style, degree + 6, -3);
        if (kind == SectionKind.Intro && barInSection < 2)
            return;
        switch (style.BassFigure)
        {
            case BassFigure.Funk:
                notes.Add(new ScoreNote(0, 0.75f, root, 1));
                notes.Add(new ScoreNote(1.5f, 0.4f, root + 12, 0.8f));
                notes.Add(new ScoreNote(2, 0.5f, fifth, 0.85f));
                notes.Add(new ScoreNote(2.75f, 0.25f, root, 0.7f));
                // A step up or down into the next chord.
                var target = Pitch(style, next, -2);
                notes.Add(new ScoreNote(3.5f, 0.4f, target + (target > root ? -1 : 1), 0.75f));
                break;
            case BassFigure.Eighths:
                for (var e = 0; e < 8; e++)
                    notes.Add(new ScoreNote(e * 0.5f, 0.42f, e == 7 && barInSection % 2 == 1 ? fifth : root, e % 2 == 0 ? 1 : 0.8f));
                break;
            case BassFigure.Syncopated:
                notes.Add(new ScoreNote(0, 0.5f, root, 1));
                notes.Add(new ScoreNote(0.75f, 0.25f, root + 12, 0.7f));
                notes.Add(new ScoreNote(1.5f, 0.5f, seventh + 12, 0.85f));
                notes.Add(new ScoreNote(2.5f, 0.25f, root, 0.8f));
                notes.Add(new ScoreNote(3, 0.5f, fifth, 0.9f));
                break;
            default:
                notes.Add(new ScoreNote(0, 2.6f, root, 1));
                notes.Add(new ScoreNote(3, 0.9f, barInSection % 2 == 0 ? fifth : root + 12, 0.75f));
                break;
        }
    }

    private static void Drums(TrackStyle style, List<(int, Drum, float)> hits, Section section, int barInSection)
    {
        var g = style.Groove;
        var kind = section.Kind;
        var fill = barInSection == section.Bars - 1 && kind != SectionKind.Outro;
        if (kind == SectionKind.Intro && barInSection < section.Bars / 2)
        {
            // Just the hats to begin with.
            foreach (var s in g.Hats)
                hits.Add((s, Drum.ClosedHat, 0.6f));
            return;
        }
        if (kind == SectionKind.Outro && barInSection == section.Bars - 1)
        {
            hits.Add((0, Drum.Kick, 1));
            hits.Add((0, Drum.Crash, 0.8f));
            return;
        }
        var half = kind == SectionKind.Bridge;
        foreach (var s in g.Kick)
            if (!half || s % 8 == 0)
                hits.Add((s, Drum.Kick, s % 4 == 0 ? 1 : 0.8f));
        foreach (var s in g.Snare)
            if ((!half || s == 8) && !(fill && s >= 12))
                hits.Add((half ? 8 : s, g.RimForSnare ? Drum.Rim : Drum.Snare, s % 4 == 0 ? 1 : 0.45f));
        foreach (var s in g.Hats)
            hits.Add((s, Drum.ClosedHat, s % 4 == 0 ? 0.75f : 0.5f));
        foreach (var s in g.OpenHats)
            if (!half)
                hits.Add((s, Drum.OpenHat, 0.55f));
        if (fill)
            for (var s = 12; s < 16; s++)
                hits.Add((s, Drum.Snare, 0.5f + (s - 12) * 0.15f));
        if (barInSection == 0 && kind == SectionKind.Chorus)
            hits.Add((0, Drum.Crash, 0.9f));
    }

    /// <summary>A two-bar motif: beats and lengths, each note a step from the chord's root in scale degrees.</summary>
    private static MotifNote[] Motif(Dice random, bool busy)
    {
        var notes = new List<MotifNote>();
        var beat = 0f;
        var degree = random.Pick(0, 2, 4);
        while (beat < 7.5f)
        {
            var length = busy ? random.Pick(0.5f, 0.5f, 1f, 0.5f, 1.5f) : random.Pick(0.5f, 1f, 1f, 1.5f, 2f);
            if (beat + length > 8)
                length = 8 - beat;
            var strong = beat % 2 == 0;
            // Chord tones on the strong beats, steps between them.
            degree = strong ? Nearest(degree + random.Pick(-2, 0, 2), 0, 2, 4, 7) : degree + random.Pick(-1, 1, 1, 2, -2);
            degree = Math.Clamp(degree, -3, 9);
            if (random.Chance(busy ? 0.1f : 0.2f) && !strong)
                notes.Add(new MotifNote(beat, length, int.MinValue)); // a rest
            else
                notes.Add(new MotifNote(beat, length * 0.92f, degree));
            beat += length;
        }
        return notes.ToArray();
    }

    private static int Nearest(int degree, params int[] choices)
    {
        var best = choices[0];
        foreach (var c in choices)
            if (Math.Abs(c - degree) < Math.Abs(best - degree))
                best = c;
        return best;
    }

    private static void Melody(TrackStyle style, List<ScoreNote> notes, MotifNote[] motif, int chordDegree, int barInSection, int sectionBars, int pass, Dice random)
    {
        var inPhrase = barInSection % 8;
        var half = inPhrase % 2;
        var last = inPhrase == 7 || barInSection == sectionBars - 1;
        var first = notes.Count;
        foreach (var m in motif)
        {
            if (m.Beat < half * 4 || m.Beat >= half * 4 + 4 || m.Degree == int.MinValue)
                continue;
            var degree = m.Degree;
            // The answer moves with the chords, a later verse bends the motif, the close comes home.
            if (pass > 1 && inPhrase is 0 or 1 && m.Beat >= 5)
                degree -= 1;
            var relativeTo = inPhrase >= 4 ? chordDegree : 0;
            if (last && m.Beat >= half * 4 + 2)
            {
                notes.Add(new ScoreNote(2, 2f, Pitch(style, 7, 0), 0.9f));
                break;
            }
            var v = (m.Beat % 2 == 0 ? 0.95f : 0.8f) * (0.95f + random.Next() * 0.1f);
            notes.Add(new ScoreNote(m.Beat - half * 4, m.Length, Pitch(style, relativeTo + degree + 7, 0), v));
        }
        // The repeat changes its ending: the last note of the motif goes up a third and holds.
        if (inPhrase == 3 && notes.Count > first)
        {
            var n = notes[^1];
            var up = Pitch(style, 9, 0);
            notes[^1] = n with { Midi = n.Midi < up ? n.Midi + 3 + (n.Midi % 2) : n.Midi - 4, Length = MathF.Max(n.Length, 4 - n.Beat) };
        }
    }

    /// <summary>A small fixed-sequence generator: the same style always composes the same tune.</summary>
    private sealed class Dice(int seed)
    {
        private uint _state = (uint)seed * 2654435761u + 1;

        public float Next()
        {
            _state ^= _state << 13;
            _state ^= _state >> 17;
            _state ^= _state << 5;
            return (_state & 0xFFFFFF) / 16777216f;
        }

        public T Pick<T>(params T[] options) => options[(int)(Next() * options.Length) % options.Length];

        public bool Chance(float p) => Next() < p;
    }
}
