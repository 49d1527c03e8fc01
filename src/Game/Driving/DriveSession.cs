using System.Globalization;
using System.Runtime.InteropServices;
using System.Security.Cryptography;
using Boulevard.Driving.Traffic;
using Boulevard.Game.Scenes;
using Boulevard.Platform;
using Boulevard.Platform.Hosting;
using Boulevard.Platform.Inputs;
using Boulevard.Platform.Runtime;
using Boulevard.Platform.Storage;
using Boulevard.Platform.UI;

namespace Boulevard.Game.Driving;

/// <summary>
/// What a run does about determinism: the seed it starts from, recording its input (--record), playing a
/// recording back (--replay) in the window or headless, letting the car drive itself (--autodrive), and the
/// closing line "simulation FRAMES HASH" of every run. While replaying it is the hosts' frame source.
/// </summary>
public sealed class DriveSession : IFrameSource
{
    /// <summary>The seed of every run that does not replay one.</summary>
    public const int DefaultSeed = 1;

    private readonly DriveRecording? _replay;
    private readonly DriveRecording? _recording;
    private readonly string? _recordPath;
    private Engine? _engine;
    private int _replayed;
    private int _frames;
    private ulong _lastHash;
    private bool _gameQuit;
    private TrafficSoak? _soak;

    /// <summary>Frames per second of game time in a headless run: the headless host's fixed frame.</summary>
    public const int HeadlessFrameRate = 60;

    private DriveSession(GameOptions options, DriveRecording? replay, string? recordPath)
    {
        Options = options;
        _replay = replay;
        _recordPath = recordPath;
        Seed = replay?.Seed ?? options.Seed ?? DefaultSeed;
        if (recordPath != null)
        {
            _recording = new DriveRecording
            {
                Simulation = SimulationIdentity, Seed = Seed, Scene = options.Scene ?? GameScenes.First, Autodrive = options.Autodrive,
            };
        }
    }

    /// <summary>The options as the run uses them (a replay runs in the recorded scene, at the recorded screen size).</summary>
    public GameOptions Options { get; }

    public int Seed { get; }

    public bool Replaying => _replay != null;

    /// <summary>
    /// Identifies what decides the simulation: the module ids of the assemblies whose code runs in the fixed
    /// steps, and the runtime and platform that execute them (their maths library decides the last bits of
    /// a sine). The build is deterministic with source paths mapped, so the ids follow the source, compiler,
    /// references and configuration, not the folder it was built in. Any other build is refused.
    /// </summary>
    public static string SimulationIdentity { get; } = ComputeIdentity();

