using Zelvik.Content;
using Zelvik.Platform;
using Zelvik.Screens.Shared;

namespace Zelvik.Tests.Screens;

/// <summary>Where "continue" goes after each level: a small catalogue of its own, and the shipped one walked end to end.</summary>
public sealed class CatalogueWalkTests
{
    // Top-level "a" (order 1): own levels a1, a2 (listed out of order: a2 comes first by order) and the
    // sub-categories "as" (as1) and "at" (at1, at2); "b" (order 3): b1; "c" (order 2): no own level, its
    // sub-category "cs" holds cs1; "d" (order 4): no level at all.
    private static readonly Dictionary<string, CategoryData> categories = new();
    private static readonly Dictionary<string, LevelData> levels = new();

    static CatalogueWalkTests()
    {
        CategoryData Cat(string id, int order, CategoryData? parent, string[] lvls, params string[] subs)
        {
            var c = new CategoryData { id = id, numOrder = order, parent = parent, levels = lvls.ToList(), categories = subs.ToList() };
            categories[id] = c;
            for (int i = 0; i < lvls.Length; i++) levels[lvls[i]] = new LevelData { id = lvls[i], category = c };
            return c;
        }
        var a = Cat("a", 1, null, new[] { "a1", "a2" }, "as", "at");
        levels["a1"].numOrder = 2;
        levels["a2"].numOrder = 1;
        Cat("as", 1, a, new[] { "as1" });
        Cat("at", 2, a, new[] { "at1", "at2" });
        levels["at1"].numOrder = 2;
        levels["at2"].numOrder = 1;
        Cat("b", 3, null, new[] { "b1" });
        var c = Cat("c", 2, null, Array.Empty<string>(), "cs");
        Cat("cs", 1, c, new[] { "cs1" });
        Cat("d", 4, null, Array.Empty<string>());
    }

    private static readonly CatalogueWalk walk = new(
        id => levels.GetValueOrDefault(id), id => categories.GetValueOrDefault(id), () => categories.Values);

    [Theory]
    // the next by order, whatever the order of the id list (a2 comes before a1, at2 before at1)
    [InlineData("a2", "a1", null)]
    [InlineData("at2", "at1", null)]
    // a top-level category's own levels are followed by its sub-categories
    [InlineData("a1", "as1", null)]
    // the next sub-category of the same parent
    [InlineData("as1", "at2", null)]
    // the last level of the last sub-category: the top-level category that follows the parent by order,
    // here one with no own level (its first sub-category's first level)
    [InlineData("at1", "cs1", "c")]
    // the last level of a sub-category of that one, and of a category without parent
    [InlineData("cs1", "b1", "b")]
    public void Continue_goes_to(string won, string next, string? nextCategory)
    {
        var step = walk.After(won);
        Assert.NotNull(step);
        Assert.Equal(next, step!.LevelId);
        Assert.Equal(nextCategory, step.NextCategoryId);
    }

    [Theory]
    [InlineData("b1")] // the last top-level category with levels ("d" has none)
    [InlineData("nowhere")]
    public void Nothing_follows(string won) => Assert.Null(walk.After(won));

    [Fact]
    public void The_shipped_catalogue_is_walked_once_through_every_level_in_the_order_of_the_level_lists()
    {
        var previousRoot = Resources.Root;
        Resources.SetRoot(ResultScreenWorld.ShippedRoot);
        try
        {
            var tops = ExtensionMethod.LoadAllCategories().Where(c => c.parent == null).OrderBy(c => c.numOrder).ToList();
            var expected = tops.SelectMany(c => ExtensionMethod.LoadAllLevels(c).Concat(ExtensionMethod.LoadAllSubCategories(c).SelectMany(ExtensionMethod.LoadAllLevels)))
                .Select(l => l.id).ToList();
            var visited = new List<string> { expected[0] };
            var categoriesEntered = new List<string>();
            for (var step = CatalogueWalk.Shipped.After(expected[0]); step != null; step = CatalogueWalk.Shipped.After(step.LevelId))
            {
                Assert.True(visited.Count <= expected.Count, "the walk loops");
                visited.Add(step.LevelId);
                if (step.NextCategoryId != null) categoriesEntered.Add(step.NextCategoryId);
            }
            Assert.Equal(expected, visited);
            Assert.Equal(tops.Skip(1).Select(c => c.id), categoriesEntered);
        }
        finally
        {
            Resources.SetRoot(previousRoot);
        }
    }
}
