/*
 * Loads the level selection scene in a headless world and checks what a player would meet there:
 * locks, stars, tile numbers, paging, scrolling, the end-of-category notice and the scene a press
 * leads to. A test makes its world first, stores preferences and scores next, and opens the scene
 * last, because the list is laid out from what is stored at that moment. The static helpers then
 * read the result back from the scene by object name, such as btnLevel(valves), so they depend on
 * the names the builder gives. The world sits in one field that the helpers share and Dispose
 * releases.
 */
using System.Numerics;
using Zelvik.Content;
using Zelvik.Knowledge;
using Zelvik.Platform;
using Zelvik.Progress;
using Zelvik.Screens;
using Zelvik.Screens.Panels;

namespace Zelvik.Tests.Screens;

/// <summary>
/// The level selection on the shipped catalogue: "heart" has four levels and no sub-category; "head" shows
/// the sub-categories "brain" (four levels) and "throat" (two), not its own level.
/// </summary>
public sealed class SelectionLevelTests : IDisposable
{
    /// <summary>
    /// Ids stand in tile order, since Locks turns them into a string compared letter by letter.
    /// </summary>
    static readonly string[] Heart = { "heart_front", "valves", "chambers", "heart_boss" };
    /// <summary>
    /// With Throat and Skull below, this makes up head_and_neck after its first group, head, whose
    /// one tile is face. The strip order is head, throat, skull, brain, so the tile numbers run 1,
    /// then 2 to 5, 6 to 7 and 8 to 14.
    /// </summary>
    static readonly string[] Brain = { "brain_lobes", "brain_gyri", "brain_midline", "brain_commissures", "brainstem_parts", "basal_ganglia", "brain_boss" };
    static readonly string[] Throat = { "pharynx", "neck", "larynx", "parathyroids" };
    static readonly string[] Skull = { "cranial_bones", "facial_bones" };

    /// <summary>
    /// Null until a test asks for a world. A test that needs a second one disposes the first and
    /// sets this back to null, otherwise ??= would hand out the disposed world again.
    /// </summary>
    SelectionScreens? screens;
    public void Dispose() => screens?.Dispose();

    /// <summary>
    /// The size counts only when no world exists yet; after a call to Screens the arguments are
    /// ignored. Loading runs six frames before the controller is returned, so the tiles can be read
    /// at once.
    /// </summary>
    SelectionLevel Open(int width = 1280, int height = 720)
    {
        screens ??= new SelectionScreens(width, height);
        return screens.Open<SelectionLevel>(SceneNames.SELECTION_LEVEL);
    }

    SelectionScreens Screens(int width = 1280, int height = 720) => screens ??= new SelectionScreens(width, height);

    /// <summary>
    /// The named object is a wrapper; its first child carries the button, the texts, the stars and
    /// the lock overlay. A missing tile ends the test with a null reference here.
    /// </summary>
    static Transform Face(string levelId) => GameObject.Find("btnLevel(" + levelId + ")")!.transform.GetChild(0);

    /// <summary>
    /// A lock shows in two places, the "disabled" overlay and the button's interactable flag. Both
    /// are read and must agree, so a tile that looks open but cannot be pressed fails whatever the
    /// caller expected.
    /// </summary>
    static bool Locked(string levelId)
    {
        var face = Face(levelId);
        bool overlay = face.Find("disabled")!.gameObject.activeSelf;
        bool blocked = !face.GetComponent<Button>()!.interactable;
        Assert.True(overlay == blocked, $"{levelId}: the lock overlay and the button disagree");
        return blocked;
    }

    /// <summary>
    /// One letter per id in the order given: "oLLL" means the first tile is open and the other
    /// three are locked.
    /// </summary>
    static string Locks(IEnumerable<string> ids) => string.Concat(ids.Select(id => Locked(id) ? "L" : "o"));

