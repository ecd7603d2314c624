/*
 * Runs the catalogue loader over a small made-up tree of categories, levels and stages, and checks
 * how references, sort order, score sums and sprites come out. The constructor writes the tree
 * into a ContentSandbox before each test and Dispose removes it afterwards, so a test may add
 * records or scores freely. Scores go through SaveSystem and depend on the difficulty held in
 * PlayerPrefs at that moment, which makes the order of those calls matter.
 */
using Zelvik.Content;
using Zelvik.Platform;
using Zelvik.Progress;
using Zelvik.Tests.Knowledge;

namespace Zelvik.Tests.Content;

/// <summary>
/// The sandbox redirects static services, so these tests must not overlap with others that use
/// them; xUnit runs the tests of one collection one after another.
/// </summary>
[Collection(StaticServicesCollection.Name)]
public sealed class CatalogueTests : IDisposable
{
    /// <summary>
    /// The initializer runs before the constructor body, so the resource root and preference file
    /// are already redirected when the records are written.
    /// </summary>
    private readonly ContentSandbox sandbox = new();

    public CatalogueTests()
    {
        // The order numbers contradict the listing on purpose: trunk lists heart before lungs, but
        // lungs has the lower numOrder. Its maxScore of 100 equals the 60 and 40 of its two
        // levels, without the sub-categories.
        sandbox.Write("Categories/trunk", """{ "id": "trunk", "name": "Trunk", "numOrder": 2, "levels": ["heart", "lungs"], "categories": ["abdomen", "pelvis"], "maxScore": 100 }""");
        sandbox.Write("Categories/limbs", """{ "id": "limbs", "name": "Limbs", "numOrder": 1, "levels": [], "maxScore": 40 }""");
        sandbox.Write("Categories/abdomen", """{ "id": "abdomen", "name": "abdomen", "parent": "Categories/trunk", "levels": ["liver"], "maxScore": 30 }""");
        sandbox.Write("Categories/pelvis", """{ "id": "pelvis", "name": "pelvis", "parent": "Categories/trunk", "levels": ["bladder"], "maxScore": 20 }""");
        sandbox.Write("Levels/heart", """{ "id": "heart", "name": "heart", "category": "Categories/trunk", "numOrder": 2, "maxScore": 60 }""");
        sandbox.Write("Levels/lungs", """{ "id": "lungs", "name": "lung", "category": "Categories/trunk", "numOrder": 1, "maxScore": 40 }""");
        sandbox.Write("Levels/heart/b", """{ "id": "s2", "numOrder": 2, "model": "heart" }""");
        sandbox.Write("Levels/heart/a", """{ "id": "s1", "numOrder": 1, "model": "heart", "is3dMode": false }""");
        sandbox.Write("Levels/heart/c", """{ "id": "s3", "numOrder": 3 """); // broken: skipped with a log line
        // Gives each test a known difficulty. It relies on the sandbox having pointed PlayerPrefs
        // at its own file.
        PlayerPrefs.SetInt(PrefKeys.DIFFICULTY, (int)Difficulty.Normal);
    }

    public void Dispose()
    {
        sandbox.Dispose();
    }

    [Fact]
    public void Records_load_with_their_references_resolved()
    {
        // The loader takes the bare id, while records refer to each other by path
        // ("Categories/trunk"). The parent must come back as a loaded record, not as that path.
        var abdomen = ExtensionMethod.LoadCategory("abdomen")!;
        Assert.Equal("trunk", abdomen.parent!.id);
        var heart = ExtensionMethod.LoadLevel("heart")!;
        Assert.Equal("trunk", heart.category!.id);
        Assert.Null(heart.image); // no image path: none
        // An unknown id gives null instead of an exception, and so does one that climbs out of the
        // folder.
        Assert.Null(ExtensionMethod.LoadCategory("nothing"));
        Assert.Null(ExtensionMethod.LoadCategory("../outside"));
    }

    [Fact]
    public void Lists_come_sorted_by_their_order()
    {
        var trunk = ExtensionMethod.LoadCategory("trunk")!;
        Assert.Equal(new[] { "lungs", "heart" }, ExtensionMethod.LoadAllLevels(trunk).Select(l => l.id));
        Assert.Equal(new[] { "abdomen", "pelvis" }, ExtensionMethod.LoadAllSubCategories(trunk).Select(c => c.id));
        // The capture is open only around the stage load, so the line about the broken file must
        // come from that call.
        var log = new LogCapture();
        var stages = ExtensionMethod.LoadAllStages(ExtensionMethod.LoadLevel("heart")!);
        log.Dispose();
        Assert.Equal(new[] { "s1", "s2" }, stages.Select(s => s.id));
        Assert.Contains(log.Lines, l => l.Contains("Levels/heart/c"));
        // A level without a stage folder gives an empty list, not null.
        Assert.Empty(ExtensionMethod.LoadAllStages(ExtensionMethod.LoadLevel("lungs")!));
        // The full list also holds abdomen and pelvis, so top-level records have to be filtered by
        // their missing parent before sorting.
        var all = ExtensionMethod.LoadAllCategories();
        var top = all.Where(c => c.parent == null).ToList();
        ExtensionMethod.SortByOrder(top);
        Assert.Equal(new[] { "limbs", "trunk" }, top.Select(c => c.id));
    }

