/*
 * Drives the statistics and explore screens through simulated pointer, key and text input and
 * reads the results from their widgets. SelectionScreens supplies the test world and opens scenes;
 * Tap, Key and Pointer queue an input on its backend and step a frame so the screen reacts. The
 * statistics test first writes answers with Remember, and the explore tests start through
 * OpenExplore or a level tile. The clock, review run, explore index and launch fields are static,
 * so they are reset around each test.
 */
using System.Numerics;
using Zelvik.Content;
using Zelvik.Knowledge;
using Zelvik.Platform;
using Zelvik.Progress;
using Zelvik.Screens;
using Zelvik.Screens.Explore;
using Zelvik.Screens.Review;
using Zelvik.Screens.Statistics;
using Zelvik.Tests.Knowledge;
using Zelvik.Tests.Screens;

namespace Zelvik.Tests.Learning;

/// <summary>The statistics and explore screens, headless, over the shipped catalogue and the real database.</summary>
[Collection(StaticServicesCollection.Name)]
public sealed class LearningScreensTests : IDisposable
{
    /// <summary>
    /// A fixed clock in Unix seconds, so that recorded answers and the screens' idea of now do not
    /// drift apart.
    /// </summary>
    private const long NOW = 1_800_000_000;
    private readonly SelectionScreens screens;

    public LearningScreensTests()
    {
        screens = new SelectionScreens();
        StructureMemoryStore.Now = () => NOW;
        ReviewRun.Reset();
        ExploreIndex.Reset();
        SceneManager.Register(StatisticsScene.NAME, StatisticsScene.Build);
        SceneManager.Register(ExploreScene.NAME, ExploreScene.Build);
    }

    /// <summary>
    /// Puts back the real clock and empties the static launch fields, so that the next test does
    /// not start on this one's level or structure.
    /// </summary>
    public void Dispose()
    {
        StructureMemoryStore.Now = () => DateTimeOffset.UtcNow.ToUnixTimeSeconds();
        ReviewRun.Reset();
        ExploreIndex.Reset();
        ExploreLaunch.levelId = ExploreLaunch.stageId = ExploreLaunch.structureId = "";
        screens.Dispose();
    }

    /// <summary>
    /// Clicks the centre of a widget's rectangle. Press and release happen at the same point in two
    /// successive frames, so the widget sees a click and not a drag.
    /// </summary>
    private void Tap(Component widget)
    {
        var rect = (RectTransform)widget.transform;
        var centre = RectTransformUtility.WorldToScreenPoint(null, rect.TransformPoint(new Vector3(rect.rect.center, 0)));
        Pointer(centre, press: true);
        Pointer(centre, release: true);
    }

    private void Key(KeyCode key)
    {
        screens.World.Backend.Pending = s => s.SetKey(key, true);
        screens.World.Frames(1);
        screens.World.Backend.Pending = s => s.SetKey(key, false);
        screens.World.Frames(1);
    }

    // ---- search over the real database ----

    public static TheoryData<string, string?> Queries => new()
    {
        { "schlusselbein", "clavicle" },     // German, ü typed as u
        { "CLAVICULA", "clavicle" },         // Latin, any case
        { "鎖骨", "clavicle" },               // Japanese
        { "coeur", "heart" },                // French Cœur, œ spelled oe
        { "corazon", "heart" },              // Spanish Corazón
        { "легкое", "lung" },                 // Russian Лёгкое, ё folds to е
        { "pluco", "lung" },                 // Polish Płuco, ł spelled l
        { "atrium sinistrum", "left_atrium" },
        { "xyzzy", null },                   // no match
    };

    /// <summary>
    /// The first hit is the one compared, so the wanted structure must also be ranked at the top; a
    /// null id means the query must find nothing.
    /// </summary>
    [Theory]
    [MemberData(nameof(Queries))]
    public void The_search_finds_a_structure_by_any_of_its_names_in_the_database(string query, string? id)
    {
        var hits = ExploreIndex.Search().Find(query);
        if (id == null) Assert.Empty(hits);
        else Assert.Equal(id, hits.First().id);
    }

    // ---- statistics ----

