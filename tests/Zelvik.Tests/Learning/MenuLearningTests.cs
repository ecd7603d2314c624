/*
 * Opens the main menu in a simulated screen world and checks how its learning buttons follow the
 * stored memory. Each test records answers first and opens the menu afterwards, then reads the due
 * count and captions and taps the review button. The store's clock and ReviewRun are static, so
 * they are set before each test and put back after it.
 */
using Zelvik.Knowledge;
using Zelvik.Platform;
using Zelvik.Progress;
using Zelvik.Screens;
using Zelvik.Screens.Review;
using Zelvik.Tests.Knowledge;
using Zelvik.Tests.Screens;

namespace Zelvik.Tests.Learning;

/// <summary>The main menu's review and statistics buttons over the shipped catalogue.</summary>
[Collection(StaticServicesCollection.Name)]
public sealed class MenuLearningTests : IDisposable
{
    private const long NOW = 1_800_000_000;
    private readonly ScreenWorld world = new();

    public MenuLearningTests()
    {
        StructureMemoryStore.Now = () => NOW;
        ReviewRun.Reset();
    }

    public void Dispose()
    {
        StructureMemoryStore.Now = () => DateTimeOffset.UtcNow.ToUnixTimeSeconds();
        ReviewRun.Reset();
        world.Dispose();
    }

    private LearningMenu OpenMenu()
    {
        world.Open(SceneNames.MENU_START);
        return GameObject.Find("learning")!.GetComponent<LearningMenu>()!;
    }

    /// <summary>
    /// The argument true includes inactive children, so a caption is found even while its object is
    /// switched off.
    /// </summary>
    private static string Caption(Button b) => b.GetComponentInChildren<Text>(true)!.text;

    [Fact]
    public void With_nothing_due_the_review_button_says_so_and_cannot_be_pressed()
    {
        var log = new StructureRunLog();
        log.Ask("heart", NOW - 60);          // answered right a minute ago: due in two days
        log.Right(1f);
        StructureMemoryStore.Record(log);
        var menu = OpenMenu();
        Assert.Equal(0, menu.dueCount);
        Assert.Equal("Nothing to review today", Caption(menu.review!));
        Assert.False(menu.review!.interactable);
        Assert.Equal("Statistics", Caption(menu.statistics!));
        // The tap must be ignored, so the level scene must not turn up among the loaded scenes.
        world.Tap(menu.review);
        Assert.DoesNotContain(SceneNames.LEVEL, world.Loaded);
    }

    [Fact]
    public void A_structure_missed_before_makes_the_review_button_count_it_and_open_a_review_in_the_level_scene()
    {
        // Both answers are misses: heart ran out of time, and aorta was right only after a wrong
        // cut. A miss is due at once, so a day later the count is 2.
        var log = new StructureRunLog();
        log.Ask("heart", NOW - Spacing.DAY);
        log.Timeout();
        log.Ask("aorta", NOW - Spacing.DAY);
        log.Wrong("heart");
        log.Right(2f);
        StructureMemoryStore.Record(log);
        var menu = OpenMenu();
        Assert.Equal(2, menu.dueCount);
        Assert.Equal("Review: 2 due", Caption(menu.review!));
        world.Tap(menu.review!);
        // Gives the tap two frames to take effect before the loaded scenes are read.
        world.Frames(2);
        Assert.Contains(SceneNames.LEVEL, world.Loaded);
        Assert.True(ReviewRun.IsActive);
    }
}
