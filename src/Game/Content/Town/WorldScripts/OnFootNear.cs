using System.Numerics;
using Boulevard.Platform.Objects;

namespace Boulevard.Game.Content.Town.WorldScripts;

/// <summary>Switches components on only while the player walks within <see cref="Distance"/> of a place (the stick is on screen then).</summary>
public sealed class OnFootNear : Component
{
    public OnFoot? OnFoot;

    public Transform? Player;

    public Vector3 Place;

    public float Distance = 30;

    public Component[] Targets = Array.Empty<Component>();

    protected override void OnFrame()
    {
        var on = OnFoot != null && !OnFoot.IsDriving && Player != null && Vector3.Distance(Player.Position, Place) <= Distance;
        foreach (var t in Targets)
            if (t.Enabled != on)
                t.Enabled = on;
    }
}
