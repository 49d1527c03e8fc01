using Boulevard.Platform;
using Boulevard.Platform.Audio;
using Boulevard.Platform.Objects;

namespace Boulevard.Game.Content.Components;

/// <summary>On an exhaust item's object: when the item is shown, the car's engine plays this exhaust's note.</summary>
public sealed class ExhaustFit : Component
{
    public AudioSource? engine;

    public AudioClip? clip;

    public float pitch = 1f;

    protected override void OnActivate()
    {
        if (engine == null || clip == null)
        {
            Log.Warning($"ExhaustFit on {GameObject.Name}: engine or clip not set");
            return;
        }
        engine.Pitch = pitch;
        if (engine.Clip == clip)
            return;
        // A new clip stops the voice; start it again if the car is on the scene.
        engine.Clip = clip;
        if (engine.IsActiveAndEnabled)
            engine.Play();
    }
}
