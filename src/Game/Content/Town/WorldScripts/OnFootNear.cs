using System.Numerics;
using Boulevard.Platform.Objects;

namespace Boulevard.Game.Content.Town.WorldScripts;

/// <summary>Switches components on only while the player walks within <see cref="distance"/> of a place (the stick is on screen then).</summary>
public sealed class OnFootNear : Component
{
    public OnFoot? onFoot;

    public Transform? player;

    public Vector3 place;

    public float distance = 30;

    public Component[] targets = Array.Empty<Component>();

    protected override void OnFrame()
    {
        var on = onFoot != null && !onFoot.IsDriving && player != null && Vector3.Distance(player.Position, place) <= distance;
        foreach (var t in targets)
            if (t.Enabled != on)
                t.Enabled = on;
    }
}
