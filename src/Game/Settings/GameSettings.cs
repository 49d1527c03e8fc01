using System.Security.Cryptography;
using System.Text.Json;
using System.Text.Json.Serialization;
using Boulevard.Platform;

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

    [JsonIgnore]
    public string? FilePath { get; private set; }

    private static readonly JsonSerializerOptions Json = new()
    {
        WriteIndented = true,
        PropertyNamingPolicy = JsonNamingPolicy.CamelCase,
        ReadCommentHandling = JsonCommentHandling.Skip,
        AllowTrailingCommas = true,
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
        return settings;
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

    /// <summary>Makes the per-installation secret if there is none yet; true when one was made.</summary>
    public bool EnsureSecret()
    {
        if (SecretKey.Length > 0)
            return false;
        SecretKey = Convert.ToHexStringLower(RandomNumberGenerator.GetBytes(32));
        return true;
    }
}
