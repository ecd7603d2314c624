/*
 * Shows the levels of the category whose id is stored in PlayerPrefs and opens the one the player
 * picks. Start instantiates the tiles from the templates in widgets, so widgets must be set before
 * it runs; UpdateLeveLs later walks those same tiles and refreshes locks, stars and pictures in
 * place. A tile's object name carries its level or sub-category id, and the refresh passes read it
 * back with IdOf. Drawing and refreshing share LevelIsLock, which keeps lastLevelIsFinished
 * between calls and therefore needs the levels in display order. The chosen level reaches the next
 * scene through PlayerPrefs.
 */
using System.Collections;
using System.Numerics;
using Zelvik.Content;
using Zelvik.Knowledge;
using Zelvik.Platform;
using Zelvik.Progress;
using Zelvik.Screens.Panels;
using Zelvik.Services;

namespace Zelvik.Screens;

/// <summary>
/// The level selection: the levels of one category as tiles (number, name, picture, maximum, stars, lock),
/// under a header per sub-category. A level opens once the level before it has a stored score at the
/// current difficulty; training opens them all. Portrait groups the tiles into pages of four with bullets,
/// landscape lines them up in one strip; the list starts at the last level played.
/// </summary>
public sealed partial class SelectionLevel : Behaviour, IObserverDifficulty, IObserverLanguage
{
    /// <summary>
    /// A tile is named prefix, id and ")", as in "btnLevel(abc)". IdOf cuts the id out again and
    /// UpdateLeveLs looks for the bare text "btnLevel", so a change of prefix has to be carried
    /// through there.
    /// </summary>
    public const string TILE_PREFIX = "btnLevel(";
    public const string HEADER_PREFIX = "btnSubCategory(";
    /// <summary>
    /// Name of the filler cells on a page. VisibleTiles leaves them out, so a filler is never taken
    /// for a level or for the neighbour of one.
    /// </summary>
    public const string EMPTY_CELL = "empty";
    public const string PAGE_NAME = "groupElement";

    /// <summary>Raised once the list is laid out the first time, with the level the player most likely plays
    /// next (the last one played when it is in this category, else the first open level without a score):
    /// the place to start loading that level's model while the player looks at the list.</summary>
    public static event Action<LevelData>? LevelListShown;

    /// <summary>
    /// Assigned by SelectionLevelScene.Build straight after the component is added. Start relies on
    /// it being there, while UpdateLanguage and UpdateDifficultyIcon return early when it is null.
    /// </summary>
    public SelectionLevelWidgets? widgets;
    public GameObject? btnLevel, btnLevelBoss, btnSubCategory;
    public GameObject? difficultyPanel, container, endCategoryPanel, trainingModePanel, blackPanel;
    /// <summary>
    /// Number printed on the next tile. It runs on across sub-categories instead of restarting at
    /// each header.
    /// </summary>
    public int numLevel;
    public LevelScore scores = new();
    public CategoryData? category;
    /// <summary>
    /// Stays empty unless Start shows the end-of-category notice; GoToNextCategory then looks up
    /// the current category in it.
    /// </summary>
    public List<CategoryData> categories = new();
    /// <summary>
    /// Carries the lock from one group of levels to the next. It must be set back to true before a
    /// walk over the tiles, or the very first level could come out locked.
    /// </summary>
    public bool lastLevelIsFinished = true;
    public Difficulty difficulty;
    public int trainingMode;
    public Sprite? emptyStar;
    public readonly Dictionary<Difficulty, Sprite?> fullStars = new();
    public int lastScreenHeight;
    public LoadingScene? loading;
    /// <summary>
    /// The category's levels in drawing order, including those that got no tile. Later passes use
    /// it to get from an id in a tile name back to the level.
    /// </summary>
    public readonly List<LevelData> levels = new();

    public static readonly ColorBlock normalColor = BulletColours(new Color(1, 1, 1, 160 / 255f));
    public static readonly ColorBlock selectedColor = BulletColours(new Color(1, 1, 1, 1));

    /// <summary>
    /// Normal, highlighted, pressed and selected share one colour, so a bullet does not react to
    /// the pointer, and a fade of 0 makes a change of colour immediate.
    /// </summary>
    static ColorBlock BulletColours(Color colour) => new()
    {
        normalColor = colour,
        highlightedColor = colour,
        pressedColor = colour,
        selectedColor = colour,
        disabledColor = new Color(200 / 255f, 200 / 255f, 200 / 255f, 128 / 255f),
        colorMultiplier = 1,
        fadeDuration = 0,
    };