    [Fact]
    public void Category_sums_count_direct_sub_categories_at_the_current_difficulty()
    {
        SaveSystem.SaveScore("heart", 50);
        SaveSystem.SaveScore("liver", 7);
        SaveSystem.SaveScore("bladder", 3);
        // A score is filed under the difficulty in force when it is saved. Normal must be set
        // again before the sums are read, or they would be taken at Hard.
        PlayerPrefs.SetInt(PrefKeys.DIFFICULTY, (int)Difficulty.Hard);
        SaveSystem.SaveScore("lungs", 1000); // not counted at Normal
        PlayerPrefs.SetInt(PrefKeys.DIFFICULTY, (int)Difficulty.Normal);

        var trunk = ExtensionMethod.LoadCategory("trunk")!;
        // The maximum is trunk's own 100 plus abdomen's 30 and pelvis's 20; the next figure leaves
        // the sub-categories out.
        Assert.Equal(150, trunk.GetMaxScore());
        Assert.Equal(100, trunk.GetMaxScoreLevel());
        Assert.Equal(50, trunk.GetScoreLevelPlayer());
        // Heart's 50 plus liver's 7 and bladder's 3. The 1000 for lungs stays out because it was
        // saved at Hard.
        Assert.Equal(60, trunk.GetScorePlayer());
        Assert.Equal(50, ExtensionMethod.LoadLevel("heart")!.GetScorePlayer());
        Assert.Equal(0, ExtensionMethod.LoadLevel("lungs")!.GetScorePlayer());

        // Without sub-categories the full sums must equal the category's own figures.
        var limbs = ExtensionMethod.LoadCategory("limbs")!;
        Assert.Equal(limbs.maxScore, limbs.GetMaxScore());
        Assert.Equal(limbs.GetScoreLevelPlayer(), limbs.GetScorePlayer());
    }

    [Fact]
    public void Level_membership_looks_one_level_down()
    {
        var trunk = ExtensionMethod.LoadCategory("trunk")!;
        // levelExist sees only the category's own list and respects case. levelExistInThisCategory
        // also finds liver, which trunk reaches through abdomen.
        Assert.True(trunk.levelExist("heart"));
        Assert.False(trunk.levelExist("liver"));
        Assert.False(trunk.levelExist("Heart"));
        Assert.True(trunk.levelExistInThisCategory("liver"));
        Assert.False(trunk.levelExistInThisCategory("femur"));
    }

    [Fact]
    public void Sprites_resolve_from_their_paths_and_a_missing_one_is_none()
    {
        string sprites = Path.Combine(sandbox.Root, "Resources", "Sprites", "Renders");
        Directory.CreateDirectory(sprites);
        // Encoding a small texture gives real PNG bytes, so the sprite loader has a picture it can
        // decode.
        var texture = new Texture2D(4, 4);
        File.WriteAllBytes(Path.Combine(sprites, "heart_s1.png"), texture.EncodeToPNG());
        File.Copy(Path.Combine(sprites, "heart_s1.png"), Path.Combine(sandbox.Root, "Resources", "Sprites", "trunk.png"));
        sandbox.Write("Categories/chest", """{ "id": "chest", "image": "Sprites/trunk" }""");
        sandbox.Write("Categories/back", """{ "id": "back", "image": "Sprites/absent" }""");

        Assert.NotNull(ExtensionMethod.LoadCategory("chest")!.image);
        Assert.Null(ExtensionMethod.LoadCategory("back")!.image);
        // A stage's pathRender includes the .png extension, unlike the image path of a category.
        // Both a missing file and an unset path give null.
        Assert.NotNull(ExtensionMethod.LoadRender(new StageData { pathRender = "Sprites/Renders/heart_s1.png" }));
        Assert.Null(ExtensionMethod.LoadRender(new StageData { pathRender = "Sprites/Renders/absent.png" }));
        Assert.Null(ExtensionMethod.LoadRender(new StageData()));
        var copy = ExtensionMethod.LoadCategory("chest")!.Clone();
        Assert.NotNull(copy.image);
    }
}
