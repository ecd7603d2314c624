using Zelvik.Content;

namespace Zelvik.Screens;

/// <summary>The level the main menu's continue button goes on with, and the top-level category it opens, if another.</summary>
public sealed record NextLevel(string levelId, string? newCategoryId);

/// <summary>
/// Which level the main menu's continue goes on with after a finished one: the same catalogue walk as the
/// win screen's (<see cref="Shared.CatalogueWalk"/>: the next level of its category; after a top-level
/// category's own levels, its first sub-category; after a sub-category, the next one; after the last of a
/// top-level category, the first level of the one that follows by order; none after the last level of the
/// last category). The catalogue comes in through three look-ups, so a test can hand it a small one.
/// </summary>
public sealed class ContinueRule
{
    private readonly Func<Shared.CatalogueWalk> walk;

    /// <param name="loadCategory">a category record by id</param>
    /// <param name="topLevelCategories">every category without a parent, sorted by order</param>
    /// <param name="levelsByOrder">a category's level records sorted by order</param>
    public ContinueRule(Func<string, CategoryData?> loadCategory, Func<IReadOnlyList<CategoryData>> topLevelCategories,
        Func<CategoryData, IReadOnlyList<LevelData>> levelsByOrder)
    {
        // The walk is laid over what the look-ups give at the time of asking.
        walk = () =>
        {
            var categories = new List<CategoryData>();
            var levels = new Dictionary<string, LevelData>();
            void Add(CategoryData category)
            {
                categories.Add(category);
                foreach (var level in levelsByOrder(category)) levels[level.id] = level;
            }
            foreach (var top in topLevelCategories())
            {
                Add(top);
                foreach (string id in top.categories)
                    if (loadCategory(id) is CategoryData sub) Add(sub);
            }
            return new Shared.CatalogueWalk(id => levels.GetValueOrDefault(id), loadCategory, () => categories);
        };
    }

    private ContinueRule(Shared.CatalogueWalk shipped) => walk = () => shipped;

    /// <summary>The rule over the shipped catalogue.</summary>
    public static ContinueRule FromResources() => new(Shared.CatalogueWalk.Shipped);

    /// <summary>The level after <paramref name="level"/>, or null when it is the very last one (or has no category).</summary>
    public NextLevel? After(LevelData level) =>
        level.category != null && walk().After(level.id) is { } next ? new NextLevel(next.LevelId, next.NextCategoryId) : null;
}