    protected override void Awake()
    {
        // These subscriptions are undone in OnDestroy. The publishers outlive the scene, so an
        // entry left behind would go on calling a destroyed controller.
        DifficultyScript.SubscribeUpdateDifficulty(this);
        Language.Subscribe(this);
        TrainingScript.OnTrainingChanged += OnTrainingChanged;
    }

    /// <summary>The training switch flipped: every tile opens, or the lock rule applies again.</summary>
    private void OnTrainingChanged(bool training) => UpdateLeveLs();

    protected override void Start()
    {
        var w = widgets!;
        btnLevel = w.BtnLevel;
        btnLevelBoss = w.BtnLevelBoss;
        btnSubCategory = w.BtnSubCategory;
        loading = w.Loading;

        lastScreenHeight = Screen.height;
        // Read before any tile is drawn, because LevelIsLock and ChangeStars both judge scores by
        // this field.
        difficulty = SaveSystem.CurrentDifficulty();
        UpdateDifficultyIcon();

        difficultyPanel = w.Chrome.DifficultyPanel.Panel;
        blackPanel = w.Chrome.BlackPanel;
        endCategoryPanel = w.EndCategory.Panel;
        trainingModePanel = w.Chrome.TrainingPanel.Root;
        foreach (var hidden in new[] { difficultyPanel, blackPanel, endCategoryPanel, trainingModePanel }) hidden.SetActive(false);

        w.Chrome.Back.onClick.AddListener(Back);
        w.Chrome.Difficulty.onClick.AddListener(ChangeDifficulty);
        w.EndCategory.Close.onClick.AddListener(CloseEndCategoryPanel);
        w.EndCategory.Next.onClick.AddListener(GoToNextCategory);

        // When no category comes back the title is left empty and no tile is drawn, but the screen
        // still works for going back.
        category = GetCategoryById(PlayerPrefs.GetString(PrefKeys.CATEGORY, PrefKeys.CATEGORY_DEFAULT));
        loading.Display();
        w.Chrome.TitleText.text = category?.ToString() ?? "";
        if (category?.image != null) w.CategoryImage.sprite = category.image;
        // The picture object is switched off when there is no sprite, since an Image without one
        // draws a plain white box.
        w.CategoryImage.gameObject.SetActive(category?.image != null);

        // The star sprites have to be loaded before the drawing below, as ChangeStars takes them
        // from these fields.
        emptyStar = Resources.Load<Sprite>(SelectionChrome.EMPTY_STAR);
        foreach (var d in new[] { Difficulty.Easy, Difficulty.Normal, Difficulty.Hard })
            fullStars[d] = Resources.Load<Sprite>(string.Format(SelectionChrome.FULL_STAR, d));

        if (btnLevel != null && category != null)
        {
            container = w.Container.gameObject;
            numLevel = 1;
            lastLevelIsFinished = true;
            scores = SaveSystem.LoadScore();
            // Sub-categories take precedence: if the category has some, its own level list is not
            // drawn. A sub-category without levels gets no header.
            if (category.categories.Count > 0)
            {
                foreach (var sub in ExtensionMethod.LoadAllSubCategories(category))
                    if (sub.levels.Count > 0) DrawSubCategory(sub);
            }
            else if (category.levels.Count > 0)
            {
                var own = ExtensionMethod.LoadAllLevels(category);
                levels.AddRange(own);
                DrawLevels(own);
            }
        }

        if (PlayerPrefs.GetInt(PrefKeys.END_CATEGORY, PrefKeys.END_CATEGORY_DEFAULT) == 1)
        {
            endCategoryPanel.SetActive(true);
            // The flag is used up here, so the notice appears once and not again on the next visit
            // to this list.
            PlayerPrefs.DeleteKey(PrefKeys.END_CATEGORY);
            SetEndCategoryTexts();
            categories = LoadCategories();
            // The empty list is tested before the last entry is read, which would otherwise throw.
            // With categories A, B and C in order, Next is hidden in C and shown in A and B.
            bool last = category == null || categories.Count == 0 || categories[^1].id == category.id;
            w.EndCategory.Next.gameObject.SetActive(!last);
        }

        // Started after the drawing, so that the first layout pass finds the tiles in place.
        StartCoroutine(UpdateUI(false, firstPass: true));
        DeviceOrientationManager.OnScreenOrientationChanged += OnScreenOrientationChanged;
    }

