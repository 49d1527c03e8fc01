using Boulevard.Game.Scenes;
using Boulevard.Platform.Hosting;
using Boulevard.Platform.Runtime;

namespace Boulevard.Game.Tests;

/// <summary>A data directory that outlives restarts within a test, and the garage started on it as the game does.</summary>
[Collection("engine")]
public abstract class GarageTest : IDisposable
{
    private readonly TempDir _data = new();

    protected GarageTest() => Engine.Reset();

    protected string DataPath => _data.Path;

    /// <summary>A new run of the game on the same data directory, three frames into the garage.</summary>
    protected HeadlessHost StartGarage()
    {
        Engine.Reset();
        var host = HeadlessHost.WithDataDirectory(_data.Path);
        GameScenes.RegisterAll(host.Engine.Scenes);
        Assert.True(host.Engine.Scenes.LoadNow(GarageScene.Name));
        host.RunFrames(3);
        return host;
    }

    public void Dispose()
    {
        Engine.Reset();
        _data.Dispose();
        GC.SuppressFinalize(this);
    }
}
