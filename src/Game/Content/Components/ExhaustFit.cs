using Boulevard.Platform;
using Boulevard.Platform.Audio;
using Boulevard.Platform.Objects;

namespace Boulevard.Game.Content.Components;

/// <summary>On an exhaust item's object: when the item is shown, the car's engine plays this exhaust's note.</summary>
public sealed class ExhaustFit : Component
{
    public AudioSource? Engine;

    public AudioClip? Clip;

    public float Pitch = 1f;

    protected override void OnActivate()
    {
        if (Engine == null || Clip == null)
        {
            Log.Warning($"ExhaustFit on {GameObject.Name}: engine or clip not set");
            return;
        }
        Engine.Pitch = Pitch;
        if (Engine.Clip == Clip)
            return;
        // A new clip stops the voice; start it again if the car is on the scene.
        Engine.Clip = Clip;
        if (Engine.IsActiveAndEnabled)
            Engine.Play();
    }
}
