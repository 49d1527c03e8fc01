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
/// file is readable by its owner only, since it holds that secret. Each value's default, range or choices are
/// declared in <see cref="SettingsTable"/>.
/// </summary>
public sealed class GameSettings
{
    public const string FileName = "settings.json";

    /// <summary>Base address of the account server, e.g. "https://accounts.example.org/"; empty hosts one in-process.</summary>
    public string ServerAddress { get; set; } = SettingsTable.ServerAddress.Default;

    /// <summary>The request-signing secret shared with the account server.</summary>
    public string SecretKey { get; set; } = SettingsTable.SecretKey.Default;

    /// <summary>The public-address service; empty uses the account server's own.</summary>
    public string PublicAddressService { get; set; } = SettingsTable.PublicAddressService.Default;

    /// <summary>For the in-process server: the account that gets administrator status at start-up.</summary>
    public string AdminName { get; set; } = SettingsTable.AdminName.Default;

    /// <summary>A name the ranking always tags as administrator.</summary>
    public string RankingAdmin { get; set; } = SettingsTable.RankingAdmin.Default;

    /// <summary>The town's time of day.</summary>
    public string TimeOfDay { get; set; } = SettingsTable.TimeOfDay.Default;

    /// <summary>Place markers in the palette that stays distinguishable with colour blindness.</summary>
    public bool ColorBlindMarkers { get; set; } = SettingsTable.ColorBlindMarkers.Default;

    /// <summary>The window's size when the game last closed; 0 uses the default.</summary>
    public int WindowWidth { get; set; } = SettingsTable.WindowWidth.Default;

    public int WindowHeight { get; set; } = SettingsTable.WindowHeight.Default;

    // Controls.

    /// <summary>The remapped input table; null plays with the defaults.</summary>
    public InputMap? Input { get; set; }

    /// <summary>On-screen steering, one of <see cref="SteeringModes"/>.</summary>
    public string SteeringMode { get; set; } = SettingsTable.SteeringMode.Default;

    public float StickDeadZone { get; set; } = SettingsTable.StickDeadZone.Default;

    public float StickSensitivity { get; set; } = SettingsTable.StickSensitivity.Default;

    public float TiltDeadZone { get; set; } = SettingsTable.TiltDeadZone.Default;

    public float TiltSensitivity { get; set; } = SettingsTable.TiltSensitivity.Default;

    /// <summary>The right stick steers and the left one looks round.</summary>
    public bool SwapSticks { get; set; } = SettingsTable.SwapSticks.Default;

    /// <summary>The first press of the throttle with the engine off starts it.</summary>
    public bool StartEngineWithThrottle { get; set; } = SettingsTable.StartEngineWithThrottle.Default;

    /// <summary>The sprint races the car's best run as a translucent ghost.</summary>
    public bool SprintGhost { get; set; } = SettingsTable.SprintGhost.Default;

    /// <summary>When the on-screen driving controls show, one of <see cref="OnScreenControlsChoices"/>.</summary>
    public string OnScreenControls { get; set; } = SettingsTable.OnScreenControls.Default;

    // Camera.

    public float ChaseDistance { get; set; } = SettingsTable.ChaseDistance.Default;

    public float ChaseHeight { get; set; } = SettingsTable.ChaseHeight.Default;

    public float FieldOfView { get; set; } = SettingsTable.FieldOfView.Default;

    public bool CameraShake { get; set; } = SettingsTable.CameraShake.Default;

    /// <summary>The garage's orbit viewer turns up when the pointer moves up.</summary>
    public bool InvertOrbitY { get; set; } = SettingsTable.InvertOrbitY.Default;

    /// <summary>The town's view, one of <see cref="CameraViews"/>.</summary>
    public string Camera { get; set; } = SettingsTable.Camera.Default;

    /// <summary>The pad rumbles on hits and at the limit of grip.</summary>
    public bool Rumble { get; set; } = SettingsTable.Rumble.Default;

    // Graphics.

    /// <summary>Every camera's path; the project's default (forward) unless chosen.</summary>
    public RenderingPath RenderingPath { get; set; } = SettingsTable.RenderingPath.Default;

    public bool AntiAliasing { get; set; } = SettingsTable.AntiAliasing.Default;

    public bool Hdr { get; set; } = SettingsTable.Hdr.Default;

    public bool Shadows { get; set; } = SettingsTable.Shadows.Default;

    /// <summary>Share of the window's pixels the world is drawn at.</summary>
    public float RenderScale { get; set; } = SettingsTable.RenderScale.Default;

    public bool VSync { get; set; } = SettingsTable.VSync.Default;

    /// <summary>Frames per second at most; 0 sets no cap.</summary>
    public int FrameRateCap { get; set; } = SettingsTable.FrameRateCap.Default;

    public bool Fullscreen { get; set; } = SettingsTable.Fullscreen.Default;

