using Boulevard.Platform.Objects;

namespace Boulevard.Game.Content.Town.WorldScripts;

/// <summary>
/// Where the player is: on the car while driving, on the avatar while walking. Distance checks that
/// should follow the person, not a parked car or a hidden avatar, read this object.
/// </summary>
public sealed class PlayerProxy : Component
{
    public OnFoot? onFoot;

    public Transform? car;

    public Transform? avatar;

    protected override void OnFrame() => Follow();

    protected override void OnLateFrame() => Follow();

    private void Follow()
    {
        var who = onFoot != null && !onFoot.IsDriving && avatar != null ? avatar : car;
        if (who != null)
            Transform.Position = who.Position;
    }
}
