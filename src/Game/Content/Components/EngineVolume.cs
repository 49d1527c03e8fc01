using Boulevard.Core;
using Boulevard.Platform.Audio;
using Boulevard.Platform.Objects;
using Boulevard.Vehicle;

namespace Boulevard.Game.Content.Components;

/// <summary>
/// Keeps a car's idling engine at its share of the game's effects volume, muted with it. With a muffler
/// switch beside it, the muffler's quiet or loud volume is the share.
/// </summary>
public sealed class EngineVolume : Component
{
    public AudioSource? Engine;

    /// <summary>Relative loudness of the idle, 0 to 1.</summary>
    public float Level = 0.35f;

    private Abafador? _muffler;

    protected override void OnStart() => _muffler = GetComponent<Abafador>();

    protected override void OnLateFrame()
    {
        if (Engine == null)
            return;
        // The muffler wrote its quiet or loud share into the source this frame: that replaces the level.
        var share = _muffler != null && _muffler.Enabled ? Engine.Volume : Level;
        Engine.Volume = Audio_Manager.instance == null ? 0 : Audio_Manager.Volume(share);
    }
}