    /// <summary>
    /// Counts the stars whose sprite is the full star of the given difficulty. Stars filled in
    /// another difficulty's sprite are not counted, so the result checks the number and the kind
    /// together.
    /// </summary>
    static int FullStars(string levelId, Difficulty difficulty)
    {
        var full = Resources.Load<Sprite>("Sprites/full_star_" + difficulty);
        var stars = Face(levelId).Find("starContainer")!;
        return Enumerable.Range(0, stars.childCount).Count(i => stars.GetChild(i).GetComponent<Image>()!.sprite == full);
    }

    static string Text(Transform t, string path) => t.Find(path)!.GetComponent<Text>()!.text;

    /// <summary>
    /// Uses two worlds in a row: one without scores, then one where the first level has a score on
    /// Normal.
    /// </summary>
    [Fact]
    public void A_fresh_player_sees_the_first_level_open_and_a_stored_score_opens_the_next_at_that_difficulty_only()
    {
        Screens();
        SelectionScreens.Prefs(difficulty: 1, category: "heart");
        Open();
        Assert.Equal("oLLL", Locks(Heart));
        // Tile numbers, names from the database, the record's maximum.
        var first = Face("heart_front");
        Assert.Equal("1", Text(first, "number/text"));
        Assert.Equal(ExtensionMethod.LoadLevel("heart_front")!.ToString(), Text(first, "text"));
        Assert.Equal(ExtensionMethod.LoadLevel("heart_front")!.maxScore.ToString(), Text(first, "score"));
        Assert.Equal("5", Text(Face("heart_boss"), "number/text"));
        Assert.NotNull(Face("heart_front").Find("mask/image")!.GetComponent<Image>()!.sprite);
        screens!.Dispose();
        screens = null;

        // The field was cleared above, so this makes a new world. It must come before Score,
        // because the constructor points SaveSystem at the new world's folder.
        Screens();
        SelectionScreens.Prefs(difficulty: 1, category: "heart");
        int max = ExtensionMethod.LoadLevel("heart_front")!.maxScore;
        // The score is about a third of the maximum (0.66 x 0.5 = 0.33), cut to a whole number: a
        // maximum of 1000 would give about 330. Two of the three stars are expected for it.
        SelectionScreens.Score("heart_front", Difficulty.Normal, (int)(max * 0.66f * 0.5f));
        var screen = Open();
        Assert.Equal("ooLL", Locks(Heart));
        Assert.Equal(2, FullStars("heart_front", Difficulty.Normal));

        // The difficulty panel's choice re-stars and re-locks at once: nothing is scored on Easy.
        var panel = GameObject.Find("Main Camera")!.GetComponent<SelectionLevel>()!.widgets!.Chrome.DifficultyPanel.Script;
        // No frame runs between the choice and the checks, so the tiles must be updated inside
        // this call. The score was stored for Normal, which leaves Easy with a single open tile
        // and no full stars.
        panel.ChangeDifficulty(Difficulty.Easy);
        Assert.Equal("oLLL", Locks(Heart));
        Assert.Equal(0, FullStars("heart_front", Difficulty.Easy));
        Assert.Equal(Resources.Load<Sprite>("Sprites/difficulty_easy"), screen.widgets!.Chrome.DifficultyIcon.sprite);
        panel.ChangeDifficulty(Difficulty.Normal);
        Assert.Equal("ooLL", Locks(Heart));
        Assert.Equal(2, FullStars("heart_front", Difficulty.Normal));
    }

    /// <summary>
    /// Covers both ends of the star scale on Hard: a single point already earns one star, the
    /// maximum earns three. With the first two levels scored the third opens and the fourth stays
    /// shut, hence "oooL".
    /// </summary>
    [Fact]
    public void A_best_score_on_hard_shows_hard_stars_and_a_full_run_three()
    {
        Screens();
        SelectionScreens.Prefs(difficulty: 2, category: "heart");
        int max = ExtensionMethod.LoadLevel("valves")!.maxScore;
        SelectionScreens.Score("heart_front", Difficulty.Hard, 1);
        SelectionScreens.Score("valves", Difficulty.Hard, max);
        Open();
        Assert.Equal(1, FullStars("heart_front", Difficulty.Hard));
        Assert.Equal(3, FullStars("valves", Difficulty.Hard));
        Assert.Equal("oooL", Locks(Heart));
    }

