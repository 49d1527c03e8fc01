using System.Globalization;
using System.Security.Cryptography;
using Boulevard.Game.Scenes;
using Boulevard.Platform;

namespace Boulevard.Game.Driving;

/// <summary>
/// What a run does about determinism: the seed it starts from, recording its input (--record), playing a
/// recording back (--replay), letting the car drive itself (--autodrive), and the closing line
/// "simulation FRAMES HASH" of every headless run.
/// </summary>
public sealed class DriveSession
{
    /// <summary>The seed of every run that does not replay one.</summary>
    public const int DefaultSeed = 1;

    private readonly DriveRecording? _replay;
    private readonly DriveRecording? _recording;
    private readonly string? _recordPath;
    private int _replayed;
    private ulong _lastHash;

    private DriveSession(GameOptions options, DriveRecording? replay, string? recordPath)
    {
        Options = options;
        _replay = replay;
        _recordPath = recordPath;
        Seed = replay?.Seed ?? DefaultSeed;
        if (recordPath != null)
            _recording = new DriveRecording { Simulation = SimulationIdentity, Seed = Seed, Scene = options.Scene ?? GameScenes.First };
    }

    /// <summary>The options as the run uses them (a replay runs headless, in the recorded scene).</summary>
    public GameOptions Options { get; }

    public int Seed { get; }

    public bool Replaying => _replay != null;

    /// <summary>
    /// Identifies the code that simulates: the module ids of the assemblies whose code runs in the fixed
    /// steps. A build whose simulation code differs has other ids, and its recordings are refused.
    /// </summary>
    public static string SimulationIdentity { get; } = ComputeIdentity();

    private static string ComputeIdentity()
    {
        var assemblies = new[]
        {
            typeof(Engine).Assembly, typeof(Jitter2.World).Assembly, typeof(Core.Database_Manager).Assembly,
            typeof(Vehicle.Radar).Assembly, typeof(DriveSession).Assembly,
        };
        using var sha = IncrementalHash.CreateHash(HashAlgorithmName.SHA256);
        foreach (var a in assemblies)
            sha.AppendData(a.ManifestModule.ModuleVersionId.ToByteArray());
        return "sim-" + Convert.ToHexString(sha.GetHashAndReset(), 0, 8).ToLowerInvariant();
    }

    /// <summary>Checks the options and reads any recording; null with a one-line reason when the run cannot go ahead.</summary>
    public static DriveSession? Prepare(GameOptions options, out string? error)
    {
        error = null;
        DriveRecording? replay = null;
        if (options.ReplayPath != null)
        {
            try
            {
                replay = DriveRecording.Load(options.ReplayPath, SimulationIdentity);
            }
            catch (DriveRecordingException e)
            {
                error = e.Message;
                return null;
            }
            if (options.Scene != null && options.Scene != replay.Scene)
            {
                error = $"recording {options.ReplayPath} drives the {replay.Scene} scene, not {options.Scene}";
                return null;
            }
            if (!GameScenes.Exists(replay.Scene))
            {
                error = $"recording {options.ReplayPath} names a scene this build does not have: {replay.Scene}";
                return null;
            }
            options = options with { Scene = replay.Scene, Headless = true };
        }
        return new DriveSession(options, replay, options.RecordPath);
    }

    /// <summary>Before the first scene opens on a new engine: the seed and the autodrive switch.</summary>
    public void BeforeOpen(Engine engine)
    {
        GameRandom.Seed(Seed);
        TownScene.Autodrive = Options.Autodrive;
        if (_recording != null)
            engine.InputProcessed += Capture;
        if (_recording != null && !Options.Headless)
            engine.FrameEnded += () => _lastHash = SimulationHash.Of(engine);
    }

    private void Capture() => _recording!.Frames.Add(InputTape.Capture());

    /// <summary>Headless: sets up the next frame's input and length; false when a replay has run out of frames.</summary>
    public bool BeforeFrame(HeadlessHost host)
    {
        if (_replay == null)
            return true;
        if (_replayed >= _replay.Frames.Count)
            return false;
        var f = _replay.Frames[_replayed++];
        InputTape.Apply(f, host.Input);
        host.FrameTime = f.DeltaTime;
        return true;
    }

    /// <summary>
    /// At the end of a headless run, before the engine quits: prints the simulation line, saves the
    /// recording. Returns the exit status: 1 when a replay did not end as its recording did.
    /// </summary>
    public int FinishHeadless(Engine engine, int frames)
    {
        var line = SimulationLine(engine, frames);
        Console.WriteLine(line);
        if (_recording != null)
        {
            _recording.FinalLine = line;
            Save();
        }
        if (_replay != null && _replay.FinalLine.Length > 0 && _replay.FinalLine != line)
        {
            Console.Error.WriteLine($"boulevard: the replay ended as \"{line}\", the recording as \"{_replay.FinalLine}\"");
            return 1;
        }
        return 0;
    }

    /// <summary>After a window run: saves the recording with the line its last frame ended on.</summary>
    public void FinishWindow()
    {
        if (_recording == null)
            return;
        _recording.FinalLine = Line(_recording.Frames.Count, _lastHash);
        Save();
    }

    private void Save()
    {
        try
        {
            _recording!.Save(_recordPath!);
            Log.Info($"drive recorded: {_recording.Frames.Count} frames in {_recordPath}");
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Error($"cannot save the recording {_recordPath}: {e.Message}");
        }
    }

    /// <summary>"simulation FRAMES HASH": the hash over every body's position and velocity and the traffic's state.</summary>
    public static string SimulationLine(Engine engine, int frames) => Line(frames, SimulationHash.Of(engine));

    private static string Line(int frames, ulong hash) => string.Create(CultureInfo.InvariantCulture, $"simulation {frames} {hash:x16}");
}
