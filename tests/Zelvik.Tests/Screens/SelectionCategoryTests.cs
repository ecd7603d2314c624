/*
 * Tests the category carousel and the training switch of the selection screens on the shipped
 * content. The carousel tests open the real screen, press cards and bullets or play a scripted
 * drag, let frames pass until the movement has ended, and then read the current page, card scales
 * and bullets. Drawn rebuilds the expected regions in display order, so an index in that list is
 * also a page number. The page last looked at is static and survives a reload of the scene, which
 * one test relies on and also resets.
 */
using System.Numerics;
using Zelvik.Content;
using Zelvik.Knowledge;
using Zelvik.Platform;
using Zelvik.Progress;
using Zelvik.Screens;

namespace Zelvik.Tests.Screens;

/// <summary>The category carousel on the shipped catalogue.</summary>
public sealed class SelectionCategoryTests : IDisposable
{
    /// <summary>
    /// Not readonly, because the swipe test replaces it with one that plays an input script.
    /// </summary>
    SelectionScreens screens = new();
    public void Dispose() => screens.Dispose();

    SelectionCategory Open() => screens.Open<SelectionCategory>(SceneNames.SELECTION_CATEGORY);

    /// <summary>
    /// Loads, sorts and filters in the order the carousel should show, so position i here belongs
    /// to page i there.
    /// </summary>
    static List<CategoryData> Drawn()
    {
        var all = ExtensionMethod.LoadAllCategories();
        ExtensionMethod.SortByOrder(all);
        return all.Where(SelectionCategory.IsDrawn).ToList();
    }

    /// <summary>
    /// A page is a holder named after its region. The card that is scaled and pressed is the
    /// holder's first child.
    /// </summary>
    static Transform Card(SelectionCategory screen, int page) => screen.widgets!.CategoryContainer.GetChild(page).GetChild(0);

    /// <summary>
    /// Counts the stars showing the full sprite of this one difficulty, such as
    /// Sprites/full_star_Hard. Stars filled for another difficulty use a different sprite and count
    /// as not full, which is how the tests notice leftovers after a change.
    /// </summary>
    static int FullStars(SelectionCategory screen, int page, Difficulty difficulty)
    {
        var full = Resources.Load<Sprite>("Sprites/full_star_" + difficulty);
        var stars = Card(screen, page).Find("starContainer")!;
        return Enumerable.Range(0, stars.childCount).Count(i => stars.GetChild(i).GetComponent<Image>()!.sprite == full);
    }

    /// <summary>
    /// Counts 60 frames to a second and adds two spare ones, so Seconds(2f) runs 122 frames.
    /// </summary>
    void Seconds(float s) => screens.World.Frames((int)(s * 60) + 2);

    [Fact]
    public void Every_top_level_region_with_levels_gets_a_card_and_a_bullet_in_order_with_its_name_and_picture()
    {
        var screen = Open();
        var drawn = Drawn();
        // Comparing the two name sequences checks number, order and identity of the cards in one
        // step.
        Assert.Equal(drawn.Select(c => "btnCategory(" + c.id + ")"),
            Enumerable.Range(0, screen.widgets!.CategoryContainer.childCount).Select(i => screen.widgets.CategoryContainer.GetChild(i).name));
        Assert.Equal(drawn.Count, screen.widgets.Pagination.childCount);
        Assert.All(drawn.Select((c, i) => (c, i)), p =>
        {
            Assert.Equal(p.c.ToString(), Card(screen, p.i).Find("text")!.GetComponent<Text>()!.text);
            Assert.Same(p.c.image, Card(screen, p.i).Find("imageMask/background")!.GetComponent<Image>()!.sprite);
        });
        Assert.Equal(Language.GetWord(SelectionCategory.TITLE_KEY), screen.widgets.Chrome.TitleText.text);
        // The middle card at full size, the others at half.
        Assert.Equal(1f, Card(screen, 0).localScale.X);
        Assert.Equal(0.5f, Card(screen, 1).localScale.X);
        Assert.True(screen.widgets.Pagination.GetChild(0).GetComponent<Toggle>()!.isOn);
    }

    [Fact]
    public void A_region_without_levels_or_sub_categories_gets_no_card_nor_does_a_sub_category()
    {
        // A card needs a region without a parent that has at least one level or one sub-category.
        // The last case has a level but also a parent, and is refused for the parent alone.
        Assert.False(SelectionCategory.IsDrawn(new CategoryData { id = "empty" }));
        Assert.True(SelectionCategory.IsDrawn(new CategoryData { id = "one", levels = { "a" } }));
        Assert.True(SelectionCategory.IsDrawn(new CategoryData { id = "parent", categories = { "sub" } }));
        Assert.False(SelectionCategory.IsDrawn(new CategoryData { id = "sub", levels = { "a" }, parent = new CategoryData() }));
    }

