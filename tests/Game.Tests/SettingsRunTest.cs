using Boulevard.Game.Scenes;
using Boulevard.Game.Settings;
using Boulevard.Platform;
using Boulevard.Platform.Hosting;
using Boulevard.Platform.Objects;
using Boulevard.Platform.Runtime;
using Boulevard.Platform.UI;

namespace Boulevard.Game.Tests;

/// <summary>
/// Runs of the game on one temporary data directory, each started as the game starts: the engine reset,
/// the settings file read and put in force, the scenes registered, the first scene loaded.
/// </summary>
[Collection("engine")]
public abstract class SettingsRunTest : IDisposable
{
    private protected readonly TempDir Data = new();

    protected HeadlessHost Host { get; private set; } = null!;

    /// <summary>What the scenes of the last <see cref="Run"/> were handed: the settings read from the data directory.</summary>
    protected GameSession Game { get; private set; } = null!;

    protected SettingsRunTest() => Engine.Reset();

    /// <summary>A fresh run on the data directory, its settings read as at start-up.</summary>
    protected void Run(string scene)
    {
        Host?.Dispose();
        Engine.Reset();
        Log.WriteToConsole = false;
        Game = new GameSession(GameSettings.Load(Data.Path));
        SettingsApply.ToEngine(Game.Settings);
        Host = HeadlessHost.WithDataDirectory(Data.Path);
        GameRandom.Seed(1);
        GameScenes.RegisterAll(Host.Engine.Scenes, Game);
        Assert.True(Host.Engine.Scenes.LoadNow(scene));
        Host.RunFrames(3);
    }

    protected static T Widget<T>(string name) where T : Component =>
        GameObject.Find(name)?.GetComponent<T>() ?? throw new InvalidOperationException($"no {typeof(T).Name} named {name}");

    public void Dispose()
    {
        Host?.Dispose();
        Engine.Reset();
        Data.Dispose();
        GC.SuppressFinalize(this);
    }
}
