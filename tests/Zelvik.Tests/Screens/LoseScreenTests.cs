/*
 * Opens the lose screen for a chosen level and missed structure and checks the model, the texts,
 * the layout and the exits. Open writes the two preferences the screen starts from, builds the
 * scene and runs two frames before returning the script. Piece and Coloured then inspect the
 * rebuilt model, while ScreenRect and Screen turn world positions into window pixels so that model
 * and interface can be compared. Language, window size and second name must be set before Open
 * when a test wants them in the first layout. The description and scaling rules are tested as
 * plain functions without opening the scene.
 */
using System.Numerics;
using Zelvik.Knowledge;
using Zelvik.Platform;
using Zelvik.Progress;
using Zelvik.Screens.Lose;

namespace Zelvik.Tests.Screens;

/// <summary>The lose screen rebuilds the lost stage, colours and frames the missed structure, and explains it.</summary>
[Collection(Zelvik.Tests.Support.StaticServicesCollection.Name)]
public sealed class LoseScreenTests : IDisposable
{
    private readonly ResultScreenWorld screen;

    public LoseScreenTests() => screen = new ResultScreenWorld();

    public void Dispose() => screen.Dispose();

    private LoseScript Open(string level, string stagePhase)
    {
        // Both preferences must be in place before the scene is built. The second joins stage and
        // structure with a hyphen: s1-left_ventricle is stage s1 and structure left_ventricle.
        PlayerPrefs.SetString(PrefKeys.LEVEL, level);
        PlayerPrefs.SetString(PrefKeys.STAGE_PHASE, stagePhase);
        screen.Open("Lose", LoseScene.Build);
        screen.World.Frames(2);
        return EngineObject.FindObjectOfType<LoseScript>()!;
    }

    /// <summary>
    /// Searches inactive objects as well, and throws when no piece has the name, so a missing piece
    /// fails the test at once.
    /// </summary>
    private static GameObject Piece(LoseScript lose, string name) =>
        lose.model!.GetComponentsInChildren<Transform>(true).First(t => t.name == name).gameObject;

    /// <summary>
    /// Needs an object with a renderer, which is why callers going through many pieces filter out
    /// those without one.
    /// </summary>
    private static bool Coloured(GameObject go) =>
        go.GetComponent<Renderer>()!.sharedMaterial.color.Equals((Color)LoseScript.SelectedColor);

    /// <summary>
    /// Corners 0 and 2 lie diagonally opposite, so they are enough for the whole rectangle. Taking
    /// the minimum and maximum keeps width and height positive whichever corner projects lower.
    /// </summary>
    private static Rect ScreenRect(Camera camera, RectTransform r)
    {
        var corners = new Vector3[4];
        r.GetWorldCorners(corners);
        var a = RectTransformUtility.WorldToScreenPoint(camera, corners[0]);
        var b = RectTransformUtility.WorldToScreenPoint(camera, corners[2]);
        return Rect.MinMaxRect(MathF.Min(a.X, b.X), MathF.Min(a.Y, b.Y), MathF.Max(a.X, b.X), MathF.Max(a.Y, b.Y));
    }

    /// <summary>
    /// This method's name hides the platform's Screen class inside the test class, so the class has
    /// to be written there with its full namespace.
    /// </summary>
    private static Vector2 Screen(Camera camera, Vector3 world) => RectTransformUtility.WorldToScreenPoint(camera, world);

    [Fact]
    public void Every_piece_of_a_two_piece_structure_is_coloured_and_the_phase_s_own_piece_is_framed_in_the_box()
    {
        var lose = Open("endocrine", "s1-adrenal_gland");
        Assert.NotNull(lose.model);
        Assert.Equal(lose.widgets!.Pivot, lose.model!.transform.parent);
        Assert.True(Coloured(Piece(lose, "adrenal_gland")) && Coloured(Piece(lose, "adrenal_gland_2")), "both pieces take the colour");
        // The filter goes by id and the lookup by item, because the two pieces of the gland share
        // one id under different item names. Filtering by item would leave the second piece among
        // those that must stay uncoloured.
        var others = lose.currentStage!.allAssociations.Where(a => a.id != "adrenal_gland").Select(a => Piece(lose, a.item)).Where(g => g.GetComponent<Renderer>() != null);
        Assert.All(others, g => Assert.False(Coloured(g), g.name + " is coloured"));

        var camera = lose.widgets.Camera;
        var box = ScreenRect(camera, lose.widgets.Box);
        // Only the phase's own piece is measured. The bounds of both pieces together would have
        // another centre and size.
        var piece = Piece(lose, "adrenal_gland").GetComponent<PolygonCollider2D>()!.bounds;
        var centre = Screen(camera, piece.center);
        Assert.InRange(Vector2.Distance(centre, box.center), 0, 1.5f);
        var size = Screen(camera, piece.max) - Screen(camera, piece.min);
        // The side that fills more of the box decides, and it should take 40 % of it, give or take
        // one point.
        float share = MathF.Max(MathF.Abs(size.X) / box.width, MathF.Abs(size.Y) / box.height);
        Assert.InRange(share, 0.39f, 0.41f);
        // the model draws only inside its box
        Assert.All(lose.model.GetComponentsInChildren<Renderer>(true), r => Assert.Equal(SpriteMaskInteraction.VisibleInsideMask, r.maskInteraction));
    }