    /// <summary>
    /// Nothing is scored here, so "oooo" can come only from training or the debug flag, and "oLLL"
    /// is what remains without them.
    /// </summary>
    [Fact]
    public void Training_and_the_debug_flag_open_every_tile_and_turning_training_off_locks_again()
    {
        Screens();
        SelectionScreens.Prefs(difficulty: 1, category: "heart", training: 1);
        var screen = Open();
        Assert.Equal("oooo", Locks(Heart));
        PlayerPrefs.SetInt(PrefKeys.TRAINING, 0);
        // Writing the preference directly bypasses the training switch, so the tiles are told to
        // read it again by hand.
        screen.UpdateLeveLs();
        Assert.Equal("oLLL", Locks(Heart));
        // A static flag that outlives the screen; SelectionScreens.Dispose sets it back to false
        // for later tests.
        Utils.debug = true;
        screen.UpdateLeveLs();
        Assert.Equal("oooo", Locks(Heart));
    }

    [Fact]
    public void Flipping_the_training_switch_on_the_screen_unlocks_and_locks_the_tiles_at_once()
    {
        Screens();
        SelectionScreens.Prefs(difficulty: 1, category: "heart", training: 0);
        Open();
        Assert.Equal("oLLL", Locks(Heart));
        // Unlike the test above, this goes through the switch and does not call UpdateLeveLs, so
        // it covers the path from the switch to the tiles. The same argument is passed both times
        // while the mode goes on and then off, so the argument is not the wanted state.
        var toggle = GameObject.Find("trainingMode")!.GetComponent<Zelvik.Screens.Panels.TrainingScript>()!;
        toggle.ToggleTraining(false);
        screens!.World.Frames(2);
        Assert.Equal("oooo", Locks(Heart));
        toggle.ToggleTraining(false);
        screens!.World.Frames(2);
        Assert.Equal("oLLL", Locks(Heart));
    }

    [Fact]
    public void Sub_categories_get_headers_numbers_run_on_and_the_next_group_opens_after_the_last_level_of_the_one_before()
    {
        Screens();
        SelectionScreens.Prefs(difficulty: 1, category: "head_and_neck");
        // Leaves parathyroids, the last of the throat group, without a score. It is open because
        // larynx before it is scored, but it does not yet open the next group.
        foreach (string id in new[] { "face", "pharynx", "neck", "larynx" }) SelectionScreens.Score(id, Difficulty.Normal, 100);
        var screen = Open();
        var strip = screen.widgets!.Container;
        var names = Enumerable.Range(0, strip.childCount).Select(i => strip.GetChild(i).name).ToList();
        // Compares names and order of the whole strip, headers included, so an extra or misplaced
        // object fails too.
        Assert.Equal(new[] { "btnSubCategory(head)", "btnLevel(face)", "btnSubCategory(throat)" }.Concat(Throat.Select(t => $"btnLevel({t})"))
            .Append("btnSubCategory(skull)").Concat(Skull.Select(b => $"btnLevel({b})"))
            .Append("btnSubCategory(brain)").Concat(Brain.Select(b => $"btnLevel({b})")), names);
        // Headers take a place in the strip but no number: face is 1, the four throat tiles are 2
        // to 5, the two skull tiles 6 and 7, and the brain begins at 8.
        Assert.Equal("2", Text(Face("pharynx"), "number/text"));
        Assert.Equal("6", Text(Face("cranial_bones"), "number/text"));
        Assert.Equal("8", Text(Face("brain_lobes"), "number/text"));
        Assert.Equal(ExtensionMethod.LoadCategory("brain")!.ToString(),
            GameObject.Find("btnSubCategory(brain)")!.GetComponentInChildren<Text>()!.text);
        // The boss tile uses its own template.
        Assert.Equal(Resources.Load<Sprite>("Sprites/ui/level_tile_boss"), Face("brain_boss").GetComponent<Image>()!.sprite);

        // The throat's last level is open but not scored: the skull's first level stays shut.
        Assert.Equal(new string('o', Throat.Length), Locks(Throat));
        Assert.Equal(new string('L', Skull.Length), Locks(Skull));
        Assert.Equal(new string('L', Brain.Length), Locks(Brain));
        screens!.Dispose();
        screens = null;

        Screens();
        SelectionScreens.Prefs(difficulty: 1, category: "head_and_neck");
        foreach (string id in new[] { "face", "pharynx", "neck", "larynx", "parathyroids" }) SelectionScreens.Score(id, Difficulty.Normal, 100);
        Open();
        // With parathyroids scored as well, the first skull tile opens and the second stays shut
        // ("oL"). The brain group stays locked because the skull's last level has no score.
        Assert.Equal("o" + new string('L', Skull.Length - 1), Locks(Skull));
        Assert.Equal(new string('L', Brain.Length), Locks(Brain));
    }

