using Boulevard.Platform.Audio;
using Boulevard.Platform.Hosting;
using Boulevard.Platform.Inputs;
using Boulevard.Platform.Rendering;
using Boulevard.Platform.Runtime;
using Boulevard.Platform.Services;
using Boulevard.Platform.Storage;
using Raylib_cs;

namespace Boulevard.Platform.Desktop;

/// <summary>
/// Runs the engine in a native window: reads the window's input each frame, keeps the screen size in step
/// with the window, renders through <see cref="SceneRenderer"/> and saves screenshots on request. One per
/// process, on the thread that made it.
/// </summary>
public sealed class DesktopHost : IDisposable
{
    public const string WindowTitle = "Boulevard";
    public const int DefaultWidth = 1280;
    public const int DefaultHeight = 720;

    private static DesktopHost? _open;
    private string? _pendingScreenshot;
    private bool _disposed;
    // Null where there is no sound device: the game then plays nothing and goes on.
    private readonly RaylibAudioOutput? _audio;

    private DesktopHost(Engine engine, SceneRenderer renderer)
    {
        Engine = engine;
        Renderer = renderer;
        Engine.Present = Present;
        _audio = RaylibAudioOutput.TryStart();
        AudioMixer.DeviceMissing = _audio == null;
        ScreenCapture.Available = true;
    }

    public Engine Engine { get; }

    public SceneRenderer Renderer { get; }

    /// <summary>The window's size now, in pixels (the size it had before it was made to fill the screen).</summary>
    public (int Width, int Height) WindowSize => Raylib.IsWindowState(ConfigFlags.BorderlessWindowMode)
        ? _windowedSize
        : (Raylib.GetScreenWidth(), Raylib.GetScreenHeight());

    private (int Width, int Height) _windowedSize;

    /// <summary>
    /// Where frames come from instead of the window's devices and clock (a replay); null reads them live. The
    /// run ends when it has no more.
    /// </summary>
    public IFrameSource? FrameSource { get; set; }

    /// <summary>Frames run so far.</summary>
    public int FrameCount { get; private set; }

    /// <summary>
    /// Whether a window can be opened. On Linux that needs DISPLAY or WAYLAND_DISPLAY, and an X display named
    /// by DISPLAY must accept a connection: raylib ends the process (or crashes) when it tries without one,
    /// so this is asked before any raylib call.
    /// </summary>
    public static bool DisplayAvailable(out string reason) =>
        DisplayAvailable(Environment.GetEnvironmentVariable, OperatingSystem.IsLinux() || OperatingSystem.IsFreeBSD(), out reason, XDisplayProbe.TryOpen);

    internal static bool DisplayAvailable(Func<string, string?> environment, bool needsDisplayVariable, out string reason,
        XDisplayProbe.Opener? openX = null)
    {
        if (!needsDisplayVariable)
        {
            reason = "";
            return true;
        }
        var display = environment("DISPLAY");
        if (string.IsNullOrEmpty(display) && string.IsNullOrEmpty(environment("WAYLAND_DISPLAY")))
        {
            reason = "neither DISPLAY nor WAYLAND_DISPLAY is set";
            return false;
        }
        if (!string.IsNullOrEmpty(display) && openX != null && !openX(display, out var why))
        {
            reason = $"cannot open display {display}: {why}";
            return false;
        }
        reason = "";
        return true;
    }

