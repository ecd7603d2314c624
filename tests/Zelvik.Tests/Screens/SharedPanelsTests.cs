/*
 * Builds the shared difficulty, settings and training panels on a plain test scene and drives them
 * with taps, checking the stored preferences, the pictures, the sound and the dimming layer. A
 * test sets its preferences first, then calls Open, which registers and loads the scene and fills
 * the widget fields, and then opens a panel through its script. A second class measures the
 * settings panel in both window shapes, without the rest of the scene.
 */
using System.Numerics;
using Zelvik.Content;
using Zelvik.Knowledge;
using Zelvik.Platform;
using Zelvik.Progress;
using Zelvik.Screens.Panels;
using Zelvik.Services;
using Zelvik.Tests.Knowledge;

namespace Zelvik.Tests.Screens;

/// <summary>The difficulty, settings and training panels on a bare screen with a background and a dimming layer.</summary>
[Collection(StaticServicesCollection.Name)]
public sealed class SharedPanelsTests : IDisposable
{
    private readonly ScreenWorld world = new();
    /// <summary>
    /// This and the widget fields below are filled by the scene builder inside Open and are null
    /// before it runs.
    /// </summary>
    private GameObject black = null!;
    private DifficultyPanelWidgets difficulty = null!;
    private SettingsPanelWidgets settings = null!;
    private TrainingWidgets trainingSwitch = null!;
    private TrainingWidgets trainingPanel = null!;
    /// <summary>
    /// Read while the scene is being built, so a test must set it before calling Open.
    /// </summary>
    private bool settingsAutoClose = true;

    public void Dispose() => world.Dispose();

    private void Open()
    {
        // The dimming layer is created before the panels and after the training switch, so it
        // comes between them among the overlay's children. The object must be called "background",
        // because Filter looks the tint up under that name.
        SceneManager.Register("PanelTest", () =>
        {
            new GameObject("Main Camera") { tag = "MainCamera" }.AddComponent<Camera>();
            var overlay = UiBuilder.Canvas("main_overlay", RenderMode.ScreenSpaceOverlay, null, 0).transform;
            UiBuilder.StretchRect(UiBuilder.Panel("background", overlay, Color.white));
            var safeArea = UiBuilder.Stretch("safeArea", overlay);
            trainingSwitch = SharedPanels.BuildTrainingSwitch(safeArea.transform);
            PanelArtPlace(trainingSwitch.Root, new Vector2(0, -250));
            black = SharedPanels.BuildBlackPanel(overlay);
            difficulty = SharedPanels.BuildDifficulty(overlay);
            settings = SharedPanels.BuildSettings(overlay, settingsAutoClose);
            trainingPanel = SharedPanels.BuildTrainingPanel(overlay);
        });
        world.Open("PanelTest");
    }

    private static void PanelArtPlace(GameObject go, Vector2 at) => PanelArt.At(go, at, go.GetComponent<RectTransform>()!.sizeDelta);

    /// <summary>
    /// Notes its name together with the difficulty stored at the moment of the call. An entry
    /// "category2" therefore proves that the choice was saved before the listeners were told;
    /// "category-1" would mean that nothing was stored.
    /// </summary>
    private sealed class Listener : IObserverDifficulty
    {
        private readonly List<string> calls;
        private readonly string name;
        public Listener(List<string> calls, string name) { this.calls = calls; this.name = name; }
        public void UpdateDifficulty() => calls.Add(name + PlayerPrefs.GetInt(PrefKeys.DIFFICULTY, -1));
    }

    [Fact]
    public void A_difficulty_press_stores_it_fades_the_others_and_tells_every_screen_in_order_even_when_unchanged()
    {
        PlayerPrefs.SetInt(PrefKeys.DIFFICULTY, 1);
        Open();
        var calls = new List<string>();
        DifficultyScript.SubscribeUpdateDifficulty(new Listener(calls, "category"));
        var level = new Listener(calls, "level");
        DifficultyScript.SubscribeUpdateDifficulty(level);
        var script = difficulty.Script;
        script.Open(black);
        world.Frames(2);
        // The chosen difficulty is fully opaque (255) and the others are faded to 80. The stored
        // value 1 is the middle image.
        Assert.Equal(new[] { 80, 255, 80 }, script.images.Select(i => (int)((Color32)i.color).a));

        world.Tap(script.buttons[2]);
        Assert.Equal(2, PlayerPrefs.GetInt(PrefKeys.DIFFICULTY, -1));
        Assert.Equal(new[] { 80, 80, 255 }, script.images.Select(i => (int)((Color32)i.color).a));
        // Listeners are called in the order they subscribed.
        Assert.Equal(new[] { "category2", "level2" }, calls);
        // Half a second is longer than the hide animation, so a panel that had begun to close
        // would be gone by now.
        world.Wait(0.5f);
        Assert.True(difficulty.Panel.activeSelf, "a press on a difficulty closed the panel");

        // Hard is already the stored choice, yet both listeners must hear of it again, which
        // brings the list to four entries.
        script.ChangeDifficulty(Difficulty.Hard);
        Assert.Equal(new[] { "category2", "level2", "category2", "level2" }, calls);
        DifficultyScript.UnsubscribeUpdateDifficulty(level);
        script.ChangeDifficulty(Difficulty.Easy);
        Assert.Equal("category0", calls[^1]);
        // Four entries from before and one from the remaining listener; a sixth would mean that
        // the unsubscribed one was still called.
        Assert.Equal(5, calls.Count);
    }