    private static void Remember(string id, int right, int timeouts, params string[] cutInstead)
    {
        // Builds one log and stores it in a single Record call. Remember("lung", 1, 3, "trachea")
        // asks four times: one right answer after 1.5 seconds, then three timeouts, each after a
        // wrong cut of the trachea.
        var log = new StructureRunLog();
        for (int i = 0; i < right; i++) { log.Ask(id, NOW - 10); log.Right(1.5f); }
        for (int i = 0; i < timeouts; i++)
        {
            log.Ask(id, NOW - 10);
            foreach (string other in cutInstead) log.Wrong(other);
            log.Timeout();
        }
        StructureMemoryStore.Record(log);
    }

    [Fact]
    public void The_statistics_screen_shows_the_stored_figures_and_tints_the_drawing_by_accuracy()
    {
        // The lung ends with 1 right of 4, which is 25 %, and the heart with 2 of 2; the figures
        // expected below follow from these.
        Remember("lung", right: 1, timeouts: 3, "trachea");
        Remember("heart", right: 2, timeouts: 0);
        // Called after recording, so the figures below have to come from what Record stored.
        StructureMemoryStore.Forget();
        screens.Open<Camera>(StatisticsScene.NAME);
        var screen = EngineObject.FindObjectOfType<StatisticsScreen>()!;
        var w = screen.widgets!;

        screen.ShowTab(2);                           // most missed
        Assert.Equal("Missed", w.Headings[1].text.Replace("<b>", "").Replace("</b>", ""));
        Assert.Equal("Lung", w.Columns[0].text.Split('\n')[0]);
        // Missed over asked: three timeouts in four questions.
        Assert.Equal("3 / 4", w.Columns[1].text.Split('\n')[0]);
        Assert.Equal("Trachea ×3", w.Columns[2].text.Split('\n')[0]);
        Assert.Single(w.Columns[0].text.Split('\n'));             // heart was never missed

        screen.ShowTab(1);                           // per level: only levels played, worst first
        var levels = w.Columns[0].text.Split('\n').ToList();
        Assert.NotEmpty(levels);
        Assert.Contains("25 %", w.Columns[1].text);  // a level asking only the lung

        screen.ShowTab(0);                           // per category
        // Every right answer was logged at 1.5 seconds, so a mean over any of them is 1.5 too.
        Assert.Contains("1.5 s", w.Columns[2].text);

        // The drawing shown is one with asked structures; the lung's layers wear the colour of 25 %.
        var drawing = StatisticsData.DRAWINGS[screen.drawing];
        // The map goes from layer name to structure id, so it is searched by value: one structure
        // may be drawn by several layers. The check for an empty list keeps the loop below from
        // passing without comparing anything.
        var layers = StatisticsData.DrawingStructures(drawing).Where(p => p.Value == "lung").Select(p => p.Key).ToList();
        Assert.NotEmpty(layers);
        var expected = HeatMap.Colour(0.25f);
        foreach (string layer in layers)
        {
            var renderer = screen.shownDrawing!.transform.Find(layer)!.GetComponent<SpriteRenderer>()!;
            // The renderer holds its colour as fractions from 0 to 1 and the heat map gives bytes,
            // so each channel is multiplied by 255 and rounded before comparing.
            Assert.Equal((expected.r, expected.g, expected.b), ((byte)Math.Round(renderer.color.r * 255), (byte)Math.Round(renderer.color.g * 255), (byte)Math.Round(renderer.color.b * 255)));
        }
    }

    // ---- explore ----

    private ExploreScreen OpenExplore(string level)
    {
        // The launch fields must be set before the scene opens, since they carry the wanted level
        // into it. An empty stage id asks for no particular stage.
        ExploreLaunch.levelId = level;
        ExploreLaunch.stageId = "";
        screens.Open<Camera>(ExploreScene.NAME);
        return EngineObject.FindObjectOfType<ExploreScreen>()!;
    }

    /// <summary>
    /// Moves the pointer and optionally changes button 0 in the same frame. A press lasts over
    /// later calls until one passes release, which is how a drag is made: press, several moves,
    /// release.
    /// </summary>
    private void Pointer(Vector2 at, bool press = false, bool release = false)
    {
        screens.World.Backend.Pending = s =>
        {
            s.Pointer = at;
            if (press) s.PressButton(0);
            if (release) s.ReleaseButton(0);
        };
        screens.World.Frames(1);
    }

