namespace Boulevard.Flow;

/// <summary>
/// The game-flow features: loading screens, countdowns and jobs, the place registry with its markers and
/// minimap, HUD utilities, and the town's activities (casino wheel, fireworks, music player, pickups,
/// services, avatars). Place markers live in <c>Boulevard.Flow.Waymark</c>.
/// </summary>
public static class FlowModule
{
}