    /// <summary>
    /// Opens the window and starts an engine on <paramref name="store"/> (an in-memory store when null).
    /// With <paramref name="fullscreen"/> the window covers its monitor, without a border; <paramref name="icons"/>
    /// (one picture per size) become the window's icon.
    /// </summary>
    public static DesktopHost Create(PreferenceStore? store = null, int width = DefaultWidth, int height = DefaultHeight, bool fullscreen = false,
        IReadOnlyList<Rendering.Texture2D>? icons = null)
    {
        if (!DisplayAvailable(out var reason))
            throw new InvalidOperationException($"no display to open a window on ({reason}); run with --headless, or under xvfb-run");
        if (_open != null)
            throw new InvalidOperationException("a desktop window is already open");
        if (width <= 0 || height <= 0)
            throw new ArgumentOutOfRangeException(nameof(width), "window size must be positive");
        if (Engine.Current != null)
            throw new InvalidOperationException("an engine is already running; dispose it or call Engine.Reset first");

        Raylib.SetTraceLogLevel(Log.ConsoleLevel > LogLevel.Info ? TraceLogLevel.Warning : TraceLogLevel.Info);
        Raylib.SetConfigFlags(ConfigFlags.ResizableWindow | ConfigFlags.VSyncHint);
        // raylib crashes when its own connection is refused, and Xvfb refuses some made just after another
        // closed: hold one open while the window connects (see XDisplayProbe.Hold).
        var display = OperatingSystem.IsLinux() || OperatingSystem.IsFreeBSD() ? Environment.GetEnvironmentVariable("DISPLAY") : null;
        var held = string.IsNullOrEmpty(display) ? IntPtr.Zero : XDisplayProbe.Hold(display, out _);
        try
        {
            Raylib.InitWindow(width, height, WindowTitle);
        }
        finally
        {
            XDisplayProbe.Release(held);
        }
        if (!Raylib.IsWindowReady())
            throw new InvalidOperationException("the window could not be opened");
        Engine? engine = null;
        SceneRenderer? renderer = null;
        try
        {
            // Esc is the game's key, not raylib's close key.
            Raylib.SetExitKey(KeyboardKey.Null);
            Raylib.SetTargetFPS(60);
            Raylib.SetWindowMinSize(320, 240);
            if (icons != null)
                WindowIcon.Apply(icons);
            if (fullscreen)
                Raylib.ToggleBorderlessWindowed();
            DisplaySettings.Fullscreen = fullscreen;
            engine = new Engine(new EngineOptions
            {
                Preferences = store,
                Width = Raylib.GetScreenWidth(),
                Height = Raylib.GetScreenHeight(),
                Headless = false,
            });
            renderer = new SceneRenderer();
            SystemInfo.Graphics = GraphicsProbe.Read();
            return _open = new DesktopHost(engine, renderer) { _windowedSize = (width, height), _appliedFullscreen = fullscreen };
        }
        catch
        {
            renderer?.Dispose();
            engine?.Dispose();
            Raylib.CloseWindow();
            throw;
        }
    }

    /// <summary>Saves the next frame drawn as a PNG at <paramref name="path"/>.</summary>
    public void RequestScreenshot(string path) => _pendingScreenshot = Path.GetFullPath(path);

    /// <summary>
    /// Runs frames until the game quits, the window is closed or <paramref name="maxFrames"/> have run (no limit
    /// when negative), then quits the engine (quit hooks, tear-down, final commit). With
    /// <paramref name="screenshotPath"/> the last frame shown is saved there as a PNG.
    /// </summary>
    public void Run(int maxFrames = -1, string? screenshotPath = null)
    {
        ObjectDisposedException.ThrowIf(_disposed, this);
        var finalShot = screenshotPath == null ? null : Path.GetFullPath(screenshotPath);
        var ran = 0;
        while (!Engine.HasQuit && (maxFrames < 0 || ran < maxFrames))
        {
            if (Raylib.WindowShouldClose())
            {
                // The frame on screen is the last one; draw it once more to save it.
                if (finalShot != null)
                    DrawOnly(finalShot);
                finalShot = null;
                break;
            }
            // The frame in which the game quits is drawn before tear-down, so it can be the last one saved.
            var last = maxFrames >= 0 && ran == maxFrames - 1;
            if (!StepFrame(last ? finalShot : null, quitShot: finalShot))
                break;
            if (last || Engine.HasQuit)
                finalShot = null;
            ran++;
        }
        if (finalShot != null && !Engine.HasQuit)
            DrawOnly(finalShot);
        Engine.QuitNow();
    }

    /// <summary>Runs <paramref name="frames"/> frames and keeps the game going (tests and tools that look at several frames).</summary>
    public void Step(int frames)
    {
        ObjectDisposedException.ThrowIf(_disposed, this);
        for (var i = 0; i < frames && !Engine.HasQuit && StepFrame(null, null); i++)
        {
        }
    }

    /// <summary>Runs and draws one frame; false, running nothing, when the frame source has run out.</summary>
    private bool StepFrame(string? screenshot, string? quitShot)
    {
        float frameTime;
        if (FrameSource == null)
        {
            DesktopInput.Read(Engine.InputState);
            SyncScreenSize();
            frameTime = Raylib.GetFrameTime();
            AudioMixer.Focused = Raylib.IsWindowFocused();
            ApplyDisplaySettings();
        }
        else
        {
            SyncScreenSize();
            if (!FrameSource.NextFrame(Engine.InputState, out frameTime, out var w, out var h))
                return false;
            // The frame's layout and pointer are in the screen it was recorded on.
            if (w > 0 && h > 0)
                HostScreen.SetSize(w, h);
        }
        Raylib.BeginDrawing();
        Engine.RunFrame(frameTime);
        _audio?.Update();
        FrameCount++;
        // A picture the game asked for: its failure is the game's to report, and the run goes on.
        if (ScreenCapture.TryTake(out var picture, out var pictureDone))
            pictureDone?.Invoke(picture, WritePng(picture));
        if (_pendingScreenshot != null)
        {
            SaveScreenshot(_pendingScreenshot);
            _pendingScreenshot = null;
        }
        var final = screenshot ?? (Engine.HasQuit ? quitShot : null);
        if (final != null)
            SaveScreenshot(final);
        Raylib.EndDrawing();
        return true;
    }

