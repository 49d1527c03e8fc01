using System.Numerics;
using Boulevard.Platform.Inputs;
using Boulevard.Platform.Runtime;
using Boulevard.Platform.Storage;
using Boulevard.Platform.UI;

namespace Boulevard.Platform.Hosting;

/// <summary>
/// Runs the engine without a window: tests, benchmarks and --headless runs. Frames advance by a chosen
/// frame time; input is injected through <see cref="Input"/> or the pointer helpers.
/// </summary>
public sealed class HeadlessHost : IDisposable
{
    public HeadlessHost(PreferenceStore? store = null, int width = 1280, int height = 720)
    {
        Engine = new Engine(new EngineOptions { Preferences = store, Width = width, Height = height, Headless = true });
    }

    /// <summary>A host whose store is the file of <paramref name="dataDirectory"/>, as the game uses it.</summary>
    public static HeadlessHost WithDataDirectory(string dataDirectory, int width = 1280, int height = 720)
    {
        Directory.CreateDirectory(dataDirectory);
        return new HeadlessHost(PreferenceStore.Open(Path.Combine(dataDirectory, DataDirectory.StoreFileName)), width, height);
    }

    public Engine Engine { get; }

    public InputState Input => Engine.InputState;

    public float FrameTime { get; set; } = 1f / 60f;

    public void RunFrame() => Engine.RunFrame(FrameTime);

    /// <summary>Runs the next frame of <paramref name="source"/>; false, running nothing, when it has none left.</summary>
    public bool RunFrame(IFrameSource source)
    {
        if (!source.NextFrame(Engine.InputState, out var frameTime, out var width, out var height))
            return false;
        if (width > 0 && height > 0)
        {
            Screen.Width = width;
            Screen.Height = height;
        }
        Engine.RunFrame(frameTime);
        return true;
    }

    /// <summary>Runs frames until <paramref name="count"/> have run or the engine has quit.</summary>
    public void RunFrames(int count)
    {
        for (var i = 0; i < count && !Engine.HasQuit; i++)
            RunFrame();
    }

    /// <summary>Runs frames until the condition holds; false when <paramref name="maxFrames"/> ran out first.</summary>
    public bool RunUntil(Func<bool> condition, int maxFrames = 600)
    {
        for (var i = 0; i < maxFrames && !Engine.HasQuit; i++)
        {
            if (condition())
                return true;
            RunFrame();
        }
        return condition();
    }

    /// <summary>Moves the pointer to <paramref name="pixel"/> (origin lower-left), presses and releases, one frame each.</summary>
    public void Click(Vector2 pixel)
    {
        Input.PointerPosition = pixel;
        RunFrame();
        Input.SetButton(PointerButton.Left, true);
        RunFrame();
        Input.SetButton(PointerButton.Left, false);
        RunFrame();
    }

    /// <summary>Clicks the centre of a widget, as a player would.</summary>
    public void Click(Widget widget) => Click(widget.ScreenRect.Center);

    /// <summary>Drags the pointer from one pixel to another with the button held.</summary>
    public void Drag(Vector2 from, Vector2 to, int steps = 5)
    {
        Input.PointerPosition = from;
        RunFrame();
        Input.SetButton(PointerButton.Left, true);
        RunFrame();
        for (var i = 1; i <= steps; i++)
        {
            Input.PointerPosition = Vector2.Lerp(from, to, i / (float)steps);
            RunFrame();
        }
        Input.SetButton(PointerButton.Left, false);
        RunFrame();
    }

    /// <summary>Types text into whatever has focus, one frame.</summary>
    public void Type(string text)
    {
        Input.Type(text);
        RunFrame();
    }

    /// <summary>Quits as the application does (quit hooks, tear-down, final commit).</summary>
    public void Quit() => Engine.QuitNow();

    public void Dispose() => Engine.Dispose();
}
