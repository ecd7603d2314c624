using Zelvik.Content;
using Zelvik.Knowledge;
using Zelvik.Screens.Review;

namespace Zelvik.Screens.Explore;

/// <summary>Where a structure can be seen: a stage of a level that shows it (not hidden there).</summary>
public sealed record StageShowing(string levelId, string stageId);

/// <summary>
/// Which stages of the catalogue show each structure, and the search over every name of those structures in
/// every language of the database (read once, with one query, the first time a search is made).
/// </summary>
public static class ExploreIndex
{
    private static Dictionary<string, List<StageShowing>>? showing;
    private static StructureSearch? search;
    private static string? root;

    /// <summary>Structure id to the stages that show it, in catalogue order (a structure asked there first).</summary>
    public static IReadOnlyDictionary<string, List<StageShowing>> Showing()
    {
        if (showing != null && root == Platform.Resources.Root) return showing;
        root = Platform.Resources.Root;
        search = null;
        var map = new Dictionary<string, List<StageShowing>>();
        foreach (var entry in ReviewRun.Catalogue())
        {
            if (!entry.stage.isValid) continue;
            var hidden = entry.stage.hiddenStructures.Where(h => h.hidden).Select(h => h.association.id).ToHashSet();
            foreach (var id in entry.stage.phases.Select(p => p.id).Concat(entry.stage.allAssociations.Select(a => a.id)).Distinct())
            {
                if (hidden.Contains(id)) continue;
                if (!map.TryGetValue(id, out var list)) map[id] = list = new List<StageShowing>();
                list.Add(new StageShowing(entry.levelId, entry.stage.id));
            }
        }
        return showing = map;
    }

    /// <summary>The levels a structure appears in, in catalogue order, each once.</summary>
    public static List<string> LevelsOf(string structureId) =>
        Showing().TryGetValue(structureId, out var list) ? list.Select(s => s.levelId).Distinct().ToList() : new List<string>();

    /// <summary>The search over the names of every structure some stage shows.</summary>
    public static StructureSearch Search()
    {
        var shown = Showing();
        if (search != null) return search;
        return search = new StructureSearch(DBConnector.GetAllNames().Where(n => shown.ContainsKey(n.id)));
    }

    /// <summary>Forgets what was read (tests, another resource root).</summary>
    internal static void Reset()
    {
        showing = null;
        search = null;
    }
}
