using System.Numerics;
using Boulevard.Game.Driving;
using Boulevard.Platform.Inputs;

namespace Boulevard.Game.Tests;

/// <summary>The town in a real window, driven by a recorded player: the keyboard hides the touch controls, the pointer brings them back.</summary>
public sealed class DesktopControlsWindowTests : IDisposable
{
    private readonly TempDir _dir = new();

    private const int Frames = 240;

    /// <summary>The engine started and the throttle held; with <paramref name="pointerAtEnd"/>, the mouse moved over the last frames.</summary>
    private static DriveRecording KeyboardDrive(bool pointerAtEnd)
    {
        var rec = new DriveRecording { Simulation = DriveSession.SimulationIdentity, Seed = 3, Scene = "Town" };
        for (var i = 0; i < Frames; i++)
        {
            var f = new InputFrame { DeltaTime = 1f / 60f, Tilt = float.NaN, Pointer = new Vector2(640, 360) };
            if (i == 5)
                f.Tap(Key.I);
            if (i is > 60 and < 200)
                f.Hold(Key.W);
            if (pointerAtEnd && i >= 210)
                f.Pointer = new Vector2(640 + (i - 210) * 6, 360);
            rec.Frames.Add(f);
        }
        return rec;
    }

    /// <summary>
    /// Pixels of the lower right quarter, every other one each way, painted in the throttle pedal's green: the
    /// pedal covers some 3,500 of them, the town's own greens (grass, trees, the fuel sign) far fewer.
    /// </summary>
    private static int PedalGreen(PngImage png)
    {
        var green = 0;
        for (var y = png.Height / 2; y < png.Height; y += 2)
            for (var x = png.Width / 2; x < png.Width; x += 2)
            {
                var (r, g, b) = png.Pixel(x, y);
                if (Math.Abs(r - 33) < 24 && Math.Abs(g - 150) < 24 && Math.Abs(b - 76) < 24)
                    green++;
            }
        return green;
    }

    private PngImage Shot(bool pointerAtEnd)
    {
        var name = pointerAtEnd ? "pointer" : "keys";
        var drive = Path.Combine(_dir.Path, name + ".drive");
        KeyboardDrive(pointerAtEnd).Save(drive);
        var shot = Path.Combine(_dir.Path, name + ".png");
        var r = GameProcess.Run(new[] { "--replay", drive, "--screenshot", shot, "--width", "1280", "--height", "720", "--data-dir", Path.Combine(_dir.Path, "data-" + name) },
            timeoutSeconds: 300);
        Assert.True(r.ExitCode == 0, $"exit {r.ExitCode}: {r.Stderr}");
        return PngImage.Load(shot);
    }

    [SkippableFact]
    public void Driving_with_the_keyboard_hides_the_touch_controls_and_moving_the_pointer_shows_them()
    {
        if (string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY")))
        {
            Assert.False(Environment.GetEnvironmentVariable("CI") == "true", "CI must run the window tests under Xvfb, but DISPLAY is not set");
            Skip.If(true, "no DISPLAY: run the tests under xvfb-run to include the window test");
        }
        var keys = PedalGreen(Shot(pointerAtEnd: false));
        var pointer = PedalGreen(Shot(pointerAtEnd: true));
        Assert.True(keys < 600, $"the throttle pedal shows while the keyboard drives ({keys} pixels of its green)");
        Assert.True(pointer > 2500, $"the throttle pedal does not show once the pointer moves ({pointer} pixels of its green)");
    }

    public void Dispose() => _dir.Dispose();
}
