using Boulevard.Game.Content.Town;
using Boulevard.Platform.Runtime;

namespace Boulevard.Game.Scenes;

/// <summary>
/// Where the player's car appears when the town opens next: at the garage's door after leaving the garage,
/// wherever a test or a caller puts it otherwise. Class-level, as it outlives the scene that sets it.
/// </summary>
public static class TownEntry
{
    static TownEntry() => StaticState.Register(() => Next = null);

    /// <summary>Used once by the next town scene; null means the garage's door.</summary>
    public static SpawnPoint? Next { get; set; }

    public static SpawnPoint Take()
    {
        var p = Next ?? TownPlaces.GarageExit;
        Next = null;
        return p;
    }
}
