/*
 * Drives the win screen through a simulated game world and checks what a player would see and
 * where each button leads. A test normally writes the level, score and difficulty to PlayerPrefs
 * through Open, which builds the scene and hands back its WinScript. It then advances frames or
 * seconds, because the count, the stars, the layout and the scene changes progress only as the
 * world runs. Results are read from the script's widgets, the active scene name and the
 * preferences. PlayerPrefs and the active scene are static state, so the class sits in an xUnit
 * collection, whose classes do not run in parallel with one another.
 */
using System.Numerics;
using Zelvik.Content;
using Zelvik.Platform;
using Zelvik.Progress;
using Zelvik.Screens.Win;

namespace Zelvik.Tests.Screens;

/// <summary>The win screen counts the score up, lights the stars, shows record and maximum, and continues along the catalogue.</summary>
[Collection(Zelvik.Tests.Support.StaticServicesCollection.Name)]
public sealed class WinScreenTests : IDisposable
{
    /// <summary>
    /// xUnit creates a new instance of the class for each test case, so each one gets its own world
    /// and Dispose ends it before the next case begins.
    /// </summary>
    private readonly ResultScreenWorld screen = new();
    public void Dispose() => screen.Dispose();

    /// <summary>
    /// The preferences must be written before the scene is built, since they are the only way these
    /// values reach the screen. Calling it again replaces the scene, so widgets from an earlier
    /// call must not be used afterwards.
    /// </summary>
    private WinScript Open(string level, int score, Difficulty difficulty)
    {
        PlayerPrefs.SetString(PrefKeys.LEVEL, level);
        PlayerPrefs.SetInt(PrefKeys.SCORE, score);
        PlayerPrefs.SetInt(PrefKeys.DIFFICULTY, (int)difficulty);
        screen.Open("Win", WinScene.Build);
        return EngineObject.FindObjectOfType<WinScript>()!;
    }

    /// <summary>
    /// Parses the label rather than a field of the script, so the tests follow the number the
    /// player sees. It throws if the label holds anything but a whole number.
    /// </summary>
    private static int Shown(WinScript win) => int.Parse(win.widgets!.CurrentScore.Value.text);

    private static string[] StarSprites(WinScript win) => win.widgets!.Stars.Select(s => s.sprite!.name).ToArray();

    [Fact]
    public void The_score_counts_up_from_zero_in_a_second_and_a_half_and_stops_on_the_score()
    {
        var win = Open("heart_front", 3000, Difficulty.Hard);
        // The value before any further frame is stored at index 0, so seen[i] is the value after i
        // frames. At 60 frames a second, index 45 is 0.75 s and index 95 is about 1.58 s.
        var seen = new List<int> { Shown(win) };
        for (int i = 0; i < 120; i++)
        {
            screen.World.Frames(1);
            seen.Add(Shown(win));
        }
        // An even count to 3000 in 1.5 s gains about 33 a frame, so this limit leaves room for a
        // step or two taken while the scene opened.
        Assert.True(seen[0] < 100, $"the count starts near zero, not at {seen[0]}");
        // Comparing the list with its sorted copy allows equal neighbours, which the held final
        // value needs, but fails on any step downwards.
        Assert.Equal(seen.OrderBy(v => v), seen); // never goes back
        Assert.InRange(seen[45], 1300, 1700);     // half way after 0.75 s
        Assert.Equal(3000, seen[95]);             // done by 1.5 s and held
        Assert.Equal(3000, seen[^1]);
    }

