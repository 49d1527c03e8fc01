/*
 * Checks the HUD's geometry in live windows, comparing rectangles instead of pictures. One theory
 * fills the town's HUD at two spots and hands each state to Check, which goes through the layout's
 * rectangles, the buttons and then the edge markers. The other raises the no-sound notice over a
 * scene and tests it against the widgets there. Both call NeedDisplay first, and both put the
 * static engine and audio state back in a finally block.
 */
using Boulevard.Game.Content.Components;
using Boulevard.Game.Content.Hud;
using Boulevard.Game.Content.Town;
using Boulevard.Game.Scenes;
using Boulevard.Platform.Audio;
using Boulevard.Platform.Desktop;
using Boulevard.Platform.Hosting;
using Boulevard.Platform.Objects;
using Boulevard.Platform.Rendering;
using Boulevard.Platform.Runtime;
using Boulevard.Platform.UI;

namespace Boulevard.Game.Tests;

/// <summary>The HUD's layout in real windows of three sizes: no panel, message, sign, button or edge marker on another.</summary>
[Collection("engine")]
public sealed class HudLayoutWindowTests
{
    public static readonly TheoryData<int, int> Sizes = new() { { 800, 600 }, { 1280, 720 }, { 1920, 1080 } };

    /// <summary>
    /// Must run before a host is created. With no DISPLAY, a run whose CI variable is exactly
    /// "true" fails here, so the window tests cannot drop out of it unnoticed; elsewhere Skip.If
    /// throws and the rest of the test does not run.
    /// </summary>
    private static void NeedDisplay()
    {
        if (string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY")))
        {
            Assert.False(Environment.GetEnvironmentVariable("CI") == "true", "CI must run the window tests under Xvfb, but DISPLAY is not set");
            Skip.If(true, "no DISPLAY: run the tests under xvfb-run to include the window test");
        }
    }

    [SkippableTheory]
    [MemberData(nameof(Sizes))]
    public void In_the_town_with_everything_showing_no_two_rectangles_overlap(int width, int height)
    {
        NeedDisplay();
        using var data = new TempDir();
        Engine.Reset();
        try
        {
            using var host = DesktopHost.Create(null, width, height);
            var game = new GameSession();
            GameScenes.RegisterAll(host.Engine.Scenes, game);
            Assert.True(host.Engine.Scenes.LoadNow(TownScene.Name));
            host.Step(30);
            var town = game.Town!;
            // Check measures against width and height, so a window that came up in another size
            // would make its bounds meaningless.
            Assert.Equal((width, height), (Screen.Width, Screen.Height));

            // A job running, then delivered; a message and a note; the speed camera's panel; the barn's shop.
            town.Jobs!.Delivery.Begin();
            host.Step(20);
            town.Jobs.Delivery.Arrive();
            town.Hud.Hint.Content = EngineStartHelp.HintText(Boulevard.Platform.Inputs.Input.Map);
            town.Hud.MessageArea.SetActive(true);
            town.Hud.RadarPanel.SetActive(true);
            GameObject.FindIncludingInactive("Barn Shop")!.SetActive(true);

            // By the stunt yard, its sign up beside the barn's shop; then at the petrol station's service counter.
            var spots = new[]
            {
                (TownWorldScripts.StuntYard + new System.Numerics.Vector3(-20, 0.6f, 0), "Stunt Yard Panel"),
                (GameObject.Find("Service Counter")!.Transform.Position + new System.Numerics.Vector3(0, 0.6f, -6), TownActivities.ServicePanelName),
            };
            // Selects the first name passed to Check. At the second spot it becomes "Gift Clock",
            // already in the list, which simply drops the demand for the job panel.
            var first = true;
            foreach (var (spot, sign) in spots)
            {
                var body = town.Car.Root.GetComponent<Boulevard.Platform.Dynamics.Rigidbody>()!;
                // Speed and spin are cleared before the move, or the car would carry them along
                // and drift from the spot during the steps that follow.
                body.Velocity = System.Numerics.Vector3.Zero;
                body.AngularVelocity = System.Numerics.Vector3.Zero;
                body.MovePosition(spot);
                host.Step(10);
                // Set again in each round, because the notice is asked for once per spot within
                // the same game session.
                AudioMixer.DeviceMissing = true;
                game.NoSoundNoticeShown = false;
                NoSoundNotice.ShowIfSilent(game);
                town.World!.Hud.Note("Spot saved");
                host.Step(5);
                // The delivered line stays a few seconds of game time: a slow window has let it go by the second spot.
                Check(town, host, width, height, first ? "Job Panel" : "Gift Clock", "Gift Clock", "Message Line", "Note", NoSoundNotice.ObjectName, "Minimap", sign);
                first = false;
            }
        }
        finally
        {
            // DeviceMissing is static and would carry over into later tests. The host is declared
            // inside the try, so it is already disposed when this block runs.
            AudioMixer.DeviceMissing = false;
            Engine.Reset();
        }
    }

    /// <summary>
    /// Takes the layout's handed rectangles as the measure for everything else. The names in
    /// showing must be among them, so a panel that failed to appear cannot pass as one that
    /// overlaps nothing.
    /// </summary>
    private static void Check(TownSession town, DesktopHost host, int width, int height, params string[] showing)
    {
            var layout = town.Hud.Layout;
            var handed = layout.Handed;
            var names = string.Join(", ", handed.Select(h => h.Name));
            foreach (var must in showing)
                Assert.True(handed.Any(h => h.Name == must), $"{must} not among {names}");
            // Starting j at i + 1 compares each pair once and no rectangle with itself: three
            // panels give 0-1, 0-2 and 1-2.
            for (var i = 0; i < handed.Count; i++)
            {
                var a = handed[i].Rect;
                // Half a pixel of slack absorbs fractional positions: in an 800 wide window an
                // XMax of 800.5 passes and 801 fails.
                Assert.True(a.X >= -0.5f && a.Y >= -0.5f && a.XMax <= width + 0.5f && a.YMax <= height + 0.5f, $"{handed[i].Name} {a} is off the {width}x{height} window");
                for (var j = i + 1; j < handed.Count; j++)
                    Assert.False(Overlap(a, handed[j].Rect), $"{handed[i].Name} {a} overlaps {handed[j].Name} {handed[j].Rect}");
            }

            // Every button shown lies in the rectangle of its own item and in no other's.
            var buttons = host.Engine.ComponentsOf<Button>();
            var checkedButtons = 0;
            for (var b = 0; b < buttons.Count; b++)
            {
                // Skips hidden buttons and those on canvases sorted at AboveHud or higher. A
                // button without a canvas compares null, which is false, so it is still checked.
                if (!buttons[b].IsActiveAndEnabled || buttons[b].Rect.Canvas?.SortOrder >= HudToggle.AboveHud)
                    continue;
                // Shrunk first, so that a button flush with a neighbouring panel's edge is not
                // counted as under it.
                var r = Shrink(buttons[b].ScreenRect);
                var owners = handed.Where(h => Overlap(r, h.Rect)).Select(h => h.Name).ToList();
                // The limit is one owner: two overlapping rectangles fail, while a button that
                // meets none of them passes.
                Assert.True(owners.Count <= 1, $"button {buttons[b].Name} {r} under {string.Join(" and ", owners)}");
                checkedButtons++;
            }
            // Guards against an empty pass, where the filter skipped nearly everything and the
            // loop had nothing to object to.
            Assert.True(checkedButtons >= 10, $"{checkedButtons} buttons");

            // Edge markers: on the screen, off every panel and the minimap, and apart.
            var edges = town.Camera.GameObject.GetComponent<EdgeMarkers>()!;
            var markers = edges.Footprints;
            Assert.True(markers.Count >= 2, $"{markers.Count} edge markers showing");
            for (var i = 0; i < markers.Count; i++)
            {
                // Markers get no half pixel of slack, unlike the panels: an X of -0.2 fails here.
                var m = markers[i].Rect;
                Assert.True(m.X >= 0 && m.Y >= 0 && m.XMax <= width && m.YMax <= height, $"marker {markers[i].Name} {m} off the window");
                foreach (var h in handed)
                    Assert.False(Overlap(m, h.Rect), $"marker {markers[i].Name} {m} over {h.Name} {h.Rect}");
                for (var j = i + 1; j < markers.Count; j++)
                    Assert.False(Overlap(m, markers[j].Rect), $"marker {markers[i].Name} {m} over marker {markers[j].Name} {markers[j].Rect}");
            }
    }

    [SkippableTheory]
    [InlineData("Garage", 800, 600)]
    [InlineData("Login", 800, 600)]
    [InlineData("Settings", 800, 600)]
    [InlineData("Casino", 800, 600)]
    [InlineData("Garage", 1280, 720)]
    [InlineData("Settings", 1920, 1080)]
    public void The_no_sound_notice_covers_no_widget_of_the_scene(string scene, int width, int height)
    {
        NeedDisplay();
        Engine.Reset();
        try
        {
            using var host = DesktopHost.Create(null, width, height);
            var game = new GameSession();
            GameScenes.RegisterAll(host.Engine.Scenes, game);
            Assert.True(host.Engine.Scenes.LoadNow(scene));
            AudioMixer.DeviceMissing = true;
            Assert.NotNull(NoSoundNotice.ShowIfSilent(game));
            host.Step(10);
            // Read only after the ten steps, so the rectangle is the one the notice has once
            // frames have run.
            var notice = GameObject.Find(NoSoundNotice.ObjectName)!.RectTransform.ScreenRect;
            Assert.True(notice.X >= 0 && notice.Y >= 0 && notice.XMax <= width && notice.YMax <= height, $"notice {notice} off the window");
            var covered = 0;
            foreach (var w in UiSystem.Widgets)
            {
                if (!w.IsActiveAndEnabled || w.Rect.Canvas?.SortOrder >= HudToggle.AboveHud)
                    continue;
                var r = w.ScreenRect;
                // A widget filling 40% of the window or more counts as a backdrop, which the
                // notice may cover. At 800x600 the limit is 192000 square pixels: a 400x500 panel
                // is skipped, a 400x400 one is tested.
                if (r.Width * r.Height >= 0.4f * width * height)
                    continue;
                if (Overlap(Shrink(r), notice))
                {
                    covered++;
                    Assert.Fail($"the notice {notice} covers {w.Name} {r} in {scene} at {width}x{height}");
                }
            }
            Assert.Equal(0, covered);
        }
        finally
        {
            AudioMixer.DeviceMissing = false;
            Engine.Reset();
        }
    }

    // A pixel in from each side: widgets laid edge to edge touch without covering each other.
    private static Rect Shrink(Rect r) => new(r.X + 1, r.Y + 1, MathF.Max(0, r.Width - 2), MathF.Max(0, r.Height - 2));

    /// <summary>
    /// The comparisons are strict, so spans 0-100 and 100-200 only touch, while 0-101 and 100-200
    /// overlap. A rectangle shrunk to no width still counts when it lies inside the other.
    /// </summary>
    private static bool Overlap(Rect a, Rect b) => a.X < b.XMax && b.X < a.XMax && a.Y < b.YMax && b.Y < a.YMax;
}