    protected override void OnDestroy()
    {
        DifficultyScript.UnsubscribeUpdateDifficulty(this);
        Language.Unsubscribe(this);
        TrainingScript.OnTrainingChanged -= OnTrainingChanged;
        // This handler is added at the end of Start, yet it can be removed even if Start never
        // ran: taking away a handler that is not registered does nothing.
        DeviceOrientationManager.OnScreenOrientationChanged -= OnScreenOrientationChanged;
    }

    protected override void OnApplicationQuit() => DBConnector.CloseConnection();

    protected override void Update()
    {
        if (Input.GetKeyDown(KeyCode.Escape))
        {
            // Returning at once keeps a new layout pass from starting while the scene is being
            // left.
            Back();
            return;
        }
        // The layingOut test keeps this check from starting a second pass while one is running.
        if (!layingOut && LayoutOutdated()) StartCoroutine(UpdateUI(false));
    }

    // ---- drawing ----

    private void DrawSubCategory(CategoryData sub)
    {
        var header = Instantiate(btnSubCategory!, container!.transform, false);
        // The id goes into the name because UpdateLanguage reloads the sub-category from it, and
        // UpdateLeveLs recognises the border between two groups by it.
        header.name = HEADER_PREFIX + sub.id + ")";
        header.SetActive(true);
        if (header.GetComponentInChildren<Text>() is Text text) text.text = sub.ToString();
        if (header.transform.Find("image")?.GetComponent<Image>() is Image image && sub.image != null) image.sprite = sub.image;
        var subLevels = ExtensionMethod.LoadAllLevels(sub);
        levels.AddRange(subLevels);
        DrawLevels(subLevels);
    }

    private void DrawLevels(List<LevelData> group)
    {
        for (int i = 0; i < group.Count; i++)
        {
            var level = group[i];
            var stages = ExtensionMethod.LoadAllStages(level);
            var firstValid = stages.FirstOrDefault(s => s.isValid);
            // A level without a valid stage gets neither a tile nor a number: if the second of
            // three levels is skipped, the other two show 1 and 2.
            if (firstValid == null) continue;
            bool locked = LevelIsLock(level.id, i == group.Count - 1, i == 0, i == 0 ? null : group[i - 1].id);
            DrawLevel(level, numLevel, stages[0].pathRender, locked);
            numLevel++;
        }
    }

    /// <summary>Whether a level is locked; carries the lock from the last level of a group to the first of the next.</summary>
    public bool LevelIsLock(string levelID, bool isLast, bool isFirst, string? previousLevelID)
    {
        // Read afresh on each call, so a flipped training switch counts from the next walk over
        // the tiles.
        trainingMode = PlayerPrefs.GetInt(PrefKeys.TRAINING, PrefKeys.TRAINING_DEFAULT);
        bool isLock;
        // Within a group a level is open once the one before it has a score at the current
        // difficulty. Without a previous level this line leaves it open, and the next rule
        // decides.
        if (Utils.debug || previousLevelID == null || trainingMode != 0) isLock = false;
        else isLock = !HasScore(scores, previousLevelID, difficulty);
        // The first level of a group also depends on how the group before it ended. If group one
        // ends with B and B has no score, the first level of group two is locked although its
        // previousLevelID may be null.
        if (isFirst && !Utils.debug && trainingMode == 0 && !lastLevelIsFinished) isLock = true;
        // Must come after the line above: in a group of one level, the same call first reads the
        // flag left by the group before and then replaces it. A locked last level counts as
        // unfinished even with a score, so the lock passes on through the following groups.
        if (isLast) lastLevelIsFinished = !isLock && HasScore(scores, levelID, difficulty);
        return isLock;
    }

    /// <summary>
    /// Tests whether an entry exists, not its value, so a stored score of 0 still opens the next
    /// level.
    /// </summary>
    private static bool HasScore(LevelScore scores, string levelID, Difficulty difficulty) =>
        scores.scoresByLevelAndDifficulty.TryGetValue(levelID, out var byDifficulty) && byDifficulty.ContainsKey(difficulty);