    [Theory]
    // fraction of the scaled maximum -> stars lit
    [InlineData(0.0, 0)]
    [InlineData(0.3, 1)]
    [InlineData(0.5, 2)]
    [InlineData(0.71, 3)]
    [InlineData(1.0, 3)]
    public void Stars_light_by_the_share_of_the_maximum_in_the_difficulty_colour(double share, int stars)
    {
        // Normal scales the maximum of 6400 by 0.66 and cuts it to 4224. A share of 0.71 then
        // gives a score of 2999 and must light three stars, while 0.5 gives 2112 and lights two.
        int max = (int)(6400 * 0.66f);
        var win = Open("heart_front", (int)(max * share), Difficulty.Normal);
        // The wait must outlast both the 1.5 s count and the last star's pulse, or the scale check
        // below would catch a star still enlarged.
        screen.Seconds(2.5f);
        // Stars light from the left: with two lit, k = 0 and 1 expect the full sprite and k = 2
        // the empty one.
        var expected = Enumerable.Range(0, 3).Select(k => k < stars ? "full_star_Normal" : "empty_star");
        Assert.Equal(expected, StarSprites(win));
        // every pulse has ended at the star's own size
        Assert.All(win.widgets!.Stars, s => Assert.Equal(1f, s.transform.localScale.X, 3));
    }

    [Fact]
    public void Stars_light_one_after_another_as_the_count_passes_their_thresholds_each_pulsing_once()
    {
        var win = Open("heart_front", 6400, Difficulty.Hard); // 100 % of the maximum
        // -1 marks a star not yet seen lit. Only the first lit frame replaces it, so the later
        // comparison is between the moments of lighting.
        int[] litAt = { -1, -1, -1 };
        float[] largest = new float[3];
        for (int frame = 0; frame < 150; frame++)
        {
            screen.World.Frames(1);
            for (int k = 0; k < 3; k++)
            {
                if (litAt[k] < 0 && win.widgets!.Stars[k].sprite!.name == "full_star_Hard") litAt[k] = frame;
                // Keeps the peak over the whole run, because the pulse is over by the last frame
                // and the final scale would show nothing of it.
                largest[k] = MathF.Max(largest[k], win.widgets!.Stars[k].transform.localScale.X);
            }
        }
        Assert.True(litAt[0] >= 0 && litAt[0] < litAt[1] && litAt[1] < litAt[2], $"lit at frames {string.Join(", ", litAt)}");
        // The scale is sampled once a frame and can miss the exact top of the pulse, so a peak
        // somewhat below 1.2 is accepted. The upper bound leaves only rounding room.
        Assert.All(largest, s => Assert.InRange(s, 1.15f, 1.2001f));
        Assert.All(win.animationStars, state => Assert.Equal(WinScript.STAR_DONE, state));
    }

    [Theory]
    [InlineData(Difficulty.Easy, 0.33f)]
    [InlineData(Difficulty.Normal, 0.66f)]
    [InlineData(Difficulty.Hard, 1f)]
    public void Record_and_maximum_are_those_of_the_current_difficulty(Difficulty difficulty, float coefficient)
    {
        // SaveScore takes no difficulty argument, so the preference has to be set before each save
        // to direct the two scores to different difficulties.
        PlayerPrefs.SetInt(PrefKeys.DIFFICULTY, (int)difficulty);
        SaveSystem.SaveScore("heart_front", 2345);
        // Picks a difficulty that differs from the one under test: Hard is paired with Easy, and
        // Easy and Normal with Hard.
        PlayerPrefs.SetInt(PrefKeys.DIFFICULTY, (int)(difficulty == Difficulty.Hard ? Difficulty.Easy : Difficulty.Hard));
        SaveSystem.SaveScore("heart_front", 999); // another difficulty's best is not shown
        var win = Open("heart_front", 0, difficulty);
        screen.Seconds(2);
        Assert.Equal("2345", win.widgets!.RecordScore.Value.text);
        // The scaled maximum is cut to a whole number, giving 2112 for Easy, 4224 for Normal and
        // 6400 for Hard.
        Assert.Equal(((int)(6400 * coefficient)).ToString(), win.widgets.MaxScore.Value.text);
        Assert.Equal("0", win.widgets.CurrentScore.Value.text); // a score of 0 neither counts nor lights a star
        Assert.All(StarSprites(win), s => Assert.Equal("empty_star", s));
    }

