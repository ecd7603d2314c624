/*
 * Reads the shipped JSON catalogue from disk and checks that its files agree with each other.
 * Categories name levels and sub-categories by id, an id is also a file name, and the named file
 * must point back to its category. Each level has a folder of stages whose phases determine its
 * best score. For 2D stages the model's collider polygons are searched as well, to show that each
 * structure asked for can be hit without hitting another.
 */
using System.Text.Json;
using Zelvik.Content.Models;

namespace Zelvik.Tests.Content;

/// <summary>The shipped catalogue files hold together: references, counts, scores, items and reachability.</summary>
public class CatalogueFilesTests
{
    static readonly string Resources = ResourceTree.Root;

    static JsonElement Read(string rel) => JsonDocument.Parse(File.ReadAllText(Path.Combine(Resources, rel))).RootElement;

    static IEnumerable<string> LevelIds() =>
        Directory.GetFiles(Path.Combine(Resources, "Levels"), "*.json").Select(Path.GetFileNameWithoutExtension).Order()!;

    /// <summary>
    /// One row per level file, so a level added to the folder is tested without a change here and
    /// fails under its own name.
    /// </summary>
    public static IEnumerable<object[]> Levels() => LevelIds().Select(id => new object[] { id });

    [Fact]
    public void A_category_with_sub_categories_has_no_levels_of_its_own_which_the_level_selection_would_hide()
    {
        foreach (var f in Directory.GetFiles(Path.Combine(Resources, "Categories"), "*.json"))
        {
            var c = JsonDocument.Parse(File.ReadAllText(f)).RootElement;
            // Only a category that has sub-categories is bound by the rule; one without them may
            // list levels freely.
            if (c.GetProperty("categories").GetArrayLength() == 0) continue;
            Assert.True(c.GetProperty("levels").GetArrayLength() == 0,
                $"{Path.GetFileName(f)} lists levels beside its sub-categories: no screen would show them");
        }
    }

    [Fact]
    public void Categories_reference_existing_levels_and_sub_categories()
    {
        var files = Directory.GetFiles(Path.Combine(Resources, "Categories"), "*.json");
        // Guards against a wrong or empty folder, where the loop below would pass without checking
        // anything.
        Assert.True(files.Length >= 6);
        foreach (var f in files)
        {
            var c = JsonDocument.Parse(File.ReadAllText(f)).RootElement;
            string id = c.GetProperty("id").GetString()!;
            // References are resolved by putting the id into a path, so a file whose name differs
            // from its id could not be found.
            Assert.Equal(Path.GetFileNameWithoutExtension(f), id);
            int own = 0;
            foreach (var l in c.GetProperty("levels").EnumerateArray())
            {
                var level = Read($"Levels/{l.GetString()}.json");
                // The link is kept on both sides: the category lists the level, and the level
                // names the category.
                Assert.Equal("Categories/" + id, level.GetProperty("category").GetString());
                own += level.GetProperty("maxScore").GetInt32();
            }
            // A category's maxScore is the sum of its own levels only; its sub-categories' scores
            // are not added.
            Assert.Equal(own, c.GetProperty("maxScore").GetInt32());
            foreach (var s in c.GetProperty("categories").EnumerateArray())
                Assert.Equal("Categories/" + id, Read($"Categories/{s.GetString()}.json").GetProperty("parent").GetString());
        }
    }

