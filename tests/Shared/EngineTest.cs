using Boulevard.Platform;
using Boulevard.Platform.Hosting;
using Boulevard.Platform.Runtime;
using Boulevard.Platform.Storage;

namespace Boulevard.Testing;

/// <summary>
/// A clean engine with an in-memory store before each test, the log captured, and a full reset after,
/// so no test sees another's objects, singletons, input or keys. Shared by the test projects that link it.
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

    protected HeadlessHost Host { get; private set; }

    protected LogCapture Logged { get; private set; }

    protected static PreferenceStore Store => Prefs.Store;

    /// <summary>Quits and starts again on the same preference store, as a new run of the game would.</summary>
    protected void Restart()
    {
        var store = Store;
        Logged.Dispose();
        Host.Dispose();
        Engine.Reset();
        Host = new HeadlessHost(store);
        Logged = Log.Capture();
    }

    protected Engine Engine => Host.Engine;

    /// <summary>Tears the engine down and starts a new one from <paramref name="make"/>.</summary>
    protected HeadlessHost Restart(Func<HeadlessHost> make)
    {
        Logged.Dispose();
        Host.Dispose();
        Engine.Reset();
        Host = make();
        Logged = Log.Capture();
        return Host;
    }

    /// <summary>Runs frames of <paramref name="frameTime"/> seconds.</summary>
    protected void Frames(int count, float frameTime = 0.02f)
    {
        Host.FrameTime = frameTime;
        Host.RunFrames(count);
    }

    /// <summary>The warning lines logged so far.</summary>
    protected string[] Warnings => Logged.Texts(LogLevel.Warning).ToArray();

    public virtual void Dispose()
    {
        Logged.Dispose();
        Host.Dispose();
        Engine.Reset();
        GC.SuppressFinalize(this);
    }
}

/// <summary>Engine state is class-level, so tests that run an engine take turns.</summary>
[CollectionDefinition("engine", DisableParallelization = true)]
public sealed class EngineCollection
{
}