    private static Vector2 ScreenOf(ExploreScreen screen, GameObject go)
    {
        // Stages may use 3D or 2D colliders, so the 3D one is tried first and the 2D one is the
        // fallback; an object with neither throws.
        var c = go.GetComponent<Collider>()?.bounds.center ?? go.GetComponent<Collider2D>()!.bounds.center;
        var s = screen.widgets!.Camera.WorldToScreenPoint(new Vector3(c.X, c.Y, 0));
        return new Vector2(s.X, s.Y);
    }

    [Fact]
    public void Pointing_at_a_structure_shows_its_names_description_and_other_levels_and_a_drag_turns_a_3d_stage()
    {
        var screen = OpenExplore("chambers");
        var w = screen.widgets!;
        // The expression is null when the level is open and the text "not opened" otherwise, so a
        // failure prints that text.
        Assert.Null(screen.level?.id == "chambers" ? null : "not opened");
        // A structure's centre can be covered by another one, so the target is the first whose own
        // centre picks itself. First throws if there is none.
        var target = screen.shown!.GetComponentsInChildren<Collider>().Select(c => c.gameObject)
            .First(go => screen.Pick(ScreenOf(screen, go), out var picked) != null && picked == go);
        Pointer(ScreenOf(screen, target));
        // The pointer arrives in one frame and moves by a pixel in the next, with no button
        // pressed, so the selection comes from pointing alone.
        Pointer(ScreenOf(screen, target) + new Vector2(1, 0));
        string id = screen.selected;
        Assert.False(string.IsNullOrEmpty(id));
        Assert.Equal(ExtensionMethod.ToUpperFisrtLetter(DBConnector.GetStructureByID(id)!), w.Name.text);
        Assert.Contains(DBConnector.GetStructureByID(id, "LA")!, w.OtherNames.text);
        Assert.True(w.Description.text.Length > 40, "no description shown");
        Assert.Contains("Gray's Anatomy", w.Description.text);    // its sources
        Assert.StartsWith("<b>Also in:</b>", w.AlsoIn.text);

        // The drag starts at 30 % of the width and 45 % of the height, goes right in five steps of
        // 20 pixels and is released at 100. The rotation is saved first because it is compared
        // afterwards.
        var rotation = w.Pivot.rotation;
        var centre = new Vector2(Screen.width * 0.3f, Screen.height * 0.45f);
        Pointer(centre, press: true);
        for (int i = 1; i <= 5; i++) Pointer(centre + new Vector2(20 * i, 0));
        Pointer(centre + new Vector2(100, 0), release: true);
        Assert.NotEqual(rotation, w.Pivot.rotation);
        // Two wheel steps must enlarge the stage by more than a fifth, for example from 1 to above
        // 1.2.
        float scale = w.Pivot.localScale.X;
        screens.World.Backend.Pending = s => { s.Pointer = centre; s.Scroll = new Vector2(0, 2); };
        screens.World.Frames(1);
        Assert.True(w.Pivot.localScale.X > scale * 1.2f, "the wheel does not zoom");
    }