    [Fact]
    public void The_level_the_player_likely_opens_is_prepared_while_the_list_is_shown()
    {
        // The preload state is static, so it is cleared first; otherwise a level prepared by an
        // earlier test could satisfy the check. It is cleared again at the end so that nothing
        // carries over.
        Zelvik.Level.LevelPreload.Reset();
        Screens();
        SelectionScreens.Prefs(difficulty: 1, category: "heart", level: "valves");
        Open();
        screens!.World.Frames(120);
        // Either a finished or a running preparation passes, so the result does not hang on how
        // much work fits into 120 frames.
        Assert.True(Zelvik.Level.LevelPreload.IsPrepared("valves") || Zelvik.Level.LevelPreload.Current == "valves",
            "the last level played is not being prepared");
        Zelvik.Level.LevelPreload.Reset();
    }

    [Fact]
    public void An_open_tile_starts_its_level_and_escape_goes_back_to_the_categories()
    {
        Screens();
        SelectionScreens.Prefs(difficulty: 1, category: "heart", level: "");
        Open();
        Face("heart_front").GetComponent<Button>()!.onClick.Invoke();
        screens!.World.Frames(2);
        Assert.Equal(SceneNames.LEVEL, SelectionScreens.ActiveScene);
        Assert.Equal("heart_front", PlayerPrefs.GetString(PrefKeys.LEVEL));

        screens.Dispose();

        // The input script is given to the constructor, so the Escape part needs a world of its
        // own. The key comes after eight frames, when the list has had time to appear.
        screens = new SelectionScreens(script: InputScript.Parse("frames 8\nkey Escape\nframes 4\n"));
        // Must follow the constructor, which registers the real category builder under the same
        // name; this one replaces it.
        SceneManager.Register(SceneNames.SELECTION_CATEGORY, () => new GameObject(SelectionScreens.STAND_IN));
        SelectionScreens.Prefs(difficulty: 1, category: "heart");
        Engine.LoadFirstScene(SceneNames.SELECTION_LEVEL);
        screens.World.Frames(16);
        Assert.Equal(SceneNames.SELECTION_CATEGORY, SelectionScreens.ActiveScene);
    }