    [Fact]
    public void A_missed_structure_of_a_3D_stage_is_shown_coloured_and_centred()
    {
        var lose = Open("chambers", "s1-right_atrium");
        var atrium = Piece(lose, "right_atrium");
        var mesh = atrium.GetComponent<MeshRenderer>()!;
        Assert.True(mesh.enabled);
        Assert.True(Coloured(atrium));
        // A lower queue would let the parchment be painted over the mesh, hiding a structure that
        // is enabled and coloured correctly.
        Assert.True(mesh.sharedMaterial.renderQueue >= LoseScript.MODEL_RENDER_QUEUE, "drawn after the parchment");
        var camera = lose.widgets!.Camera;
        Assert.InRange(Vector2.Distance(Screen(camera, mesh.bounds.center), ScreenRect(camera, lose.widgets.Box).center), 0, 1.5f);
    }

    [Fact]
    public void Name_and_description_are_in_the_player_s_language_cleaned_of_markup_with_their_sources()
    {
        // Set before Open, since the texts are looked up while the screen is built.
        Language.SetLanguage("DE");
        var lose = Open("endocrine", "s1-adrenal_gland");
        var w = lose.widgets!;
        Assert.Equal(Language.GetWord("lose"), w.Title.text);
        // The literal word guards the check above, which would also pass if the language change
        // had no effect on either side.
        Assert.Equal("Verloren", w.Title.text);
        Assert.Equal(Language.GetWord("answer_was"), w.AnswerWas.text);
        Assert.Equal(ExtensionMethodName("adrenal_gland"), w.PhaseName.text);
        string text = w.PhaseDescription.text;
        Assert.DoesNotContain("<p>", text);
        Assert.DoesNotContain("</p>", text);
        Assert.True(text.Contains("<b>Nebenniere</b>"), text); // the description's own bold name is kept
        Assert.True(text.Contains("\n\n<b>Quellen</b>\n<i>"), text.Replace("\n", "\\n"));
        Assert.Contains("Standring", text);
        Assert.Equal(new[] { "Nochmal", "Menü" }, new[] { w.RestartCaption.text, w.BackCaption.text });
    }

    private static string ExtensionMethodName(string id) => Zelvik.Content.ExtensionMethod.ToUpperFisrtLetter(DBConnector.GetStructureByID(id)!);

    /// <summary>
    /// The sources follow the description after a line break and get a bold heading and italics,
    /// and without any there is no heading. List items become lines starting with a hyphen. The
    /// angle brackets of a source are dropped, so the bold tags around "book" are left as the
    /// harmless letters in "bbook/b".
    /// </summary>
    [Theory]
    [InlineData("<p>The <b>heart</b> pumps.</p>\nGray's Anatomy.\nNetter.", "The <b>heart</b> pumps.\n\n<b>Sources</b>\n<i>Gray's Anatomy.\nNetter.</i>")]
    // a description ending in a list leaves no blank line before its sources
    [InlineData("<ul><li>one</li><li>two</li></ul>\nGray's Anatomy.", "- one\n- two\n\n<b>Sources</b>\n<i>Gray's Anatomy.</i>")]
    // a source cannot bring markup of its own to the screen
    [InlineData("<p>Text.</p>\n<color=#f00>Red</color> <b>book</b>", "Text.\n\n<b>Sources</b>\n<i>color=#f00Red bbook/b</i>")]
    [InlineData("<p>No sources here.</p>", "No sources here.")]
    [InlineData("", "")]
    public void Description_and_sources_are_set_apart(string stored, string shown) =>
        Assert.Equal(shown, LoseScript.DescriptionText(stored));