    [Fact]
    public void A_tap_outside_the_difficulty_panel_closes_it_and_its_dimming_layer_after_the_hide_animation()
    {
        Open();
        difficulty.Script.Open(black);
        world.Frames(2);
        Assert.True(black.activeSelf);
        Assert.Equal(Language.GetWord("difficulty"), difficulty.Script.difficultyTitle!.text);
        Assert.Equal(Language.GetWord("master_zelvik"), difficulty.Script.btnHardText!.text);

        // A point near the window's corner, outside the panel.
        world.Tap(20, 20);
        world.Frames(6);
        // Checked in the middle of the animation: the panel must stay active for a few frames and
        // be gone only after the further 0.35 seconds.
        Assert.True(difficulty.Panel.activeSelf, "hidden before its animation ended");
        world.Wait(0.35f);
        Assert.False(difficulty.Panel.activeSelf);
        Assert.False(black.activeSelf);
    }

    /// <summary>
    /// No preference is written before Open, so the "on" pictures and the playing music come from
    /// the defaults. The checks read the stored value with -1 as fallback, so a press that stored
    /// nothing is not mistaken for "off".
    /// </summary>
    [Fact]
    public void On_a_fresh_install_both_switches_are_on_and_each_press_is_stored_and_heard_at_once()
    {
        Open();
        var script = settings.Script;
        script.Open(black);
        world.Frames(3);
        Assert.Equal("sound_on", script.btnSound!.GetComponent<Image>()!.sprite!.name);
        Assert.Equal("music_on", script.btnMusic!.GetComponent<Image>()!.sprite!.name);
        var music = MusicScript.Source!;
        Assert.True(music.isPlaying, "the music does not play at start");

        world.Tap(script.btnMusic);
        Assert.Equal(0, PlayerPrefs.GetInt(PrefKeys.MUSIC, -1));
        Assert.False(music.isPlaying, "music off did not stop the track");
        Assert.Equal("music_off", script.btnMusic.GetComponent<Image>()!.sprite!.name);
        world.Tap(script.btnMusic);
        Assert.Equal(1, PlayerPrefs.GetInt(PrefKeys.MUSIC, -1));
        Assert.True(music.isPlaying, "music on did not start the track again");

        world.Tap(script.btnSound);
        Assert.Equal(0, PlayerPrefs.GetInt(PrefKeys.SOUND, -1));
        Assert.Equal("sound_off", script.btnSound.GetComponent<Image>()!.sprite!.name);
        var effects = SoundScript.Instance!.GetComponent<AudioSource>()!;
        // Silences whatever the source may still be playing, so that a playing source after the
        // next call could only mean that the effect ignored the switch.
        effects.Stop();
        SoundScript.PlayEffect("button");
        Assert.False(effects.isPlaying, "an effect played with the sound off");
        world.Tap(script.btnSound);
        Assert.Equal(1, PlayerPrefs.GetInt(PrefKeys.SOUND, -1));
        Assert.True(settings.Panel.activeSelf);
    }

    /// <summary>
    /// The same two taps are made in both modes: one on a language entry inside the panel, which
    /// must leave it open, and one outside, which closes it only with auto close.
    /// </summary>
    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void A_tap_outside_closes_the_settings_only_with_auto_close(bool autoClose)
    {
        settingsAutoClose = autoClose;
        Open();
        settings.Script.Open(black);
        world.Frames(2);
        world.Tap(settings.Script.listLanguages!.transform.Find("languageFR")!.GetComponent<Button>()!);
        world.Wait(0.4f);
        Assert.True(settings.Panel.activeSelf, "a press inside closed the panel");
        Assert.Equal("FR", PlayerPrefs.GetString(PrefKeys.LANGUAGE, ""));
        // Compared with the French table itself, so the label must have been rewritten while the
        // panel was open.
        Assert.Equal(Language.languages["fr"]["volume"], settings.Script.volumeText!.text);

        world.Tap(10, 10);
        world.Wait(0.4f);
        // The panel and its dimming layer must agree: both gone with auto close, both still there
        // without it.
        Assert.Equal(!autoClose, settings.Panel.activeSelf);
        Assert.Equal(!autoClose, black.activeSelf);
    }

