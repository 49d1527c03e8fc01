using System.Numerics;
using Boulevard.Driving.Vehicles;
using Boulevard.Game.Content.Town;
using Boulevard.Game.Content.Town.Sprint;
using Boulevard.Game.Driving;
using Boulevard.Game.Scenes;
using Boulevard.Game.Settings;
using Boulevard.Platform.Hosting;
using Boulevard.Platform.Inputs;
using Boulevard.Platform.Dynamics;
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

    /// <summary>Puts the player's car at <paramref name="to"/>, standing still, as a tow truck would.</summary>
    protected void Tow(SpawnPoint to)
    {
        var body = Town.Car.Root.GetComponent<Rigidbody>()!;
        body.MovePosition(to.Position + new Vector3(0, 0.4f, 0));
        body.MoveRotation(Quaternion.CreateFromAxisAngle(Vector3.UnitY, to.Yaw * MathF.PI / 180));
        body.Velocity = Vector3.Zero;
        body.AngularVelocity = Vector3.Zero;
    }

    /// <summary>Where the sprint's countdown begins, facing the course.</summary>
    protected static readonly SpawnPoint BeforeTheSprintLine = new(new Vector3(-52, 0.05f, -62), 90);

    /// <summary>Tows the car back before the sprint's line, with the pilot waiting.</summary>
    protected void BackBeforeTheSprintLine(CoursePilot pilot)
    {
        pilot.Go = false;
        Tow(BeforeTheSprintLine);
        pilot.Restart();
        Host.RunFrames(30);
    }

    /// <summary>Rolls onto the line, stops, waits for the green and drives the course; <paramref name="running"/> is called every frame of the run.</summary>
    protected SprintResult RunSprint(CoursePilot pilot, Action? running = null)
    {
        var race = Town.Sprint!.Race;
        pilot.Go = true;
        Assert.True(Host.RunUntil(() => race.State == SprintRace.RaceState.Countdown, 900), "the countdown never began");
        pilot.Go = false;
        Assert.True(Host.RunUntil(() => race.State != SprintRace.RaceState.Countdown, 600), "the green never came");
        Assert.Equal(SprintRace.RaceState.Running, race.State);
        Assert.True(Town.Sprint!.FinishZone.ActiveSelf, "no finish gate trigger during the run");
        pilot.Go = true;
        Assert.True(Host.RunUntil(() =>
        {
            running?.Invoke();
            return race.State != SprintRace.RaceState.Running;
        }, 60 * 70), "the run never ended");
        Assert.True(race.LastResult is not null, $"the run ended without a result: {race.LastMessage}");
        return race.LastResult!.Value;
    }

    public void Dispose()
    {
        Engine.Reset();
        _data.Dispose();
        GC.SuppressFinalize(this);
    }
}
