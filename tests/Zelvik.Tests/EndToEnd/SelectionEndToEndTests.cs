using Zelvik.Tests.Support;

namespace Zelvik.Tests.EndToEnd;

/// <summary>
/// The way into a level in the real window: the category carousel, a side card brought to the middle, the
/// middle card opening its level list, and the first tile starting its level, in both orientations.
/// </summary>
[Trait("Category", "EndToEnd")]
public class SelectionEndToEndTests
{
    private static readonly TimeSpan Timeout = TimeSpan.FromSeconds(150);
    private static readonly Shot.Area Title = new(0.3f, 0.88f, 0.7f, 1f);

    /// <summary>Where things are in one orientation: areas as fractions, taps in canvas units or percent.</summary>
    public sealed record Layout(string Extra, int Width, int Height, Shot.Area MiddleCard, Shot.Area SideCard,
        string SideTap, string FirstTileTap, Shot.Area FirstTile, Shot.Area SecondTile);

    // Landscape: 1333 x 750 canvas units, the strip's first cell 0..325; portrait: 750 x 1333, pages of 2 x 2
    // cells of 320 centred, the page's middle 60 units above the screen's.
    static readonly Layout Landscape = new("", 1280, 720,
        new(0.36f, 0.2f, 0.64f, 0.82f), new(0.92f, 0.35f, 1f, 0.65f), "95% 50%", "162 375",
        new(0.03f, 0.33f, 0.21f, 0.64f), new(0.27f, 0.33f, 0.45f, 0.64f));
    static readonly Layout Portrait = new("--portrait", 720, 1280,
        new(0.25f, 0.33f, 0.75f, 0.68f), new(0.88f, 0.43f, 1f, 0.58f), "96% 50%", "215 886",
        new(0.1f, 0.57f, 0.45f, 0.76f), new(0.55f, 0.57f, 0.9f, 0.76f));

    public static TheoryData<string> Orientations => new() { "landscape", "portrait" };

    [SkippableTheory]
    [MemberData(nameof(Orientations))]
    public void From_the_carousel_a_side_card_comes_to_the_middle_opens_its_levels_and_the_first_tile_starts_the_level(string orientation)
    {
        Display.Require();
        var l = orientation == "portrait" ? Portrait : Landscape;
        using var run = new GameRun();
        run.SeedPrefs(new Dictionary<string, int> { ["firstLaunch"] = 0, ["difficulty"] = 1 },
            new Dictionary<string, string> { ["language"] = "EN" });
        string script = run.Script(
            "wait 2.5",
            $"screenshot {run.File("categories.png")}",
            $"tap {l.SideTap}",
            "wait 2",
            $"screenshot {run.File("moved.png")}",
            "tap 50% 50%",
            "wait 2",
            $"screenshot {run.File("levels.png")}",
            $"tap {l.FirstTileTap}",
            "wait 3",
            $"screenshot {run.File("level.png")}",
            "quit");
        var args = new List<string> { "--scene", "SelectionCategory", "--input-script", script, "--frames", "3000" };
        if (l.Extra.Length > 0) args.Add(l.Extra);
        run.Run(Timeout, args.ToArray());

        run.AssertCleanEnd();
        Assert.Equal(new[] { "SelectionCategory", "SelectionLevel", "Level" }, run.ScenesLoaded());
        // The second region by order is the lower limb; its first level is the thigh and leg.
        Assert.Equal("lower_limb", run.PrefString("category"));
        Assert.Equal("thigh_and_leg", run.PrefString("level"));

        var categories = run.Shot("categories.png");
        Assert.Equal((l.Width, l.Height), (categories.Width, categories.Height));
        Assert.True(categories.InkPixels(l.MiddleCard) > categories.PixelCount(l.MiddleCard) / 4, $"no card in the middle {l.MiddleCard}");
        Assert.True(categories.InkPixels(l.SideCard) > categories.PixelCount(l.SideCard) / 6, $"no neighbour card peeking in at {l.SideCard}");
        Assert.True(categories.InkPixels(Title) > 200, "no title");

        var moved = run.Shot("moved.png");
        // The cards are line drawings on the same card art: the middle card's picture and name change, and the
        // next region's card takes the neighbour's place (which card opened is checked from the preferences above).
        Assert.True(moved.ChangedPixels(categories, l.MiddleCard) > moved.PixelCount(l.MiddleCard) / 40,
            "the tapped side card did not come to the middle");
        Assert.True(moved.ChangedPixels(categories, l.SideCard) > moved.PixelCount(l.SideCard) / 40,
            "no new neighbour card after the turn");

        var levels = run.Shot("levels.png");
        Assert.True(levels.InkPixels(Title) > 200, "no category name over the level list");
        Assert.True(levels.DistinctColours(l.FirstTile) > 100, $"no picture on the first tile {l.FirstTile}");
        // The first level is open (a light tile), the second locked (the dark lock overlay).
        Assert.True(levels.MeanLuma(l.FirstTile) > levels.MeanLuma(l.SecondTile) + 20,
            $"the first tile {l.FirstTile} is not lighter than the locked second {l.SecondTile}");

        var level = run.Shot("level.png");
        Assert.True(level.ChangedPixels(levels, new(0, 0, 1, 1)) > level.PixelCount(new(0, 0, 1, 1)) / 4, "the level did not open");
    }

    [SkippableFact]
    public void Escape_walks_back_from_the_levels_to_the_region_looked_at_and_on_to_the_main_menu()
    {
        Display.Require();
        var l = Landscape;
        using var run = new GameRun();
        run.SeedPrefs(new Dictionary<string, int> { ["firstLaunch"] = 0, ["difficulty"] = 1 },
            new Dictionary<string, string> { ["language"] = "EN" });
        string script = run.Script(
            "wait 2.5",
            $"tap {l.SideTap}",
            "wait 2",
            $"screenshot {run.File("moved.png")}",
            "tap 50% 50%",
            "wait 2",
            "key Escape",
            "wait 2",
            $"screenshot {run.File("back.png")}",
            "key Escape",
            "wait 2",
            "quit");
        run.Run(Timeout, "--scene", "SelectionCategory", "--input-script", script, "--frames", "3000");

        run.AssertCleanEnd();
        Assert.Equal(new[] { "SelectionCategory", "SelectionLevel", "SelectionCategory", "MenuStart" }, run.ScenesLoaded());
        var moved = run.Shot("moved.png");
        var back = run.Shot("back.png");
        // Back on the carousel, the region looked at last is in the middle again.
        Assert.True(back.ChangedPixels(moved, l.MiddleCard) < back.PixelCount(l.MiddleCard) / 50,
            "the carousel did not open on the region looked at last");
    }
}
