/*
 * Ties each scene's name to the method that builds it, so that SceneManager can open scenes by
 * name. Program.Main calls Register in the start-up callback it gives GameHost.Run, before the
 * level options are applied. The names come from SceneNames or from the scene class itself.
 */
using Zelvik.Platform;

namespace Zelvik;

/// <summary>
/// Every scene of the game, registered by name with its builder. Add one line per scene.
/// </summary>
public static class GameScenes
{
    public static void Register()
    {
        // The check lets Register run again, or after other code has registered a scene: a name
        // already taken keeps its first builder.
        if (!SceneManager.IsRegistered(Screens.SceneNames.MENU_START)) SceneManager.Register(Screens.SceneNames.MENU_START, Screens.MenuStartScene.Build);
        if (!SceneManager.IsRegistered(Level.LevelScene.NAME)) SceneManager.Register(Level.LevelScene.NAME, Level.LevelScene.Build);
        if (!SceneManager.IsRegistered(Screens.SceneNames.SELECTION_CATEGORY)) SceneManager.Register(Screens.SceneNames.SELECTION_CATEGORY, Screens.SelectionCategoryScene.Build);
        if (!SceneManager.IsRegistered(Screens.SceneNames.SELECTION_LEVEL)) SceneManager.Register(Screens.SceneNames.SELECTION_LEVEL, Screens.SelectionLevelScene.Build);
        if (!SceneManager.IsRegistered(Screens.SceneNames.WIN)) SceneManager.Register(Screens.SceneNames.WIN, Screens.Win.WinScene.Build);
        if (!SceneManager.IsRegistered(Screens.SceneNames.LOSE)) SceneManager.Register(Screens.SceneNames.LOSE, Screens.Lose.LoseScene.Build);
        if (!SceneManager.IsRegistered(Screens.SceneNames.CREDITS)) SceneManager.Register(Screens.SceneNames.CREDITS, Screens.Credits.CreditsScene.Build);
        if (!SceneManager.IsRegistered(Screens.Statistics.StatisticsScene.NAME)) SceneManager.Register(Screens.Statistics.StatisticsScene.NAME, Screens.Statistics.StatisticsScene.Build);
        if (!SceneManager.IsRegistered(Screens.Explore.ExploreScene.NAME)) SceneManager.Register(Screens.Explore.ExploreScene.NAME, Screens.Explore.ExploreScene.Build);
        if (!SceneManager.IsRegistered(Screens.Review.ReviewEndScene.NAME)) SceneManager.Register(Screens.Review.ReviewEndScene.NAME, Screens.Review.ReviewEndScene.Build);
        // Called without a check here, unlike the scenes above. The level benchmarks also call it
        // directly, next to registering LevelScene alone.
        Screens.ResultScenes.Register();
    }
}