    [Fact]
    public void Captions_come_from_the_interface_table()
    {
        // The language is chosen before the screen opens, so the test covers captions as they are
        // first built, not a switch on an open screen.
        Zelvik.Knowledge.Language.SetLanguage("DE");
        var win = Open("heart_front", 100, Difficulty.Easy);
        var w = win.widgets!;
        Assert.Equal("Glückwunsch !", w.Title.text);
        Assert.Equal(new[] { "Punkte", "Mein Rekord", "Maximum" }, new[] { w.CurrentScore.Caption.text, w.RecordScore.Caption.text, w.MaxScore.Caption.text });
        Assert.Equal(new[] { "Fortsetzen", "Nochmal", "Menü" }, new[] { w.ContinueCaption.text, w.RestartCaption.text, w.BackCaption.text });
        // The level name is looked up through the same table the game uses, so the expected text
        // follows the content data instead of being written here.
        Assert.Equal(Zelvik.Knowledge.DBConnector.GetStructureByID(ExtensionMethod.LoadLevel("heart_front")!.name), w.LevelName.text);
    }

    [Theory]
    // not the last of its category: straight into the next one
    [InlineData("heart_front", "valves")]
    // the last level of a sub-category with a following sibling: that sibling's first level
    [InlineData("face", "pharynx")]
    [InlineData("parathyroids", "cranial_bones")]
    public void Continue_opens_the_next_level(string won, string next)
    {
        // A marker value that no category uses here: finding it intact after the click shows that
        // continuing left the stored category alone, even when the next level belongs to a
        // sibling.
        PlayerPrefs.SetString(PrefKeys.CATEGORY, "unchanged");
        var win = Open(won, 500, Difficulty.Normal);
        Assert.True(win.widgets!.BtnContinue.interactable);
        win.widgets.BtnContinue.onClick.Invoke();
        // The click only requests the scene, so frames must run before the active scene and the
        // preferences are checked.
        screen.World.Frames(2);
        Assert.Equal("Level", screen.ActiveScene);
        Assert.Equal(next, PlayerPrefs.GetString(PrefKeys.LEVEL));
        Assert.Equal("unchanged", PlayerPrefs.GetString(PrefKeys.CATEGORY));
        // The key must be absent, not merely zero, because it is what arms the end-of-category
        // notice in the level selection.
        Assert.False(PlayerPrefs.HasKey(PrefKeys.END_CATEGORY));
    }

    [Theory]
    // the last level of a category without parent
    [InlineData("upper_limb_boss")]
    [InlineData("heart_boss")]
    // the last level of the last sub-category, and the very last level
    [InlineData("brain_boss")]
    public void A_level_that_closes_its_category_continues_to_the_level_selection_with_the_notice_armed(string won)
    {
        PlayerPrefs.SetString(PrefKeys.LEVEL, won);
        var win = Open(won, 500, Difficulty.Normal);
        Assert.True(win.widgets!.BtnContinue.interactable);
        win.widgets.BtnContinue.onClick.Invoke();
        screen.World.Frames(2);
        Assert.Equal("SelectionLevel", screen.ActiveScene);
        Assert.Equal(1, PlayerPrefs.GetInt(PrefKeys.END_CATEGORY, 0));
        // With no next level to move to, the stored level stays the one just won.
        Assert.Equal(won, PlayerPrefs.GetString(PrefKeys.LEVEL));
    }

    [Fact]
    public void Retry_replays_the_level_and_back_or_Escape_return_to_the_level_selection()
    {
        var win = Open("valves", 500, Difficulty.Normal);
        screen.Tap(ResultScreenWorld.CentreOf((RectTransform)win.widgets!.BtnRestart.transform));
        Assert.Equal("Level", screen.ActiveScene);
        Assert.Equal("valves", PlayerPrefs.GetString(PrefKeys.LEVEL));

        // The tap has left the win scene, so it is opened anew and the variable reassigned before
        // the other button is tried.
        win = Open("valves", 500, Difficulty.Normal);
        screen.Tap(ResultScreenWorld.CentreOf((RectTransform)win.widgets!.BtnBack.transform));
        Assert.Equal("SelectionLevel", screen.ActiveScene);

        Open("valves", 500, Difficulty.Normal);
        screen.Key(KeyCode.Escape);
        Assert.Equal("SelectionLevel", screen.ActiveScene);
    }

