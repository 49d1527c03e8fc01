using Boulevard.Platform.Hosting;
using Boulevard.Platform.Objects;
using Boulevard.Platform.Runtime;

namespace Boulevard.Platform.Tests;

/// <summary>Engine state is static, so every engine test runs in this one serial collection.</summary>
[CollectionDefinition("engine", DisableParallelization = true)]
public sealed class EngineCollection
{
}

/// <summary>
/// Base of the engine tests: a clean engine before each test and a full reset after it, so no test
/// sees another's objects, time, input or store.
/// </summary>
[Collection("engine")]
public abstract class EngineTest : IDisposable
{
    protected EngineTest(int width = 1280, int height = 720)
    {
        Engine.Reset();
        Log.WriteToConsole = false;
        Host = new HeadlessHost(width: width, height: height);
    }

    protected HeadlessHost Host { get; private set; }

    protected Engine Engine => Host.Engine;

    /// <summary>Tears the engine down and starts a new one from <paramref name="make"/>.</summary>
    protected HeadlessHost Restart(Func<HeadlessHost> make)
    {
        Host.Dispose();
        Engine.Reset();
        Host = make();
        return Host;
    }

    /// <summary>Replaces the in-memory host with one whose store lives in <paramref name="dataDirectory"/>.</summary>
    protected HeadlessHost UseDataDirectory(string dataDirectory) => Restart(() => HeadlessHost.WithDataDirectory(dataDirectory));

    public virtual void Dispose()
    {
        Host.Dispose();
        Engine.Reset();
        GC.SuppressFinalize(this);
    }
}

/// <summary>A directory under the system temp folder, removed with everything in it.</summary>
public sealed class TempDirectory : IDisposable
{
    public TempDirectory()
    {
        Path = System.IO.Path.Combine(System.IO.Path.GetTempPath(), "boulevard-tests-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(Path);
    }

    public string Path { get; }

    public string File(string name) => System.IO.Path.Combine(Path, name);

    public void Dispose()
    {
        try
        {
            Directory.Delete(Path, recursive: true);
        }
        catch (IOException)
        {
        }
    }
}

/// <summary>Writes every hook it receives into a shared journal as "label.hook".</summary>
public class Recorder : Component
{
    public List<string> Journal { get; set; } = new();

    public string Label { get; set; } = "?";

    /// <summary>A designer value; recorded by the awake hook to show it was set before the component woke.</summary>
    public int DesignerValue { get; set; }

    public int SeenInAwake { get; private set; } = -1;

    protected void Note(string hook) => Journal.Add($"{Label}.{hook}");

    protected internal override void OnAwake()
    {
        SeenInAwake = DesignerValue;
        Note("awake");
    }

    protected internal override void OnActivate() => Note("activate");

    protected internal override void OnDeactivate() => Note("deactivate");

    protected internal override void OnStart() => Note("start");

    protected internal override void OnFrame() => Note($"frame{Time.FrameCount}");

    protected internal override void OnLateFrame() => Note($"late{Time.FrameCount}");

    protected internal override void OnDestroy() => Note("destroy");

    protected internal override void OnQuit() => Note("quit");
}