    [Fact]
    public void The_search_field_takes_typed_text_and_a_result_opens_a_stage_that_shows_the_structure()
    {
        var screen = OpenExplore("chambers");
        var w = screen.widgets!;
        // The field needs the focus before typed text can reach it, so it is tapped and checked
        // first.
        Tap(w.Search);
        Assert.True(w.Search.isFocused);
        screens.World.Backend.Pending = s => s.Type("Schlüsselbein");
        screens.World.Frames(1);
        // Removing the last letter also shows that an unfinished name still finds its structure.
        Key(KeyCode.Backspace);
        Assert.Equal("Schlüsselbei", w.Search.text);
        Assert.True(w.Results.gameObject.activeSelf);
        var first = w.ResultButtons[0];
        Assert.True(first.gameObject.activeSelf);
        // The query was German, but the result is listed under its English name.
        Assert.Contains("Clavicle", first.GetComponentInChildren<Text>()!.text);
        Tap(first);
        Assert.Equal("clavicle", screen.selected);
        // The screen was opened on the chambers level, so this stage must have been chosen by the
        // result tapped.
        Assert.Contains(screen.stage!.allAssociations, a => a.id == "clavicle");
        Assert.NotNull(screen.highlighted);
        Assert.False(w.Results.gameObject.activeSelf);

        Tap(w.Search);
        screens.World.Backend.Pending = s => s.Type("qqq");
        screens.World.Frames(1);
        Assert.True(w.NoMatch.gameObject.activeSelf);
        Assert.False(w.ResultButtons[0].gameObject.activeSelf);

        // Escape while typing ends the entry; then it closes the results, then it leaves explore mode.
        ExploreLaunch.returnScene = SceneNames.MENU_START;
        Key(KeyCode.Escape);
        Assert.Equal(ExploreScene.NAME, SelectionScreens.ActiveScene);
        Assert.False(w.Search.isFocused);
        Key(KeyCode.Escape);
        Assert.False(w.Results.gameObject.activeSelf);
        Key(KeyCode.Escape);
        // The change of scene is given two more frames before the active scene is read.
        screens.World.Frames(2);
        Assert.Equal(SceneNames.MENU_START, SelectionScreens.ActiveScene);
    }

    [Fact]
    public void Every_structure_of_every_shipped_stage_is_shown_in_explore_mode_with_its_names()
    {
        var screen = OpenExplore("chambers");
        // Faults are collected and checked at the end, so one run lists every structure concerned
        // and not just the first.
        var missing = new List<string>();
        foreach (var entry in ReviewRun.Catalogue().Where(c => c.stage.isValid))
        {
            // A stage of the level already open is shown by its index in the screen's list;
            // another level has to be opened first, which goes straight to the wanted stage.
            if (screen.level?.id != entry.levelId) Assert.True(screen.OpenLevel(entry.levelId, entry.stage.id));
            else screen.ShowStage(screen.stages.FindIndex(s => s.id == entry.stage.id));
            Assert.Equal(entry.stage.id, screen.stage!.id);
            // Structures flagged as hidden in this stage are left out of the check; an entry whose
            // flag is off is still checked.
            var hidden = entry.stage.hiddenStructures.Where(h => h.hidden).Select(h => h.association.item).ToHashSet();
            foreach (var a in entry.stage.phases)
            {
                if (hidden.Contains(a.item)) continue;
                // The object may carry the item's name as written or in lower case, so both
                // spellings count as found.
                bool found = screen.shown!.GetComponentsInChildren<Transform>().Any(t => t.name == a.item || t.name == a.item.ToLowerInvariant());
                // A failed name lookup is recognised by the STRUCTURE_NAME_ERROR text. The name is
                // asked for once without a language code and once in Latin, and either one failing
                // reports the structure.
                string? name = DBConnector.GetStructureByID(a.id), latin = DBConnector.GetStructureByID(a.id, "LA");
                if (!found || name == DBConnector.STRUCTURE_NAME_ERROR || latin == DBConnector.STRUCTURE_NAME_ERROR)
                    missing.Add($"{entry.levelId}/{entry.stage.id}: {a.id}");
            }
        }
        Assert.Empty(missing);
    }

    [Fact]
    public void A_level_tile_opens_its_level_in_explore_mode_even_when_it_is_locked()
    {
        SelectionScreens.Prefs(difficulty: 1, category: "heart");
        screens.Open<SelectionLevel>(SceneNames.SELECTION_LEVEL);
        // The tile's first child holds the level button, and the explore button sits below it as a
        // separate button, so one can be locked while the other works.
        var face = GameObject.Find("btnLevel(chambers)")!.transform.GetChild(0);
        Assert.False(face.GetComponent<Button>()!.interactable);          // a fresh player: locked
        var explore = face.Find(ExploreButton.NAME)!.GetComponent<Button>()!;
        screens.World.Frames(30);
        Tap(explore);
        screens.World.Frames(3);
        Assert.Equal(ExploreScene.NAME, SelectionScreens.ActiveScene);
        Assert.Equal("chambers", ExploreLaunch.levelId);
        // Explore mode leaves to this scene on Escape, so the player gets back to the level list
        // the tile was on.
        Assert.Equal(SceneNames.SELECTION_LEVEL, ExploreLaunch.returnScene);
    }
}
