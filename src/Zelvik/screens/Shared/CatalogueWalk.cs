using Zelvik.Content;

namespace Zelvik.Screens.Shared;

/// <summary>
/// Where "continue" goes after a level: the level that follows it in the catalogue, and the top-level
/// category it lies in when that is another one than the finished level's.
/// </summary>
/// <param name="LevelId">The level to play next.</param>
/// <param name="NextCategoryId">The following top-level category when the walk left the finished level's one, else null.</param>
public sealed record NextLevel(string LevelId, string? NextCategoryId);

/// <summary>
/// The catalogue walk behind every "continue" (win screen, main menu): the next level of the same category
/// by order, else the first level of the next sub-category of the same parent, else the first level of the
/// top-level category that follows by order (its own first level, or its first sub-category's). A top-level
/// category's own levels are followed by its sub-categories, as the level selection lists them. Null after
/// the last level of the last category. Reads records only through the loaders it is given, so a test can
/// hand it a catalogue of its own.
/// </summary>
public sealed class CatalogueWalk
{
    private readonly Func<string, LevelData?> loadLevel;
    private readonly Func<string, CategoryData?> loadCategory;
    private readonly Func<IEnumerable<CategoryData>> allCategories;

    public CatalogueWalk(Func<string, LevelData?> loadLevel, Func<string, CategoryData?> loadCategory, Func<IEnumerable<CategoryData>> allCategories)
    {
        this.loadLevel = loadLevel;
        this.loadCategory = loadCategory;
        this.allCategories = allCategories;
    }

    /// <summary>The walk over the shipped records.</summary>
    public static CatalogueWalk Shipped { get; } = new(ExtensionMethod.LoadLevel, ExtensionMethod.LoadCategory, ExtensionMethod.LoadAllCategories);

    /// <summary>The level after <paramref name="levelId"/>; null when none follows or the level is unknown.</summary>
    public NextLevel? After(string levelId)
    {
        var level = loadLevel(levelId);
        var category = level?.category != null ? loadCategory(level.category.id) ?? level.category : null;
        if (level == null || category == null) return null;

        // 1. The next level of the same category, by order. The position is taken in the sorted levels, so a
        // list written out of order can never lead a level back to itself.
        var sorted = ByOrder(category);
        int p = sorted.FindIndex(l => l.id == level.id);
        if (p >= 0 && p < sorted.Count - 1) return new NextLevel(sorted[p + 1].id, null);

        // 2. The first level of a following sub-category: the parent's next ones, or a top-level category's own.
        var parent = category.parent != null ? loadCategory(category.parent.id) ?? category.parent : null;
        var top = parent ?? category;
        int q = parent != null ? parent.categories.IndexOf(category.id) : -1;
        for (int i = q + 1; i < top.categories.Count; i++)
        {
            if (loadCategory(top.categories[i]) is CategoryData sub && ByOrder(sub).FirstOrDefault() is LevelData first)
                return new NextLevel(first.id, null);
        }

        // 3. The first level of the top-level category that follows the one holding the level.
        var tops = allCategories().Where(c => c.parent == null && string.IsNullOrEmpty(c.parentPath)).OrderBy(c => c.numOrder).ToList();
        int t = tops.FindIndex(c => c.id == top.id);
        for (int i = t + 1; t >= 0 && i < tops.Count; i++)
        {
            string? first = FirstLevelOf(tops[i]);
            if (first != null) return new NextLevel(first, tops[i].id);
        }
        return null;
    }

    /// <summary>A top-level category's first level by order: its own, else its first sub-category's.</summary>
    private string? FirstLevelOf(CategoryData category)
    {
        if (ByOrder(category).FirstOrDefault() is LevelData own) return own.id;
        foreach (string id in category.categories)
            if (loadCategory(id) is CategoryData sub && ByOrder(sub).FirstOrDefault() is LevelData first) return first.id;
        return null;
    }

    /// <summary>The category's levels that load, sorted by order.</summary>
    private List<LevelData> ByOrder(CategoryData category) =>
        category.levels.Select(loadLevel).Where(l => l != null).Select(l => l!).OrderBy(l => l.numOrder).ToList();
}
