using Boulevard.Platform.Hosting;
using Boulevard.Platform.Runtime;

namespace Boulevard.Platform.Services;

/// <summary>
/// The device's file system as the game content sees it: directories under the game's own data
/// directory. A relative path such as "Musicas" means a folder of <see cref="Root"/>; a rooted path, or
/// one that climbs out of the root with "..", is refused with a warning, so content can only touch the
/// game's own files.
/// </summary>
public static class DeviceDirectory
{
    private static string? _root;

    static DeviceDirectory() => StaticState.Register(() => _root = null);

    /// <summary>Where relative paths lead: the game's data directory (the host sets it), else the default one.</summary>
    public static string Root
    {
        get => _root ?? DataDirectory.Default();
        set => _root = string.IsNullOrWhiteSpace(value) ? null : Path.GetFullPath(value);
    }

    /// <summary>True when the directory exists under the root.</summary>
    public static bool Exists(string path) => Resolve(path, nameof(Exists)) is { } full && Directory.Exists(full);

    /// <summary>Creates the directory (and any missing parents) under the root; false, with a warning, when it cannot.</summary>
    public static bool Create(string path)
    {
        if (Resolve(path, nameof(Create)) is not { } full)
            return false;
        try
        {
            Directory.CreateDirectory(full);
            return true;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or NotSupportedException)
        {
            Log.Warning($"DeviceDirectory.Create: {path}: {e.Message}");
            return false;
        }
    }

    /// <summary>The full path of <paramref name="path"/> under the root, or null when it is empty or leads outside it.</summary>
    public static string? FullPath(string path) => Resolve(path, null);

    private static string? Resolve(string? path, string? operation)
    {
        string? full = null;
        if (!string.IsNullOrWhiteSpace(path) && !Path.IsPathRooted(path))
        {
            var root = Path.GetFullPath(Root);
            var candidate = Path.GetFullPath(Path.Combine(root, path));
            var inside = root.EndsWith(Path.DirectorySeparatorChar) ? root : root + Path.DirectorySeparatorChar;
            if (candidate == root || candidate.StartsWith(inside, StringComparison.Ordinal))
                full = candidate;
        }
        if (full == null && operation != null)
            Log.Warning($"DeviceDirectory.{operation}: not a folder of the game's data: {path}");
        return full;
    }
}
