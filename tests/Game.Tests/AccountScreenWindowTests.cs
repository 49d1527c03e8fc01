/*
 * Checks that a refused log-in draws its message and disturbs no button, by comparing two
 * screenshots of a real window. The test opens an account connection on a temporary folder, steps
 * the log-in scene by hand, takes one picture before typing and one after the refusal, and notes
 * the rectangles of the active buttons while the window is open. With the window closed, Changed
 * counts the differing pixels in each rectangle: none for buttons, many for the message.
 */
using Boulevard.Account;
using Boulevard.Game.Account;
using Boulevard.Game.Scenes;
using Boulevard.Platform.Desktop;
using Boulevard.Platform.Objects;
using Boulevard.Platform.Rendering;
using Boulevard.Platform.Runtime;
using Boulevard.Platform.UI;
using ServerReplies = Boulevard.AccountServer.Replies;

namespace Boulevard.Game.Tests;

/// <summary>The log-in screen in a real window, against the game's own account server.</summary>
[Collection("engine")]
public sealed class AccountScreenWindowTests
{
    [SkippableFact]
    public void A_wrong_password_is_drawn_under_the_forms_and_leaves_every_button_as_it_was()
    {
        // Without a display a developer's run is skipped, but a CI run fails, so the test can't
        // drop out there unnoticed.
        if (string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY")))
        {
            Assert.False(Environment.GetEnvironmentVariable("CI") == "true", "CI must run the window tests under Xvfb, but DISPLAY is not set");
            Skip.If(true, "no DISPLAY: run the tests under xvfb-run to include the window test");
        }
        using var data = new TempDir();
        var before = Path.Combine(data.Path, "before.png");
        var after = Path.Combine(data.Path, "after.png");
        Engine.Reset();
        // Declared after the temporary folder and so disposed before it: the connection closes
        // before its files are deleted.
        using var accounts = AccountConnection.Open(data.Path);
        var buttons = new List<Rect>();
        Rect description;
        using (var host = DesktopHost.Create(null, 1280, 720))
        {
            GameScenes.RegisterAll(host.Engine.Scenes, new GameSession());
            Assert.True(host.Engine.Scenes.LoadNow(LoginScene.Name));
            // Past the opening fade.
            host.Step(90);
            // The request only asks for a picture; the step after it draws the frame that is
            // saved.
            host.RequestScreenshot(before);
            host.Step(1);

            GameObject.Find("User Field")!.GetComponent<InputField>()!.Text = "nobody";
            GameObject.Find("Password Field")!.GetComponent<InputField>()!.Text = "not-the-password";
            host.Step(3);
            GameObject.Find(LoginScene.RootName)!.GetComponent<ua_Login>()!.Login();
            var text = GameObject.Find(LoginScene.DescriptionName)!.GetComponent<Text>()!;
            // The reply arrives some frames after Login, so the loop steps until the text changes.
            // Real time, not a frame count, limits the wait to 30 seconds.
            var clock = System.Diagnostics.Stopwatch.StartNew();
            while (text.Content != ServerReplies.WrongCredentials)
            {
                Assert.True(clock.Elapsed.TotalSeconds < 30, $"no refusal; the screen says \"{text.Content}\"");
                host.Step(1);
            }
            host.Step(2);
            host.RequestScreenshot(after);
            host.Step(1);
            // Rectangles are read before the host is disposed, as the components belong to its
            // scene.
            description = text.ScreenRect;
            var all = host.Engine.ComponentsOf<Button>();
            for (var i = 0; i < all.Count; i++)
                if (all[i].IsActiveAndEnabled)
                    buttons.Add(all[i].ScreenRect);
        }
        Engine.Reset();

        var a = PngImage.Load(before);
        var b = PngImage.Load(after);
        // Guards the loop below, which would pass without comparing anything if no button had been
        // found.
        Assert.True(buttons.Count >= 6, $"{buttons.Count} buttons");
        foreach (var r in buttons)
            Assert.Equal(0, Changed(a, b, r));
        // The refusal itself is drawn: light text where there was only the backdrop.
        Assert.True(Changed(a, b, description) > 200, $"the refusal changed {Changed(a, b, description)} pixels of {description}");
    }

    /// <summary>Pixels that differ between the two pictures inside a rectangle given with the origin lower-left.</summary>
    private static int Changed(PngImage a, PngImage b, Rect r)
    {
        // Picture rows count down from the top, so the rectangle is flipped: in a picture 720
        // high, Y 100 to YMax 140 covers rows 580 to 619. Clamping keeps the loops inside the
        // first picture, and a rectangle wholly outside counts 0.
        var changed = 0;
        for (var y = Math.Max(0, (int)(a.Height - r.YMax)); y < Math.Min(a.Height, (int)(a.Height - r.Y)); y++)
            for (var x = Math.Max(0, (int)r.X); x < Math.Min(a.Width, (int)r.XMax); x++)
                if (a.Pixel(x, y) != b.Pixel(x, y))
                    changed++;
        return changed;
    }
}
