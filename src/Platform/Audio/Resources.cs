using Boulevard.Platform.Runtime;

namespace Boulevard.Platform.Audio;

/// <summary>
/// Packaged resources: assets the game content registers under slash-separated paths at start-up, found
/// again by folder. <see cref="LoadAll{T}"/> of "Musicas" returns every asset of the type whose path lies
/// under "Musicas/" (subfolders included), in the order they were registered.
/// </summary>
public static class Resources
{
    private static readonly List<(string Path, object Asset)> Assets = new();

    static Resources() => StaticState.Register(Clear);

    /// <summary>Registers <paramref name="asset"/> as <paramref name="path"/> ("folder/name"); a path registered again is replaced.</summary>
    public static void Register(string path, object asset)
    {
        ArgumentNullException.ThrowIfNull(asset);
        var p = Normalize(path);
        if (p.Length == 0)
            throw new ArgumentException("a resource needs a path", nameof(path));
        for (var i = 0; i < Assets.Count; i++)
        {
            if (Assets[i].Path == p)
            {
                Assets[i] = (p, asset);
                return;
            }
        }
        Assets.Add((p, asset));
    }

    /// <summary>The asset of the type at exactly <paramref name="path"/>, or null.</summary>
    public static T? Load<T>(string path) where T : class
    {
        var p = Normalize(path);
        foreach (var (assetPath, asset) in Assets)
            if (assetPath == p && asset is T t)
                return t;
        return null;
    }

    /// <summary>Every asset of the type under <paramref name="folder"/> (the empty path means all), in registration order.</summary>
    public static T[] LoadAll<T>(string folder) where T : class
    {
        var f = Normalize(folder);
        var found = new List<T>();
        foreach (var (assetPath, asset) in Assets)
            if (asset is T t && (f.Length == 0 || assetPath.StartsWith(f + "/", StringComparison.Ordinal)))
                found.Add(t);
        return found.ToArray();
    }

    public static void Clear() => Assets.Clear();

    private static string Normalize(string? path) => (path ?? "").Replace('\\', '/').Trim('/');
}