    [Theory]
    [MemberData(nameof(Levels))]
    public void Level_stages_are_playable_and_scored_for_the_best_run(string levelId)
    {
        var stages = Directory.GetFiles(Path.Combine(Resources, "Levels", levelId), "*.json")
            .Select(f => JsonDocument.Parse(File.ReadAllText(f)).RootElement).ToList();
        // Counts stages marked invalid too, whereas the phases and the score below use only the
        // valid ones.
        Assert.InRange(stages.Count, 3, 6);
        var valid = stages.Where(s => s.GetProperty("isValid").GetBoolean()).ToList();
        int phases = valid.Sum(s => s.GetProperty("phases").GetArrayLength());
        Assert.True(phases >= 10, $"{levelId}: {phases} phases");
        // 500 points a phase plus 100 for each full run of three: 10 phases give 5000 + 3 * 100 =
        // 5300. The integer division drops an unfinished run.
        Assert.Equal(500 * phases + 100 * (phases / 3), Read($"Levels/{levelId}.json").GetProperty("maxScore").GetInt32());
        foreach (var s in valid)
        {
            var all = s.GetProperty("allAssociations").EnumerateArray()
                .Select(a => (item: a.GetProperty("item").GetString()!, id: a.GetProperty("id").GetString()!)).ToList();
            var bounds = s.GetProperty("associationsBounds").EnumerateArray().Select(b => b.GetProperty("item").GetString()).ToHashSet();
            foreach (var p in s.GetProperty("phases").EnumerateArray())
            {
                var phase = (item: p.GetProperty("item").GetString()!, id: p.GetProperty("id").GetString()!);
                // The pair of item and id must match, not just the item, because several items can
                // share one id.
                Assert.Contains(phase, all);
                // Each item asked for also needs an entry in the stage's bounds.
                Assert.Contains(phase.item, bounds);
            }
            if (!s.GetProperty("is3dMode").GetBoolean()) CheckReachable2D(levelId, s, all);
        }
    }

    /// <summary>Each phase's structure has a point inside it that no other structure of the stage covers.</summary>
    static void CheckReachable2D(string levelId, JsonElement stage, List<(string item, string id)> all)
    {
        string model = stage.GetProperty("model").GetString()!;
        var template = Model2DTemplate.FromJson(File.ReadAllText(Path.Combine(Resources, "Models", "2d", model + ".json")))!;
        // Layers are looked up by name, which must be unique within a model: ToDictionary throws
        // on a repeated one.
        var layers = template.root.children!.ToDictionary(c => c.name);
        foreach (var (item, _) in all) Assert.True(layers.ContainsKey(item), $"{levelId}: {model} has no {item}");
        foreach (var p in stage.GetProperty("phases").EnumerateArray())
        {
            string id = p.GetProperty("id").GetString()!;
            // A structure may be drawn in several layers with one id. A free point in any one of
            // them is enough, and its own layers do not count as covering each other.
            var own = all.Where(a => a.id == id).Select(a => layers[a.item].collider!.points).ToList();
            var others = all.Where(a => a.id != id).Select(a => layers[a.item].collider!.points).ToList();
            bool found = false;
            foreach (var poly in own)
            {
                float x0 = poly.Min(q => q[0]), x1 = poly.Max(q => q[0]), y0 = poly.Min(q => q[1]), y1 = poly.Max(q => q[1]);
                // Tries a grid of 39 by 39 points strictly inside the polygon's box, at 1/40 to
                // 39/40 of its width and height. In a box 4 wide the points are 0.1 apart, so a
                // free strip narrower than that can be missed.
                for (int i = 1; i < 40 && !found; i++)
                    for (int j = 1; j < 40 && !found; j++)
                    {
                        float x = x0 + (x1 - x0) * i / 40, y = y0 + (y1 - y0) * j / 40;
                        found = Inside(poly, x, y) && others.All(o => !Inside(o, x, y));
                    }
            }
            Assert.True(found, $"{levelId}/{stage.GetProperty("id").GetString()}: {id} cannot be cut alone");
        }
    }

    /// <summary>
    /// Even-odd test: counts the edges that a ray from the point towards greater x crosses, and an
    /// odd count means inside. In the square from 0 to 2, the point (1, 1) crosses only the right
    /// edge and is inside; (3, 1) crosses none.
    /// </summary>
    static bool Inside(float[][] poly, float x, float y)
    {
        bool inside = false;
        // Starting j at the last vertex closes the ring. The first condition passes only edges
        // whose ends lie on different sides of y, so the division never meets a horizontal edge's
        // zero height.
        for (int i = 0, j = poly.Length - 1; i < poly.Length; j = i++)
            if ((poly[i][1] > y) != (poly[j][1] > y) &&
                x < (poly[j][0] - poly[i][0]) * (y - poly[i][1]) / (poly[j][1] - poly[i][1]) + poly[i][0])
                inside = !inside;
        return inside;
    }
}
