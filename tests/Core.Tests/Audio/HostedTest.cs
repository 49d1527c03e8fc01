using Boulevard.Platform;

namespace Boulevard.Core.Tests.Audio;

/// <summary>
/// A clean headless engine with an in-memory store and a log capture before each test, and a full reset
/// after it (singletons and bus included).
/// </summary>
[Collection("engine")]
public abstract class HostedTest : IDisposable
{
    protected HostedTest()
    {
        Engine.Reset();
        Log.WriteToConsole = false;
        Host = new HeadlessHost();
        Logged = Log.Capture();
    }

    protected HeadlessHost Host { get; }

    protected LogCapture Logged { get; }

    protected static PreferenceStore Store => Prefs.Store;

    /// <summary>As after the first scene start: activation hooks no longer write their first-run values.</summary>
    protected static void MarkNotFirstRun() => Store.SetInt(Data.memoryState, 1);

    /// <summary>Runs frames of <paramref name="frameTime"/> seconds.</summary>
    protected void Frames(int count, float frameTime)
    {
        Host.FrameTime = frameTime;
        Host.RunFrames(count);
    }

    public virtual void Dispose()
    {
        Logged.Dispose();
        Host.Dispose();
        Engine.Reset();
        GC.SuppressFinalize(this);
    }
}