    [Fact]
    public void Portrait_groups_tiles_in_pages_of_four_a_header_starting_a_page_and_scrolls_to_the_last_level_played()
    {
        // This call fixes the upright size; the same size passed to Open below has no effect,
        // since the world already exists.
        Screens(720, 1280);
        SelectionScreens.Prefs(difficulty: 1, category: "head_and_neck", level: "neck");
        var screen = Open(720, 1280);
        Assert.NotNull(screen.newScroll);
        Assert.False(screen.widgets!.Scroll.gameObject.activeSelf, "the landscape strip stays shown in portrait");
        var pages = screen.newScroll!.transform.Find("container")!;
        var layout = Enumerable.Range(0, pages.childCount).Select(p =>
        {
            var page = pages.GetChild(p);
            Assert.Equal(SelectionLevel.PAGE_NAME, page.name);
            return string.Join(",", Enumerable.Range(0, page.childCount).Select(i => page.GetChild(i).name));
        }).ToList();
        // A page has four slots, a header uses one and also starts a new page, and unused slots
        // are filled with "empty". The throat needs 1 + 4 = 5 slots and so takes two pages, the
        // second holding one tile and three fillers. The brain needs 1 + 7 = 8 and fills two pages
        // exactly. That makes six pages, and so six bullets.
        Assert.Equal(new[]
        {
            "btnSubCategory(head),btnLevel(face),empty,empty",
            "btnSubCategory(throat),btnLevel(pharynx),btnLevel(neck),btnLevel(larynx)",
            "btnLevel(parathyroids),empty,empty,empty",
            "btnSubCategory(skull),btnLevel(cranial_bones),btnLevel(facial_bones),empty",
            "btnSubCategory(brain),btnLevel(brain_lobes),btnLevel(brain_gyri),btnLevel(brain_midline)",
            "btnLevel(brain_commissures),btnLevel(brainstem_parts),btnLevel(basal_ganglia),btnLevel(brain_boss)",
        }, layout);
        Assert.Equal(6, screen.pagination!.transform.childCount);
        // The last level played is on the second page, and its bullet is lit.
        Assert.Equal(1, screen.snap!.currentPage);
        var bullets = screen.pagination.transform;
        Assert.Equal(SelectionLevel.selectedColor, bullets.GetChild(1).GetComponent<Toggle>()!.colors);
        Assert.Equal(SelectionLevel.normalColor, bullets.GetChild(0).GetComponent<Toggle>()!.colors);
        // The moved tiles are bound again: the first one starts its level.
        Face("brain_lobes").GetComponent<Button>()!.onClick.Invoke();
        screens!.World.Frames(2);
        Assert.Equal(SceneNames.LEVEL, SelectionScreens.ActiveScene);
        Assert.Equal("brain_lobes", PlayerPrefs.GetString(PrefKeys.LEVEL));
    }

    [Fact]
    public void In_portrait_a_swipe_turns_the_page_and_a_bullet_brings_its_page()
    {
        // The drag runs left by 450 on a window 720 wide. It waits ten frames, and the screen is
        // opened with four, so page 0 can still be seen before the swipe begins.
        screens = new SelectionScreens(720, 1280, InputScript.Parse("frames 10\ndrag 600 700 150 700 8\nwait 1\n"));
        SelectionScreens.Prefs(difficulty: 1, category: "head_and_neck", level: "");
        var screen = screens.Open<SelectionLevel>(SceneNames.SELECTION_LEVEL, 4);
        Assert.Equal(0, screen.snap!.currentPage);
        screens.World.Frames(80);
        Assert.Equal(1, screen.snap.currentPage);
        Assert.Equal(SelectionLevel.selectedColor, screen.pagination!.transform.GetChild(1).GetComponent<Toggle>()!.colors);
        Assert.Equal(SelectionLevel.normalColor, screen.pagination.transform.GetChild(0).GetComponent<Toggle>()!.colors);

        // Switching the toggle on is enough to bring its page; no pointer is involved. Index 2 is
        // the page after the one the swipe reached, so the bullet has to cause the move.
        screen.pagination.transform.GetChild(2).GetComponent<Toggle>()!.isOn = true;
        screens.World.Frames(30);
        Assert.Equal(2, screen.snap.currentPage);
        Assert.Equal(SelectionLevel.selectedColor, screen.pagination.transform.GetChild(2).GetComponent<Toggle>()!.colors);
    }

