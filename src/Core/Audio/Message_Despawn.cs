using Boulevard.Platform;
using Boulevard.Platform.Objects;

namespace Boulevard.Core;

/// <summary>Hides its own object <see cref="despawnDelay"/> seconds of game time after it starts.</summary>
public sealed class Message_Despawn : Component
{
    public float despawnDelay;

    protected override void OnStart()
    {
        if (TimeMaster.time is not { } timers)
        {
            Log.Warning($"Message_Despawn on {GameObject.Name}: no TimeMaster; the message stays shown");
            return;
        }
        timers.AddTimer(despawnDelay, 1, DespawnOnTimer);
    }

    public void DespawnOnTimer() => GameObject.SetActive(false);
}