    // Sound.

    public float MasterVolume { get; set; } = SettingsTable.MasterVolume.Default;

    public float EngineVolume { get; set; } = SettingsTable.EngineVolume.Default;

    public float MusicVolume { get; set; } = SettingsTable.MusicVolume.Default;

    public float EffectsVolume { get; set; } = SettingsTable.EffectsVolume.Default;

    public bool MuteWhenUnfocused { get; set; } = SettingsTable.MuteWhenUnfocused.Default;

    // Accessibility (the colour-blind markers above).

    public float TextScale { get; set; } = SettingsTable.TextScale.Default;

    public float InterfaceScale { get; set; } = SettingsTable.InterfaceScale.Default;

    /// <summary>Lamps, beacons and fireworks flash softly and at most three times a second.</summary>
    public bool ReduceFlashing { get; set; } = SettingsTable.ReduceFlashing.Default;

    /// <summary>Traffic cars in the town (low, normal or high).</summary>
    public int TrafficCars { get; set; } = SettingsTable.TrafficCars.Default;

    /// <summary>The garage's marker shows the frame rate in place of its name.</summary>
    public bool FrameRateOnMarker { get; set; } = SettingsTable.FrameRateOnMarker.Default;

    /// <summary>The dashboard's unit, one of <see cref="SpeedUnits"/>.</summary>
    public string SpeedUnit { get; set; } = SettingsTable.SpeedUnit.Default;

    /// <summary>The player's car's gearbox, one of <see cref="Gearboxes"/>.</summary>
    public string Gearbox { get; set; } = SettingsTable.Gearbox.Default;

    [JsonIgnore]
    public string? FilePath { get; private set; }

    private static readonly JsonSerializerOptions Json = new()
    {
        WriteIndented = true,
        PropertyNamingPolicy = JsonNamingPolicy.CamelCase,
        ReadCommentHandling = JsonCommentHandling.Skip,
        AllowTrailingCommas = true,
        // Keys, pad buttons and pad axes this build does not know are read as such and replaced in Normalize.
        Converters = { new TolerantEnumConverter<Key>(), new TolerantEnumConverter<GamepadButton>(), new TolerantEnumConverter<GamepadAxis>(), new JsonStringEnumConverter() },
    };

    /// <summary>
    /// Reads the file, or starts from defaults when there is none. Each value is read on its own: one of the
    /// wrong type takes its default with a warning naming it, and the rest are kept. A file that is no JSON
    /// object at all is moved aside and reported, never silently overwritten; one that cannot be read, or
    /// moved aside, is left as it is and the run plays with the defaults without saving over it.
    /// </summary>
    public static GameSettings Load(string dataDirectory)
    {
        var path = Path.Combine(dataDirectory, FileName);
        var settings = new GameSettings { FilePath = path };
        string? text = null;
        try
        {
            if (File.Exists(path) || Directory.Exists(path))
                text = File.ReadAllText(path);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Error($"settings file {path} cannot be read ({e.Message}); playing with the default settings, and the file is left as it is");
            settings.KeepFile = true;
        }
        if (text != null)
            settings.ReadFrom(text, path);
        settings.Normalize();
        return settings;
    }

    /// <summary>The file could not be read at start: saving would overwrite what its owner has there.</summary>
    [JsonIgnore]
    public bool KeepFile { get; private set; }

    private void ReadFrom(string text, string path)
    {
        JsonDocument document;
        try
        {
            document = JsonDocument.Parse(text, new JsonDocumentOptions { CommentHandling = JsonCommentHandling.Skip, AllowTrailingCommas = true });
        }
        catch (JsonException e)
        {
            MoveAside(path, e.Message);
            return;
        }
        using (document)
        {
            if (document.RootElement.ValueKind != JsonValueKind.Object)
            {
                MoveAside(path, $"it holds a JSON {document.RootElement.ValueKind.ToString().ToLowerInvariant()}, not an object");
                return;
            }
            foreach (var property in document.RootElement.EnumerateObject())
            {
                if (property.Name == InputJsonName)
                {
                    try
                    {
                        Input = property.Value.Deserialize<InputMap>(Json);
                    }
                    catch (JsonException e)
                    {
                        Log.Warning($"the key bindings in {path} cannot be read ({e.Message}); using the default keys");
                        Input = null;
                    }
                    continue;
                }
                if (SettingsTable.ByJsonName(property.Name) is not { } setting)
                    continue;
                try
                {
                    setting.Assign(this, property.Value.Deserialize(setting.ValueType, Json));
                    if (setting.Refuses(this))
                    {
                        Log.Warning($"settings file {path}: \"{setting.JsonName}\" cannot be {property.Value.GetRawText()}; using its default{Shown(setting)}");
                        setting.Reset(this);
                    }
                }
                catch (JsonException)
                {
                    Log.Warning($"settings file {path}: \"{setting.JsonName}\" must be {Expected(setting.ValueType)}; using its default{Shown(setting)}");
                    setting.Reset(this);
                }
            }
        }
    }

