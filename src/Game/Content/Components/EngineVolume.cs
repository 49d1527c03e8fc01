using Boulevard.Core;
using Boulevard.Platform;

namespace Boulevard.Game.Content.Components;

/// <summary>Keeps a car's idling engine at its share of the game's effects volume, muted with it.</summary>
public sealed class EngineVolume : Component
{
    public AudioSource? engine;

    /// <summary>Relative loudness of the idle, 0 to 1.</summary>
    public float level = 0.35f;

    protected override void OnLateFrame()
    {
        if (engine != null)
            engine.Volume = Audio_Manager.instance == null ? 0 : Audio_Manager.Volume(level);
    }
}
