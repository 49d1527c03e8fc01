using Boulevard.Account;
using Boulevard.Platform;

namespace Boulevard.Game.Flow;

/// <summary>The one way game content changes scene.</summary>
public static class GameFlow
{
    /// <summary>Routes the account screens' scene changes here too; called whenever the game's scenes are registered.</summary>
    public static void Install() => AccountScenes.Load = GoTo;

    /// <summary>Leaves the current scene for <paramref name="scene"/>; an unknown name is an error line and false.</summary>
    public static bool GoTo(string scene) => Engine.Require().Scenes.Load(scene);
}
