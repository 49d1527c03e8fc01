using Boulevard.Platform.Runtime;

namespace Boulevard.Account;

/// <summary>
/// How the account screens change scene. The platform's load by default; the game routes it through its
/// own flow (the loading screen) at start-up.
/// </summary>
public static class AccountScenes
{
    static AccountScenes() => StaticState.Register(() => Load = SceneManager.Load);

    public static Func<string, bool> Load { get; set; } = SceneManager.Load;
}
