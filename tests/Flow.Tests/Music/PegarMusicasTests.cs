/*
 * Drives the music player PegarMusicas through simulated frames and checks what it plays, shows
 * and logs. Build registers the tracks as resources, wires a player to an audio source, a slider
 * and two texts, and returns these in a Radio record for the test to read. Frames then advances
 * the engine, by a chosen time step where the test depends on the clock. The device folder lives
 * under a temporary root that Build or the test must set first and Dispose removes. One theory
 * tests DeviceDirectory alone, without a player.
 */
using Boulevard.Platform;
using Boulevard.Platform.Audio;
using Boulevard.Platform.Objects;
using Boulevard.Platform.Services;
using Boulevard.Platform.UI;

namespace Boulevard.Flow.Tests.Music;

public sealed class PegarMusicasTests : EngineTest
{
    /// <summary>
    /// xUnit constructs the class anew for each test, so the Guid gives each test its own folder.
    /// Within one test the path stays the same, which lets the folder outlive a Restart.
    /// </summary>
    private readonly string _root = Path.Combine(Path.GetTempPath(), "boulevard-radio-" + Guid.NewGuid().ToString("N"));

    private sealed record Radio(PegarMusicas Player, AudioSource Source, Slider Slider, Text Name, Text Time);

    /// <summary>
    /// At 10,000 samples a second a length keeps four decimals: 183.4567 s becomes 1,834,567
    /// samples.
    /// </summary>
    private Radio Build(params (string Name, float Seconds)[] tracks)
    {
        // The root is set before the player exists, because the player makes its Diretorio folder
        // beneath it.
        DeviceDirectory.Root = _root;
        foreach (var (track, seconds) in tracks)
            Resources.Register("Musicas/" + track, new AudioClip(track, 10_000, new float[(int)MathF.Round(seconds * 10_000)]));
        // Something that is not a track, and a track in another folder: neither is on the playlist.
        Resources.Register("Musicas/cover", "a picture");
        Resources.Register("Sons/horn", new AudioClip("horn", 100, new float[100]));
        var obj = new GameObject("Radio");
        // With PlayOnActivate off, a source found playing was started by the player, not by its
        // own activation.
        var source = obj.AddComponent<AudioSource>(s => s.PlayOnActivate = false);
        var slider = new GameObject("Progress").AddComponent<Slider>();
        var name = new GameObject("Name").AddComponent<Text>();
        var time = new GameObject("Time").AddComponent<Text>();
        var player = obj.AddComponent<PegarMusicas>(p =>
        {
            p.PathName = "Musicas";
            p.Diretorio = "Radio/Songs";
            p.TimeMusic = slider;
            p.MusicName = name;
            p.MusicTime = time;
        });
        return new Radio(player, source, slider, name, time);
    }

    public override void Dispose()
    {
        base.Dispose();
        // A test may end without the folder having been made, and Directory.Delete throws when the
        // path is missing.
        if (Directory.Exists(_root))
            Directory.Delete(_root, recursive: true);
    }

    [Fact]
    public void Starts_on_the_first_track_and_next_and_previous_wrap_at_both_ends()
    {
        var r = Build(("One", 30), ("Two", 40), ("Three", 50));
        Frames(2);
        Assert.Equal(new[] { "One", "Two", "Three" }, r.Player.clips.Select(c => c.Name));
        Assert.Same(r.Player.clips[0], r.Source.Clip);
        Assert.True(r.Source.IsPlaying);
        Assert.Equal("One", r.Name.Content);

        var heard = new List<string>();
        // Four steps forward from One pass indexes 1, 2, 0, 1; the three steps back from there
        // pass 0, 2, 1. The run ends on Two, whose 40 s is the slider's expected maximum.
        for (var i = 0; i < 4; i++)
        {
            r.Player.AvancarMusica();
            heard.Add(r.Source.Clip!.Name);
        }
        Assert.Equal(new[] { "Two", "Three", "One", "Two" }, heard);
        heard.Clear();
        for (var i = 0; i < 3; i++)
        {
            r.Player.VoltarMusica();
            heard.Add(r.Source.Clip!.Name);
        }
        Assert.Equal(new[] { "One", "Three", "Two" }, heard);
        Assert.True(r.Source.IsPlaying);
        Assert.Equal(40, r.Slider.MaxValue);
    }

