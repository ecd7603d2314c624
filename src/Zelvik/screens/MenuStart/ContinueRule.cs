using Zelvik.Content;

namespace Zelvik.Screens;

/// <summary>The level the main menu's continue button goes on with, and the top-level category it opens, if another.</summary>
public sealed record NextLevel(string levelId, string? newCategoryId);

/// <summary>
/// Which level follows a finished one in the catalogue: the next level of its category; after a top-level
/// category's own last level, the first level of its first sub-category; after a sub-category's last level,
/// the first level of the next sub-category; after the last level of a
/// top-level category (or of the last sub-category of one), the first level of the top-level category that
/// follows by order. None after the last level of the last category. Pure: the catalogue comes in through
/// three look-ups, so a test can hand it a small one.
/// </summary>
public sealed class ContinueRule
{
    private readonly Func<string, CategoryData?> loadCategory;
    private readonly Func<IReadOnlyList<CategoryData>> topLevelCategories;
    private readonly Func<CategoryData, IReadOnlyList<LevelData>> levelsByOrder;

    /// <param name="loadCategory">a category record by id</param>
    /// <param name="topLevelCategories">every category without a parent, sorted by order</param>
    /// <param name="levelsByOrder">a category's level records sorted by order</param>
    public ContinueRule(Func<string, CategoryData?> loadCategory, Func<IReadOnlyList<CategoryData>> topLevelCategories,
        Func<CategoryData, IReadOnlyList<LevelData>> levelsByOrder)
    {
        this.loadCategory = loadCategory;
        this.topLevelCategories = topLevelCategories;
        this.levelsByOrder = levelsByOrder;
    }

    /// <summary>The rule over the shipped catalogue.</summary>
    public static ContinueRule FromResources() => new(
        ExtensionMethod.LoadCategory,
        () =>
        {
            var tops = ExtensionMethod.LoadAllCategories().Where(c => c.parent == null).ToList();
            ExtensionMethod.SortByOrder(tops);
            return tops;
        },
        c => ExtensionMethod.LoadAllLevels(c));

    /// <summary>The level after <paramref name="level"/>, or null when it is the very last one (or has no category).</summary>
    public NextLevel? After(LevelData level)
    {
        CategoryData? category = level.category;
        if (category == null) return null;

        int p = category.levels.IndexOf(level.id);
        if (p >= 0 && p < category.levels.Count - 1)
        {
            var sorted = levelsByOrder(category);
            if (p + 1 < sorted.Count) return new NextLevel(sorted[p + 1].id, null);
        }

        if (category.parent is CategoryData parent)
        {
            int q = parent.categories.IndexOf(category.id);
            for (int i = q + 1; q >= 0 && i < parent.categories.Count; i++)
            {
                var sibling = loadCategory(parent.categories[i]);
                if (sibling != null && sibling.levels.Count > 0) return new NextLevel(sibling.levels[0], null);
            }
            // The parent's last sub-category is done: go on with the top-level category after the parent.
            return FirstLevelAfter(parent);
        }
        // A top-level category's own levels are followed by its sub-categories, as the level selection lists them.
        foreach (string subId in category.categories)
        {
            var sub = loadCategory(subId);
            if (sub != null && sub.levels.Count > 0) return new NextLevel(sub.levels[0], null);
        }
        return FirstLevelAfter(category);
    }

    /// <summary>The first level of the first top-level category after <paramref name="top"/> that has one.</summary>
    private NextLevel? FirstLevelAfter(CategoryData top)
    {
        var tops = topLevelCategories();
        int index = -1;
        for (int i = 0; i < tops.Count; i++)
            if (tops[i].id == top.id) { index = i; break; }
        if (index < 0) return null;
        for (int i = index + 1; i < tops.Count; i++)
        {
            string? first = FirstLevelOf(tops[i]);
            if (first != null) return new NextLevel(first, tops[i].id);
        }
        return null;
    }

    /// <summary>The first id of the category's levels, or, when it has none, of its first sub-category with levels.</summary>
    private string? FirstLevelOf(CategoryData category)
    {
        if (category.levels.Count > 0) return category.levels[0];
        foreach (string subId in category.categories)
        {
            var sub = loadCategory(subId);
            if (sub != null && sub.levels.Count > 0) return sub.levels[0];
        }
        return null;
    }
}
