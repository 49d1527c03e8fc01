/*
 * Plays the log-in and registration forms through simulated keys and clicks, without a window.
 * Tests that need replies open the account server on the shared temporary directory, then call
 * Open for a host on the log-in screen, and then start a ShownLog. Replies arrive in their own
 * time, so WaitFor keeps running frames until the status line shows them. The log is then read
 * back to see at which level the same text was written.
 */
using System.Diagnostics;
using Boulevard.Game.Account;
using Boulevard.Game.Scenes;
using Boulevard.Platform;
using Boulevard.Platform.Hosting;
using Boulevard.Platform.Inputs;
using Boulevard.Platform.Objects;
using Boulevard.Platform.Rendering;
using Boulevard.Platform.Runtime;
using Boulevard.Platform.UI;
using ServerReplies = Boulevard.AccountServer.Replies;

namespace Boulevard.Game.Tests;

/// <summary>The log-in screen with the keyboard, as a desktop player uses it, against the game's own account server.</summary>
[Collection("engine")]
public sealed class LoginScreenTests : IDisposable
{
    /// <summary>
    /// Shared by the account server, the host and the log file of one test, so it is deleted last,
    /// in Dispose.
    /// </summary>
    private readonly TempDir _data = new();

    public LoginScreenTests() => Engine.Reset();

    private HeadlessHost Open(int width = 1280, int height = 720)
    {
        Engine.Reset();
        var host = HeadlessHost.WithDataDirectory(_data.Path, width, height);
        GameScenes.RegisterAll(host.Engine.Scenes, new GameSession());
        Assert.True(host.Engine.Scenes.LoadNow(LoginScene.Name));
        // The screen opens from black; clicks reach it once the fade has cleared.
        host.RunFrames(70);
        return host;
    }

    /// <summary>
    /// An object that is not found ends in a null reference exception here; a missing component
    /// comes back as null.
    /// </summary>
    private static T Find<T>(string name) where T : class => GameObject.Find(name)!.GetComponent<T>()!;

    private static Text Description => Find<Text>(LoginScene.DescriptionName);

    /// <summary>Enter as the desktop's input delivers it: the key goes down and a line break is typed, one frame.</summary>
    private static void PressEnter(HeadlessHost host)
    {
        // The tap only queues the key; typing through the host runs the frame that delivers both.
        // Text queued on host.Input beforehand arrives in that same frame.
        host.Input.TapKey(Key.Enter);
        host.Type("\n");
    }

    /// <summary>
    /// Shift is held for just the frame that sees the Tab. Releasing it without a press, as on the
    /// forward path, changes nothing.
    /// </summary>
    private static void Tab(HeadlessHost host, bool back = false)
    {
        if (back)
            host.Input.SetKey(Key.LeftShift, true);
        host.Input.TapKey(Key.Tab);
        host.RunFrame();
        host.Input.SetKey(Key.LeftShift, false);
    }

    /// <summary>
    /// Limits the wait by wall clock, not by frames, because headless frames can run far faster
    /// than the server answers. The short sleep leaves it time to work, and a timeout reports what
    /// the screen said instead.
    /// </summary>
    private static void WaitFor(HeadlessHost host, Func<bool> condition, string what)
    {
        var clock = Stopwatch.StartNew();
        while (!condition())
        {
            Assert.True(clock.Elapsed.TotalSeconds < 30, $"timed out waiting for {what}; the screen says \"{Description.Content}\"");
            host.RunFrame();
            Thread.Sleep(2);
        }
    }

    [Fact]
    public void Tab_moves_between_the_fields_and_Enter_sends_the_form_a_wrong_password_shown_and_logged_as_information()
    {
        // Disposal runs in reverse order: the log closes first, then the host, and the accounts
        // last.
        using var accounts = AccountConnection.Open(_data.Path);
        using var host = Open();
        using var log = new ShownLog(_data.Path);
        var user = Find<InputField>("User Field");
        var pass = Find<InputField>("Password Field");

        // The two fields form a ring. Shift+Tab from the first wraps round to the password, and
        // two Tabs from there pass the name and come back.
        Assert.Same(user, UiSystem.Focused);
        host.Type("nobody");
        Tab(host);
        Assert.Same(pass, UiSystem.Focused);
        Tab(host, back: true);
        Assert.Same(user, UiSystem.Focused);
        Tab(host, back: true);
        Assert.Same(pass, UiSystem.Focused);
        Tab(host);
        Tab(host);
        Assert.Same(pass, UiSystem.Focused);
        // Typed and sent in one frame, before any physics step could copy the fields into the form.
        host.Input.Type("not-the-password");
        PressEnter(host);
        // The Tabs moved the focus without leaving a character in the name.
        Assert.Equal("nobody", user.Text);

        WaitFor(host, () => Description.Content == ServerReplies.WrongCredentials, "the refusal");
        Assert.Contains(ServerReplies.WrongCredentials, log.Information);

        // An empty form sent by Enter: the components' own lines, as information too.
        pass.Text = "";
        host.RunFrames(2);
        PressEnter(host);
        Assert.Equal("complete all fields", Description.Content);
        // Searches an array, so a whole line has to equal this text letter for letter; a part of a
        // line would not match.
        Assert.Contains("Password is Emty", log.Information);
        Assert.Empty(log.Warnings);
        host.Quit();
    }