    private static readonly string InputJsonName = JsonNamingPolicy.CamelCase.ConvertName(nameof(Input));

    private static string Expected(Type type) =>
        type == typeof(bool) ? "true or false"
        : type == typeof(int) ? "a whole number"
        : type == typeof(float) ? "a number"
        : type.IsEnum ? "one of " + string.Join(", ", Enum.GetNames(type))
        : "text";

    // The secret is never written to the log.
    private static string Shown(Setting setting) =>
        setting == SettingsTable.SecretKey || setting.DefaultValue is null or "" ? ""
        : $" ({Convert.ToString(setting.DefaultValue, System.Globalization.CultureInfo.InvariantCulture)?.ToLowerInvariant()})";

    private void MoveAside(string path, string reason)
    {
        var stamp = $"{path}.unreadable-{DateTime.UtcNow:yyyyMMddHHmmss}";
        var aside = stamp;
        // A name left by an earlier start in the same second is kept: the next free one is taken.
        for (var n = 2; File.Exists(aside) || Directory.Exists(aside); n++)
            aside = $"{stamp}-{n}";
        try
        {
            File.Move(path, aside);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Error($"settings file {path} could not be read ({reason}) nor moved aside ({e.Message}); playing with the default settings, and the file is left as it is");
            KeepFile = true;
            return;
        }
        Log.Error($"settings file {path} could not be read ({reason}); moved it to {aside} and started from defaults");
    }

    /// <summary>
    /// Brings every value into what <see cref="SettingsTable"/> declares for it and fills what an older or
    /// hand-edited file lacks: missing text and unknown choices take the default, numbers out of range the
    /// nearer end (one that is no number at all the default), an input table missing names gets them from
    /// the defaults, and one that does not hold together is dropped with a warning.
    /// </summary>
    public void Normalize()
    {
        foreach (var setting in SettingsTable.All)
            setting.Normalize(this);
        // The key table is the Controls tab's own: checked whole here, reset there row by row or whole.
        if (Input != null)
        {
            try
            {
                foreach (var note in Input.ReplaceUnknown(InputMap.CreateDefault()))
                    Log.Warning($"the key bindings in {FilePath ?? FileName}: {note}");
                Scenes.Settings.InputNames.AddMissing(Input);
                Input.Validate();
            }
            catch (Exception e) when (e is FormatException or NullReferenceException)
            {
                Log.Warning($"the key bindings in {FilePath ?? FileName} do not hold together ({e.Message}); using the default keys");
                Input = null;
            }
        }
    }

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
        if (KeepFile)
            throw new IOException($"{FilePath} could not be read at start, so it is not saved over");
        var temp = FilePath + ".tmp";
        var options = new FileStreamOptions { Mode = FileMode.Create, Access = FileAccess.Write };
        if (!OperatingSystem.IsWindows())
            options.UnixCreateMode = UnixFileMode.UserRead | UnixFileMode.UserWrite;
        using (var stream = new FileStream(temp, options))
            JsonSerializer.Serialize(stream, this, Json);
        File.Move(temp, FilePath, overwrite: true);
    }

    /// <summary>Some of the ranges of <see cref="SettingsTable"/> by their older names.</summary>
    public static class Limits
    {
        public static float ChaseDistanceMin => SettingsTable.ChaseDistance.Min;
        public static float ChaseDistanceMax => SettingsTable.ChaseDistance.Max;
        public static float ChaseHeightMin => SettingsTable.ChaseHeight.Min;
        public static float ChaseHeightMax => SettingsTable.ChaseHeight.Max;
        public static float FieldOfViewMin => SettingsTable.FieldOfView.Min;
        public static float FieldOfViewMax => SettingsTable.FieldOfView.Max;
        public static float TextScaleMin => SettingsTable.TextScale.Min;
        public static float TextScaleMax => SettingsTable.TextScale.Max;
        public static float InterfaceScaleMin => SettingsTable.InterfaceScale.Min;
        public static float InterfaceScaleMax => SettingsTable.InterfaceScale.Max;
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

public static class CameraViews
{
    public const string Chase = "chase";
    public const string Hood = "hood";
    public const string Inside = "inside";
}

public static class SteeringModes
{
    public const string Arrows = "arrows";
    public const string Wheel = "wheel";
    public const string Tilt = "tilt";
}

public static class OnScreenControlsChoices
{
    /// <summary>While the pointer or touch drives.</summary>
    public const string Automatic = "automatic";
    public const string Always = "always";
    public const string Never = "never";
}

public static class Gearboxes
{
    public const string Automatic = "automatic";
    public const string Manual = "manual";
}

public static class SpeedUnits
{
    public const string Kmh = "kmh";
    public const string Mph = "mph";
}