    [Fact]
    public void The_stored_language_is_marked_when_the_panel_first_opens()
    {
        // Written before Open, so the mark has to come from the stored value and not from a press.
        PlayerPrefs.SetString(PrefKeys.LANGUAGE, "IT");
        Open();
        settings.Script.Open(null);
        world.Frames(2);
        var list = settings.Script.listLanguages!.transform;
        Assert.Equal(SettingsScript.LANGUAGE_CODES.Count, list.childCount);
        foreach (Transform entry in list)
        {
            // Exactly one entry may carry the selected colour; the others must be white, so a mark
            // left on another language fails as well.
            var expected = entry.name == "languageIT" ? SettingsScript.selectedColor : Color.white;
            Assert.Equal(expected, entry.GetComponentInChildren<Text>(true)!.color);
            Assert.False(string.IsNullOrEmpty(entry.GetComponentInChildren<Text>(true)!.text), entry.name + " has no name");
        }
    }

    /// <summary>
    /// The tint is an image under the background, found by name on each call; its alpha tells how
    /// strongly the screen is tinted.
    /// </summary>
    private Image Filter() => GameObject.Find("background")!.transform.Find(TrainingFilter.OBJECT_NAME)!.GetComponent<Image>()!;

    [Fact]
    public void The_training_switch_flips_the_mode_slides_its_knob_and_tints_the_background()
    {
        Open();
        var script = trainingSwitch.Script;
        var changes = new List<bool>();
        TrainingScript.OnTrainingChanged += changes.Add;
        // The sign of the knob's x tells the side: negative is fight, positive is training.
        Assert.True(script.knob!.localPosition.X < 0, "fight is not on the left");
        Assert.Equal(0f, Filter().color.a);
        Assert.Equal(Language.GetWord("training_mode"), script.trainingText!.text);

        world.Tap(script.switchButton!);
        Assert.Equal(1, PlayerPrefs.GetInt(PrefKeys.TRAINING, -1));
        Assert.Equal(new[] { true }, changes);
        // The preference and the event are checked right after the tap, while the knob and the
        // tint are given 0.4 seconds to finish moving.
        world.Wait(0.4f);
        Assert.True(script.knob.localPosition.X > 0, "the knob did not slide to training");
        Assert.Equal(TrainingFilter.DEFAULT_COLOUR.a, Filter().color.a, 3);
        Assert.Equal(Vector3.Zero, script.shuriken!.localEulerAngles);

        world.Tap(script.switchButton!);
        world.Wait(0.4f);
        Assert.Equal(0, PlayerPrefs.GetInt(PrefKeys.TRAINING, -1));
        Assert.True(script.knob.localPosition.X < 0);
        Assert.Equal(0f, Filter().color.a, 3);
        // One event per press, carrying the new state.
        Assert.Equal(new[] { true, false }, changes);
    }

    /// <summary>
    /// No press is made, so the knob's side and the full tint must be set from the stored mode when
    /// the screen starts.
    /// </summary>
    [Fact]
    public void With_training_stored_the_screen_starts_on_the_training_side_tinted()
    {
        PlayerPrefs.SetInt(PrefKeys.TRAINING, 1);
        Open();
        Assert.True(trainingSwitch.Script.knob!.localPosition.X > 0);
        Assert.Equal(TrainingFilter.DEFAULT_COLOUR.a, Filter().color.a, 3);
    }