    [Fact]
    public void Landscape_scrolls_the_strip_to_the_last_level_played_and_an_orientation_change_rebuilds_the_layout()
    {
        Screens();
        SelectionScreens.Prefs(difficulty: 1, category: "head_and_neck", level: "pharynx");
        var screen = Open();
        var strip = screen.widgets!.Container;
        // The tile's left edge at the start of the view.
        var tile = (RectTransform)strip.Find("btnLevel(pharynx)")!;
        // The strip moves left by the distance of the tile's left edge, which is its anchored
        // position less half its width.
        Assert.Equal(-(tile.anchoredPosition.X - tile.rect.width / 2), strip.anchoredPosition.X, 1);
        // The same offset counted in cells: the head header, face and the throat header come
        // before pharynx, so the strip is shifted by three cell widths. The value is compared to
        // one decimal.
        Assert.Equal(-3 * SelectionLevelScene.STRIP_CELL_WIDTH, strip.anchoredPosition.X, 1);

        // The window turns upright: pages appear; back to landscape: the strip again.
        screens!.World.Backend.RequestSize(720, 1280);
        screens.World.Frames(6);
        // Six frames after the resize the pages must exist, without the orientation service having
        // been started by this test.
        Assert.NotNull(screen.newScroll);
        Assert.Equal(6, screen.pagination!.transform.childCount);
        screens.World.Backend.RequestSize(1280, 720);
        screens.World.Frames(6);
        Assert.Null(screen.newScroll);
        Assert.True(screen.widgets.Scroll.gameObject.activeSelf);
        // The field being null shows only that the controller let go of the pages; this shows that
        // their object has left the scene too.
        Assert.Null(GameObject.Find("newScroll"));
        // The locks must survive the rebuilds: nothing is scored, so only face is open and the
        // throat is shut.
        Assert.Equal(new string('L', Throat.Length), Locks(Throat));
    }

    [Fact]
    public void With_the_orientation_service_a_turned_window_gets_the_portrait_pages_and_the_narrow_title()
    {
        Screens();
        // Started before the screen opens so that the turn is noticed by polling. The service
        // keeps static state, which SelectionScreens.Dispose resets.
        Zelvik.Services.DeviceOrientationManager.Init();
        SelectionScreens.Prefs(difficulty: 1, category: "head_and_neck");
        var screen = Open();
        screens!.World.Frames(60);
        screens.World.Backend.RequestSize(720, 1280);
        // The service polls twice a second after its first two seconds.
        screens.World.Frames(240);
        Assert.True(Zelvik.Services.DeviceOrientationManager.IsPortrait(Zelvik.Services.DeviceOrientationManager.CurrentOrientation));
        Assert.NotNull(screen.newScroll);
        // The title is 430 wide upright and 600 in landscape. Checking it in both directions shows
        // that the change is undone and not just applied once.
        Assert.Equal(430f, screen.widgets!.Chrome.Title.sizeDelta.X);
        Assert.Equal(-31.6f, screen.widgets.Chrome.Title.anchoredPosition.Y, 2);
        screens.World.Backend.RequestSize(1280, 720);
        // Half the frames used for the first turn are enough here, because the service's starting
        // delay is already over.
        screens.World.Frames(120);
        Assert.Null(screen.newScroll);
        Assert.Equal(600f, screen.widgets.Chrome.Title.sizeDelta.X);
    }

