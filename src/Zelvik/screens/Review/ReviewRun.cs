using Zelvik.Content;
using Zelvik.Platform;
using Zelvik.Progress;

namespace Zelvik.Screens.Review;

/// <summary>
/// A review run: the structures that are due (never one the player has not met: a structure never asked is
/// never due), planned by <see cref="ReviewPlanner"/> onto stages borrowed from the catalogue, played in the
/// "Level" scene under the level id <see cref="LEVEL_ID"/>. The main menu opens it; the level controller
/// recognises it (a review is on from <see cref="Open"/> until a scene other than "Level" loads).
/// </summary>
public static class ReviewRun
{
    public const string LEVEL_ID = "review";
    /// <summary>Separates the borrowed level and stage in a review stage's id ("heart_front/s1").</summary>
    public const char STAGE_SEPARATOR = '/';

    private static bool active;
    private static bool hooked;
    private static List<CatalogueStage>? catalogue;
    private static string? catalogueRoot;

    /// <summary>How the last review run ended, for the review's end screen.</summary>
    public static ReviewResult? last;

    /// <summary>A review is being played (set by <see cref="Open"/>, cleared when another scene loads).</summary>
    public static bool IsActive => active;

    /// <summary>Every stage of every level of the catalogue, levels in catalogue order, each level once.</summary>
    public static IReadOnlyList<CatalogueStage> Catalogue()
    {
        if (catalogue != null && catalogueRoot == Resources.Root) return catalogue;
        catalogueRoot = Resources.Root;
        var list = new List<CatalogueStage>();
        var seen = new HashSet<string>();
        var categories = ExtensionMethod.LoadAllCategories();
        ExtensionMethod.SortByOrder(categories);
        foreach (var category in categories)
        foreach (var level in ExtensionMethod.LoadAllLevels(category))
        {
            if (!seen.Add(level.id)) continue;
            foreach (var stage in ExtensionMethod.LoadAllStages(level)) list.Add(new CatalogueStage(level.id, stage));
        }
        return catalogue = list;
    }

    /// <summary>The due structures some stage of the catalogue can ask, the longest overdue first.</summary>
    public static List<string> DueStructures(long now)
    {
        var asked = new HashSet<string>();
        foreach (var entry in Catalogue())
            if (entry.stage.isValid)
                foreach (var phase in entry.stage.phases) asked.Add(phase.id);
        return StructureMemoryStore.Load().Due(now).Where(asked.Contains).ToList();
    }

    public static List<ReviewStage> Plan(long now) => ReviewPlanner.Plan(DueStructures(now), Catalogue());

    /// <summary>
    /// The stages of a planned run as working records: a copy of each borrowed stage, named
    /// "level/stage", asking only the planned structures in their order, with no checkpoint.
    /// </summary>
    public static List<StageData> Stages(IEnumerable<ReviewStage> plan)
    {
        var stages = new List<StageData>();
        int order = 0;
        foreach (var planned in plan)
        {
            var borrowed = Catalogue().FirstOrDefault(c => c.levelId == planned.levelId && c.stage.id == planned.stageId);
            if (borrowed == null) continue;
            var stage = borrowed.stage.Clone();
            stage.id = planned.levelId + STAGE_SEPARATOR + planned.stageId;
            stage.phases = new List<Association>(planned.phases);
            stage.randomPhase = false;
            stage.isCheckpoint = false;
            stage.numOrder = order++;
            stages.Add(stage);
        }
        return stages;
    }

    /// <summary>The record the level controller plays a review under.</summary>
    public static LevelData Level() => new() { id = LEVEL_ID, name = "", displayName = Knowledge.Language.GetWord("review") };

    /// <summary>Starts a review run in the "Level" scene.</summary>
    public static void Open()
    {
        active = true;
        last = null;
        Hook();
        SceneManager.LoadScene(SceneNames.LEVEL);
    }

    private static void Hook()
    {
        SceneManager.sceneLoaded -= OnSceneLoaded;
        SceneManager.sceneLoaded += OnSceneLoaded;
        hooked = true;
    }

    private static void OnSceneLoaded(Scene scene, LoadSceneMode mode)
    {
        if (scene.name == SceneNames.LEVEL) return;
        active = false;
        if (hooked) SceneManager.sceneLoaded -= OnSceneLoaded;
        hooked = false;
    }

    /// <summary>Forgets the run state and the catalogue read (tests).</summary>
    internal static void Reset()
    {
        active = false;
        last = null;
        catalogue = null;
        if (hooked) SceneManager.sceneLoaded -= OnSceneLoaded;
        hooked = false;
    }
}

/// <summary>How a review run ended: won or lost on time, how many asks, how many right first time.</summary>
public sealed record ReviewResult(bool won, int asked, int rightFirstTime);
