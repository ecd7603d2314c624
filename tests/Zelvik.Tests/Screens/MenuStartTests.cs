using System.Numerics;
using Zelvik.Content;
using Zelvik.Knowledge;
using Zelvik.Platform;
using Zelvik.Progress;
using Zelvik.Screens;
using Zelvik.Services;
using Zelvik.Tests.Knowledge;

namespace Zelvik.Tests.Screens;

/// <summary>The main menu in a headless engine over the shipped catalogue.</summary>
[Collection(StaticServicesCollection.Name)]
public sealed class MenuStartTests : IDisposable
{
    /// <summary>
    /// Not readonly, because the layout theory swaps in a world of another window size. xUnit
    /// builds a new instance of the class for each test case, so a case starts with its own world,
    /// and Dispose releases whichever one is held at the end.
    /// </summary>
    private ScreenWorld world = new();
    public void Dispose() => world.Dispose();

    /// <summary>
    /// Opening runs a few frames, so the controller has started and filled its widgets by the time
    /// it is looked up by name. A second call loads the scene again, and widgets taken from the
    /// earlier call must then be fetched anew.
    /// </summary>
    private MenuStart OpenMenu()
    {
        world.Open(SceneNames.MENU_START);
        return GameObject.Find("menuController")!.GetComponent<MenuStart>()!;
    }

    private static string Caption(Button b) => b.GetComponentInChildren<Text>(true)!.text;

    [Fact]
    public void A_first_start_plays_at_normal_with_nothing_to_continue_and_captions_in_the_language()
    {
        var menu = OpenMenu();
        // The fallback of -5 differs from the expected 1, so this passes only if opening the menu
        // really stored the difficulty.
        Assert.Equal(1, PlayerPrefs.GetInt(PrefKeys.DIFFICULTY, -5));
        Assert.Equal(Difficulty.Normal, SaveSystem.CurrentDifficulty());
        var w = menu.widgets!;
        Assert.False(w.Continue.interactable);
        Assert.Equal("Play", Caption(w.Play));
        Assert.Equal("Continue", Caption(w.Continue));
        Assert.Equal("Difficulty", Caption(w.Difficulty));
        Assert.Equal("Settings", Caption(w.Settings));
        Assert.Equal("Credits", Caption(w.Credits));
        Assert.Equal(Language.GetWord("upper_limb"), w.Category.text);
        // The three flags are joined with "or", so one open panel, or the dark backdrop alone, is
        // enough to fail.
        Assert.False(w.DifficultyPanel.Panel.activeSelf || w.SettingsPanel.Panel.activeSelf || w.BlackPanel.activeSelf);
    }

    [Fact]
    public void A_stored_difficulty_is_kept()
    {
        // 2 differs from the 1 that a first start stores, so a menu that overwrote the preference
        // would be noticed.
        PlayerPrefs.SetInt(PrefKeys.DIFFICULTY, 2);
        OpenMenu();
        Assert.Equal(2, PlayerPrefs.GetInt(PrefKeys.DIFFICULTY, -5));
    }

    /// <summary>Stores a checkpoint of <paramref name="level"/> at <paramref name="difficulty"/>.</summary>
    private static void Checkpoint(string level, Difficulty difficulty)
    {
        // The whole record is loaded, extended and written back, so checkpoints stored earlier in
        // the same test are kept.
        var record = SaveSystem.LoadCheckpoints();
        var stages = ExtensionMethod.LoadAllStages(ExtensionMethod.LoadLevel(level)!);
        record.AddCheckpoint(level, difficulty, 100, stages, 1);
        SaveSystem.SaveCheckpoint(record);
    }

    /// <summary>A checkpoint once stored and removed since (the store keeps the level's entry).</summary>
    private static void CheckpointOnceStored()
    {
        // Continue stays disabled for a player who never had a checkpoint, as the "no checkpoint
        // ever stored" case expects. Cases about the last level played therefore need this
        // leftover entry, without a live checkpoint that would take precedence.
        Checkpoint("valves", Difficulty.Normal);
        SaveSystem.RemoveCheckpoint("valves", Difficulty.Normal);
    }

