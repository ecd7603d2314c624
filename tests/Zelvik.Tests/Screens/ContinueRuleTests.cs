using Zelvik.Content;
using Zelvik.Screens;

namespace Zelvik.Tests.Screens;

/// <summary>
/// The level after a finished one, on a small catalogue: "a" (order 1) with its own levels, "b" (order 2)
/// whose levels are in two sub-categories, "c" (order 3) with no levels of its own and one sub-category,
/// "e" (order 4) with no levels at all, "d" (order 5) with one level.
/// </summary>
public sealed class ContinueRuleTests
{
    private readonly Dictionary<string, CategoryData> categories = new();
    private readonly Dictionary<string, LevelData> levels = new();
    private readonly ContinueRule rule;

    public ContinueRuleTests()
    {
        var a = Category("a", 1, null, "a1", "a2", "a3");
        var b = Category("b", 2, null);
        var b1 = Category("b1", 1, b, "b1x", "b1y");
        var b2 = Category("b2", 2, b, "b2x");
        b.categories.AddRange(new[] { "b1", "b2" });
        var c = Category("c", 3, null);
        Category("c1", 1, c, "c1x");
        c.categories.Add("c1");
        Category("e", 4, null);
        Category("d", 5, null, "d1");
        _ = (a, b1, b2);
        rule = new ContinueRule(
            id => categories.GetValueOrDefault(id),
            () => categories.Values.Where(x => x.parent == null).OrderBy(x => x.numOrder).ToList(),
            cat => cat.levels.Select(id => levels[id]).OrderBy(l => l.numOrder).ToList());
    }

    private CategoryData Category(string id, int order, CategoryData? parent, params string[] levelIds)
    {
        var category = new CategoryData { id = id, numOrder = order, parent = parent, levels = levelIds.ToList() };
        categories[id] = category;
        for (int i = 0; i < levelIds.Length; i++)
            levels[levelIds[i]] = new LevelData { id = levelIds[i], numOrder = i + 1, category = category };
        return category;
    }

    [Theory]
    [InlineData("a1", "a2", null)]      // the next level of the same category
    [InlineData("a3", "b1x", "b")]      // the last of a category: the next top-level category, its first sub-category
    [InlineData("b1y", "b2x", null)]    // the last of a sub-category: the next sub-category of the same parent
    [InlineData("b2x", "c1x", "c")]     // the last of the parent's last sub-category: the category after the parent
    [InlineData("c1x", "d1", "d")]      // a category without any level is passed over
    public void The_next_level_follows_the_catalogue_order(string finished, string next, string? newCategory)
    {
        var result = rule.After(levels[finished]);
        Assert.Equal(new NextLevel(next, newCategory), result);
    }

    [Fact]
    public void There_is_nothing_after_the_last_level_of_the_last_category()
    {
        Assert.Null(rule.After(levels["d1"]));
        Assert.Null(rule.After(new LevelData { id = "orphan" }));
    }

    [Fact]
    public void The_next_level_is_taken_by_order_not_by_the_list_position_alone()
    {
        // The id list and the records' order disagree: the record after position p in order wins, as the
        // level selection draws them.
        levels["a2"].numOrder = 3;
        levels["a3"].numOrder = 2;
        Assert.Equal("a3", rule.After(levels["a1"])!.levelId);
    }

    [Fact]
    public void On_the_shipped_catalogue_each_region_goes_on_with_the_next_one_and_the_last_ends_the_game()
    {
        var shipped = ContinueRule.FromResources();
        var tops = ExtensionMethod.LoadAllCategories().Where(c => c.parent == null).OrderBy(c => c.numOrder).ToList();
        for (int i = 0; i < tops.Count; i++)
        {
            // A region's last level: the last of its last sub-category when it has any.
            var region = tops[i];
            var group = region.categories.Count > 0 ? ExtensionMethod.LoadCategory(region.categories[^1])! : region;
            var last = ExtensionMethod.LoadAllLevels(group)[^1];
            if (i + 1 < tops.Count)
            {
                var next = tops[i + 1];
                var first = next.levels.Count > 0 ? next.levels[0] : ExtensionMethod.LoadCategory(next.categories[0])!.levels[0];
                Assert.Equal(new NextLevel(first, next.id), shipped.After(last));
            }
            else
            {
                Assert.Null(shipped.After(last));
            }
        }
    }
}
