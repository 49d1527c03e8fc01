using Boulevard.Game.Account;
using Boulevard.Game.Flow;
using Boulevard.Platform.Runtime;

namespace Boulevard.Game.Scenes;

/// <summary>Every scene of the game, by name.</summary>
public static class GameScenes
{
    /// <summary>The scene a run opens with when none is named.</summary>
    public const string First = LoginScene.Name;

    private static readonly Dictionary<string, Action<SceneContext>> Builders = new(StringComparer.Ordinal)
    {
        [GarageScene.Name] = GarageScene.Build,
        [TownScene.Name] = TownScene.Build,
        [LoginScene.Name] = LoginScene.Build,
        [RankingScene.Name] = RankingScene.Build,
        [StatisticsScene.Name] = StatisticsScene.Build,
        [BanToolScene.Name] = BanToolScene.Build,
        [DeviceScene.Name] = DeviceScene.Build,
        [Demo2DScene.Name] = Demo2DScene.Build,
        [Settings.SettingsScene.Name] = Settings.SettingsScene.Build,
        [LoadingScene.Name] = LoadingScene.Build,
        [CasinoScene.Name] = CasinoScene.Build,
    };

    // Scenes also built in slices, so a background load keeps frames coming, with what their slices weigh.
    private static readonly Dictionary<string, (SceneSteps Steps, float Weight)> Stepped = new(StringComparer.Ordinal)
    {
        [TownScene.Name] = (TownScene.BuildSteps, TownScene.Weight),
    };

    public static IEnumerable<string> Names => Builders.Keys;

    public static bool Exists(string name) => Builders.ContainsKey(name);

    /// <summary>Registers every scene and routes the account screens' scene changes through the game's flow.</summary>
    public static void RegisterAll(SceneRegistry scenes)
    {
        GameFlow.Install();
        foreach (var (name, build) in Builders)
            scenes.Register(name, build);
        foreach (var (name, (steps, weight)) in Stepped)
            scenes.Register(name, steps, weight);
        // The player's settings outrank what a scene sets up for itself.
        scenes.Loaded += Boulevard.Game.Settings.SettingsApply.ToScene;
    }
}