    /// <summary>Moves a stored checkpoint to a level id the catalogue does not have.</summary>
    private static void Rename(string level, string id)
    {
        var record = SaveSystem.LoadCheckpoints();
        // The entry is copied to the new id before the old key goes, since it is read through the
        // old key.
        record.checkpointsByLevelAndDifficulty[id] = record.checkpointsByLevelAndDifficulty[level];
        record.checkpointsByLevelAndDifficulty.Remove(level);
        SaveSystem.SaveCheckpoint(record);
    }

    /// <summary>
    /// SaveScore takes no difficulty, so the preference is switched around the call and put back
    /// afterwards. With 1 stored, Won("valves", Difficulty.Easy) sets Easy, saves 500 points and
    /// restores 1, and the menu then opens at Normal with a win that counts elsewhere. Where no
    /// difficulty is stored yet, 0 is left behind.
    /// </summary>
    private static void Won(string level, Difficulty difficulty)
    {
        int previous = PlayerPrefs.GetInt(PrefKeys.DIFFICULTY, 0);
        PlayerPrefs.SetInt(PrefKeys.DIFFICULTY, (int)difficulty);
        SaveSystem.SaveScore(level, 500);
        PlayerPrefs.SetInt(PrefKeys.DIFFICULTY, previous);
    }

    /// <summary>
    /// The set-ups are delegates so that they run inside the test, once its world has pointed the
    /// save store at the test's own folder, and not while xUnit lists the cases. A null category
    /// means the preference must still be empty after the menu has started. For example, winning
    /// heart_boss crosses into another region, so "abdomen" is written and upper_abdomen is played,
    /// whereas winning face moves on to pharynx in the same region and writes nothing.
    /// </summary>
    public static TheoryData<string, Action, bool, string?, string?> ContinueCases => new()
    {
        // name, set-up (difficulty Normal), continue enabled, level it plays, "category" written at start
        { "checkpoint at this difficulty beats the last level", () => { Checkpoint("lungs", Difficulty.Normal); PlayerPrefs.SetString("level", "valves"); }, true, "lungs", null },
        { "checkpoint only at another difficulty: the last level, not yet won", () => { Checkpoint("lungs", Difficulty.Hard); PlayerPrefs.SetString("level", "valves"); }, true, "valves", null },
        { "last level won: the next one in its category", () => { CheckpointOnceStored(); PlayerPrefs.SetString("level", "valves"); Won("valves", Difficulty.Normal); }, true, "chambers", null },
        { "won at another difficulty only: replay it", () => { CheckpointOnceStored(); PlayerPrefs.SetString("level", "valves"); Won("valves", Difficulty.Easy); }, true, "valves", null },
        { "last of a category: the next category by order", () => { CheckpointOnceStored(); PlayerPrefs.SetString("level", "heart_boss"); Won("heart_boss", Difficulty.Normal); }, true, "upper_abdomen", "abdomen" },
        { "last of a region's first sub-category: the next sub-category", () => { CheckpointOnceStored(); PlayerPrefs.SetString("level", "face"); Won("face", Difficulty.Normal); }, true, "pharynx", null },
        { "last of a sub-category: the next sub-category", () => { CheckpointOnceStored(); PlayerPrefs.SetString("level", "parathyroids"); Won("parathyroids", Difficulty.Normal); }, true, "cranial_bones", null },
        { "last of the last region's last sub-category: nothing after it", () => { CheckpointOnceStored(); PlayerPrefs.SetString("level", "brain_boss"); Won("brain_boss", Difficulty.Normal); }, false, null, null },
        { "last of the first region: the next region", () => { CheckpointOnceStored(); PlayerPrefs.SetString("level", "upper_limb_boss"); Won("upper_limb_boss", Difficulty.Normal); }, true, "thigh_and_leg", "lower_limb" },
        { "no checkpoint ever stored", () => { PlayerPrefs.SetString("level", "valves"); }, false, null, null },
        { "a checkpoint of a level no longer shipped: the last level", () => { Checkpoint("valves", Difficulty.Normal); Rename("valves", "gone_level"); PlayerPrefs.SetString("level", "lungs"); }, true, "lungs", null },
        { "a last level no longer shipped", () => { CheckpointOnceStored(); PlayerPrefs.SetString("level", "gone_level"); }, false, null, null },
    };

