using System.Numerics;
using Boulevard.Game.Content.Town;
using Boulevard.Game.Driving;
using Boulevard.Platform.Inputs;

namespace Boulevard.Game.Tests;

/// <summary>Photo mode in a real window: the photo lands in the data directory's Screenshots folder, or is one line when it cannot.</summary>
public sealed class PhotoWindowTests : IDisposable
{
    private readonly TempDir _dir = new();

    /// <summary>The town, photo mode at frame 60, a turn of the orbit, a photo at frame 100, and on to frame 160.</summary>
    private static DriveRecording PhotoDrive()
    {
        var rec = new DriveRecording { Simulation = DriveSession.SimulationIdentity, Seed = 3, Scene = "Town" };
        for (var i = 0; i < 160; i++)
        {
            var f = new InputFrame { DeltaTime = 1f / 60f, Tilt = float.NaN, Pointer = new Vector2(640, 360) };
            if (i == 60)
                f.Tap(Key.P);
            if (i is > 62 and < 90)
                f.Hold(Key.Left);
            if (i == 100)
                f.Tap(Key.Space);
            rec.Frames.Add(f);
        }
        return rec;
    }

    private GameProcess.Result Run(string data, string shot)
    {
        var drive = Path.Combine(_dir.Path, "photo.drive");
        PhotoDrive().Save(drive);
        return GameProcess.Run(new[] { "--replay", drive, "--screenshot", shot, "--width", "1280", "--height", "720", "--data-dir", data }, timeoutSeconds: 300);
    }

    private static void NeedDisplay()
    {
        if (string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY")))
        {
            Assert.False(Environment.GetEnvironmentVariable("CI") == "true", "CI must run the window tests under Xvfb, but DISPLAY is not set");
            Skip.If(true, "no DISPLAY: run the tests under xvfb-run to include the window test");
        }
    }

    private static string[] LogLines(string data, string part) =>
        File.ReadAllLines(Path.Combine(data, "boulevard.log")).Where(l => l.Contains(part)).ToArray();

    [SkippableFact]
    public void A_photo_is_saved_at_the_window_size_into_the_screenshots_folder_without_the_hud()
    {
        NeedDisplay();
        var data = Path.Combine(_dir.Path, "data");
        var shot = Path.Combine(_dir.Path, "photo-mode.png");
        var r = Run(data, shot);
        Assert.True(r.ExitCode == 0, $"exit {r.ExitCode}: {r.Stderr}");
        var photo = Assert.Single(Directory.GetFiles(Path.Combine(data, PhotoMode.FolderName), "*.png"));
        var png = PngImage.Load(photo);
        Assert.Equal((1280, 720), (png.Width, png.Height));
        Assert.True(png.DistinctColours() > 60, "the photo is not of the town");
        Assert.Single(LogLines(data, "photo saved: " + photo));
        // No HUD in the photo: the minimap's corner and the money box are town there, not the HUD's dark panels.
        var hudDark = 0;
        for (var y = 20; y < 50; y += 2)
            for (var x = 340; x < 490; x += 2)
            {
                var (pr, pg, pb) = png.Pixel(x, y);
                if (pr < 70 && pg < 70 && pb < 80 && Math.Abs(pr - pb) < 20)
                    hudDark++;
            }
        Assert.True(hudDark < 600, $"the money box shows in the photo ({hudDark} dark pixels)");
    }

    [SkippableFact]
    public void A_photo_that_cannot_be_saved_is_one_line_and_play_goes_on()
    {
        NeedDisplay();
        var data = Path.Combine(_dir.Path, "blocked");
        Directory.CreateDirectory(data);
        // A file where the folder should be: no one, not even the superuser, can make the folder.
        File.WriteAllText(Path.Combine(data, PhotoMode.FolderName), "not a folder");
        var shot = Path.Combine(_dir.Path, "blocked.png");
        var r = Run(data, shot);
        Assert.True(r.ExitCode == 0, $"exit {r.ExitCode}: {r.Stderr}");
        Assert.Single(LogLines(data, "photo could not be saved"));
        Assert.Empty(LogLines(data, "photo saved"));
        // The run went on to its last frame, which it saved.
        Assert.True(File.Exists(shot), "the run stopped after the failed photo");
        Assert.Contains("simulation 160 ", r.Stdout);
    }

    public void Dispose() => _dir.Dispose();
}
