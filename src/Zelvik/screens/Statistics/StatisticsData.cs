using Zelvik.Content;
using Zelvik.Content.Models;
using Zelvik.Platform;
using Zelvik.Screens.Review;

namespace Zelvik.Screens.Statistics;

/// <summary>
/// What the statistics screen groups structures by, read from the catalogue: the structures each level asks
/// (in every stage), the structures of each top-level category (its own levels and those of its
/// sub-categories), and the structure each layer of a 2D body drawing shows.
/// </summary>
public static class StatisticsData
{
    /// <summary>The 2D drawings of the heat map, in the order the screen pages through them.</summary>
    public static readonly IReadOnlyList<string> DRAWINGS = new[]
    {
        "trunk_male", "trunk_female", "head_neck", "brain", "thorax_male", "thorax_female", "abdomen", "pelvis_male", "pelvis_female",
    };

    /// <summary>Level id to the structures its stages ask, in catalogue order.</summary>
    public static List<(string level, List<string> structures)> Levels()
    {
        var levels = new List<(string, List<string>)>();
        foreach (var group in ReviewRun.Catalogue().GroupBy(c => c.levelId))
            levels.Add((group.Key, group.SelectMany(c => c.stage.phases.Select(p => p.id)).Distinct().ToList()));
        return levels;
    }

    /// <summary>Top-level categories in their order, each with its levels and those of its sub-categories.</summary>
    public static List<(CategoryData category, List<string> levels)> Categories()
    {
        var all = ExtensionMethod.LoadAllCategories();
        var top = all.Where(c => c.parent == null).ToList();
        ExtensionMethod.SortByOrder(top);
        var result = new List<(CategoryData, List<string>)>();
        foreach (var category in top)
        {
            var levels = new List<string>(category.levels);
            foreach (var sub in ExtensionMethod.LoadAllSubCategories(category)) levels.AddRange(sub.levels);
            result.Add((category, levels.Distinct().ToList()));
        }
        return result;
    }

    /// <summary>Layer name to structure id of a 2D drawing's template file; empty when it cannot be read.</summary>
    public static Dictionary<string, string> DrawingStructures(string drawing)
    {
        var map = new Dictionary<string, string>();
        var file = Resources.Load<TextAsset>(Model2DLoader.FOLDER + drawing);
        Model2DTemplate? template = null;
        try
        {
            if (file != null) template = Model2DTemplate.FromJson(file.text);
        }
        catch (System.Text.Json.JsonException e)
        {
            Debug.LogWarning($"Statistics: 2D drawing \"{drawing}\" unreadable: {e.Message}");
        }
        foreach (var node in template?.root.children ?? new List<Model2DNode>())
            if (!string.IsNullOrEmpty(node.structure)) map[node.name] = node.structure!;
        return map;
    }
}
