/*
 * Drives whole scene changes through a headless host, from the log-in to the town, the garage and
 * the casino, with the loading screen in between. Open resets the engine, registers the scenes for
 * a new GameSession and loads the starting scene at once. The tests then click controls, call
 * GameFlow.GoTo or move the car, and run frames until the active scene changes. The engine's
 * Loaded event fills _loaded, which gives the order of scenes at the end. WaitFor adds real time
 * between frames for account replies, while the other waits simply step the host.
 */
using System.Diagnostics;
using System.Numerics;
using Boulevard.Game.Account;
using Boulevard.Game.Content.Town;
using Boulevard.Game.Flow;
using Boulevard.Game.Scenes;
using Boulevard.Platform;
using Boulevard.Platform.Dynamics;
using Boulevard.Platform.Hosting;
using Boulevard.Platform.Objects;
using Boulevard.Platform.Runtime;
using Boulevard.Platform.UI;

namespace Boulevard.Game.Tests;

/// <summary>The game's scene changes: each goes through the loading screen, which follows the real load.</summary>
[Collection("engine")]
public sealed class GameFlowTests : IDisposable
{
    private readonly TempDir _data = new();
    /// <summary>
    /// Scene names in the order they were loaded; Open attaches the handler before its own LoadNow,
    /// so the starting scene comes first.
    /// </summary>
    private readonly List<string> _loaded = new();
    /// <summary>
    /// Set by Open, so it is null until the test has opened a scene.
    /// </summary>
    private GameSession _game = null!;

    /// <summary>
    /// xUnit makes a new instance for each test, so a test starts from a reset engine whatever ran
    /// before it.
    /// </summary>
    public GameFlowTests() => Engine.Reset();

    /// <summary>
    /// The caller owns the returned host and has to dispose it. Three frames have already run by
    /// then, so the scene has been updated before a test looks for its controls.
    /// </summary>
    private HeadlessHost Open(string scene)
    {
        Engine.Reset();
        var host = HeadlessHost.WithDataDirectory(_data.Path);
        _game = new GameSession();
        GameScenes.RegisterAll(host.Engine.Scenes, _game);
        host.Engine.Scenes.Loaded += _loaded.Add;
        Assert.True(host.Engine.Scenes.LoadNow(scene));
        host.RunFrames(3);
        return host;
    }

    /// <summary>Runs frames until the condition holds, giving the account server's replies real time to come.</summary>
    private static void WaitFor(HeadlessHost host, Func<bool> condition, string what, double seconds = 30)
    {
        // The condition is tested before the first frame, so one that already holds returns at
        // once. The limit is in real seconds, not in game time.
        var clock = Stopwatch.StartNew();
        while (!condition())
        {
            Assert.True(clock.Elapsed.TotalSeconds < seconds, $"timed out waiting for {what}");
            host.RunFrame();
            // Without the pause the loop would race through frames while a reply is still on its
            // way.
            Thread.Sleep(2);
        }
    }

    /// <summary>
    /// The ! operators check nothing at run time, so a name that is not found ends the test with a
    /// null reference here.
    /// </summary>
    private static T Find<T>(string name) where T : class => GameObject.Find(name)!.GetComponent<T>()!;

    /// <summary>
    /// Typing names no target, so the click has to come first to choose the field. The frame at the
    /// end lets the text be handled before the next click.
    /// </summary>
    private static void Fill(HeadlessHost host, string field, string text)
    {
        host.Click(Find<InputField>(field));
        host.Type(text);
        host.RunFrame();
    }

    [Fact]
    public void From_the_log_in_to_the_town_the_garage_and_back_every_change_goes_through_the_loading_screen()
    {
        // The connection uses the same data directory as the host and is opened before the log-in
        // scene, then stays open until the test ends.
        using var accounts = AccountConnection.Open(_data.Path);
        Assert.True(accounts!.HasAccounts);
        using var host = Open(LoginScene.Name);

        host.Click(Find<Button>("To Register Button"));
        host.RunFrames(30);
        Fill(host, "New User Field", "Flow Driver");
        Fill(host, "New Password Field", "secret-123");
        Fill(host, "Repeat Password Field", "secret-123");
        host.Click(Find<Button>("Register Button"));
        // The reply comes from the account server in real time, so a fixed number of frames would
        // not be a dependable wait.
        WaitFor(host, () => Find<Text>("Description").Content.Contains("Registered Successfully"), "the registration");
        host.RunFrames(30);
        Fill(host, "User Field", "Flow Driver");
        Fill(host, "Password Field", "secret-123");
        host.Click(Find<Button>("Login Button"));

        // The log-in opens the town through the loading screen, which names it.
        WaitFor(host, () => SceneManager.ActiveScene == LoadingScene.Name, "the loading screen");
        Assert.Equal("The town", Find<Text>("Loading Title").Content);
        WaitFor(host, () => SceneManager.ActiveScene == TownScene.Name, "the town");
        host.RunFrames(3);

        // Into the garage through its forecourt, and out again by its button.
        var car = _game.Town!.Car.Root.GetComponent<Rigidbody>()!;
        // Keeps the trigger's X and Z but sets the height to 0.6, so the car stands in the trigger
        // and the town itself opens the garage.
        car.MovePosition(TownPlaces.GarageDoorTrigger.Center with { Y = 0.6f });
        Assert.True(host.RunUntil(() => SceneManager.ActiveScene == GarageScene.Name, 60), "the garage did not open");
        host.RunFrames(3);
        host.Click(Find<Button>(GarageScene.DriveButtonName));
        Assert.True(host.RunUntil(() => SceneManager.ActiveScene == TownScene.Name, 60), "the town did not come back");

        // The whole list is compared, so a change that skipped the loading screen or loaded a
        // scene twice would fail.
        Assert.Equal(new[] { "Login", "Loading", "Town", "Loading", "Garage", "Loading", "Town" }, _loaded);
        host.Quit();
    }

