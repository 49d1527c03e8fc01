namespace Boulevard.Platform.Hosting;

/// <summary>Where the store and the log live: XDG_DATA_HOME, else ~/.local/share, then "boulevard".</summary>
public static class DataDirectory
{
    public const string StoreFileName = "prefs.db";
    public const string LogFileName = "boulevard.log";

    public static string Default()
    {
        var xdg = Environment.GetEnvironmentVariable("XDG_DATA_HOME");
        var root = !string.IsNullOrEmpty(xdg) && Path.IsPathRooted(xdg)
            ? xdg
            : Path.Combine(Environment.GetFolderPath(Environment.SpecialFolder.UserProfile), ".local", "share");
        return Path.Combine(root, "boulevard");
    }
}
