using System.Security.Cryptography;
using System.Text.Json;
using System.Text.Json.Serialization;
using Boulevard.Platform;
using Boulevard.Platform.Inputs;
using Boulevard.Platform.Rendering;
using Boulevard.Platform.Runtime;
using Boulevard.Platform.UI;

namespace Boulevard.Game.Settings;

/// <summary>
/// The game's settings file, settings.json in the data directory. With no server address the game hosts
/// the account server itself, and the signing secret is made once per installation and kept here. The
/// file is readable by its owner only, since it holds that secret.
/// </summary>
public sealed class GameSettings
{
    public const string FileName = "settings.json";

    /// <summary>Base address of the account server, e.g. "https://accounts.example.org/"; empty hosts one in-process.</summary>
    public string ServerAddress { get; set; } = "";

    /// <summary>The request-signing secret shared with the account server.</summary>
    public string SecretKey { get; set; } = "";

    /// <summary>The public-address service; empty uses the account server's own.</summary>
    public string PublicAddressService { get; set; } = "";

    /// <summary>For the in-process server: the account that gets administrator status at start-up.</summary>
    public string AdminName { get; set; } = "";

    /// <summary>A name the ranking always tags as administrator.</summary>
    public string RankingAdmin { get; set; } = "";

    /// <summary>The town's time of day: "day", "dusk" or "night".</summary>
    public string TimeOfDay { get; set; } = "day";

    /// <summary>Place markers in the palette that stays distinguishable with colour blindness.</summary>
    public bool ColorBlindMarkers { get; set; }

    /// <summary>The window's size when the game last closed; 0 uses the default.</summary>
    public int WindowWidth { get; set; }

    public int WindowHeight { get; set; }

    // Controls.

    /// <summary>The remapped input table; null plays with the defaults.</summary>
    public InputMap? Input { get; set; }

    /// <summary>On-screen steering: "arrows", "wheel" or "tilt".</summary>
    public string SteeringMode { get; set; } = SteeringModes.Arrows;

    public float StickDeadZone { get; set; } = 0.15f;

    public float StickSensitivity { get; set; } = 1f;

    public float TiltDeadZone { get; set; } = 0.05f;

    public float TiltSensitivity { get; set; } = 1f;

    /// <summary>The right stick steers and the left one looks round.</summary>
    public bool SwapSticks { get; set; }

    // Camera.

    public float ChaseDistance { get; set; } = 6.5f;

    public float ChaseHeight { get; set; } = 2.6f;

    public float FieldOfView { get; set; } = 60f;

    public bool CameraShake { get; set; } = true;

    /// <summary>The garage's orbit viewer turns up when the pointer moves up.</summary>
    public bool InvertOrbitY { get; set; }

    // Graphics.

    /// <summary>Every camera's path; the project's default (forward) unless chosen.</summary>
    public RenderingPath RenderingPath { get; set; } = RenderingPath.UsePlayerSettings;

    public bool AntiAliasing { get; set; } = true;

    public bool Hdr { get; set; }

    public bool Shadows { get; set; } = true;

    /// <summary>Share of the window's pixels the world is drawn at, 0.5..1.</summary>
    public float RenderScale { get; set; } = 1f;

    public bool VSync { get; set; } = true;

    /// <summary>Frames per second at most; 0 sets no cap.</summary>
    public int FrameRateCap { get; set; } = 60;

    public bool Fullscreen { get; set; }

    // Sound, each 0..1.

    public float MasterVolume { get; set; } = 1f;

    public float EngineVolume { get; set; } = 1f;

    public float MusicVolume { get; set; } = 0.8f;

    public float EffectsVolume { get; set; } = 1f;

    public bool MuteWhenUnfocused { get; set; }

    // Accessibility (the colour-blind markers above).

    public float TextScale { get; set; } = 1f;

    public float InterfaceScale { get; set; } = 1f;