    [Fact]
    public void A_track_that_ends_gives_way_to_the_next_and_the_last_to_the_first()
    {
        var r = Build(("One", 3), ("Two", 2));
        Frames(1);
        var order = new List<string> { r.Source.Clip!.Name };
        // 720 frames of 1/60 s make 12 s. Changes fall near 3, 5, 8 and 10 s, so five names are
        // collected, and the fifth track would run until 13 s.
        for (var i = 0; i < 60 * 12; i++)
        {
            Frames(1, 1 / 60f);
            if (r.Source.Clip!.Name != order[^1])
                order.Add(r.Source.Clip.Name);
        }
        // 12 s over tracks of 3 and 2 s: round from the last to the first and on.
        Assert.Equal(new[] { "One", "Two", "One", "Two", "One" }, order);
        Assert.True(r.Source.IsPlaying);
    }

    [Fact]
    public void The_countdown_shows_the_remaining_seconds_as_a_plain_number_and_steps_each_second()
    {
        var r = Build(("Long", 183.4567f));
        Frames(1);
        // Expected and shown text are both formatted in the current culture, so the comparison
        // also holds where the decimal sign is a comma.
        Assert.Equal(183.4567f.ToString(), r.Time.Content);
        // Fifty frames add up to 1.00 s and the caption must not have moved yet; two more reach
        // 1.04 s and take exactly one second off, keeping the fraction.
        Frames(50, 0.02f);
        Assert.Equal(183.4567f.ToString(), r.Time.Content);
        Frames(2, 0.02f);
        Assert.Equal((183.4567f - 1).ToString(), r.Time.Content);
        Assert.Contains("182.4567", r.Time.Content.Replace(',', '.'));
    }

    [Fact]
    public void Pausing_stops_only_the_countdown_and_the_track_still_gives_way_when_its_length_has_passed()
    {
        var r = Build(("Hundred", 100), ("After", 80));
        Frames(1);
        Frames(50 * 50, 0.02f); // 50 s
        r.Player.PauseButton();
        Assert.True(r.Source.IsPaused);
        var caption = r.Time.Content;
        Frames(20 * 50, 0.02f); // 20 s paused
        Assert.Equal(caption, r.Time.Content);
        Assert.Equal(70, r.Slider.Value, 0.5f);
        // The clock now stands at 50 + 20 + 40 = 110 s. Hundred ended at 100 s despite the pause,
        // so After is about 10 s in, and the change of track has cleared Pause.
        Frames(40 * 50, 0.02f); // past the track's length
        Assert.Equal("After", r.Source.Clip!.Name);
        Assert.True(r.Source.IsPlaying);
        Assert.False(r.Player.Pause);
        Assert.InRange(r.Slider.Value, 9, 11);

        r.Player.PauseButton();
        r.Player.PlayButton();
        Assert.True(r.Source.IsPlaying);
        Assert.False(r.Player.Pause);
    }

    [Fact]
    public void Makes_its_folder_once_and_an_empty_playlist_stays_silent()
    {
        // Without tracks the resources still hold the picture and the horn, so this also shows
        // that neither of them gets played.
        var r = Build();
        Frames(2);
        Assert.True(Directory.Exists(Path.Combine(_root, "Radio", "Songs")));
        Assert.Equal(new[] { "add" }, Logged.Texts(LogLevel.Info).Where(t => t is "add" or "existe" or "PLAY!!!"));
        Assert.Null(r.Source.Clip);
        Assert.Equal("", r.Name.Content);
        r.Player.AvancarMusica();
        r.Player.VoltarMusica();
        r.Player.PlayButton();
        Assert.False(r.Source.IsPlaying);

        // The restart leaves the disk alone, so the second player finds the folder and logs
        // "existe" first. "add" appears in both runs and therefore doesn't tell whether the folder
        // was new.
        Restart();
        Build(("One", 10));
        Frames(2);
        Assert.Equal(new[] { "existe", "add", "PLAY!!!" }, Logged.Texts(LogLevel.Info).Where(t => t is "add" or "existe" or "PLAY!!!"));
    }

    [Theory]
    [InlineData("../outside")]
    [InlineData("/tmp/elsewhere")]
    [InlineData("")]
    public void A_device_folder_outside_the_data_directory_is_refused(string path)
    {
        DeviceDirectory.Root = _root;
        Assert.False(DeviceDirectory.Create(path));
        Assert.False(DeviceDirectory.Exists(path));
        // Only the start of the warning is compared, which leaves the rest of its text free to
        // vary.
        Assert.Contains(Warnings, w => w.StartsWith("DeviceDirectory.Create: not a folder of the game's data"));
    }
}
