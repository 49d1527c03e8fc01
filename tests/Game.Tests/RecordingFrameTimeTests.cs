using System.Globalization;
using Boulevard.Driving.Vehicles;
using Boulevard.Game.Content.Town;
using Boulevard.Game.Driving;
using Boulevard.Game.Flow;
using Boulevard.Game.Scenes;
using Boulevard.Game.Settings;
using Boulevard.Platform;
using Boulevard.Platform.Hosting;
using Boulevard.Platform.Inputs;
using Boulevard.Platform.Objects;
using Boulevard.Platform.Runtime;
using Boulevard.Platform.Storage;

namespace Boulevard.Game.Tests;

/// <summary>
/// A drive recorded in the town and replayed in the same process, through the pause menu and a frame far
/// slower than the engine lets game time take: each frame replays with the real time it took.
/// </summary>
[Collection("engine")]
public sealed class RecordingFrameTimeTests : IDisposable
{
    private const int Frames = 330;
    private const int PauseAt = 150, ResumeAt = 200, SlowAt = 260;
    private const float SlowFrame = 0.5f;

    private readonly TempDir _dir = new();

    /// <summary>The player's frames: engine on, throttle, Esc, steering held into the pause, Esc, a stalled frame.</summary>
    private static float Live(InputState input, int i)
    {
        if (i == 5)
            input.TapKey(Key.I);
        input.SetKey(Key.W, i is >= 60 and < 300);
        // Steering taken up while the menu is open ramps in real time, so the car turns in at once on resuming.
        input.SetKey(Key.A, i is >= 185 and < 230);
        if (i is PauseAt or ResumeAt)
            input.TapKey(Key.Escape);
        // Turning in on the frame that stalls: the axes ramp by the time the frame really took.
        input.SetKey(Key.D, i is >= SlowAt and < SlowAt + 12);
        return i == SlowAt ? SlowFrame : 1f / 60f;
    }

    private sealed record Run(List<string> Seen, int Status);

    /// <summary>Opens the town as the game does for <paramref name="options"/> and runs it, live or from the recording.</summary>
    private static Run Drive(GameOptions options)
    {
        Engine.Reset();
        var session = DriveSession.Prepare(options, out var error);
        Assert.True(session != null, error);
        using var host = new HeadlessHost(session.Replaying ? session.OpenReplayStore() : PreferenceStore.OpenInMemory());
        var game = new GameSession(session.SettingsFor(new GameSettings()));
        session.BeforeOpen(host.Engine, game.Settings);
        SettingsApply.ToEngine(game.Settings);
        GameScenes.RegisterAll(host.Engine.Scenes, game);
        Assert.True(host.Engine.Scenes.LoadNow(TownScene.Name));
        host.Engine.Preferences.Commit();

        var car = GameObject.Find(PlayerCar.ObjectName)!.GetComponent<VehicleController>()!;
        var seen = new List<string>();
        host.Engine.FrameEnded += () =>
        {
            seen.Add(string.Create(CultureInfo.InvariantCulture,
                $"{Time.UnscaledDeltaTime:R} {Time.DeltaTime:R} {Time.UnscaledTime:R} paused {GamePause.IsPaused} steer {Input.GetAxis("Horizontal"):R} car {car.Transform.Position} {car.Speed:R}"));
        };
        if (session.Replaying)
        {
            while (host.RunFrame(session))
            {
            }
        }
        else
        {
            for (var i = 0; i < Frames; i++)
            {
                host.FrameTime = Live(host.Input, i);
                host.RunFrame();
            }
        }
        var status = session.Finish();
        Engine.Reset();
        return new Run(seen, status);
    }

    [Fact]
    public void A_drive_through_the_pause_menu_and_a_stalled_frame_replays_frame_for_frame()
    {
        var file = Path.Combine(_dir.Path, "paused.drive");
        var live = Drive(new GameOptions { Headless = true, Scene = TownScene.Name, RecordPath = file });
        Assert.Equal(0, live.Status);
        Assert.Contains("paused True", live.Seen[PauseAt + 10]);
        Assert.Contains("paused False", live.Seen[ResumeAt + 1]);

        var recording = DriveRecording.Load(file, DriveSession.SimulationIdentity);
        Assert.Equal(Frames, recording.Frames.Count);
        // Real time, not game time: the paused frames and the stalled one keep what the clock read.
        Assert.Equal(1f / 60f, recording.Frames[PauseAt + 10].DeltaTime);
        Assert.Equal(SlowFrame, recording.Frames[SlowAt].DeltaTime);

        var replay = Drive(new GameOptions { Headless = true, ReplayPath = file });
        Assert.Equal(0, replay.Status); // the replay ended on the recording's simulation line
        for (var i = 0; i < Frames; i++)
            Assert.True(live.Seen[i] == replay.Seen[i], $"frame {i}: live {live.Seen[i]}, replayed {replay.Seen[i]}");
    }

    public void Dispose()
    {
        Engine.Reset();
        _dir.Dispose();
    }
}
