using Boulevard.Account;
using Boulevard.Platform;
using Boulevard.Platform.Runtime;

namespace Boulevard.Game.Flow;

/// <summary>The one way game content changes scene: through the loading screen, which follows the new scene's load.</summary>
public static class GameFlow
{
    /// <summary>Routes the account screens' scene changes here too; called whenever the game's scenes are registered.</summary>
    public static void Install() => AccountScenes.Load = GoTo;

    /// <summary>Leaves the current scene for <paramref name="scene"/> through the loading screen; an unknown name is an error line and false.</summary>
    public static bool GoTo(string scene) => Open(scene, 0);

    /// <summary>As <see cref="GoTo(string)"/>, but the loading screen waits <paramref name="fixedWaitSeconds"/> and then loads at once.</summary>
    public static bool GoTo(string scene, float fixedWaitSeconds) => Open(scene, MathF.Max(fixedWaitSeconds, 0));

    private static bool Open(string scene, float fixedWait)
    {
        var scenes = Engine.Require().Scenes;
        if (!scenes.Exists(scene))
        {
            Log.Error($"scene {scene} does not exist");
            return false;
        }
        // Without the screen (a host that registered only some scenes) the change is direct.
        if (!scenes.Exists(LoadingScene.Name) || scene == LoadingScene.Name)
            return scenes.Load(scene);
        return scenes.Load(LoadingScene.Name, new LoadingScene.Target(scene, fixedWait));
    }
}
