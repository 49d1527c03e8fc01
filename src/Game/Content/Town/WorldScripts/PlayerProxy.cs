using Boulevard.Platform.Objects;

namespace Boulevard.Game.Content.Town.WorldScripts;

/// <summary>
/// Where the player is: on the car while driving, on the avatar while walking. Distance checks that
/// should follow the person, not a parked car or a hidden avatar, read this object.
/// </summary>
public sealed class PlayerProxy : Component
{
    public OnFoot? OnFoot;

    public Transform? Car;

    public Transform? Avatar;

    protected override void OnFrame() => Follow();

    protected override void OnLateFrame() => Follow();

    private void Follow()
    {
        var who = OnFoot != null && !OnFoot.IsDriving && Avatar != null ? Avatar : Car;
        if (who != null)
            Transform.Position = who.Position;
    }
}