    public void DrawLevel(LevelData level, int number, string? pathRender, bool isLock)
    {
        var tile = Instantiate(level.isBoss ? btnLevelBoss! : btnLevel!, container!.transform, false);
        tile.name = TILE_PREFIX + level.id + ")";
        tile.SetActive(true);
        // Child 0 is the "button" object made by TileTemplate, and the paths below are relative to
        // it. It has to stay the root's first child.
        var face = tile.transform.GetChild(0);
        if (face.Find("number")?.GetComponentInChildren<Text>() is Text numberText) numberText.text = number.ToString();
        if (face.Find("text")?.GetComponent<Text>() is Text name) name.text = level.ToString();
        var button = face.GetComponent<Button>()!;
        SetLock(face, isLock);
        // Added to locked tiles too. The button's interactable state is what refuses the click, so
        // UpdateLeveLs can open a tile later without wiring it again.
        button.onClick.AddListener(() => LaunchLevel(level));
        // Pointing at a tile prepares its level, so that it opens at once.
        string id = level.id;
        var hover = new EventTrigger.Entry { eventID = EventTriggerType.PointerEnter };
        hover.callback.AddListener(_ => Level.LevelPreload.Prepare(id));
        (face.GetComponent<EventTrigger>() ?? face.gameObject.AddComponent<EventTrigger>()).triggers.Add(hover);
        Explore.ExploreButton.AddTo(face, level.id);
        if (face.Find("mask/image")?.GetComponent<Image>() is Image picture)
        {
            // The level's own image wins over the rendered preview. With neither, the picture
            // keeps what the template has.
            var sprite = level.image ?? RenderOf(pathRender);
            if (sprite != null) picture.sprite = sprite;
        }
        if (face.Find("score")?.GetComponent<Text>() is Text score) score.text = level.maxScore.ToString();
        int best = scores.GetScore(level.id, difficulty);
        // The stars are measured against the maximum scaled by difficulty. With a coefficient of
        // 0.5 and a maximum of 301 the limit is 150, since the cast drops the fraction.
        ChangeStars(best, (int)(Utils.CoefficientOf((int)difficulty) * level.maxScore), face.Find("starContainer"));
        // The finished look needs a score above 0, whereas opening the next level needs just a
        // stored entry.
        ShowProgress(face, level.isBoss, isLock, best > 0);
    }

    /// <summary>The preview picture at the directory of <paramref name="pathRender"/> and its file name without extension.</summary>
    private static Sprite? RenderOf(string? pathRender) =>
        string.IsNullOrEmpty(pathRender) ? null : ExtensionMethod.LoadRender(new StageData { pathRender = pathRender });

    private static void SetLock(Transform face, bool isLock)
    {
        // Blocks the click, while the next line shows the lock picture; the two have to change
        // together. LikelyNextLevel also reads interactable to tell open levels from locked ones.
        face.GetComponent<Button>()!.interactable = !isLock;
        face.Find("disabled")?.gameObject.SetActive(isLock);
    }

    /// <summary>An ordinary tile is grey while locked and turns teal once the level has a stored score at
    /// this difficulty; the boss tile keeps its own look.</summary>
    private static void ShowProgress(Transform face, bool isBoss, bool isLock, bool played)
    {
        if (isBoss || face.GetComponent<Image>() is not Image image) return;
        // Locked is tested first, so a level that has a score but is locked at the moment shows
        // the grey tile.
        string sprite = isLock ? "Sprites/ui/level_tile_locked" : played ? "Sprites/ui/level_tile_done" : "Sprites/ui/level_tile";
        image.sprite = Resources.Load<Sprite>(sprite);
    }

    public void ChangeStars(int score, int maxScore, Transform? starContainer)
    {
        if (starContainer == null) return;
        int n = starContainer.childCount;
        // Emptied first because tiles are reused: after a change of difficulty a level may have
        // fewer stars than before, and the old ones would stay lit.
        for (int i = 0; i < n; i++)
            if (starContainer.GetChild(i).GetComponent<Image>() is Image image) image.sprite = emptyStar;
        int stars = Utils.NumberOfStar(score, maxScore);
        fullStars.TryGetValue(difficulty, out var full);
        for (int i = 0; i < n; i++)
        {
            // With three stars in the row, a result of 1 fills the first, 2 fills the first two
            // and 3 or more fills the row; 0 fills none.
            bool filled = stars >= 3 || (stars == 2 && i < n - 1) || (stars == 1 && i == 0);
            if (filled && starContainer.GetChild(i).GetComponent<Image>() is Image image) image.sprite = full;
        }
    }

    // ---- refresh ----

