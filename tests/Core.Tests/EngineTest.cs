using Boulevard.Platform;

namespace Boulevard.Core.Tests;

/// <summary>
/// A clean engine with an in-memory store before each test, the log captured, and a full reset after,
/// so no test sees another's objects, singletons, bus handlers or keys.
/// </summary>
[Collection("engine")]
public abstract class EngineTest : IDisposable
{
    protected EngineTest()
    {
        Engine.Reset();
        Log.WriteToConsole = false;
        Host = new HeadlessHost();
        Logged = Log.Capture();
    }

    protected HeadlessHost Host { get; }

    protected LogCapture Logged { get; }

    protected static PreferenceStore Store => Prefs.Store;

    /// <summary>Writes the first-run marker, as the save orchestrator does, so activation hooks skip their first-run save.</summary>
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