    [Fact]
    public void The_end_of_category_notice_shows_once_and_its_next_button_opens_the_next_categorys_first_level()
    {
        Screens();
        SelectionScreens.Prefs(difficulty: 1, category: "heart");
        // A one-time marker: opening the screen removes the key, which is why the notice stays
        // away on the second visit and why the marker is written again for the last category.
        PlayerPrefs.SetInt(PrefKeys.END_CATEGORY, 1);
        var screen = Open();
        var notice = screen.widgets!.EndCategory;
        Assert.True(notice.Panel.activeSelf);
        Assert.False(PlayerPrefs.HasKey(PrefKeys.END_CATEGORY));
        Assert.Equal(Language.GetWord("end_chapter"), notice.Title.text);
        Assert.Equal(Language.GetWord("next"), notice.NextText.text);
        Assert.True(notice.Next.gameObject.activeSelf);
        var order = SelectionLevel.LoadCategories();
        // Takes the category after heart from the screen's own order, so the test does not name it
        // and survives a reordering as long as heart is not last.
        var next = order[order.FindIndex(c => c.id == "heart") + 1];
        notice.Next.onClick.Invoke();
        screens!.World.Frames(2);
        Assert.Equal(SceneNames.LEVEL, SelectionScreens.ActiveScene);
        Assert.Equal(next.id, PlayerPrefs.GetString(PrefKeys.CATEGORY));
        // A category with levels of its own starts at the first of them; one without starts at the
        // first level of its first sub-category.
        string expected = next.levels.Count > 0 ? next.levels[0] : ExtensionMethod.LoadAllSubCategories(next)[0].levels[0];
        Assert.Equal(expected, PlayerPrefs.GetString(PrefKeys.LEVEL));

        // Opened again: no notice.
        SelectionScreens.Prefs(difficulty: 1, category: "heart");
        screens.Open<SelectionLevel>(SceneNames.SELECTION_LEVEL);
        Assert.False(SelectionScreens.Controller<SelectionLevel>().widgets!.EndCategory.Panel.activeSelf);

        // The last category's notice has no next button; closing hides it.
        SelectionScreens.Prefs(difficulty: 1, category: order[^1].id);
        PlayerPrefs.SetInt(PrefKeys.END_CATEGORY, 1);
        var last = screens.Open<SelectionLevel>(SceneNames.SELECTION_LEVEL);
        Assert.True(last.widgets!.EndCategory.Panel.activeSelf);
        Assert.False(last.widgets.EndCategory.Next.gameObject.activeSelf);
        last.widgets.EndCategory.Close.onClick.Invoke();
        Assert.False(last.widgets.EndCategory.Panel.activeSelf);
    }

    [Fact]
    public void A_language_change_relabels_the_title_the_tiles_and_the_headers_at_once()
    {
        Screens();
        SelectionScreens.Prefs(difficulty: 1, category: "head_and_neck");
        var screen = Open();
        string english = Text(Face("brain_lobes"), "text");
        Language.SetLanguage("DE");
        string german = ExtensionMethod.LoadLevel("brain_lobes")!.ToString();
        // Guards the next check: if both languages used the same name, an unchanged label would
        // pass as translated.
        Assert.NotEqual(english, german);
        // No frame runs after SetLanguage, so the labels must be rewritten during that call and
        // not at the next update.
        Assert.Equal(german, Text(Face("brain_lobes"), "text"));
        Assert.Equal(ExtensionMethod.LoadCategory("head_and_neck")!.ToString(), screen.widgets!.Chrome.TitleText.text);
        Assert.Equal(ExtensionMethod.LoadCategory("throat")!.ToString(),
            GameObject.Find("btnSubCategory(throat)")!.GetComponentInChildren<Text>()!.text);
    }

    [Fact]
    public void The_list_tells_which_level_is_likely_next_once_it_is_shown()
    {
        var seen = new List<string>();
        void Record(LevelData level) => seen.Add(level.id);
        // Subscribed before the screen opens, since the event is raised while the list is being
        // shown. The event is static, so the finally block removes the handler even after a
        // failure; left in place, it would keep recording in later tests.
        SelectionLevel.LevelListShown += Record;
        try
        {
            Screens();
            SelectionScreens.Prefs(difficulty: 1, category: "heart", level: "");
            SelectionScreens.Score("heart_front", Difficulty.Normal, 100);
            Open();
            // The scored heart_front makes valves the next level. Comparing the whole list also
            // proves that the event came exactly once.
            Assert.Equal(new[] { "valves" }, seen);
        }
        finally { SelectionLevel.LevelListShown -= Record; }
    }
}