    /// <summary>
    /// In the third case the width rule gives 400 * 0.4 / 2 = 80, which makes the structure 80 *
    /// 1.5 = 120 high in a box of 100. The height decides instead: 100 * 0.4 / 1.5 = 26.667. A
    /// width of zero cannot be divided by, so the flat case uses the height alone.
    /// </summary>
    [Theory]
    // box, structure -> scale: the larger side takes 40 % when it fits, else the height does; no width: 20 % of the height
    [InlineData(400, 300, 2, 1, 80)]     // wide: 400 * 0.4 / 2
    [InlineData(400, 300, 1, 2, 60)]     // tall: 300 * 0.4 / 2
    [InlineData(400, 100, 2, 1.5f, 26.666666f)] // wide but too tall at 80: by the height
    [InlineData(400, 300, 0, 1, 60)]     // flat: 300 * 0.2 / 1
    public void The_framing_rule(float boxWidth, float boxHeight, float width, float height, float scale) =>
        Assert.Equal(scale, LoseScript.ScaleToFit(new Vector2(boxWidth, boxHeight), new Vector2(width, height)), 3);

    /// <summary>
    /// Covers a known stage with an unknown structure, an unknown stage, and a text with no
    /// separator at all.
    /// </summary>
    [Theory]
    [InlineData("s1-nothing")]
    [InlineData("nostage-heart")]
    [InlineData("")]
    public void A_stage_phase_that_names_nothing_leaves_an_empty_box_and_still_offers_retry(string stagePhase)
    {
        var lose = Open("heart_front", stagePhase);
        Assert.Null(lose.phase);
        Assert.Equal("", lose.widgets!.PhaseName.text);
        // Taps the middle of the button instead of invoking its handler, so the test also fails if
        // something covers the button.
        screen.Tap(ScreenRect(lose.widgets.Camera, (RectTransform)lose.widgets.BtnRestart.transform).center);
        Assert.Equal("Level", screen.ActiveScene);
    }

    [Fact]
    public void Explore_opens_the_lost_stage_on_the_missed_structure_and_comes_back_here()
    {
        // Replaces the explore scene with a builder that makes one bare object, so the test sees
        // only the scene change and the launch values left in the static fields of ExploreLaunch.
        SceneManager.Register(Zelvik.Screens.Explore.ExploreScene.NAME, () => new GameObject("ExploreStandIn"));
        try
        {
            var lose = Open("heart_front", "s1-left_ventricle");
            Assert.Equal(Language.GetWord("explore"), lose.widgets!.ExploreCaption.text);
            lose.widgets.BtnExplore.onClick.Invoke();
            screen.World.Frames(2);
            Assert.Equal(Zelvik.Screens.Explore.ExploreScene.NAME, screen.ActiveScene);
            Assert.Equal(("heart_front", "s1", "left_ventricle", "Lose"),
                (Zelvik.Screens.Explore.ExploreLaunch.levelId, Zelvik.Screens.Explore.ExploreLaunch.stageId,
                 Zelvik.Screens.Explore.ExploreLaunch.structureId, Zelvik.Screens.Explore.ExploreLaunch.returnScene));
        }
        finally
        {
            // Scene registrations are static, so the real builder must return even when an
            // assertion fails, or later tests would open the bare scene.
            SceneManager.Register(Zelvik.Screens.Explore.ExploreScene.NAME, Zelvik.Screens.Explore.ExploreScene.Build);
        }
    }

    [Fact]
    public void The_second_name_shows_under_the_missed_structure()
    {
        PlayerPrefs.SetString(PrefKeys.SECOND_NAME, "LA");
        try
        {
            var lose = Open("heart_front", "s1-left_ventricle");
            // Checks for containment because the label also carries the name in the main language.
            Assert.Contains(DBConnector.GetStructureByID("left_ventricle", "LA")!, lose.widgets!.PhaseName.text);
        }
        finally
        {
            PlayerPrefs.SetString(PrefKeys.SECOND_NAME, "");
        }
    }