    /// <summary>Lamps, beacons and fireworks flash softly and at most three times a second.</summary>
    public bool ReduceFlashing { get; set; }

    /// <summary>Traffic cars in the town: 20, 30 or 45 (low, normal, high).</summary>
    public int TrafficCars { get; set; } = Boulevard.Flow.GUIOptions.High;

    /// <summary>The garage's marker shows the frame rate in place of its name.</summary>
    public bool FrameRateOnMarker { get; set; }

    /// <summary>The dashboard's unit: "kmh" or "mph".</summary>
    public string SpeedUnit { get; set; } = SpeedUnits.Kmh;

    [JsonIgnore]
    public string? FilePath { get; private set; }

    private static readonly JsonSerializerOptions Json = new()
    {
        WriteIndented = true,
        PropertyNamingPolicy = JsonNamingPolicy.CamelCase,
        ReadCommentHandling = JsonCommentHandling.Skip,
        AllowTrailingCommas = true,
        Converters = { new JsonStringEnumConverter() },
    };

    /// <summary>
    /// Reads the file, or starts from defaults when there is none. A file that cannot be read is moved aside
    /// and reported, never silently overwritten.
    /// </summary>
    public static GameSettings Load(string dataDirectory)
    {
        var path = Path.Combine(dataDirectory, FileName);
        GameSettings settings;
        if (!File.Exists(path))
        {
            settings = new GameSettings();
        }
        else
        {
            try
            {
                settings = JsonSerializer.Deserialize<GameSettings>(File.ReadAllText(path), Json) ?? new GameSettings();
            }
            catch (JsonException e)
            {
                var aside = $"{path}.unreadable-{DateTime.UtcNow:yyyyMMddHHmmss}";
                File.Move(path, aside);
                Log.Error($"settings file {path} could not be read ({e.Message}); moved it to {aside} and started from defaults");
                settings = new GameSettings();
            }
        }
        settings.FilePath = path;
        settings.ServerAddress ??= "";
        settings.SecretKey ??= "";
        settings.PublicAddressService ??= "";
        settings.AdminName ??= "";
        settings.RankingAdmin ??= "";
        settings.Normalize();
        return settings;
    }

    /// <summary>
    /// Brings every value into its range and fills what an older or hand-edited file lacks: unknown names
    /// and out-of-range numbers take the default, an input table missing names gets them from the defaults,
    /// and one that does not hold together is dropped with a warning.
    /// </summary>
    public void Normalize()
    {
        var d = new GameSettings();
        TimeOfDay ??= d.TimeOfDay;
        SteeringMode = SteeringModes.All.Contains(SteeringMode) ? SteeringMode : d.SteeringMode;
        TrafficCars = TrafficCars is Boulevard.Flow.GUIOptions.Low or Boulevard.Flow.GUIOptions.Medium or Boulevard.Flow.GUIOptions.High ? TrafficCars : d.TrafficCars;
        SpeedUnit = SpeedUnit is SpeedUnits.Kmh or SpeedUnits.Mph ? SpeedUnit : d.SpeedUnit;
        StickDeadZone = Range(StickDeadZone, 0f, 0.9f, d.StickDeadZone);
        StickSensitivity = Range(StickSensitivity, 0.25f, 3f, d.StickSensitivity);
        TiltDeadZone = Range(TiltDeadZone, 0f, 0.5f, d.TiltDeadZone);
        TiltSensitivity = Range(TiltSensitivity, 0.25f, 3f, d.TiltSensitivity);
        ChaseDistance = Range(ChaseDistance, Limits.ChaseDistanceMin, Limits.ChaseDistanceMax, d.ChaseDistance);
        ChaseHeight = Range(ChaseHeight, Limits.ChaseHeightMin, Limits.ChaseHeightMax, d.ChaseHeight);
        FieldOfView = Range(FieldOfView, Limits.FieldOfViewMin, Limits.FieldOfViewMax, d.FieldOfView);
        if (!Enum.IsDefined(RenderingPath))
            RenderingPath = d.RenderingPath;
        RenderScale = Range(RenderScale, 0.5f, 1f, d.RenderScale);
        FrameRateCap = FrameRateCap is 0 or (>= 15 and <= 1000) ? FrameRateCap : d.FrameRateCap;
        MasterVolume = Range(MasterVolume, 0f, 1f, d.MasterVolume);
        EngineVolume = Range(EngineVolume, 0f, 1f, d.EngineVolume);
        MusicVolume = Range(MusicVolume, 0f, 1f, d.MusicVolume);
        EffectsVolume = Range(EffectsVolume, 0f, 1f, d.EffectsVolume);
        TextScale = Range(TextScale, Limits.TextScaleMin, Limits.TextScaleMax, d.TextScale);
        InterfaceScale = Range(InterfaceScale, Limits.InterfaceScaleMin, Limits.InterfaceScaleMax, d.InterfaceScale);
        if (Input != null)
        {
            try
            {
                Input.AddMissing(InputMap.CreateDefault());
                Input.Validate();
            }
            catch (Exception e) when (e is FormatException or NullReferenceException)
            {
                Log.Warning($"the key bindings in {FilePath ?? FileName} do not hold together ({e.Message}); using the default keys");
                Input = null;
            }
        }
    }

