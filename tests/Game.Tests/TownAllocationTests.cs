using Boulevard.Game.Content.Music;
using Boulevard.Game.Scenes;
using Boulevard.Platform;
using Boulevard.Platform.Audio;
using Boulevard.Platform.Hosting;
using Boulevard.Platform.Objects;
using Boulevard.Platform.Runtime;

namespace Boulevard.Game.Tests;

/// <summary>
/// Steady driving headless makes no garbage: the town with its 45 traffic cars and the player's car driving
/// itself, and the radio's songs being made. The runs are deterministic, so the bytes are too.
/// </summary>
[Collection("engine")]
public sealed class TownAllocationTests : IDisposable
{
    [Fact]
    public void Steady_driving_allocates_nothing_per_frame()
    {
        Engine.Reset();
        Log.WriteToConsole = false;
        using var host = new HeadlessHost();
        GameRandom.Seed(1);
        var game = new GameSession { Autodrive = true };
        GameScenes.RegisterAll(host.Engine.Scenes, game);
        Assert.True(host.Engine.Scenes.LoadNow(TownScene.Name));
        // Traffic placed and every hook's first-time work done.
        host.RunFrames(600);
        var frames = new List<string>();
        for (var i = 0; i < 1200; i++)
        {
            var before = GC.GetAllocatedBytesForCurrentThread();
            host.RunFrame();
            var bytes = GC.GetAllocatedBytesForCurrentThread() - before;
            if (bytes != 0)
                frames.Add($"frame {i}: {bytes} B");
        }
        Assert.True(frames.Count == 0, string.Join("; ", frames));
    }

    /// <summary>
    /// The HUD's layout and its hiding make no garbage either: a layout made again in every frame (the message
    /// line coming and going, the window resized), and frames with the HUD hidden by its key.
    /// </summary>
    [Fact]
    public void Laying_out_and_hiding_the_HUD_allocate_nothing_per_frame()
    {
        Engine.Reset();
        Log.WriteToConsole = false;
        using var host = new HeadlessHost();
        GameRandom.Seed(1);
        var game = new GameSession { Autodrive = true };
        GameScenes.RegisterAll(host.Engine.Scenes, game);
        Assert.True(host.Engine.Scenes.LoadNow(TownScene.Name));
        host.RunFrames(600);
        var town = game.Town!;
        var layout = town.Hud.Layout;
        var toggle = host.Engine.FindComponent<Content.Hud.HudToggle>()!;
        var frames = new List<string>();
        void Measure(string what, int count, Action? before = null)
        {
            for (var i = 0; i < count; i++)
            {
                before?.Invoke();
                var start = GC.GetAllocatedBytesForCurrentThread();
                host.RunFrame();
                var bytes = GC.GetAllocatedBytesForCurrentThread() - start;
                if (bytes != 0)
                    frames.Add($"{what} frame {i}: {bytes} B");
            }
        }

        var layouts = layout.Layouts;
        Measure("relaid", 300, () => town.Hud.MessageArea.SetActive(!town.Hud.MessageArea.ActiveSelf));
        Assert.True(layout.Layouts - layouts >= 300, $"{layout.Layouts - layouts} layouts in 300 frames");
        var sizes = new[] { (800, 600), (1920, 1080), (1280, 720) };
        var next = 0;
        Measure("resized", 60, () =>
        {
            var (w, h) = sizes[next++ % sizes.Length];
            HostScreen.SetSize(w, h);
        });

        toggle.SetHidden(true);
        host.RunFrames(5);
        Assert.False(town.Hud.Canvas.GameObject.ActiveSelf);
        Measure("hidden", 300);
        toggle.SetHidden(false);
        host.RunFrames(5);
        Assert.True(town.Hud.Canvas.GameObject.ActiveSelf);
        Measure("shown again", 300);
        Assert.True(frames.Count == 0, string.Join("; ", frames));
    }

    /// <summary>The songs are made once per process, so the town above may find them finished: their making is held here.</summary>
    [Fact]
    public void Making_the_songs_allocates_nothing_per_frame()
    {
        Engine.Reset();
        using var host = new HeadlessHost();
        var tracks = MusicTracks.Styles.Select(s => new MusicTrack(s)).ToArray();
        var radio = new GameObject("Radio").AddComponent<AudioSource>(s => s.Clip = tracks[0].Clip);
        radio.Play();
        MusicRenderer.RenderFrame(tracks, radio);
        var before = GC.GetAllocatedBytesForCurrentThread();
        // The playing song while short of its lead, then the next ones in playlist order.
        for (var i = 0; i < 600; i++)
            MusicRenderer.RenderFrame(tracks, i < 300 ? radio : null);
        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
        Assert.True(tracks[0].RenderedBars > 0 && tracks[1].RenderedBars > 0);
    }

    public void Dispose() => Engine.Reset();
}
