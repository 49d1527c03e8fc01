using System.Numerics;
using Boulevard.Core;
using Boulevard.Platform.Objects;

namespace Boulevard.Vehicle;

/// <summary>
/// Keeps a position between runs under "PosX", "PosY" and "PosZ" and puts the player there at start
/// (at the origin on a first run, when nothing is stored).
/// </summary>
public sealed class SavePosicion : Component
{
    internal const string KeyX = "PosX";
    internal const string KeyY = "PosY";
    internal const string KeyZ = "PosZ";

    /// <summary>The object whose position is restored.</summary>
    public Transform? player;

    private MissingReferences _missing;

    protected override void OnStart()
    {
        if (_missing.Ok(player, this, nameof(player)))
            player.Position = GetPosicao();
    }

    /// <summary>Stores the world position of <paramref name="p"/>.</summary>
    public void SavePosicao(Transform? p)
    {
        if (!_missing.Ok(p, this, "the placement to save"))
            return;
        var at = p.Position;
        Memory.SaveFloat(KeyX, at.X);
        Memory.SaveFloat(KeyY, at.Y);
        Memory.SaveFloat(KeyZ, at.Z);
    }

    /// <summary>The stored position; a missing component reads 0.</summary>
    public Vector3 GetPosicao() => new(Memory.LoadFloat(KeyX), Memory.LoadFloat(KeyY), Memory.LoadFloat(KeyZ));
}