    [Fact]
    public void Retry_replays_the_level_with_its_checkpoint_and_back_or_Escape_return_to_the_level_selection()
    {
        var lose = Open("heart_front", "s1-left_ventricle");
        lose.widgets!.BtnRestart.onClick.Invoke();
        screen.World.Frames(2);
        Assert.Equal("Level", screen.ActiveScene);
        Assert.Equal("heart_front", PlayerPrefs.GetString(PrefKeys.LEVEL));

        // Each exit leaves the lose scene, so it is opened anew, with both preferences written
        // again, before the next exit is tried.
        lose = Open("heart_front", "s1-left_ventricle");
        lose.widgets!.BtnBack.onClick.Invoke();
        screen.World.Frames(2);
        Assert.Equal("SelectionLevel", screen.ActiveScene);

        Open("heart_front", "s1-left_ventricle");
        screen.Key(KeyCode.Escape);
        Assert.Equal("SelectionLevel", screen.ActiveScene);
    }

    [Fact]
    public void Turning_the_window_frames_the_structure_again_in_the_new_box()
    {
        var lose = Open("chambers", "s1-right_atrium");
        var w = lose.widgets!;
        // The size changes while the screen is already open, and the frames after it give the
        // layout and the framing time to follow.
        screen.World.Backend.RequestSize(720, 1280);
        screen.World.Frames(4);
        Assert.False(w.Mascot.activeInHierarchy);
        var mesh = Piece(lose, "right_atrium").GetComponent<MeshRenderer>()!;
        var box = ScreenRect(w.Camera, w.Box);
        // Confirms that the window really turned. Without this, the centring check below could
        // pass on the old layout.
        Assert.Equal((720, 1280), (Zelvik.Platform.Screen.width, Zelvik.Platform.Screen.height));
        Assert.InRange(Vector2.Distance(Screen(w.Camera, mesh.bounds.center), box.center), 0, 1.5f);
    }

    [Theory]
    [InlineData(1280, 720, "EN")]
    [InlineData(720, 1280, "EN")]
    [InlineData(1280, 720, "DE")]
    [InlineData(720, 1280, "JA")]
    public void The_text_column_stays_inside_the_parchment_and_nothing_overlaps(int width, int height, string language)
    {
        Language.SetLanguage(language);
        // Here the size is requested before Open, so the first layout is tested and not the
        // reaction to a change.
        screen.World.Backend.RequestSize(width, height);
        screen.World.Frames(2);
        var lose = Open("heart_front", "s1-left_ventricle");
        var w = lose.widgets!;
        var cam = w.Camera;
        var scroll = ScreenRect(cam, w.Scroll);
        var parchment = ScreenRect(cam, w.Parchment.rectTransform);
        // Listed from top to bottom, which the overlap check relies on: y grows upwards, so the
        // lower edge of each entry must not be below the upper edge of the next. One pixel of
        // slack absorbs rounding.
        var column = new[] { w.AnswerWas.rectTransform, w.PhaseName.rectTransform, w.Box, w.PhaseDescription.rectTransform }.Select(r => ScreenRect(cam, r)).ToList();
        foreach (var r in column) Assert.True(r.yMin >= scroll.yMin - 1 && r.yMax <= scroll.yMax + 1 && r.xMin >= scroll.xMin - 1 && r.xMax <= scroll.xMax + 1, $"{r} leaves the scroll {scroll}");
        for (int i = 0; i + 1 < column.Count; i++) Assert.True(column[i].yMin >= column[i + 1].yMax - 1, $"{column[i]} overlaps {column[i + 1]}");
        // the whole description fits its room at the size it was given
        Assert.True(w.PhaseDescription.preferredHeight <= w.PhaseDescription.rectTransform.rect.height + 1, "the description is cut");
        // A name taller than its room is accepted when best fit is on, because the text is then
        // shrunk to fit.
        Assert.True(w.PhaseName.preferredHeight <= w.PhaseName.rectTransform.rect.height + 1 || w.PhaseName.resizeTextForBestFit, "the name is cut");
        foreach (var button in new[] { w.BtnRestart, w.BtnBack })
        {
            var b = ScreenRect(cam, (RectTransform)button.transform);
            Assert.False(b.Overlaps(scroll), $"{button.name} covers the text");
            Assert.True(b.xMin >= 0 && b.yMin >= 0 && b.xMax <= width && b.yMax <= height, $"{button.name} leaves the window");
        }
        Assert.True(parchment.xMin >= -1 && parchment.xMax <= width + 1, "the parchment leaves the window");
        // The mascot must show in a wide window and be hidden in a tall one: at 1280 x 720 both
        // sides are false, at 720 x 1280 both are true.
        Assert.Equal(width > height ? false : true, !w.Mascot.activeInHierarchy);
    }
}
