namespace Boulevard.Platform.Runtime;

/// <summary>One slice of a scene's build, done; <see cref="Weight"/> is its share of the work, in the builder's units.</summary>
public readonly record struct SceneStep(float Weight);

/// <summary>
/// A background scene load as the loading screen reads it: the share of the work done, and done once the new
/// scene has replaced the old. A task may wait on it.
/// </summary>
public sealed class SceneLoadOperation : IWait
{
    internal SceneLoadOperation(string sceneName) => SceneName = sceneName;

    public string SceneName { get; }

    /// <summary>0 to 1: the share of the build done; it reaches 1 on the frame the new scene replaces the old, not before.</summary>
    public float Progress { get; internal set; }

    /// <summary>The new scene has replaced the old one (or the load could not start).</summary>
    public bool IsDone { get; private set; }

    /// <summary>
    /// Whether the new scene may replace the old one as soon as it is built; while false, a built scene waits
    /// asleep with its progress just short of 1.
    /// </summary>
    public bool AllowSceneActivation { get; set; } = true;

    internal void Complete()
    {
        Progress = 1f;
        IsDone = true;
    }

    /// <summary>A load that never started (an unknown scene): done, with nothing loaded.</summary>
    internal static SceneLoadOperation Failed(string name)
    {
        var op = new SceneLoadOperation(name);
        op.IsDone = true;
        return op;
    }
}
