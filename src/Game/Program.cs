using Boulevard.Game.Scenes;
using Boulevard.Game.Settings;
using Boulevard.Platform;
using Boulevard.Platform.Desktop;
using Boulevard.Platform.Hosting;
using Boulevard.Platform.Runtime;
using Boulevard.Platform.Services;
using Boulevard.Platform.Storage;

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
        if (options.Version)
        {
            Console.WriteLine(GameVersion.Described);
            return 0;
        }
        if (options.IconPath != null)
            return WriteIcon(options.IconPath);
        return GameRunner.Run(options);
    }

    /// <summary>The icon as a PNG, for the packages' desktop entry; drawing and saving it needs no window.</summary>
    private static int WriteIcon(string path)
    {
        if (WindowIcon.SavePng(Content.GameIcon.Draw(Content.GameIcon.FileSize), path))
            return 0;
        Console.Error.WriteLine($"boulevard: the icon could not be written to {path}");
        return 1;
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
            Console.Error.WriteLine(CommandLine.Usage);
            return 2;
        }
        var drive = Driving.DriveSession.Prepare(options, out var driveError);
        if (drive == null)
        {
            Console.Error.WriteLine($"boulevard: {driveError}");
            return 2;
        }
        options = drive.Options;
        if (!options.Headless && !DesktopHost.DisplayAvailable(out var reason))
        {
            Console.Error.WriteLine($"boulevard: no display to open a window on ({reason}); run with --headless, or under xvfb-run");
            return 1;
        }

        var noDefault = "";
        var dataDir = options.DataDirectory ?? DataDirectory.Find(out noDefault);
        if (dataDir == null)
        {
            Console.Error.WriteLine($"boulevard: no data directory to keep the save in: {noDefault}; set HOME or XDG_DATA_HOME, or pass --data-dir DIR");
            return 1;
        }
        try
        {
            // A new data directory is the player's alone; one that exists keeps the mode its owner gave it.
            if (OperatingSystem.IsWindows())
                Directory.CreateDirectory(dataDir);
            else
                Directory.CreateDirectory(dataDir, UnixFileMode.UserRead | UnixFileMode.UserWrite | UnixFileMode.UserExecute);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Console.Error.WriteLine($"boulevard: cannot use data directory {dataDir}: {e.Message}");
            return 1;
        }
        Log.OpenFile(Path.Combine(dataDir, DataDirectory.LogFileName));
        DeviceDirectory.Root = dataDir;
        // The file keeps every line; the console only what needs the player's eye, unless asked.
        var consoleLevel = Log.ConsoleLevel;
        Log.ConsoleLevel = options.Verbose ? LogLevel.Info : LogLevel.Warning;
        // First, so every run's lines in the log follow the version that wrote them.
        Log.Info($"{GameVersion.Described} on {System.Runtime.InteropServices.RuntimeInformation.FrameworkDescription}, {System.Runtime.InteropServices.RuntimeInformation.RuntimeIdentifier}");
        try
        {
            return RunIn(dataDir, options, drive);
        }
        finally
        {
            Log.ConsoleLevel = consoleLevel;
            Log.CloseFile();
        }
    }

    private static int RunIn(string dataDir, GameOptions options, Driving.DriveSession drive)
    {
        // Measured before anything else: the measurement runs engines of its own, and an engine's end clears
        // the class-level state (the device folder set above with it).
        var cars = Content.Cars.CarTable.BuiltIn;
        var figures = Content.Cars.CarFigures.ForTable(cars, dataDir, Driving.DriveSession.SimulationIdentity);
        DeviceDirectory.Root = dataDir;
        PreferenceStore store;
        try
        {
            var storePath = Path.Combine(dataDir, DataDirectory.StoreFileName);
            store = drive.Replaying ? drive.OpenReplayStore()
                : options.Autodrive ? Driving.DriveSession.OpenCopyOf(storePath)
                : PreferenceStore.Open(storePath);
        }
        catch (PreferenceStoreException e)
        {
            Log.Error(e.Message);
            return 1;
        }

        var scene = options.Scene ?? GameScenes.First;
        Log.Info($"Boulevard starting: scene {scene}, data in {dataDir}{(options.Headless ? ", headless" : "")}");

        // The account server (hosted here unless the settings name one) is up before the first scene and stops at exit.
        var settings = GameSettings.Load(dataDir);
        using var accounts = Account.AccountConnection.Open(dataDir, settings);
        if (accounts == null)
        {
            store.Dispose();
            return 1;
        }
        // What every scene is handed: the settings the run plays with, and its options.
        var game = new GameSession(drive.SettingsFor(settings))
        {
            Cars = cars,
            CarFigures = figures,
            Autodrive = options.Autodrive,
            DataDirectory = drive.Replaying ? null : dataDir,
            TimeOfDay = Content.Town.TownDaylight.Parse(settings.TimeOfDay),
        };
        game.RememberTimeOfDay = t => RememberTimeOfDay(game, settings, t);

        if (options.Headless)
        {
            using var host = new HeadlessHost(store, options.Width ?? DesktopHost.DefaultWidth, options.Height ?? DesktopHost.DefaultHeight);
            drive.BeforeOpen(host.Engine, game.Settings);
            if (!Open(host.Engine, scene, game))
                return 2;
            using var stop = new QuitOnCancel(host.Engine);
            var frame = TimeSpan.FromSeconds(host.FrameTime);
            var count = 0;
            // A fixed frame time (or the recorded ones) makes every headless run reproducible.
            while (!host.Engine.HasQuit && (options.Frames == null || count < options.Frames))
            {
                if (!drive.Replaying)
                    host.RunFrame();
                else if (!host.RunFrame(drive))
                    break;
                count++;
                if (options.Frames == null && !drive.Replaying)
                    Thread.Sleep(frame);
            }
            var status = drive.Finish();
            host.Quit();
            return status;
        }

        var (width, height) = WindowSize(options, settings);
        var icons = Array.ConvertAll(Content.GameIcon.WindowSizes, Content.GameIcon.Draw);
        using var desktop = DesktopHost.Create(store, width, height, options.Fullscreen || settings.Fullscreen, icons);
        drive.BeforeOpen(desktop.Engine, game.Settings);
        if (!Open(desktop.Engine, scene, game))
            return 2;
        if (drive.Replaying)
            desktop.FrameSource = drive;
        desktop.Run(options.Frames ?? -1, options.ScreenshotPath);
        var replayStatus = drive.Finish();
        // A replay's window takes the recording's size: that is not the player's choice to remember.
        if (!drive.Replaying)
            RememberWindowSize(settings, desktop.WindowSize);
        // The error line is already on the console; a run whose screenshot is missing has failed.
        return desktop.ScreenshotError == null ? replayStatus : 1;
    }

    /// <summary>The command line's size, else the one the window last had, else the default; each side on its own.</summary>
    internal static (int Width, int Height) WindowSize(GameOptions options, GameSettings settings)
    {
        static int Remembered(int value, int min, int fallback) => value >= min && value <= CommandLine.MaxSide ? value : fallback;
        return (options.Width ?? Remembered(settings.WindowWidth, CommandLine.MinWidth, DesktopHost.DefaultWidth),
            options.Height ?? Remembered(settings.WindowHeight, CommandLine.MinHeight, DesktopHost.DefaultHeight));
    }

    /// <summary>The time of day chosen in the town's drawer: the next visit opens at it, now and after a restart.</summary>
    private static void RememberTimeOfDay(GameSession game, GameSettings settings, Content.Town.DayTime time)
    {
        game.TimeOfDay = time;
        settings.TimeOfDay = time.ToString().ToLowerInvariant();
        try
        {
            settings.Save();
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Warning($"cannot keep the time of day in {settings.FilePath}: {e.Message}");
        }
    }

    private static void RememberWindowSize(GameSettings settings, (int Width, int Height) size)
    {
        if (size.Width <= 0 || size.Height <= 0 || (settings.WindowWidth, settings.WindowHeight) == size)
            return;
        settings.WindowWidth = size.Width;
        settings.WindowHeight = size.Height;
        try
        {
            settings.Save();
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Warning($"cannot remember the window size in {settings.FilePath}: {e.Message}");
        }
    }

    private static bool Open(Engine engine, string scene, GameSession game)
    {
        SettingsApply.ToEngine(game.Settings);
        GameScenes.RegisterAll(engine.Scenes, game);
        if (!engine.Scenes.LoadNow(scene))
            return false;
        Content.Components.NoSoundNotice.ShowIfSilent(game);
        // The first scene's activation hooks may write first-run values: commit them before the first frame.
        engine.Preferences.CommitOrRetryLater(Time.UnscaledTime);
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
