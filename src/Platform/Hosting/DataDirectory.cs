namespace Boulevard.Platform.Hosting;

/// <summary>Where the store and the log live: XDG_DATA_HOME, else ~/.local/share, then "boulevard".</summary>
public static class DataDirectory
{
    public const string StoreFileName = "prefs.db";
    public const string LogFileName = "boulevard.log";

    /// <summary>The default directory as the environment names it, whether or not it can be used (see <see cref="Find"/>).</summary>
    public static string Default() => Find(out _) ?? Path.Combine(Home(), ".local", "share", "boulevard");

    /// <summary>
    /// The default directory, or null with the reason when the environment names none that can be made: a
    /// home directory that is not set or does not exist would otherwise put the player's save wherever the
    /// game was started from.
    /// </summary>
    public static string? Find(out string reason)
    {
        reason = "";
        var xdg = Environment.GetEnvironmentVariable("XDG_DATA_HOME");
        // The base directory rules ignore a relative XDG_DATA_HOME.
        if (!string.IsNullOrEmpty(xdg) && Path.IsPathRooted(xdg))
            return Path.Combine(xdg, "boulevard");
        var home = Home();
        if (home.Length == 0 || !Path.IsPathRooted(home))
        {
            reason = "there is no home directory (HOME is not set) and XDG_DATA_HOME is not set";
            return null;
        }
        if (!Directory.Exists(home))
        {
            reason = $"the home directory {home} does not exist and XDG_DATA_HOME is not set";
            return null;
        }
        return Path.Combine(home, ".local", "share", "boulevard");
    }

    // Unverified: the check above says what is wrong rather than a quiet empty path.
    private static string Home() => Environment.GetFolderPath(Environment.SpecialFolder.UserProfile, Environment.SpecialFolderOption.DoNotVerify);
}