    private int _appliedFrameCap = 60;
    private bool _appliedVSync = true;
    private bool _appliedFullscreen;

    /// <summary>Takes up what the player changed in <see cref="DisplaySettings"/> and the frame-rate cap; a few compares when nothing did.</summary>
    private void ApplyDisplaySettings()
    {
        DisplaySettings.FramesPerSecond = Raylib.GetFPS();
        // -1 leaves the rate to the host (60); 0 asks for no cap.
        var cap = Application.TargetFrameRate < 0 ? 60 : Application.TargetFrameRate;
        if (cap != _appliedFrameCap)
        {
            Raylib.SetTargetFPS(cap);
            _appliedFrameCap = cap;
        }
        if (DisplaySettings.VSync != _appliedVSync)
        {
            if (DisplaySettings.VSync)
                Raylib.SetWindowState(ConfigFlags.VSyncHint);
            else
                Raylib.ClearWindowState(ConfigFlags.VSyncHint);
            _appliedVSync = DisplaySettings.VSync;
        }
        if (DisplaySettings.Fullscreen != _appliedFullscreen)
        {
            if (DisplaySettings.Fullscreen)
                _windowedSize = (Raylib.GetScreenWidth(), Raylib.GetScreenHeight());
            Raylib.ToggleBorderlessWindowed();
            _appliedFullscreen = DisplaySettings.Fullscreen;
        }
        if (DisplaySettings.RequestedWindowSize is { } size)
        {
            var (w, h) = size;
            DisplaySettings.RequestedWindowSize = null;
            if (w >= 320 && h >= 240)
            {
                _windowedSize = (w, h);
                if (!_appliedFullscreen)
                    Raylib.SetWindowSize(w, h);
            }
        }
    }

    private void DrawOnly(string path)
    {
        SyncScreenSize();
        Raylib.BeginDrawing();
        Present();
        SaveScreenshot(path);
        Raylib.EndDrawing();
    }

    private static void SyncScreenSize()
    {
        var w = Raylib.GetScreenWidth();
        var h = Raylib.GetScreenHeight();
        if (w > 0 && h > 0)
            HostScreen.SetSize(w, h);
    }

    private readonly HashSet<string> _reportedFailures = new();

    private void Present()
    {
        try
        {
            Renderer.Draw();
        }
        catch (Exception e)
        {
            // A drawing fault must not stop the frame (its preference writes still commit); say it once.
            if (_reportedFailures.Add(e.GetType().Name + e.Message))
                Log.Exception(e);
        }
    }

    /// <summary>Why the last screenshot asked for could not be saved; null when every one was saved.</summary>
    public string? ScreenshotError { get; private set; }

    /// <summary>Reads the back buffer before it is swapped and writes it as a PNG at the full path given.</summary>
    private void SaveScreenshot(string path)
    {
        var error = WritePng(path);
        if (error == null)
            Log.Info($"screenshot saved: {path}");
        else
            FailScreenshot(path, error);
    }

    /// <summary>Writes the back buffer at <paramref name="path"/>, making its folder; null, or why it could not.</summary>
    private static string? WritePng(string path)
    {
        Rlgl.DrawRenderBatchActive();
        try
        {
            var dir = Path.GetDirectoryName(path);
            if (!string.IsNullOrEmpty(dir))
                Directory.CreateDirectory(dir);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            // A file standing where the folder should be, or a folder that may not be made.
            return e.Message;
        }
        var image = Raylib.LoadImageFromScreen();
        var ok = Raylib.ExportImage(image, path);
        Raylib.UnloadImage(image);
        return ok ? null : "the file could not be written";
    }

    private void FailScreenshot(string path, string why)
    {
        ScreenshotError = $"screenshot could not be saved to {path}: {why}";
        Log.Error(ScreenshotError);
    }

    public void Dispose()
    {
        if (_disposed)
            return;
        _disposed = true;
        Engine.Present = null;
        ScreenCapture.Available = false;
        Rumble.Stop();
        Renderer.Dispose();
        Engine.Dispose();
        _audio?.Dispose();
        AudioMixer.DeviceMissing = false;
        Raylib.CloseWindow();
        if (_open == this)
            _open = null;
    }
}
