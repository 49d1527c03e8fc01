using System.Numerics;
using Boulevard.Driving.Vehicles;
using Boulevard.Game.Content.Town;
using Boulevard.Game.Scenes;
using Boulevard.Game.Settings;
using Boulevard.Platform.Hosting;
using Boulevard.Platform.Inputs;
using Boulevard.Platform.Objects;
using Boulevard.Platform.Runtime;

namespace Boulevard.Game.Tests;

/// <summary>The town started headless on a fresh data directory, driven by injected keys as a player would.</summary>
[Collection("engine")]
public abstract class TownTest : IDisposable
{
    private readonly TempDir _data = new();

    protected TownTest() => Engine.Reset();

    protected HeadlessHost Host { get; private set; } = null!;

    /// <summary>The data directory every <see cref="Start"/> of this test uses.</summary>
    protected string DataPath => _data.Path;

    /// <summary>What the scenes of the last <see cref="Start"/> were handed.</summary>
    protected GameSession Game { get; private set; } = null!;

    /// <summary>The town built last.</summary>
    protected TownSession Town => Game.Town!;

    protected VehicleController Car => Town.Car.Controller;

    /// <summary>
    /// Opens the town with the player's car at <paramref name="spawn"/> (the garage's door when null), a few frames
    /// in; a time of day chosen in the drawer goes to <paramref name="remember"/>.
    /// </summary>
    protected void Start(SpawnPoint? spawn = null, int seed = 1, bool autodrive = false, DayTime time = DayTime.Day, Action<DayTime>? remember = null,
        GameSettings? settings = null)
    {
        Engine.Reset();
        Host = HeadlessHost.WithDataDirectory(_data.Path);
        GameRandom.Seed(seed);
        Game = new GameSession(settings ?? new GameSettings()) { Autodrive = autodrive, TimeOfDay = time, RememberTimeOfDay = remember, DataDirectory = _data.Path };
        TownEntry.Next = spawn;
        GameScenes.RegisterAll(Host.Engine.Scenes, Game);
        Assert.True(Host.Engine.Scenes.LoadNow(TownScene.Name));
        Host.RunFrames(3);
    }

    /// <summary>Holds the keys for <paramref name="seconds"/> of game time, then lets go.</summary>
    protected void Hold(float seconds, params Key[] keys)
    {
        foreach (var k in keys)
            Host.Input.SetKey(k, true);
        Host.RunFrames((int)MathF.Round(seconds / Host.FrameTime));
        foreach (var k in keys)
            Host.Input.SetKey(k, false);
    }

    protected void StartEngine()
    {
        Host.Input.TapKey(Key.I);
        Host.RunFrame();
        Assert.True(Host.RunUntil(() => Car.EngineRunning, 200), "the engine did not start");
    }

    protected Vector3 CarPosition => Car.Transform.Position;

    public void Dispose()
    {
        Engine.Reset();
        _data.Dispose();
        GC.SuppressFinalize(this);
    }
}
