/*
 * ClickFX and BuyFX check their own clip and pass it to Play, which hands it to the current
 * Audio_Manager. The static instance is set on activation and cleared on destruction or by the
 * callback registered with StaticState.
 */
using System.Numerics;
using Boulevard.Platform;
using Boulevard.Platform.Audio;
using Boulevard.Platform.Objects;
using Boulevard.Platform.Rendering;
using Boulevard.Platform.Runtime;

namespace Boulevard.Core;

/// <summary>The two interface sounds, played at the main camera through the pools of <see cref="Audio_Manager"/>.</summary>
public sealed class Audio_Library : Component
{
    /// <summary>The instance that last ran its activation hook.</summary>
    public static Audio_Library? instance;

    public AudioClip? clickSound;

    public AudioClip? BuySound;

    static Audio_Library() => StaticState.Register(() => instance = null);

    /// <summary>
    /// A missing clip is only logged here; the component stays active, so the play methods check
    /// again.
    /// </summary>
    protected override void OnActivate()
    {
        instance = this;
        if (clickSound == null)
            Log.Error("Need Assign Click Sound");
        if (BuySound == null)
            Log.Error("Need Assign Buy Sound");
    }

    protected override void OnDestroy()
    {
        // Destroying an older copy must not clear a newer one that has since taken over.
        if (instance == this)
            instance = null;
    }

    public void ClickFX()
    {
        if (clickSound == null)
        {
            Log.Error("Need Assign Click Sound");
            return;
        }
        Play(clickSound);
    }

    public void BuyFX()
    {
        if (BuySound == null)
        {
            Log.Error("Need Assign Buy Sound");
            return;
        }
        Play(BuySound);
    }

    private static void Play(AudioClip clip)
    {
        if (Audio_Manager.instance is not { } manager)
        {
            Log.Warning($"Audio_Library: no active Audio_Manager; {clip.Name} not played");
            return;
        }
        // Without a main camera the sound is placed at the world origin.
        var at = Camera.Main?.Transform.Position ?? Vector3.Zero;
        manager.SpawnAudio(clip, 1.0f, at, null);
    }
}
