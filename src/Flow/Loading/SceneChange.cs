using System.Collections;
using Boulevard.Platform.Objects;
using Boulevard.Platform.Runtime;
using Boulevard.Platform.UI;

namespace Boulevard.Flow;

/// <summary>What the loading screen and the scene-change button share: how a load begins and the two ways it runs.</summary>
internal static class SceneChange
{
    /// <summary>The two modes' numbers, as both components' enumerations give them.</summary>
    public const int Carregamento = 0;
    public const int TempoFixo = 1;

    /// <summary>Begins a load in <paramref name="mode"/>: any other mode starts nothing. Then remembers the caption and sets up the bar.</summary>
    public static void Begin(Component owner, int mode, string scene, float waitSeconds, Image? bar, Text? caption,
        Action<int> setProgress, ref string textoOriginal)
    {
        if (mode == TempoFixo)
            owner.StartTask(FixedWait(scene, waitSeconds));
        else if (mode == Carregamento)
            owner.StartTask(Follow(scene, setProgress));
        if (caption != null)
            textoOriginal = caption.Content;
        if (bar != null)
            bar.FillMethod = FillMethod.Horizontal;
    }

    /// <summary>Follows the background load, writing its progress in whole percent, until the new scene replaces this one.</summary>
    private static IEnumerator Follow(string scene, Action<int> setProgress)
    {
        var op = SceneManager.LoadAsync(scene);
        while (!op.IsDone)
        {
            setProgress((int)(op.Progress * 100));
            yield return null;
        }
    }

    private static IEnumerator FixedWait(string scene, float seconds)
    {
        yield return new WaitForSeconds(seconds);
        SceneManager.Load(scene);
    }

    /// <summary>
    /// The fixed wait's progress in whole percent after <paramref name="elapsed"/> seconds of it; a wait of no
    /// length is complete at once.
    /// </summary>
    public static int FixedProgress(float elapsed, float seconds) =>
        seconds > 0 ? (int)(100 * Math.Clamp(elapsed / seconds, 0f, 1f)) : 100;
}
