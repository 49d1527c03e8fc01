/*
 * Shows a burst of particles in a real window, once in the open and once behind a wall, and counts
 * orange pixels in the screenshot. The renderer's own count must be the same in both cases, so the
 * difference in the picture comes from depth alone. The host is closed before the image is read,
 * and the engine is reset around each case.
 */
using System.Numerics;
using Boulevard.Platform.Objects;
using Boulevard.Platform.Particles;
using Boulevard.Platform.Rendering;
using Boulevard.Platform.Runtime;

namespace Boulevard.Platform.Desktop.Tests;

/// <summary>Particles in a real window: a burst in front of the camera shows as bright dots, and a wall before it hides them.</summary>
[Collection("window")]
public sealed class ParticleWindowTests : IDisposable
{
    private readonly string _dir = Path.Combine(Path.GetTempPath(), "boulevard-particles-" + Guid.NewGuid().ToString("N"));

    public ParticleWindowTests()
    {
        Engine.Reset();
        Log.WriteToConsole = false;
    }

    public void Dispose()
    {
        Engine.Reset();
        if (Directory.Exists(_dir))
            Directory.Delete(_dir, recursive: true);
    }

    [SkippableTheory]
    [InlineData(false)]
    [InlineData(true)]
    public void A_burst_shows_as_light_in_front_of_the_camera_unless_a_wall_hides_it(bool wall)
    {
        Display.Require();
        var shot = Path.Combine(_dir, "particles.png");
        using (var host = DesktopHost.Create(null, 640, 360))
        {
            var cam = new GameObject("Camera");
            cam.Transform.Position = new Vector3(0, 0, -10);
            cam.AddComponent<Camera>(c => c.BackgroundColor = new Color(0.02f, 0.02f, 0.05f));
            if (wall)
            {
                var w = new GameObject("Wall");
                // Halfway between the camera at z = -10 and the burst at the origin, and wide
                // enough to cover the view.
                w.Transform.Position = new Vector3(0, 0, -5);
                w.Transform.LocalScale = new Vector3(40, 40, 0.2f);
                w.AddComponent<MeshFilter>().Mesh = TestMeshes.Cube();
                w.AddComponent<MeshRenderer>().Material = new Material("Standard", "wall") { Color = new Color(0.1f, 0.1f, 0.1f) };
            }
            new GameObject("Burst").AddComponent<ParticleSystem>(p =>
            {
                // No steady flow, one burst of 400 and a lifetime far beyond the 20 frames keep
                // the number alive at exactly 400, which the count below relies on.
                p.RateOverTime = 0;
                p.Bursts = new[] { new ParticleBurst(0, 400) };
                p.SpeedMin = 0;
                p.SpeedMax = 3;
                p.LifetimeMin = p.LifetimeMax = 100;
                p.SizeMin = p.SizeMax = 0.4f;
                p.StartColors = new[] { new Color(1f, 0.5f, 0.1f) };
            });
            host.Run(maxFrames: 20, screenshotPath: shot);
            // Drawn either way: the wall hides them by depth, not by skipping them.
            Assert.Equal(400, host.Renderer.LastParticlesDrawn);
        }
        using var png = new Png(shot);
        // The particle colour is roughly (255, 128, 26) and passes both conditions. The wall is an
        // even grey, so its red never exceeds its blue by 60, and the background is far too dark.
        var (orange, _, _) = png.Where(c => c.R > 120 && c.R > c.B + 60);
        if (wall)
            Assert.True(orange < 20, $"{orange} orange pixels through the wall");
        else
            Assert.True(orange > 300, $"only {orange} orange pixels");
    }
}