    [Fact]
    public void The_towns_background_load_rises_to_one_exactly_on_the_frame_the_town_appears()
    {
        using var host = Open(GarageScene.Name);
        Assert.True(GameFlow.GoTo(TownScene.Name));
        // The first frame brings up the loading screen and the second starts the load behind it,
        // which is why Loading is read after both.
        host.RunFrame();
        Assert.Equal(LoadingScene.Name, SceneManager.ActiveScene);
        host.RunFrame();
        var op = host.Engine.Scenes.Loading!;
        Assert.NotNull(op);

        var progress = new List<float>();
        var caption = Find<Text>("Loading Caption");
        var captions = new HashSet<string>();
        // The cap of 200 frames stops a stalled load from looping forever; the check of the active
        // scene below then fails instead.
        while (SceneManager.ActiveScene != TownScene.Name && progress.Count < 200)
        {
            // What is built so far stays out of sight of the running scene.
            Assert.Null(GameObject.Find("Town"));
            // Progress is read before the frame runs, while the town is not yet active, so it must
            // be below 1. The value added after the last frame is the one that must be exactly 1.
            Assert.True(op.Progress < 1f);
            captions.Add(caption.Content);
            host.RunFrame();
            progress.Add(op.Progress);
        }
        Assert.Equal(TownScene.Name, SceneManager.ActiveScene);
        Assert.True(op.IsDone);
        Assert.Equal(1f, progress[^1]);
        // Frames kept coming while the town built, its progress rising every one of them.
        Assert.True(progress.Count >= 4, $"the town came in {progress.Count} frames");
        for (var i = 1; i < progress.Count; i++)
            Assert.True(progress[i] > progress[i - 1], $"progress fell or stood at frame {i}: {string.Join(", ", progress)}");
        Assert.Contains("Loading 0%", captions);
        Assert.Contains(captions, c => c != "Loading 0%" && c.StartsWith("Loading "));
    }

    [Fact]
    public void The_towns_slices_weigh_what_the_town_says()
    {
        using var host = Open(GarageScene.Name);
        // The loop runs inside a batch, so whatever the steps create while they are enumerated
        // falls within it.
        host.Engine.BeginBatch();
        var sum = 0f;
        foreach (var step in TownScene.BuildSteps(null!, _game))
            sum += step.Weight;
        host.Engine.EndBatch();
        // Compared to three decimals, as adding many floats leaves a small rounding error.
        Assert.Equal(TownScene.Weight, sum, 3);
    }

    [Theory]
    [InlineData(null, TownScene.Name, "The town")]
    [InlineData(CasinoScene.Name, CasinoScene.Name, "The casino")]
    public void The_loading_screen_leads_where_the_load_that_opened_it_says_and_opened_on_its_own_to_the_town(string? to, string scene, string title)
    {
        using var host = Open(GarageScene.Name);
        // With a null target the loading screen has to choose the town itself; the casino row
        // hands it a target.
        Assert.True(host.Engine.Scenes.LoadNow(LoadingScene.Name, to == null ? null : new LoadingScene.Target(to)));
        Assert.Equal(title, Find<Text>("Loading Title").Content);
        Assert.True(host.RunUntil(() => SceneManager.ActiveScene == scene, 600), $"{scene} did not open");
    }

    [Fact]
    public void Going_to_an_unknown_scene_is_an_error_line_and_no_change()
    {
        using var host = Open(GarageScene.Name);
        // Capturing starts after Open, so messages from opening the garage do not count; the
        // comparison below then allows exactly one error line.
        using var log = Log.Capture();
        Assert.False(GameFlow.GoTo("Nowhere"));
        host.RunFrames(3);
        Assert.Equal(GarageScene.Name, SceneManager.ActiveScene);
        Assert.Equal(new[] { "scene Nowhere does not exist" }, log.Texts(LogLevel.Error));
    }

    [Fact]
    public void The_fixed_wait_mode_waits_its_seconds_on_the_loading_screen_then_loads()
    {
        using var host = Open(GarageScene.Name);
        Assert.True(GameFlow.GoTo(TownScene.Name, 2f));
        // 1.9 s of a 2 s wait is 95%, hence the caption starting with "Loading 9". Dividing by the
        // host's frame time turns seconds into frames, about 114 at 60 frames a second.
        host.RunFrames((int)(1.9f / host.FrameTime));
        Assert.Equal(LoadingScene.Name, SceneManager.ActiveScene);
        Assert.StartsWith("Loading 9", Find<Text>("Loading Caption").Content);
        // These ten frames have to cover the last tenth of a second and the load itself.
        host.RunFrames(10);
        Assert.Equal(TownScene.Name, SceneManager.ActiveScene);
    }

    public void Dispose()
    {
        Engine.Reset();
        _data.Dispose();
        GC.SuppressFinalize(this);
    }
}