    [Fact]
    public void Stored_scores_star_the_region_at_their_difficulty_and_a_difficulty_change_restars_every_card()
    {
        SelectionScreens.Prefs(difficulty: 1);
        var drawn = Drawn();
        int heart = drawn.FindIndex(c => c.id == "heart");
        var heartCategory = drawn[heart];
        // The top score in each of the region's levels at Normal should give the full three stars.
        foreach (string id in heartCategory.levels)
            SelectionScreens.Score(id, Difficulty.Normal, ExtensionMethod.LoadLevel(id)!.maxScore);
        // A single point in one level at Hard is enough for the one star expected after the switch
        // below.
        SelectionScreens.Score(heartCategory.levels[0], Difficulty.Hard, 1);
        var screen = Open();
        Assert.Equal(3, FullStars(screen, heart, Difficulty.Normal));
        Assert.Equal(0, FullStars(screen, 0, Difficulty.Normal));

        // Changed through the panel while the screen stays open, so the cards have to restar
        // themselves without being rebuilt by a reload.
        screen.widgets!.Chrome.DifficultyPanel.Script.ChangeDifficulty(Difficulty.Hard);
        Assert.Equal(1, FullStars(screen, heart, Difficulty.Hard));
        // No star may keep the Normal sprite once Hard is chosen.
        Assert.Equal(0, FullStars(screen, heart, Difficulty.Normal));
        Assert.Equal(Resources.Load<Sprite>("Sprites/difficulty_hard"), screen.widgets.Chrome.DifficultyIcon.sprite);
        screen.widgets.Chrome.DifficultyPanel.Script.ChangeDifficulty(Difficulty.Easy);
        Assert.Equal(0, FullStars(screen, heart, Difficulty.Easy));
    }

    [Fact]
    public void A_side_card_comes_to_the_middle_and_only_the_middle_card_opens_its_levels()
    {
        var screen = Open();
        var drawn = Drawn();
        // Tapping the third card moves one page toward it, not two, and opens nothing.
        Card(screen, 2).GetComponent<Button>()!.onClick.Invoke();
        Seconds(2f);
        Assert.Equal(SceneNames.SELECTION_CATEGORY, SelectionScreens.ActiveScene);
        Assert.Equal(1, screen.horizontalScroll!.currentPage);
        // Compared to three decimals, because the scale is the end of a movement and need not be
        // exactly 1.
        Assert.Equal(1f, Card(screen, 1).localScale.X, 3);
        Assert.Equal(0.5f, Card(screen, 0).localScale.X, 3);
        Assert.True(screen.widgets!.Pagination.GetChild(1).GetComponent<Toggle>()!.isOn);
        // This static index is what a later visit to the screen opens on.
        Assert.Equal(1, SelectionCategory.indexCategory);

        // The card before the middle one goes back one page.
        Card(screen, 0).GetComponent<Button>()!.onClick.Invoke();
        Seconds(2f);
        Assert.Equal(0, screen.horizontalScroll.currentPage);

        // The first card is in the middle again, so the same press that turned the carousel a
        // moment ago now stores the region and opens its levels.
        Card(screen, 0).GetComponent<Button>()!.onClick.Invoke();
        screens.World.Frames(2);
        Assert.Equal(SceneNames.SELECTION_LEVEL, SelectionScreens.ActiveScene);
        Assert.Equal(drawn[0].id, PlayerPrefs.GetString(PrefKeys.CATEGORY));
    }

    [Fact]
    public void Coming_back_opens_on_the_region_last_looked_at_and_a_new_run_on_the_first()
    {
        var screen = Open();
        // The carousel is moved one page at a time, with a wait after each, so that the first turn
        // has ended before the second is asked for.
        screen.horizontalScroll!.ChangePage(1);
        Seconds(2f);
        screen.horizontalScroll.ChangePage(2);
        Seconds(2f);
        Assert.Equal(2, SelectionCategory.indexCategory);

        // Loading the scene again builds a new screen, so page 2 can only come from the static
        // index.
        screen = screens.Open<SelectionCategory>(SceneNames.SELECTION_CATEGORY);
        Assert.Equal(2, screen.horizontalScroll!.currentPage);
        Assert.Equal(1f, Card(screen, 2).localScale.X);
        Assert.Equal(0.5f, Card(screen, 0).localScale.X);

        // Clears the remembered page, which stands in for starting the game anew.
        SelectionCategory.ResetRememberedPage();
        screen = screens.Open<SelectionCategory>(SceneNames.SELECTION_CATEGORY);
        Assert.Equal(0, screen.horizontalScroll!.currentPage);
    }