    /// <summary>The tiles shown, in order: the strip's, or the pages' without their placeholders.</summary>
    public List<Transform> VisibleTiles()
    {
        var tiles = new List<Transform>();
        // When newScroll exists the tiles are read from its pages, otherwise from the strip.
        if (newScroll != null)
        {
            var pages = newScroll.transform.Find("container");
            if (pages == null) return tiles;
            // Going page by page and cell by cell gives the tiles in playing order, which the lock
            // rule in UpdateLeveLs depends on.
            for (int p = 0; p < pages.childCount; p++)
            {
                var page = pages.GetChild(p);
                for (int i = 0; i < page.childCount; i++)
                    if (page.GetChild(i).name != EMPTY_CELL) tiles.Add(page.GetChild(i));
            }
        }
        else if (widgets != null)
        {
            var strip = widgets.Container;
            for (int i = 0; i < strip.childCount; i++) tiles.Add(strip.GetChild(i));
        }
        return tiles;
    }

    /// <summary>Re-evaluates the locks and stars of the tiles shown (after a difficulty change, a training
    /// switch, and every layout pass).</summary>
    public void UpdateLeveLs()
    {
        // A destroyed object tests as false here, so a late callback does not touch tiles that are
        // gone.
        if (!this) return;
        var tiles = VisibleTiles();
        // The flag and the difficulty are set before the loop because LevelIsLock reads both from
        // its first call on.
        lastLevelIsFinished = true;
        difficulty = SaveSystem.CurrentDifficulty();
        var fresh = SaveSystem.LoadScore();
        // Not cleared at a header, so the first level of a later group is compared with the last
        // level of the group before it.
        string? previous = null;
        for (int i = 0; i < tiles.Count; i++)
        {
            var tile = tiles[i];
            if (!tile.name.Contains("btnLevel", StringComparison.Ordinal)) continue;
            string id = IdOf(tile.name);
            // The group borders are found from the neighbours: a tile followed by a header, or by
            // nothing, is the last of its group, and one preceded by a header, or by nothing, is
            // the first.
            bool isLast = i == tiles.Count - 1 || tiles[i + 1].name.Contains("btnSubCategory", StringComparison.Ordinal);
            bool isFirst = i == 0 || tiles[i - 1].name.Contains("btnSubCategory", StringComparison.Ordinal);
            bool isLock = LevelIsLock(id, isLast, isFirst, previous);
            var face = tile.GetChild(0);
            SetLock(face, isLock);
            int max = 0;
            // The maximum is read back from the text DrawLevel wrote on the tile; text that is not
            // a whole number leaves it at 0.
            if (face.Find("score")?.GetComponent<Text>() is Text score) int.TryParse(score.text, out max);
            int best = fresh.GetScore(id, difficulty);
            ChangeStars(best, (int)(Utils.CoefficientOf((int)difficulty) * max), face.Find("starContainer"));
            ShowProgress(face, levels.FirstOrDefault(l => l.id == id)?.isBoss ?? false, isLock, best > 0);
            previous = id;
        }
    }

    /// <summary>The level id inside a tile's name: between the first "(" and the last character.</summary>
    public static string IdOf(string tileName)
    {
        // For "btnLevel(abc)" the bracket is at 8 and the length is 13, so 3 characters are taken
        // from position 9, giving "abc". A name without a bracket, or one ending at it, gives an
        // empty id. Searching for the first bracket keeps brackets inside an id intact.
        int open = tileName.IndexOf('(');
        return open < 0 || tileName.Length < open + 2 ? "" : tileName.Substring(open + 1, tileName.Length - open - 2);
    }

    public void UpdateDifficulty()
    {
        if (!this) return;
        UpdateDifficultyIcon();
        UpdateLeveLs();
    }

    private void UpdateDifficultyIcon()
    {
        if (widgets == null) return;
        difficulty = SaveSystem.CurrentDifficulty();
        widgets.Chrome.DifficultyIcon.sprite = Resources.Load<Sprite>(SelectionChrome.DifficultyIconPath((int)difficulty));
    }

    public void UpdateLanguage()
    {
        if (!this || widgets == null) return;
        widgets.Chrome.TitleText.text = category?.ToString() ?? "";
        // The labels are rewritten on the existing tiles, so locks, stars and layout stay as they
        // are.
        foreach (var tile in VisibleTiles())
        {
            string id = IdOf(tile.name);
            if (tile.name.StartsWith(TILE_PREFIX, StringComparison.Ordinal))
            {
                var level = levels.FirstOrDefault(l => l.id == id);
                if (level != null && tile.GetChild(0).Find("text")?.GetComponent<Text>() is Text name) name.text = level.ToString();
            }
            else if (tile.name.StartsWith(HEADER_PREFIX, StringComparison.Ordinal) && tile.GetComponentInChildren<Text>() is Text header)
            {
                // The sub-categories are not kept after drawing, unlike the levels, so the
                // header's one is loaded again by its id.
                var sub = ExtensionMethod.LoadCategory(id);
                if (sub != null) header.text = sub.ToString();
            }
        }
        SetEndCategoryTexts();
        if (widgets.Loading.transform.Find("image/loadingText")?.GetComponent<Text>() is Text loadingText)
            loadingText.text = Language.GetWord("loading");
    }

