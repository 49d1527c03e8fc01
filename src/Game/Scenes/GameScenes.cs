using Boulevard.Game.Account;
using Boulevard.Game.Flow;
using Boulevard.Platform.Runtime;

namespace Boulevard.Game.Scenes;

/// <summary>Every scene of the game, by name.</summary>
public static class GameScenes
{
    /// <summary>The scene a run opens with when none is named.</summary>
    public const string First = LoginScene.Name;

    // Each scene's builder, handed what it uses of the game's session.
    private static readonly Dictionary<string, Func<GameSession, Action<SceneContext>>> Builders = new(StringComparer.Ordinal)
    {
        [GarageScene.Name] = game => ctx => GarageScene.Build(ctx, game.Settings, game.Cars, game.CarFigures),
        [TownScene.Name] = game => ctx => TownScene.Build(ctx, game),
        [LoginScene.Name] = _ => LoginScene.Build,
        [RankingScene.Name] = _ => RankingScene.Build,
        [StatisticsScene.Name] = _ => StatisticsScene.Build,
        [BanToolScene.Name] = _ => BanToolScene.Build,
        [DeviceScene.Name] = _ => DeviceScene.Build,
        [Demo2DScene.Name] = _ => Demo2DScene.Build,
        [Settings.SettingsScene.Name] = game => ctx => Settings.SettingsScene.Build(ctx, game.Settings),
        [LoadingScene.Name] = _ => LoadingScene.Build,
        [CasinoScene.Name] = _ => CasinoScene.Build,
    };

    // Scenes also built in slices, so a background load keeps frames coming, with what their slices weigh.
    private static readonly Dictionary<string, (Func<GameSession, SceneSteps> Steps, float Weight)> Stepped = new(StringComparer.Ordinal)
    {
        [TownScene.Name] = (game => ctx => TownScene.BuildSteps(ctx, game), TownScene.Weight),
    };

    public static IEnumerable<string> Names => Builders.Keys;

    public static bool Exists(string name) => Builders.ContainsKey(name);

    /// <summary>Registers every scene on a session of default settings kept in memory only.</summary>
    public static void RegisterAll(SceneRegistry scenes) => RegisterAll(scenes, new GameSession());

    /// <summary>
    /// Registers every scene, each handed <paramref name="game"/>, and routes the account screens' scene
    /// changes through the game's flow.
    /// </summary>
    public static void RegisterAll(SceneRegistry scenes, GameSession game)
    {
        GameFlow.Install();
        foreach (var (name, build) in Builders)
            scenes.Register(name, build(game));
        foreach (var (name, (steps, weight)) in Stepped)
            scenes.Register(name, steps(game), weight);
        // The player's settings outrank what a scene sets up for itself.
        scenes.Loaded += _ => Boulevard.Game.Settings.SettingsApply.ToScene(game.Settings);
    }
}
