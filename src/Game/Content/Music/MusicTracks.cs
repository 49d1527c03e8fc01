using Boulevard.Platform;
using Boulevard.Platform.Audio;
using Boulevard.Platform.Objects;

namespace Boulevard.Game.Content.Music;

/// <summary>
/// The radio's tracks, composed and played in code: four songs of three to four minutes, each with its own
/// tempo, key, chords, groove and sounds. They are packaged as the audio clips under <see cref="Folder"/>, in
/// the order of <see cref="Styles"/> (the resources' order is the order they were registered in). A track's
/// score is written when the tracks are first asked for; its samples are rendered a few notes at a time by a
/// <see cref="MusicRenderer"/>, the track on the radio first, so nothing stalls while they are made.
/// </summary>
public static class MusicTracks
{
    public const string Folder = "Musicas";

    private static readonly Groove Funk = new(Kick: new[] { 0, 7, 10 }, Snare: new[] { 4, 12, 15 }, Hats: new[] { 0, 2, 4, 6, 8, 10, 12, 14 }, OpenHats: new[] { 14 });
    private static readonly Groove FourOnTheFloor = new(Kick: new[] { 0, 4, 8, 12 }, Snare: new[] { 4, 12 }, Hats: new[] { 1, 3, 5, 7, 9, 11, 13, 15 }, OpenHats: new[] { 2, 6, 10, 14 });
    private static readonly Groove Breakbeat = new(Kick: new[] { 0, 3, 10 }, Snare: new[] { 4, 7, 12, 15 }, Hats: new[] { 0, 2, 4, 6, 8, 10, 11, 12, 14 }, OpenHats: new[] { 6 });
    private static readonly Groove Laid = new(Kick: new[] { 0, 8, 11 }, Snare: new[] { 4, 12 }, Hats: new[] { 0, 2, 4, 6, 8, 10, 12, 14 }, OpenHats: Array.Empty<int>(), RimForSnare: true);

    private static Section[] Song(int verse, int chorus, int bridge) => new[]
    {
        new Section(SectionKind.Intro, 4),
        new Section(SectionKind.Verse, verse),
        new Section(SectionKind.Chorus, chorus),
        new Section(SectionKind.Verse, verse),
        new Section(SectionKind.Chorus, chorus),
        new Section(SectionKind.Bridge, bridge),
        new Section(SectionKind.Chorus, chorus),
        new Section(SectionKind.Outro, 4),
    };

    /// <summary>The four songs, in playlist order.</summary>
    public static readonly TrackStyle[] Styles =
    {
        new("Avenida Sunset", 98, 51, TrackStyle.Major, new[] { 0, 5, 3, 4 }, new[] { 3, 4, 2, 5 }, new[] { 1, 4, 0, 5 },
            Funk, Timbre.ElectricPiano, Timbre.PluckBass, Timbre.SquareLead, BassFigure.Funk, 0.18f, Song(16, 16, 8), 11, Sevenths: true),
        new("Neon Ring Road", 122, 57, TrackStyle.Minor, new[] { 0, 5, 2, 6 }, new[] { 5, 6, 0, 0 }, new[] { 3, 4, 5, 6 },
            FourOnTheFloor, Timbre.Pad, Timbre.PluckBass, Timbre.SawLead, BassFigure.Eighths, 0f, Song(16, 16, 8), 23),
        new("Garage Groove", 108, 50, TrackStyle.Dorian, new[] { 0, 3, 0, 3 }, new[] { 6, 3, 0, 4 }, new[] { 2, 3, 4, 3 },
            Breakbeat, Timbre.Organ, Timbre.PluckBass, Timbre.BellLead, BassFigure.Syncopated, 0.1f, Song(16, 12, 8), 37, Sevenths: true),
        new("Late Night Cruise", 84, 53, TrackStyle.Major, new[] { 0, 2, 5, 3 }, new[] { 3, 4, 2, 5 }, new[] { 5, 3, 1, 4 },
            Laid, Timbre.ElectricPiano, Timbre.SubBass, Timbre.BellLead, BassFigure.Long, 0.3f, Song(12, 8, 8), 53, Sevenths: true),
    };

    private static MusicTrack[]? _tracks;

    /// <summary>The tracks, their scores written on first use (their samples are rendered later).</summary>
    public static IReadOnlyList<MusicTrack> All => Tracks;

    // The array itself, for the per-frame paths: walking the interface would box an enumerator each time.
    internal static MusicTrack[] Tracks => _tracks ??= Styles.Select(s => new MusicTrack(s)).ToArray();

    /// <summary>Registers every track's clip as a packaged resource under <see cref="Folder"/>, in playlist order.</summary>
    public static void Register()
    {
        var tracks = All;
        for (var i = 0; i < tracks.Count; i++)
            Resources.Register($"{Folder}/{i + 1:00} {tracks[i].Style.Name}", tracks[i].Clip);
    }

    /// <summary>The track whose clip this is, or null.</summary>
    public static MusicTrack? Of(AudioClip? clip)
    {
        if (clip == null)
            return null;
        foreach (var t in Tracks)
            if (ReferenceEquals(t.Clip, clip))
                return t;
        return null;
    }
}

/// <summary>
/// Renders the tracks' samples a little each frame: the track the <see cref="Source"/> plays is kept well ahead
/// of what is heard, then the others are made in playlist order, a little each frame, so every track is ready long
/// before anyone skips to it.
/// </summary>
public sealed class MusicRenderer : Component
{
    /// <summary>Seconds of the playing track kept rendered ahead of what is heard.</summary>
    public const float Lead = 6f;

    /// <summary>Note-samples made per frame (about a millisecond's work); twice that while the playing track is short of its lead.</summary>
    public const int SamplesPerFrame = 120_000;

    public AudioSource? Source;

    protected override void OnFrame() => RenderFrame(MusicTracks.Tracks, Source);

    /// <summary>One frame's rendering of <paramref name="tracks"/>, the one <paramref name="source"/> plays first (the radio's benchmark runs it too).</summary>
    public static void RenderFrame(MusicTrack[] tracks, AudioSource? source)
    {
        if (Playing(tracks, source?.Clip) is { IsComplete: false } playing
            && playing.ReadySamples < (source!.Time + Lead) * MusicTrack.SampleRate)
        {
            playing.RenderSome(SamplesPerFrame * 2);
            return;
        }
        foreach (var t in tracks)
            if (t.RenderSome(SamplesPerFrame))
                break;
    }

    private static MusicTrack? Playing(MusicTrack[] tracks, AudioClip? clip)
    {
        if (clip == null)
            return null;
        foreach (var t in tracks)
            if (ReferenceEquals(t.Clip, clip))
                return t;
        return null;
    }
}