    private static float Range(float value, float min, float max, float fallback) =>
        float.IsFinite(value) ? Math.Clamp(value, min, max) : fallback;

    /// <summary>A copy of <paramref name="s"/> tied to no file, so nothing done to it is ever saved.</summary>
    public static GameSettings InMemoryCopy(GameSettings s) =>
        JsonSerializer.Deserialize<GameSettings>(JsonSerializer.Serialize(s, Json), Json) ?? new GameSettings();

    /// <summary>Saves when the settings came from a file; a failure is a warning, never an end to play.</summary>
    public void TrySave()
    {
        if (FilePath == null)
            return;
        try
        {
            Save();
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Warning($"cannot save the settings in {FilePath}: {e.Message}");
        }
    }

    /// <summary>Writes the file whole (a new file renamed over the old), owner-only.</summary>
    public void Save()
    {
        if (FilePath == null)
            throw new InvalidOperationException("settings were not loaded from a data directory");
        var temp = FilePath + ".tmp";
        var options = new FileStreamOptions { Mode = FileMode.Create, Access = FileAccess.Write };
        if (!OperatingSystem.IsWindows())
            options.UnixCreateMode = UnixFileMode.UserRead | UnixFileMode.UserWrite;
        using (var stream = new FileStream(temp, options))
            JsonSerializer.Serialize(stream, this, Json);
        File.Move(temp, FilePath, overwrite: true);
    }

    /// <summary>The ranges the settings screen offers and loading keeps to.</summary>
    public static class Limits
    {
        public const float ChaseDistanceMin = 3f, ChaseDistanceMax = 14f;
        public const float ChaseHeightMin = 1f, ChaseHeightMax = 6f;
        public const float FieldOfViewMin = 45f, FieldOfViewMax = 95f;
        public const float TextScaleMin = 0.8f, TextScaleMax = 1.4f;
        public const float InterfaceScaleMin = 0.8f, InterfaceScaleMax = 1.3f;
    }

    /// <summary>Makes the per-installation secret if there is none yet; true when one was made.</summary>
    public bool EnsureSecret()
    {
        if (SecretKey.Length > 0)
            return false;
        SecretKey = Convert.ToHexStringLower(RandomNumberGenerator.GetBytes(32));
        return true;
    }
}

public static class SteeringModes
{
    public const string Arrows = "arrows";
    public const string Wheel = "wheel";
    public const string Tilt = "tilt";

    public static readonly string[] All = { Arrows, Wheel, Tilt };
}

public static class SpeedUnits
{
    public const string Kmh = "kmh";
    public const string Mph = "mph";
}
