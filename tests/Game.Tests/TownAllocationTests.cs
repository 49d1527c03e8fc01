using Boulevard.Game.Scenes;
using Boulevard.Platform;
using Boulevard.Platform.Hosting;
using Boulevard.Platform.Runtime;

namespace Boulevard.Game.Tests;

/// <summary>
/// Steady driving headless makes no garbage: the town with its 45 traffic cars, the player's car driving
/// itself, the radio's songs being made. The run is deterministic, so the bytes are too.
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
        // Traffic placed and every hook's first-time work done; the songs are still being made.
        host.RunFrames(600);
        Assert.Contains(Content.Music.MusicTracks.All, t => !t.IsComplete);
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

    public void Dispose() => Engine.Reset();
}
