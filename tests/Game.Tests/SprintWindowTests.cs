using System.Numerics;
using Boulevard.Game.Content.Town;
using Boulevard.Game.Content.Town.Sprint;
using Boulevard.Game.Driving;
using Boulevard.Game.Scenes;
using Boulevard.Platform;
using Boulevard.Platform.Desktop;
using Boulevard.Platform.Hosting;
using Boulevard.Platform.Inputs;
using Boulevard.Platform.Runtime;
using static Boulevard.Game.Content.Town.Sprint.SprintRace;

namespace Boulevard.Game.Tests;

/// <summary>The sprint in a real window: the live clock, the finish, and the ghost drawn over the street.</summary>
[Collection("engine")]
public sealed class SprintWindowTests
{
    /// <summary>Frames of a fixed length, so the runs are the headless ones whatever the window's frame rate.</summary>
    private sealed class FixedFrames : IFrameSource
    {
        public bool NextFrame(InputState input, out float frameTime, out int screenWidth, out int screenHeight)
        {
            frameTime = 1f / 60f;
            screenWidth = screenHeight = 0;
            return true;
        }
    }

    private static bool Until(DesktopHost host, Func<bool> condition, int frames)
    {
        for (var i = 0; i < frames; i++)
        {
            if (condition())
                return true;
            host.Step(1);
        }
        return condition();
    }

    [SkippableFact]
    public void The_clock_the_finish_and_a_ghost_that_lets_the_street_show_through_are_drawn()
    {
        if (string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY")))
        {
            Assert.False(Environment.GetEnvironmentVariable("CI") == "true", "CI must run the window tests under Xvfb, but DISPLAY is not set");
            Skip.If(true, "no DISPLAY: run the tests under xvfb-run to include the window test");
        }
        using var data = new TempDir();
        var shots = Environment.GetEnvironmentVariable("BOULEVARD_SPRINT_SHOTS") is { Length: > 0 } keep ? keep : data.Path;
        string Shot(string name) => Path.Combine(shots, name);
        Engine.Reset();
        int ghostPixels, throughPixels;
        using (var host = DesktopHost.Create(null, 1280, 720))
        {
            host.FrameSource = new FixedFrames();
            GameRandom.Seed(1);
            var game = new GameSession { DataDirectory = data.Path };
            TownEntry.Next = new SpawnPoint(new Vector3(-52, 0.05f, -62), 90);
            GameScenes.RegisterAll(host.Engine.Scenes, game);
            Assert.True(host.Engine.Scenes.LoadNow(TownScene.Name));
            host.Step(3);
            game.Town!.Traffic.GameObject.SetActive(false);
            var sprint = game.Town.Sprint!;
            var race = sprint.Race;
            var pilot = game.Town.Car.Root.AddComponent<CoursePilot>(p => p.Course = sprint.Course);
            // A ghost to race: the course driven from rest at 7 m/s² up to 22 m/s.
            var course = sprint.Course;
            var run = GhostRecording.ForSeconds(SprintCourse.TimeLimitSeconds);
            for (float t = 0, d = 0; d < course.Length; t += GhostRecording.Step, d += MathF.Min(22f, 7f * t) * GhostRecording.Step)
            {
                var p = course.PointAt(d, out var heading);
                run.Add(p with { Y = 0.16f }, Quaternion.CreateFromAxisAngle(Vector3.UnitY, MathF.Atan2(heading.X, heading.Z)));
            }
            run.Save(GhostPath(data.Path, "Salleiro")!, "Salleiro");

            void ToTheGreen()
            {
                pilot.Go = true;
                Assert.True(Until(host, () => race.State == RaceState.Countdown, 900), "no countdown");
                pilot.Go = false;
                Assert.True(Until(host, () => race.State == RaceState.Running, 600), "no green");
                pilot.Go = true;
            }

            ToTheGreen();
            host.Step(6);
            host.RequestScreenshot(Shot("sprint-go.png"));
            host.Step(1);
            // Into the run, the ghost a little ahead in the street.
            var car = game.Town.Car.Root.Transform;
            Assert.True(Until(host, () => race.Ghost is { } g && Vector3.Dot(g.Transform.Position - car.Position, car.Forward) is > 7 and < 14, 900), "the ghost never led");
            host.RequestScreenshot(Shot("sprint-ghost.png"));
            host.Step(1);

            // The same frame held still, with the ghost and without it.
            Time.TimeScale = 0;
            var ghost = race.Ghost!;
            var centre = game.Town.Camera.WorldToScreenPoint(ghost.Transform.Position + new Vector3(0, 0.7f, 0));
            host.RequestScreenshot(Shot("held-with.png"));
            host.Step(1);
            ghost.GameObject.SetActive(false);
            host.RequestScreenshot(Shot("held-without.png"));
            host.Step(1);
            ghost.GameObject.SetActive(true);
            Time.TimeScale = 1;
            var with = PngImage.Load(Shot("held-with.png"));
            var without = PngImage.Load(Shot("held-without.png"));
            (ghostPixels, throughPixels) = Compare(with, without, (int)centre.X, with.Height - (int)centre.Y, 60);

            Assert.True(Until(host, () => race.State != RaceState.Running, 60 * 70));
            Assert.NotNull(race.LastResult);
            host.RequestScreenshot(Shot("sprint-finish.png"));
            host.Step(1);
        }
        Engine.Reset();
        // Drawn: the ghost changes the street where it stands...
        Assert.True(ghostPixels > 300, $"the ghost changed {ghostPixels} pixels");
        // ...and lets it show through: where it stands, the street's own light and shade still vary the picture.
        Assert.True(throughPixels > ghostPixels / 4, $"{throughPixels} of {ghostPixels} pixels follow the street behind");
    }

    /// <summary>
    /// Pixels within <paramref name="r"/> of (x, y) (top-left origin) that the ghost changed, and how many of them are
    /// brighter where the street behind is brighter than the ghost-covered average: an opaque body would hide that.
    /// </summary>
    private static (int Changed, int Through) Compare(PngImage a, PngImage b, int x, int y, int r)
    {
        var changed = new List<(int A, int B)>();
        for (var j = Math.Max(0, y - r); j < Math.Min(a.Height, y + r); j++)
            for (var i = Math.Max(0, x - 2 * r); i < Math.Min(a.Width, x + 2 * r); i++)
            {
                var (ar, ag, ab) = a.Pixel(i, j);
                var (br, bg, bb) = b.Pixel(i, j);
                if (Math.Abs(ar - br) + Math.Abs(ag - bg) + Math.Abs(ab - bb) > 24)
                    changed.Add((ar + ag + ab, br + bg + bb));
            }
        if (changed.Count == 0)
            return (0, 0);
        var meanA = changed.Average(c => c.A);
        var meanB = changed.Average(c => c.B);
        // Translucent: a = k * ghost + (1 - k) * street, so a follows b around their means.
        var through = changed.Count(c => Math.Sign(c.A - meanA) == Math.Sign(c.B - meanB) && Math.Abs(c.B - meanB) > 20);
        return (changed.Count, through);
    }
}