    [Theory]
    [InlineData(1280, 720, false)]
    [InlineData(720, 1280, true)]
    public void The_column_fills_the_window_in_portrait_and_stands_left_in_landscape_with_the_mascot_beside_it(int width, int height, bool portrait)
    {
        // The window is resized and given frames to take the new size before the scene is built,
        // so this covers the first layout. Resizing an open screen is tested separately.
        screen.World.Backend.RequestSize(width, height);
        screen.World.Frames(2);
        var win = Open("heart_front", 500, Difficulty.Normal);
        screen.World.Frames(2);
        var w = win.widgets!;
        var canvas = w.Overlay.rect;
        // Both widths are in canvas units, unlike the boxes below, which are compared in screen
        // pixels. Equality is to one decimal.
        Assert.Equal(portrait ? canvas.width : WinScript.LANDSCAPE_COLUMN_WIDTH, w.Panel.rect.width, 1);
        Assert.Equal(!portrait, w.Mascot.activeInHierarchy);
        // every button and row lies inside the column, none over another
        var boxes = new[] { w.BtnContinue.transform, w.BtnRestart.transform, w.BtnBack.transform, w.ScoreContainer, w.StarContainer, w.Title.transform, w.LevelName.transform }
            .Select(t => ScreenRect((RectTransform)t)).ToList();
        var column = ScreenRect(w.Panel);
        // The rectangles are axis-aligned, so having two opposite corners inside the column is
        // enough for the whole box to be inside.
        foreach (var b in boxes) Assert.True(column.Contains(b.min) && column.Contains(b.max), $"{b} lies outside the column {column}");
        for (int i = 0; i < boxes.Count; i++)
            for (int j = i + 1; j < boxes.Count; j++)
                Assert.False(boxes[i].Overlaps(boxes[j]), $"{boxes[i]} overlaps {boxes[j]}");
    }

    [Fact]
    public void Turning_the_window_lays_the_screen_out_again()
    {
        var win = Open("heart_front", 500, Difficulty.Normal);
        var w = win.widgets!;
        // The world starts in landscape, and this confirms it, so the mascot vanishing below is
        // really caused by the turn.
        Assert.True(w.Mascot.activeInHierarchy);
        screen.World.Backend.RequestSize(720, 1280);
        screen.World.Frames(3);
        Assert.False(w.Mascot.activeInHierarchy);
        Assert.Equal(w.Overlay.rect.width, w.Panel.rect.width, 1);
        screen.World.Backend.RequestSize(1600, 900);
        screen.World.Frames(3);
        Assert.True(w.Mascot.activeInHierarchy);
        Assert.Equal(WinScript.LANDSCAPE_COLUMN_WIDTH, w.Panel.rect.width, 1);
    }

    [Fact]
    public void Leaving_shows_the_loading_overlay_before_the_next_scene()
    {
        var win = Open("heart_front", 500, Difficulty.Normal);
        var image = win.widgets!.Loading.transform.Find("image")!.gameObject;
        Assert.False(image.activeSelf);
        win.widgets.BtnContinue.onClick.Invoke();
        // No frame runs between the click and this check, so the overlay has to appear within the
        // click handler itself, ahead of the scene load.
        Assert.True(image.activeSelf);
    }

    /// <summary>
    /// Gives the rectangle's bounds in screen pixels, shrunk by half a pixel on each side.
    /// Neighbours that merely touch then do not overlap: with a shared edge at x = 100, one ends at
    /// 99.5 and the other starts at 100.5.
    /// </summary>
    internal static Rect ScreenRect(RectTransform r)
    {
        var corners = new Vector3[4];
        r.GetWorldCorners(corners);
        // Corners 0 and 2 lie diagonally opposite, so they span the rectangle. Taking Min and Max
        // of both makes the result independent of which one is lower or further left.
        var a = RectTransformUtility.WorldToScreenPoint(null, corners[0]);
        var b = RectTransformUtility.WorldToScreenPoint(null, corners[2]);
        return Rect.MinMaxRect(MathF.Min(a.X, b.X) + 0.5f, MathF.Min(a.Y, b.Y) + 0.5f, MathF.Max(a.X, b.X) - 0.5f, MathF.Max(a.Y, b.Y) - 0.5f);
    }
}