    [Fact]
    public void A_lit_bullet_tapped_turns_the_carousel_and_escape_goes_back_to_the_main_menu()
    {
        var screen = Open();
        var bullet = screen.widgets!.Pagination.GetChild(3);
        // The toggle and the event trigger are separate components, so calling the trigger alone
        // would not light the bullet. It is lit by hand first, as a real tap would do.
        bullet.GetComponent<Toggle>()!.isOn = true;
        bullet.GetComponent<EventTrigger>()!.OnPointerClick(new PointerEventData());
        Seconds(2f);
        // Bullet 3 was tapped from page 0, yet the carousel goes one page toward it, not three.
        Assert.Equal(1, screen.horizontalScroll!.currentPage);
        // Bullet colours: the current one opaque, the others faded.
        Assert.Equal(1f, screen.widgets.Pagination.GetChild(1).GetComponent<Toggle>()!.colors.normalColor.a);
        // The faded alpha is 100 of 255, about 0.392, hence the comparison to three decimals.
        Assert.Equal(100 / 255f, screen.widgets.Pagination.GetChild(0).GetComponent<Toggle>()!.colors.normalColor.a, 3);
        screen.Back();
        screens.World.Frames(2);
        Assert.Equal(SceneNames.MENU_START, SelectionScreens.ActiveScene);
    }

    [Fact]
    public void A_language_change_relabels_the_title_and_every_card()
    {
        var screen = Open();
        Language.SetLanguage("RU");
        Assert.Equal(Language.GetWord(SelectionCategory.TITLE_KEY), screen.widgets!.Chrome.TitleText.text);
        // Fetched after the switch, so the expected names are already in the new language.
        var drawn = Drawn();
        Assert.Equal(drawn[0].ToString(), Card(screen, 0).Find("text")!.GetComponent<Text>()!.text);
        // The comparison above would also hold if both sides had stayed in English; this rules
        // that out.
        Assert.NotEqual("Head", Card(screen, 0).Find("text")!.GetComponent<Text>()!.text);
    }

    [Fact]
    public void A_quick_swipe_over_the_cards_turns_one_page_and_a_slow_short_one_snaps_back()
    {
        // The default world has no input script, so it is disposed before the scripted one takes
        // its place.
        screens.Dispose();
        // Canvas units of a 1333 x 750 landscape overlay: a quick swipe to the left, then a slow short one to the right.
        screens = new SelectionScreens(script: InputScript.Parse(
            "frames 10\ndrag 900 375 500 375 10\nwait 2\ndrag 600 375 680 375 40\nwait 2\n"));
        var screen = Open();
        // Covers the script's ten idle frames and the ten frames of the quick drag.
        screens.World.Frames(20);
        Assert.True(screen.horizontalScroll!.isMoving || screen.horizontalScroll.currentPage == 1, "the swipe did not move the carousel");
        screens.World.Frames(120);
        Assert.Equal(1, screen.horizontalScroll.currentPage);
        Assert.Equal(SceneNames.SELECTION_CATEGORY, SelectionScreens.ActiveScene);
        // Long enough for the slow drag of 80 units over 40 frames, which must leave the carousel
        // on page 1.
        screens.World.Frames(200);
        Assert.Equal(1, screen.horizontalScroll.currentPage);
        Assert.False(screen.horizontalScroll.isMoving);
        // The page number alone could be right while the content rests between two pages, so its
        // position is checked as well.
        Assert.Equal(CategoryCarousel.ContentXOfPage(1, screen.horizontalScroll.pageSpacing), screen.widgets!.CategoryContainer.anchoredPosition.X, 1);
    }

