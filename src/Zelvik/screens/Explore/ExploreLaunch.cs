using Zelvik.Platform;

namespace Zelvik.Screens.Explore;

/// <summary>
/// Opens explore mode: any level's stages without a timer. <see cref="Open"/> is the entry every screen calls
/// (the level selection's explore button on each tile, the lose screen's button); the back key and the back
/// button return to the scene it was opened from.
/// </summary>
public static class ExploreLaunch
{
    public static string levelId = "";
    /// <summary>The stage to show first; empty: the level's first valid stage.</summary>
    public static string stageId = "";
    /// <summary>A structure to select once the stage is shown (a search result), or empty.</summary>
    public static string structureId = "";
    /// <summary>The scene explore mode returns to.</summary>
    public static string returnScene = SceneNames.SELECTION_LEVEL;

    /// <summary>Shows <paramref name="stage"/> of <paramref name="level"/> (or its first stage) in explore mode.</summary>
    public static void Open(string level, string? stage = null)
    {
        levelId = level ?? "";
        stageId = stage ?? "";
        structureId = "";
        string current = SceneManager.GetActiveScene()?.name ?? "";
        returnScene = current.Length > 0 && current != ExploreScene.NAME ? current : SceneNames.MENU_START;
        SceneManager.LoadScene(ExploreScene.NAME);
    }
}