    [Fact]
    public void The_registration_form_takes_the_keyboard_when_it_slides_in_and_a_taken_name_is_a_mistake_not_a_warning()
    {
        using var accounts = AccountConnection.Open(_data.Path);
        using var host = Open();
        using var log = new ShownLog(_data.Path);
        host.Click(Find<Button>("To Register Button"));
        host.RunFrames(30);
        var fields = new[] { "New User Field", "New Password Field", "Repeat Password Field" }.Select(Find<InputField>).ToArray();
        Assert.Same(fields[0], UiSystem.Focused);

        // Expects the focus in the first field and brings it back there, since the third Tab wraps
        // round. That lets it be called twice, and each field is emptied first because the earlier
        // entries may still be in it.
        void Fill(string name)
        {
            foreach (var (field, text) in fields.Zip(new[] { name, "secret-123", "secret-123" }))
            {
                Assert.Same(field, UiSystem.Focused);
                field.Text = "";
                host.Type(text);
                Tab(host);
            }
            Assert.Same(fields[0], UiSystem.Focused);
            PressEnter(host);
        }

        Fill("Taken Name");
        WaitFor(host, () => Description.Content.Contains("Registered Successfully"), "the registration");
        // Registered, the log-in form is back and has the keyboard; back to registration for the same name.
        host.RunFrames(2);
        Assert.Same(Find<InputField>("User Field"), UiSystem.Focused);
        host.Click(Find<Button>("To Register Button"));
        host.RunFrames(30);
        Fill("Taken Name");
        // The first registration is in the same accounts file, so the same name is now refused.
        WaitFor(host, () => Description.Content == ServerReplies.NameTaken, "the refusal");
        Assert.Contains(ServerReplies.NameTaken, log.Information);
        Assert.Empty(log.Warnings);
        host.Quit();
    }

    [Fact]
    public void The_quit_button_quits_the_game()
    {
        using var host = Open();
        var quit = Find<Button>(LoginScene.QuitButtonName);
        Assert.Equal("Quit", quit.GetComponentInChildren<Text>()!.Content);
        host.Click(quit);
        Assert.True(host.Engine.HasQuit);
    }

    [Theory]
    [InlineData(800, 600)]
    [InlineData(1280, 720)]
    [InlineData(1920, 1080)]
    public void A_refusal_covers_no_button(int width, int height)
    {
        using var host = Open(width, height);
        // Written straight to the status line, so no server is needed; the extra lines make the
        // text taller than a single refusal.
        ShowOnTheStatusLine(ServerReplies.TooLong("Password", 128) + "\nsecond line\nthird line\nfourth line");
        host.RunFrames(2);
        var text = Description.ScreenRect;
        // A collapsed text rectangle would cover nothing and let the test pass without proving
        // anything.
        Assert.True(text.Height > 60, "the refusal has room for a few lines");
        var buttons = Engine.Require().ComponentsOf<Button>();
        var seen = 0;
        for (var i = 0; i < buttons.Count; i++)
        {
            var b = buttons[i];
            if (!b.IsActiveAndEnabled || !Visible(b.ScreenRect, width, height))
                continue;
            seen++;
            var r = b.ScreenRect;
            // Apart means that one ends where the other begins, or earlier, on either axis.
            // Touching is allowed: text ending at 300 clears a button starting at 300.
            var apart = r.XMax <= text.X || text.XMax <= r.X || r.YMax <= text.Y || text.YMax <= r.Y;
            Assert.True(apart, $"the refusal {text} covers {b.GameObject.Name} {r} at {width} x {height}");
        }
        Assert.True(seen >= 6, $"only {seen} buttons on screen");
    }

    /// <summary>
    /// Partly inside is enough: a button from -50 to 10 counts, one from -50 to 0 does not.
    /// </summary>
    private static bool Visible(Rect r, int width, int height) => r.XMax > 0 && r.X < width && r.YMax > 0 && r.Y < height;

    private static void ShowOnTheStatusLine(string text) => Boulevard.Account.ua_LoginManager.UpdateDescription(text);

    public void Dispose()
    {
        Engine.Reset();
        _data.Dispose();
    }

    /// <summary>The log file as the game writes it, read back: its information and warning lines, without their times.</summary>
    private sealed class ShownLog : IDisposable
    {
        private readonly string _path;

        public ShownLog(string dir)
        {
            _path = Path.Combine(dir, "shown.log");
            Log.OpenFile(_path);
        }

        // "yyyy-MM-dd HH:mm:ss.fff " before each line; the file is still open for writing.
        private string[] Lines
        {
            get
            {
                // Sharing for both reading and writing is needed, since the log still holds the
                // file open for writing and a stricter mode would be refused.
                using var reader = new StreamReader(new FileStream(_path, FileMode.Open, FileAccess.Read, FileShare.ReadWrite));
                // The stamp takes 23 characters and the space after it one more, hence 24. A
                // shorter line would throw.
                return reader.ReadToEnd().Split('\n', StringSplitOptions.RemoveEmptyEntries).Select(l => l.TrimEnd('\r')[24..]).ToArray();
            }
        }

        /// <summary>
        /// Information lines carry no bracketed level. Each use reads the file again, so lines
        /// logged since the last look are included.
        /// </summary>
        public string[] Information => Lines.Where(l => !l.StartsWith('[')).ToArray();

        /// <summary>
        /// The prefix is 10 characters long with its space. A line with another bracketed level
        /// lands in neither list.
        /// </summary>
        public string[] Warnings => Lines.Where(l => l.StartsWith("[warning] ", StringComparison.Ordinal)).Select(l => l[10..]).ToArray();

        public void Dispose() => Log.CloseFile();
    }
}