    [Theory]
    [MemberData(nameof(ContinueCases))]
    public void Continue_resumes_or_goes_on_with_the_right_level(string name, Action setUp, bool enabled, string? plays, string? category)
    {
        // Stored before the set-up runs, because Won reads this value and restores it.
        PlayerPrefs.SetInt(PrefKeys.DIFFICULTY, 1);
        setUp();
        var menu = OpenMenu();
        var w = menu.widgets!;
        // Compared by hand so that a failure can print the name of the case.
        Assert.True(enabled == w.Continue.interactable, name);
        // Checked before the tap, so it sees what opening the menu wrote and not what starting a
        // level might write.
        Assert.Equal(category ?? "", PlayerPrefs.GetString(PrefKeys.CATEGORY, ""));
        // A disabled button has no level to start, so the case ends here and its null level is not
        // compared.
        if (!enabled) return;

        world.Tap(w.Continue);
        world.Frames(2);
        Assert.Equal(plays, PlayerPrefs.GetString(PrefKeys.LEVEL, ""));
        Assert.Contains(SceneNames.LEVEL, world.Loaded);
    }

    [Fact]
    public void Play_opens_the_category_selection_and_credits_the_credits()
    {
        var w = OpenMenu().widgets!;
        world.Tap(w.Play);
        world.Frames(2);
        Assert.Equal(new[] { SceneNames.SELECTION_CATEGORY }, world.Loaded);

        // The first tap left the menu, so it is opened again and the widgets are taken from the
        // new scene.
        w = OpenMenu().widgets!;
        world.Tap(w.Credits);
        world.Frames(2);
        // Loaded still holds the category selection from the first half, hence the look at the
        // last entry.
        Assert.Equal(SceneNames.CREDITS, world.Loaded[^1]);
    }

    [Fact]
    public void Escape_closes_an_open_panel_first_then_asks_to_quit_and_escape_again_keeps_playing()
    {
        var w = OpenMenu().widgets!;
        world.Tap(w.Settings);
        Assert.True(w.SettingsPanel.Panel.activeSelf);
        Assert.True(w.BlackPanel.activeSelf);

        world.Key(KeyCode.Escape);
        // Closing may take some frames, so about 25 of them (0.4 s at 60 per second, plus one)
        // pass before the panel is checked.
        world.Wait(0.4f);
        Assert.False(w.SettingsPanel.Panel.activeSelf);
        Assert.False(w.BlackPanel.activeSelf);
        // The first Escape must be used up by the settings panel and not raise the quit question
        // as well.
        Assert.False(w.QuitPanel.gameObject.activeSelf);

        world.Key(KeyCode.Escape);
        Assert.True(w.QuitPanel.gameObject.activeSelf);
        Assert.Equal(Language.GetWord("quit_question"), w.QuitPanel.question!.text);
        // With the question open, Escape means "stay": the question goes away and the menu remains
        // the active scene.
        world.Key(KeyCode.Escape);
        world.Wait(0.4f);
        Assert.False(w.QuitPanel.gameObject.activeSelf);
        Assert.Equal(SceneNames.MENU_START, world.ActiveScene);
    }

    [Fact]
    public void The_quit_button_of_the_question_ends_the_game()
    {
        var w = OpenMenu().widgets!;
        world.Key(KeyCode.Escape);
        Assert.False(Application.quitRequested);
        // The click handler is invoked directly, without a pointer press.
        w.QuitPanel.btnQuit!.onClick.Invoke();
        Assert.True(Application.quitRequested, "the game did not quit");
        // The flag is static and would outlive this test, so it is cleared for the ones that
        // follow.
        Application.quitRequested = false;
    }

    [Fact]
    public void Choosing_a_language_in_the_settings_relabels_the_open_menu_and_the_panel()
    {
        var w = OpenMenu().widgets!;
        world.Tap(w.Settings);
        var script = w.SettingsPanel.Script;
        var german = script.listLanguages!.transform.Find("languageDE")!;
        world.Tap(german.GetComponent<Button>()!);

        // Expected words come straight from the German table. GetWord follows the current
        // language, so it would agree with the captions even if the switch had not happened.
        var de = Language.languages["de"];
        Assert.Equal("DE", PlayerPrefs.GetString(PrefKeys.LANGUAGE, ""));
        Assert.Equal(de["play"], Caption(w.Play));
        Assert.Equal(de["difficulty"], Caption(w.Difficulty));
        Assert.Equal(de["upper_limb"], w.Category.text);
        Assert.Equal(de["volume"], script.volumeText!.text);
        Assert.Equal(de["language"], script.languageText!.text);
        Assert.Equal(Zelvik.Screens.Panels.SettingsScript.selectedColor, german.GetComponentInChildren<Text>(true)!.color);
        // The previously selected language must lose its highlight, or two entries would look
        // chosen.
        Assert.Equal(Color.white, script.listLanguages.transform.Find("languageEN")!.GetComponentInChildren<Text>(true)!.color);
        Assert.True(w.SettingsPanel.Panel.activeSelf, "a press inside the panel closed it");
    }

