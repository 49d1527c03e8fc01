using System.Reflection;

namespace Boulevard.Game;

/// <summary>
/// The version the game was built as: the number set once for the whole build, and the commit it was built
/// from when the build knew one. Shown on the log-in screen, by --version, in the log and in recordings.
/// </summary>
public static class GameVersion
{
    /// <summary>The version number, such as "0.1.0".</summary>
    public static string Number { get; }

    /// <summary>The first seven digits of the commit built from, or "" when the build did not know it.</summary>
    public static string Commit { get; }

    /// <summary>"Boulevard 0.1.0", as players see it.</summary>
    public static string Text => $"Boulevard {Number}";

    /// <summary>"Boulevard 0.1.0 (5c9f874)": the version with the commit, for the log and reports.</summary>
    public static string Described => Commit.Length > 0 ? $"{Text} ({Commit})" : Text;

    static GameVersion()
    {
        // The SDK writes the version, and after a '+' the commit it was built from, into this attribute.
        var informational = typeof(GameVersion).Assembly.GetCustomAttribute<AssemblyInformationalVersionAttribute>()?.InformationalVersion ?? "0.0.0";
        var plus = informational.IndexOf('+', StringComparison.Ordinal);
        Number = plus < 0 ? informational : informational[..plus];
        var commit = plus < 0 ? "" : informational[(plus + 1)..];
        Commit = commit.Length > 7 ? commit[..7] : commit;
    }
}