    [Fact]
    public void On_a_small_touch_screen_in_landscape_the_switch_opens_the_panel_whose_flip_moves_both()
    {
        // Replaces the device check so that the desktop test run counts as a small touch screen;
        // the default window is used for the rest.
        TrainingScript.smallTouchScreen = () => true;
        Open();
        world.Tap(trainingSwitch.Script.switchButton!);
        Assert.True(trainingPanel.Root.activeSelf, "the panel did not open");
        Assert.True(black.activeSelf);
        // On such a screen the first press opens the panel instead of flipping the mode, so
        // training must still be off.
        Assert.Equal(0, PlayerPrefs.GetInt(PrefKeys.TRAINING, 0));
        world.Frames(2);

        world.Tap(trainingPanel.Script.switchButton!);
        world.Wait(0.4f);
        Assert.Equal(1, PlayerPrefs.GetInt(PrefKeys.TRAINING, -1));
        Assert.True(trainingPanel.Script.knob!.localPosition.X > 0);
        // The switch on the screen was not touched this time; it has to follow the flip made in
        // the panel.
        Assert.True(trainingSwitch.Script.knob!.localPosition.X > 0);

        world.Tap(5, 5);
        world.Frames(2);
        Assert.False(trainingPanel.Root.activeSelf);
        Assert.False(black.activeSelf);
        // Closing by a tap outside must leave the mode as it was.
        Assert.Equal(1, PlayerPrefs.GetInt(PrefKeys.TRAINING, -1));
    }
}

/// <summary>The settings panel's rows stay apart and inside its frame in both window shapes.</summary>
public sealed class SettingsPanelLayoutTests
{
    /// <summary>
    /// Reduces the four world corners to the smallest and largest x and y, so that rectangles with
    /// different parents can be compared.
    /// </summary>
    private static (Vector2 min, Vector2 max) OnScreen(Transform t)
    {
        var corners = new Vector3[4];
        ((RectTransform)t).GetWorldCorners(corners);
        return (new Vector2(corners.Min(c => c.X), corners.Min(c => c.Y)), new Vector2(corners.Max(c => c.X), corners.Max(c => c.Y)));
    }

    /// <summary>
    /// Two rectangles overlap when their spans cross on both axes by more than half a unit. With a
    /// from 0 to 100 and b starting at 99.8, the test 99.8 &lt; 99.5 fails, so rows that merely
    /// touch are accepted.
    /// </summary>
    private static bool Overlap((Vector2 min, Vector2 max) a, (Vector2 min, Vector2 max) b) =>
        a.min.X < b.max.X - 0.5f && b.min.X < a.max.X - 0.5f && a.min.Y < b.max.Y - 0.5f && b.min.Y < a.max.Y - 0.5f;

    [Theory]
    [InlineData(1280, 720)]
    [InlineData(720, 1280)]
    public void The_rows_under_the_volume_neither_overlap_nor_leave_the_panel(int width, int height)
    {
        using var world = new ScreenWorld(width, height);
        SettingsPanelWidgets settings = null!;
        SceneManager.Register("PanelTest", () =>
        {
            new GameObject("Main Camera") { tag = "MainCamera" }.AddComponent<Camera>();
            var overlay = UiBuilder.Canvas("main_overlay", RenderMode.ScreenSpaceOverlay, null, 0).transform;
            settings = SharedPanels.BuildSettings(overlay, true);
        });
        world.Open("PanelTest");
        settings.Script.Open(null);
        // Lets the panel settle before it is measured.
        world.Frames(30);
        var panel = settings.Panel.transform;
        string[] parts = { "textSizeText", "paletteText", "secondNameText", "soundText", "musicText", "languageText", "listLanguages" };
        var rects = new List<(string name, (Vector2 min, Vector2 max) r)>();
        // Names not found under the panel are passed over here; the count below catches a panel
        // where too many are missing.
        foreach (string name in parts)
            if (panel.Find(name) is Transform t) rects.Add((name, OnScreen(t)));
        // Adds the active buttons that are direct children of the panel. Close buttons are left
        // out and so are not held to these layout rules.
        foreach (Transform child in panel)
            if (child.GetComponent<Button>() != null && !child.name.StartsWith("btnClose") && child.gameObject.activeSelf) rects.Add((child.name, OnScreen(child)));
        // Without this minimum the two loops below would pass on an empty list. Eight is more than
        // the seven names above, so at least one button must be among the finds.
        Assert.True(rects.Count >= 8, "the panel's rows were not found: " + string.Join(", ", rects.Select(r => r.name)));
        var frame = OnScreen(panel);
        foreach (var (name, r) in rects)
            Assert.True(r.min.X >= frame.min.X && r.max.X <= frame.max.X && r.min.Y >= frame.min.Y && r.max.Y <= frame.max.Y, $"{name} {r} leaves the panel {frame}");
        // Starting j after i compares each pair once and no rectangle with itself; eight
        // rectangles give 28 pairs.
        for (int i = 0; i < rects.Count; i++)
            for (int j = i + 1; j < rects.Count; j++)
                Assert.False(Overlap(rects[i].r, rects[j].r), $"{rects[i].name} {rects[i].r} overlaps {rects[j].name} {rects[j].r}");
    }
}