    private static string ComputeIdentity()
    {
        var assemblies = new[]
        {
            typeof(Engine).Assembly, typeof(Jitter2.World).Assembly, typeof(Boulevard.Driving.Traffic.TrafficSystem).Assembly,
            typeof(Core.Database_Manager).Assembly,
            typeof(Vehicle.Radar).Assembly, typeof(DriveSession).Assembly,
        };
        using var sha = IncrementalHash.CreateHash(HashAlgorithmName.SHA256);
        foreach (var a in assemblies)
            sha.AppendData(a.ManifestModule.ModuleVersionId.ToByteArray());
        sha.AppendData(System.Text.Encoding.UTF8.GetBytes(RuntimeInformation.FrameworkDescription + "|" + RuntimeInformation.RuntimeIdentifier));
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
            options = options with { Scene = replay.Scene, Autodrive = replay.Autodrive };
            // The scene opens at the size the drive began on; a window asked for at another size still lays out as recorded.
            if (replay.Frames.Count > 0 && replay.Frames[0] is { ScreenWidth: >= CommandLine.MinWidth and <= CommandLine.MaxSide, ScreenHeight: >= CommandLine.MinHeight and <= CommandLine.MaxSide } first)
                options = options with { Width = options.Width ?? first.ScreenWidth, Height = options.Height ?? first.ScreenHeight };
        }
        // A soak runs its minutes of game time flat out.
        if (options.SoakMinutes is { } minutes)
            options = options with { Frames = (int)Math.Ceiling(minutes * 60 * HeadlessFrameRate) };
        return new DriveSession(options, replay, options.RecordPath);
    }

    /// <summary>Before the first scene opens on a new engine: the seed, recording with the run's <paramref name="settings"/>, the closing hash.</summary>
    public void BeforeOpen(Engine engine, Settings.GameSettings settings)
    {
        _engine = engine;
        GameRandom.Seed(Seed);
        if (_recording != null)
        {
            _recording.Driving = DrivingSettings.From(settings);
            // The remembered log-in name is the player's, not the drive's: it stays out of a file that may be shared.
            foreach (var e in engine.Preferences.Snapshot())
                if (e.Key != Boulevard.Account.ua_LoginManager.SavedUser)
                    _recording.Store.Add(e);
            engine.InputProcessed += Capture;
        }
        engine.FrameEnded += OnFrameEnded;
    }

    /// <summary>The settings a run plays with: the player's own, with a replay's driving settings over them (in memory only).</summary>
    public Settings.GameSettings SettingsFor(Settings.GameSettings player) => _replay == null ? player : _replay.Driving.Over(player);

    /// <summary>
    /// A replay's save: the one its drive started from, held in memory, so the drive runs on the car it was
    /// driven with and leaves the player's own save as it was.
    /// </summary>
    public PreferenceStore OpenReplayStore()
    {
        var store = PreferenceStore.OpenInMemory();
        foreach (var e in _replay!.Store)
            store.Restore(e);
        store.Commit();
        return store;
    }

    /// <summary>
    /// A self-driving run's save: a copy of the player's store at <paramref name="path"/> held in memory (empty when
    /// there is none yet), so the car it drives is the player's but nothing it picks up, pays or dents is kept.
    /// </summary>
    public static PreferenceStore OpenCopyOf(string path)
    {
        var copy = PreferenceStore.OpenInMemory();
        if (File.Exists(path))
        {
            using var player = PreferenceStore.Open(path);
            foreach (var e in player.Snapshot())
                copy.Restore(e);
            copy.Commit();
        }
        Log.Info("the car drives itself on a copy of the save: nothing this run does is kept");
        return copy;
    }

    private void Capture() => _recording!.Frames.Add(InputTape.Capture());

    // Taken every frame: a frame in which the game quits tears the world down before the host sees it.
    private void OnFrameEnded()
    {
        _frames++;
        if (_engine!.HasQuit)
            _gameQuit = true;
        else
            _lastHash = SimulationHash.Of(_engine);
        if (Options.SoakMinutes != null && !_gameQuit)
            ObserveTraffic();
    }

    // The soak only reads the traffic, after the frame's hash is taken: the simulation runs as without it.
    private void ObserveTraffic()
    {
        if (_soak == null || _soak.Traffic.IsDestroyed)
        {
            var traffic = _engine!.ComponentsOf<TrafficSystem>();
            _soak = traffic.Count > 0 ? new TrafficSoak(traffic[0]) : null;
        }
        _soak?.Observe();
    }

    /// <summary>The next recorded frame, for either host; false when the replay has run out (or there is none).</summary>
    public bool NextFrame(InputState input, out float frameTime, out int screenWidth, out int screenHeight)
    {
        frameTime = 0;
        screenWidth = screenHeight = 0;
        if (_replay == null || _replayed >= _replay.Frames.Count)
            return false;
        var f = _replay.Frames[_replayed++];
        InputTape.Apply(f, input);
        frameTime = f.DeltaTime;
        screenWidth = f.ScreenWidth;
        screenHeight = f.ScreenHeight;
        return true;
    }

    /// <summary>
    /// At the end of a run, window or headless, before the host is disposed: prints the simulation line and
    /// saves the recording. Returns the exit status: 1 when a replay did not end as its recording did.
    /// </summary>
    public int Finish()
    {
        var line = Line(_frames, _lastHash);
        Console.WriteLine(line);
        if (Options.SoakMinutes is { } minutes)
        {
            if (_soak != null)
                Log.Info(_soak.Details());
            Console.WriteLine(_soak?.Line(minutes) ?? $"traffic {minutes.ToString("0.##", CultureInfo.InvariantCulture)} min: no traffic in this scene");
        }
        if (_recording != null)
        {
            _recording.FinalLine = line;
            // A recording asked for and not written is a failed run, whatever else went well.
            if (!Save())
                return 1;
        }
        // Stopped by the player (the window closed, --frames) before the recording's end: nothing to compare.
        // A game that quit by itself before then has gone another way, and is compared.
        if (_replay != null && _replayed < _replay.Frames.Count && !_gameQuit)
        {
            Log.Info($"replay stopped at frame {_replayed} of {_replay.Frames.Count}");
            return 0;
        }
        if (_replay != null && _replay.FinalLine.Length > 0 && _replay.FinalLine != line)
        {
            Console.Error.WriteLine($"boulevard: the replay ended as \"{line}\", the recording as \"{_replay.FinalLine}\"");
            return 1;
        }
        return 0;
    }

    private bool Save()
    {
        try
        {
            _recording!.Save(_recordPath!);
            Log.Info($"drive recorded: {_recording.Frames.Count} frames in {_recordPath}");
            return true;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Error($"cannot save the recording {_recordPath}: {e.Message}");
            return false;
        }
    }

    /// <summary>"simulation FRAMES HASH": the hash over every body's position and velocity and the traffic's state.</summary>
    public static string SimulationLine(Engine engine, int frames) => Line(frames, SimulationHash.Of(engine));

    private static string Line(int frames, ulong hash) => string.Create(CultureInfo.InvariantCulture, $"simulation {frames} {hash:x16}");
}
