using Boulevard.Game.Scenes;
using Boulevard.Platform;
using Boulevard.Platform.Desktop;

namespace Boulevard.Game;

public static class Program
{
    public static int Main(string[] args)
    {
        var options = CommandLine.Parse(args, out var error);
        if (options == null)
        {
            Console.Error.WriteLine($"boulevard: {error}");
            Console.Error.WriteLine(CommandLine.Usage);
            return 2;
        }
        if (options.Help)
        {
            Console.WriteLine(CommandLine.Usage);
            return 0;
        }
        return GameRunner.Run(options);
    }
}

/// <summary>Start-up shared by both hosts: data directory, log, store, scenes, then the frame loop.</summary>
public static class GameRunner
{
    public static int Run(GameOptions options)
    {
        var scene = options.Scene ?? GameScenes.First;
        if (!GameScenes.Exists(scene))
        {
            // Checked before anything is created, so a mistyped name leaves no files behind.
            Console.Error.WriteLine($"boulevard: unknown scene {scene}; scenes are: {string.Join(", ", GameScenes.Names)}");
            return 2;
        }
        if (!options.Headless && !DesktopHost.DisplayAvailable(out var reason))
        {
            Console.Error.WriteLine($"boulevard: no display to open a window on ({reason}); run with --headless, or under xvfb-run");
            return 1;
        }

        var dataDir = options.DataDirectory ?? DataDirectory.Default();
        try
        {
            Directory.CreateDirectory(dataDir);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Console.Error.WriteLine($"boulevard: cannot use data directory {dataDir}: {e.Message}");
            return 1;
        }
        Log.OpenFile(Path.Combine(dataDir, DataDirectory.LogFileName));
        try
        {
            return RunIn(dataDir, options);
        }
        finally
        {
            Log.CloseFile();
        }
    }

    private static int RunIn(string dataDir, GameOptions options)
    {
        PreferenceStore store;
        try
        {
            store = PreferenceStore.Open(Path.Combine(dataDir, DataDirectory.StoreFileName));
        }
        catch (PreferenceStoreException e)
        {
            Log.Error(e.Message);
            return 1;
        }

        var scene = options.Scene ?? GameScenes.First;
        Log.Info($"Boulevard starting: scene {scene}, data in {dataDir}{(options.Headless ? ", headless" : "")}");

        // The account server (hosted here unless the settings name one) is up before the first scene and stops at exit.
        using var accounts = Account.AccountConnection.Open(dataDir);
        if (accounts == null)
        {
            store.Dispose();
            return 1;
        }

        if (options.Headless)
        {
            using var host = new HeadlessHost(store);
            if (!Open(host.Engine, scene))
                return 2;
            using var stop = new QuitOnCancel(host.Engine);
            var frame = TimeSpan.FromSeconds(host.FrameTime);
            var count = 0;
            while (!host.Engine.HasQuit && (options.Frames == null || count < options.Frames))
            {
                host.RunFrame();
                count++;
                if (options.Frames == null)
                    Thread.Sleep(frame);
            }
            host.Quit();
            return 0;
        }

        using var desktop = DesktopHost.Create(store, 1280, 720);
        if (!Open(desktop.Engine, scene))
            return 2;
        desktop.Run(options.Frames ?? -1, options.ScreenshotPath);
        return 0;
    }

    private static bool Open(Engine engine, string scene)
    {
        GameScenes.RegisterAll(engine.Scenes);
        if (!engine.Scenes.LoadNow(scene))
            return false;
        // The first scene's activation hooks may write first-run values: commit them before the first frame.
        engine.Preferences.Commit();
        return true;
    }

    /// <summary>Ctrl+C quits at the end of the frame, through the quit hooks, as closing the window does.</summary>
    private sealed class QuitOnCancel : IDisposable
    {
        private readonly Engine _engine;

        public QuitOnCancel(Engine engine)
        {
            _engine = engine;
            Console.CancelKeyPress += OnCancel;
        }

        private void OnCancel(object? sender, ConsoleCancelEventArgs e)
        {
            e.Cancel = true;
            _engine.RequestQuit();
        }

        public void Dispose() => Console.CancelKeyPress -= OnCancel;
    }
}