    private void SetEndCategoryTexts()
    {
        if (widgets == null) return;
        widgets.EndCategory.Title.text = Language.GetWord("end_chapter");
        widgets.EndCategory.NextText.text = Language.GetWord("next");
    }

    // ---- navigation ----

    public void LaunchLevel(LevelData level)
    {
        SoundScript.PlayEffect("button");
        loading?.Display();
        // Stored before the scene is loaded, as this is how the choice is handed over.
        // LikelyNextLevel reads the same key to find the last level played.
        PlayerPrefs.SetString(PrefKeys.LEVEL, level.id);
        SceneManager.LoadScene(SceneNames.LEVEL);
    }

    public void Back()
    {
        SoundScript.PlayEffect("button");
        loading?.Display();
        SceneManager.LoadScene(SceneNames.SELECTION_CATEGORY);
    }

    public void ChangeDifficulty()
    {
        SoundScript.PlayEffect("button");
        widgets?.Chrome.DifficultyPanel.Script.Open(blackPanel);
    }

    public void CloseEndCategoryPanel()
    {
        SoundScript.PlayEffect("button");
        endCategoryPanel?.SetActive(false);
    }

    /// <summary>Starts the first level of the category after this one.</summary>
    public void GoToNextCategory()
    {
        if (category == null) return;
        int index = categories.FindIndex(c => c.id == category.id);
        // Leaves when the category is not in the list, where the index is -1, or when it is the
        // last one and nothing follows.
        if (index < 0 || index >= categories.Count - 1) return;
        var next = categories[index + 1];
        // The next category's own first level is preferred; if it has none, the first level of its
        // first sub-category is taken.
        string? firstLevel = next.levels.Count > 0 ? next.levels[0]
            : ExtensionMethod.LoadAllSubCategories(next).FirstOrDefault()?.levels.FirstOrDefault();
        // Checked before anything is stored, so a category without a level to start leaves the
        // saved category and level unchanged.
        if (firstLevel == null) return;
        PlayerPrefs.SetString(PrefKeys.CATEGORY, next.id);
        PlayerPrefs.SetString(PrefKeys.LEVEL, firstLevel);
        SceneManager.LoadScene(SceneNames.LEVEL);
        loading?.Display();
    }

    /// <summary>The top-level categories, in their order (the next category of the notice follows it).</summary>
    public static List<CategoryData> LoadCategories()
    {
        var list = ExtensionMethod.LoadAllCategories().Where(c => c.parent == null).ToList();
        // The order matters to the callers: Start takes the last entry as the final category, and
        // GoToNextCategory takes the one at index + 1.
        ExtensionMethod.SortByOrder(list);
        return list;
    }

    public static CategoryData? GetCategoryById(string id) =>
        string.IsNullOrEmpty(id) ? null : ExtensionMethod.GetCategoryById(ExtensionMethod.LoadAllCategories(), id);

    /// <summary>The level the player most likely opens from this list.</summary>
    private LevelData? LikelyNextLevel()
    {
        string last = PlayerPrefs.GetString(PrefKeys.LEVEL, PrefKeys.LEVEL_DEFAULT);
        // The stored level may belong to another category; it is then not found here and the
        // search goes on through the tiles.
        var played = levels.FirstOrDefault(l => l.id == last);
        if (played != null) return played;
        foreach (var tile in VisibleTiles())
        {
            if (!tile.name.StartsWith(TILE_PREFIX, StringComparison.Ordinal)) continue;
            string id = IdOf(tile.name);
            // Takes the first tile that is open and has a score of 0. If A is scored, B is open
            // without a score and C is locked, the answer is B; when no tile qualifies it is null.
            if (tile.GetChild(0).GetComponent<Button>()?.interactable == true && scores.GetScore(id, difficulty) == 0)
                return levels.FirstOrDefault(l => l.id == id);
        }
        return null;
    }
}