    [Theory]
    [InlineData(0, -150f, 10, -150f, 1)]   // a short quick drag to the left turns one page forward
    [InlineData(2, 150f, 10, -850f, 1)]    // to the right, one page back
    [InlineData(0, -150f, 40, -150f, 0)]   // a slow drag snaps to the closest page
    [InlineData(0, -60f, 5, -60f, 0)]      // too short to turn
    [InlineData(0, -600f, 60, -600f, 1)]   // a long slow drag lands on the closest page
    [InlineData(6, -150f, 5, -3150f, 6)]   // no page after the last
    public void A_released_drag_lands_on_a_page(int start, float moved, int frames, float contentX, int expected)
    {
        // Pages are 500 units apart and there are seven, so page p rests at -500 * p. From page 2
        // a quick drag of 150 to the right releases at -850; page 2 is still the closest, but the
        // quick drag turns back to page 1. A slow drag goes by distance alone: -150 is closest to
        // page 0 and -600 to page 1. From page 6 the result stays 6, the last index.
        Assert.Equal(expected, CategoryCarousel.ReleaseTarget(start, moved, frames, contentX, 500, 7));
    }

    [Fact]
    public void Page_spacing_follows_the_overlay_width_after_the_window_turns()
    {
        var screen = Open();
        var carousel = screen.horizontalScroll!;
        float landscape = carousel.pageSpacing;
        // Half the overlay width, cut to a whole number: 1333 units in landscape give 666.
        Assert.Equal((int)(screen.widgets!.Chrome.Overlay.GetComponent<RectTransform>()!.rect.width / 2), landscape);
        screens.World.Backend.RequestSize(720, 1280);
        screens.World.Frames(6);
        // In portrait the shorter side, 750 units, becomes the width, and half of it is 375.
        Assert.Equal(375f, carousel.pageSpacing);
        Assert.Equal(50f, ((RectTransform)screen.widgets.Pagination.GetChild(0)).sizeDelta.X);
        Assert.Equal(215f, screen.widgets.Pagination.anchoredPosition.Y);
        // Turning the window changes the spacing but must not move the player to another region.
        Assert.Equal(0, carousel.currentPage);
    }
}

/// <summary>The training switch on the selection screens keeps its parts apart and inside the window.</summary>
public sealed class SelectionTrainingSwitchLayoutTests
{
    /// <summary>
    /// The transform must be a RectTransform, or the cast throws. Taking the extremes of the
    /// corners makes their order irrelevant.
    /// </summary>
    private static Rect OnScreen(Transform t)
    {
        var corners = new Vector3[4];
        ((RectTransform)t).GetWorldCorners(corners);
        float x0 = corners.Min(c => c.X), x1 = corners.Max(c => c.X), y0 = corners.Min(c => c.Y), y1 = corners.Max(c => c.Y);
        return new Rect(x0, y0, x1 - x0, y1 - y0);
    }

    /// <summary>
    /// Rectangles that touch or intrude by up to half a pixel do not count as overlapping, which
    /// absorbs rounding in the layout. If a ends at 100.3 and b starts at 100, the test 100 &lt;
    /// 99.8 fails and the result is false.
    /// </summary>
    private static bool Overlap(Rect a, Rect b) => a.xMin < b.xMax - 0.5f && b.xMin < a.xMax - 0.5f && a.yMin < b.yMax - 0.5f && b.yMin < a.yMax - 0.5f;

    [Theory]
    [InlineData(SceneNames.SELECTION_CATEGORY, 1280, 720)]
    [InlineData(SceneNames.SELECTION_CATEGORY, 720, 1280)]
    [InlineData(SceneNames.SELECTION_LEVEL, 1280, 720)]
    [InlineData(SceneNames.SELECTION_LEVEL, 720, 1280)]
    public void The_labels_do_not_cover_the_track(string scene, int width, int height)
    {
        using var screens = new SelectionScreens(width, height);
        // Stored before the scene opens, because the level selection takes its region from this
        // preference.
        PlayerPrefs.SetString(PrefKeys.CATEGORY, "head_and_neck");
        // The same test serves two screens with different controllers, so it asks for the general
        // Component type and finds the switch by name.
        screens.Open<Component>(scene);
        var root = GameObject.Find("trainingMode")!.transform;
        var track = OnScreen(root.Find("switch")!);
        // The text's own rectangle is measured, not that of the parent around it.
        var fight = OnScreen(root.Find("fight/text")!);
        var training = OnScreen(root.Find("training/text")!);
        Assert.False(Overlap(fight, track), $"fight label {fight} over the track {track}");
        Assert.False(Overlap(training, track), $"training label {training} over the track {track}");
        var window = new Rect(0, 0, width, height);
        foreach (var r in new[] { fight, track, training })
            Assert.True(r.xMin >= window.xMin && r.xMax <= window.xMax && r.yMin >= 0 && r.yMax <= height, $"{r} outside the window");
    }
}