    [Fact]
    public void Turning_the_window_lays_the_menu_out_again()
    {
        var w = OpenMenu().widgets!;
        // In landscape the sign is anchored to the left edge. The x of 1 expected after the turn
        // means its anchors reach the right edge.
        Assert.Equal(new Vector2(0, 1), w.Sign.anchorMax);
        world.World.Backend.RequestSize(720, 1280);
        // The new size is only requested above, so a frame runs before the orientation change is
        // announced. The three frames after it give the layout time to settle.
        world.Frames(1);
        DeviceOrientationManager.ChangeOrientation(ScreenOrientation.Portrait);
        world.Frames(3);
        Assert.Equal(new Vector2(1, 1), w.Sign.anchorMax);
        Assert.Equal(new Vector2(0.5f, 1), w.Buttons.anchorMin);
        Assert.Equal(500, w.Parchemin.sizeDelta.X);
    }

    /// <summary>
    /// Minimum and maximum are taken over the four corners, so the result does not depend on their
    /// order. Corners with x of 100 and 300 give xMin 100 and width 200. The world corners are used
    /// directly as window pixels.
    /// </summary>
    private static Rect OnScreen(RectTransform r)
    {
        var corners = new Vector3[4];
        r.GetWorldCorners(corners);
        float x0 = corners.Min(c => c.X), x1 = corners.Max(c => c.X), y0 = corners.Min(c => c.Y), y1 = corners.Max(c => c.Y);
        return new Rect(x0, y0, x1 - x0, y1 - y0);
    }

    [Theory]
    [InlineData(1280, 720)]
    [InlineData(1920, 1080)]
    [InlineData(1024, 768)]
    [InlineData(720, 1280)]
    [InlineData(768, 1024)]
    public void The_sign_the_parchment_and_the_title_stay_apart_and_inside_the_window(int width, int height)
    {
        // The default world must be disposed before the new one is built, because disposal resets
        // static state such as the save folder and would undo the set-up of its successor.
        world.Dispose();
        world = new ScreenWorld(width, height);
        var w = OpenMenu().widgets!;
        world.Frames(2);
        // Inactive parts are left out, since a layout may hide one of them and a hidden part can
        // neither cover another nor leave the window.
        var parts = new (string name, RectTransform rect)[] { ("sign", w.Sign), ("parchment", w.Parchemin), ("title", w.Logo) }
            .Where(p => p.rect.gameObject.activeInHierarchy)
            .Select(p => (p.name, area: OnScreen(p.rect)))
            .ToList();
        // With fewer than two visible parts the overlap loop below would compare nothing and pass.
        Assert.True(parts.Count >= 2);
        foreach (var (name, area) in parts)
            Assert.True(area.xMin >= -1 && area.yMin >= -1 && area.xMax <= width + 1 && area.yMax <= height + 1, $"the {name} leaves the {width}x{height} window: {area}");
        // Starting j at i + 1 compares a pair once and never a part with itself: three parts give
        // three pairs.
        for (int i = 0; i < parts.Count; i++)
            for (int j = i + 1; j < parts.Count; j++)
                Assert.False(parts[i].area.Overlaps(parts[j].area), $"the {parts[i].name} and the {parts[j].name} overlap in {width}x{height}");
        // The buttons sit on the sign.
        var sign = OnScreen(w.Sign);
        var buttons = OnScreen(w.Buttons);
        // Both rectangles are axis-aligned, so two opposite corners inside the sign prove that the
        // whole button area is inside.
        Assert.True(sign.Contains(new Vector2(buttons.xMin, buttons.yMin)) && sign.Contains(new Vector2(buttons.xMax, buttons.yMax)), $"the buttons leave the sign in {width}x{height}");
    }
}
