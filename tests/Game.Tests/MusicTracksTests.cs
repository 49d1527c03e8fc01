using System.Diagnostics;
using Boulevard.Game.Content.Music;

namespace Boulevard.Game.Tests;

/// <summary>The radio's songs: long enough, each its own, with every part playing and tunes that repeat and vary.</summary>
public sealed class MusicTracksTests
{
    [Fact]
    public void Four_different_songs_of_a_few_minutes_each_with_chords_bass_tune_and_drums()
    {
        var tracks = MusicTracks.All;
        Assert.Equal(4, tracks.Count);
        Assert.Equal(4, tracks.Select(t => t.Style.Name).Distinct().Count());
        Assert.Equal(4, tracks.Select(t => (t.Style.Bpm, t.Style.Root, t.Style.Groove, t.Style.Lead)).Distinct().Count());
        foreach (var t in tracks)
        {
            Assert.InRange(t.Clip.Length, 150, 300);
            var score = t.Score;
            var bars = score.Sections.Length;
            // After the intro, every part plays in nearly every bar.
            var played = Enumerable.Range(4, bars - 8);
            Assert.All(played, b => Assert.True(score.Chords[b].Count > 0 && score.Bass[b].Count > 0 && score.Drums[b].Count > 0, $"{t.Style.Name} bar {b} is missing a part"));
            Assert.True(played.Count(b => score.Lead[b].Count > 0) > bars * 0.7, $"{t.Style.Name}: the tune is mostly silent");
        }
    }

    [Fact]
    public void A_tune_repeats_its_motif_and_varies_its_ending()
    {
        foreach (var t in MusicTracks.All)
        {
            var score = t.Score;
            var verse = Array.IndexOf(score.Sections, SectionKind.Verse);
            string Bar(int b) => string.Join(" ", score.Lead[b].Select(n => $"{n.Beat}:{n.Midi}"));
            // The first bar of the motif comes back two bars later; its second bar ends differently.
            Assert.Equal(Bar(verse), Bar(verse + 2));
            Assert.NotEqual(Bar(verse + 1) + Bar(verse + 3), Bar(verse + 1) + Bar(verse + 1));
            // The chorus has a tune of its own.
            var chorus = Array.IndexOf(score.Sections, SectionKind.Chorus);
            Assert.NotEqual(Bar(verse), Bar(chorus));
        }
    }

    [Fact]
    public void A_rendered_song_is_sound_within_range_and_the_songs_sound_different()
    {
        var watch = Stopwatch.StartNew();
        var first = new MusicTrack(MusicTracks.Styles[0]).RenderAll();
        var second = new MusicTrack(MusicTracks.Styles[1]).RenderAll();
        Console.WriteLine($"two songs rendered in {watch.ElapsedMilliseconds} ms");
        foreach (var t in new[] { first, second })
        {
            var s = t.Clip.Samples;
            Assert.True(t.IsComplete);
            Assert.Equal(s.Length, t.ReadySamples);
            var peak = 0f;
            double sum = 0;
            foreach (var x in s)
            {
                Assert.False(float.IsNaN(x));
                peak = MathF.Max(peak, MathF.Abs(x));
                sum += x * x;
            }
            var rms = Math.Sqrt(sum / s.Length);
            Assert.InRange(peak, 0.3f, 1f);
            Assert.InRange(rms, 0.04, 0.5);
        }
        // Thirty seconds in, the two are not the same sound.
        var a = first.Clip.Samples.Slice(30 * MusicTrack.SampleRate, MusicTrack.SampleRate);
        var b = second.Clip.Samples.Slice(30 * MusicTrack.SampleRate, MusicTrack.SampleRate);
        double diff = 0;
        for (var i = 0; i < a.Length; i++)
            diff += Math.Abs(a[i] - b[i]);
        Assert.True(diff / a.Length > 0.02);
    }
}
