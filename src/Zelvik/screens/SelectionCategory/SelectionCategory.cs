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
/// The category selection: the top-level body regions as cards in a carousel, each with its name, picture
/// and the stars of the player's results in the whole region at the current difficulty. A side card comes
/// to the middle when tapped; the middle one opens the level selection of its region.
/// </summary>
public sealed class SelectionCategory : Behaviour, IObserverDifficulty, IObserverLanguage
{
    /// <summary>The page of the last category looked at, for the app's run (never stored); -1 for none.</summary>
    public static int indexCategory = -1;
    /// <summary>The screen's title: the word that asks the player to choose a body region.</summary>
    public const string TITLE_KEY = "select_category";

    public SelectionCategoryWidgets? widgets;
    public List<CategoryData> categories = new();
    /// <summary>The categories that got a card, in page order.</summary>
    public readonly List<CategoryData> drawnCategories = new();
    public bool init;
    public int lastScreenHeight;
    public CategoryCarousel? horizontalScroll;
    public GameObject? difficultyPanel, blackPanel, trainingModePanel;

    private Vector2 laidOutSize;
    private bool laidOutPortrait;

    /// <summary>The window changed its size, or the orientation its kind, since the last layout pass.</summary>
    private bool LayoutOutdated() => widgets != null &&
        (SelectionChrome.OverlaySize(widgets.Chrome.Overlay) != laidOutSize || SelectionChrome.IsPortrait() != laidOutPortrait);
    private bool layingOut;
    /// <summary>Frames a layout pass waits at most for the window's new height.</summary>
    const int MAX_LAYOUT_WAIT_FRAMES = 30;

    static readonly ColorBlock BulletOn = Bullet(new Color(1, 1, 1, 1));
    static readonly ColorBlock BulletOff = Bullet(new Color(1, 1, 1, 100 / 255f));

    private static ColorBlock Bullet(Color normal) => new()
    {
        normalColor = normal,
        highlightedColor = normal,
        pressedColor = normal,
        selectedColor = new Color(1, 1, 1, 1),
        disabledColor = new Color(0, 0, 0, 0),
        colorMultiplier = 1,
        fadeDuration = 0,
    };

    /// <summary>Forgets the remembered page (a fresh app run; tests).</summary>
    internal static void ResetRememberedPage() => indexCategory = -1;

    protected override void Awake()
    {
        DifficultyScript.SubscribeUpdateDifficulty(this);
        Language.Subscribe(this);
    }

    protected override void Start()
    {
        var w = widgets!;
        init = true;
        lastScreenHeight = Screen.height;
        UpdateDifficultyIcon();
        w.Chrome.TitleText.text = Language.GetWord(TITLE_KEY);
        difficultyPanel = w.Chrome.DifficultyPanel.Panel;
        blackPanel = w.Chrome.BlackPanel;
        trainingModePanel = w.Chrome.TrainingPanel.Root;
        difficultyPanel.SetActive(false);
        blackPanel.SetActive(false);
        trainingModePanel.SetActive(false);

        w.Chrome.Back.onClick.AddListener(Back);
        w.Chrome.Difficulty.onClick.AddListener(ChangeDifficulty);

        categories = ExtensionMethod.LoadAllCategories();
        ExtensionMethod.SortByOrder(categories);
        DrawCategories();

        horizontalScroll = w.Carousel;
        horizontalScroll.rememberedPage = () => indexCategory;
        horizontalScroll.Init();
        LayOut();
        if (indexCategory != -1) horizontalScroll.GoTo(indexCategory);
        init = false;
        DeviceOrientationManager.OnScreenOrientationChanged += OnScreenOrientationChanged;
    }

    protected override void OnDestroy()
    {
        DifficultyScript.UnsubscribeUpdateDifficulty(this);
        Language.Unsubscribe(this);
        DeviceOrientationManager.OnScreenOrientationChanged -= OnScreenOrientationChanged;
    }

    protected override void OnApplicationQuit() => DBConnector.CloseConnection();

    protected override void Update()
    {
        if (Input.GetKeyDown(KeyCode.Escape))
        {
            ShowLoading();
            Back();
            return;
        }
        // A window that changed its size without changing its kind still needs new page spacing.
        if (!layingOut && LayoutOutdated()) StartCoroutine(UpdateUI(false));
    }

    /// <summary>Whether a category gets a card: top-level, with a sub-category or a level.</summary>
    public static bool IsDrawn(CategoryData category) =>
        category.parent == null && (category.categories.Count > 0 || category.levels.Count > 0);

    private void DrawCategories()
    {
        var w = widgets!;
        drawnCategories.Clear();
        int index = 0;
        foreach (var category in categories)
        {
            if (!IsDrawn(category)) continue;
            int page = index++;
            drawnCategories.Add(category);
            var card = Instantiate(w.BtnCategory, w.CategoryContainer, false);
            card.name = "btnCategory(" + category.id + ")";
            card.SetActive(true);
            var face = card.transform.GetChild(0);
            if (face.Find("text")?.GetComponent<Text>() is Text name) name.text = category.ToString();
            if (face.Find("imageMask/background")?.GetComponent<Image>() is Image picture && category.image != null)
                picture.sprite = category.image;
            var captured = category;
            face.GetComponent<Button>()?.onClick.AddListener(() => LaunchCategory(captured, page));

            var bullet = Instantiate(w.BtnPagination, w.Pagination, false);
            bullet.name = "page." + page;
            bullet.SetActive(true);
            var toggle = bullet.GetComponent<Toggle>()!;
            toggle.group = w.Pagination.GetComponent<ToggleGroup>();
            toggle.group?.RegisterToggle(toggle);
            toggle.onValueChanged.AddListener(on => OnValueChanged(toggle, page));
            OnValueChanged(toggle, page);
            var trigger = bullet.GetComponent<EventTrigger>()!;
            var click = new EventTrigger.Entry { eventID = EventTriggerType.PointerClick };
            click.callback.AddListener(_ => { if (toggle.isOn) horizontalScroll?.ChangePage(page); });
            trigger.triggers.Add(click);
            w.Carousel.bullets.Add(toggle);

            ShowStars(face.Find("starContainer"), StarsOf(category));
        }
    }

    /// <summary>Stars of a category: the player's total at the current difficulty against the category's
    /// maximum times the difficulty coefficient.</summary>
    public static int StarsOf(CategoryData category) =>
        Utils.NumberOfStar(category.GetScorePlayer(), Utils.ScaledMaxScore(category.GetMaxScore()));

    /// <summary>One star fills star 0, two every star but the last, three all; the others are empty.</summary>
    public static void ShowStars(Transform? starContainer, int stars)
    {
        if (starContainer == null) return;
        var full = Resources.Load<Sprite>(string.Format(SelectionChrome.FULL_STAR, SaveSystem.CurrentDifficulty()));
        var empty = Resources.Load<Sprite>(SelectionChrome.EMPTY_STAR);
        int n = starContainer.childCount;
        for (int i = 0; i < n; i++)
        {
            bool filled = stars >= 3 || (stars == 2 && i < n - 1) || (stars == 1 && i == 0);
            if (starContainer.GetChild(i).GetComponent<Image>() is Image image) image.sprite = filled ? full : empty;
        }
    }

    public void LaunchCategory(CategoryData category, int index)
    {
        SoundScript.PlayEffect("button");
        if (horizontalScroll != null && index != horizontalScroll.currentPage)
        {
            horizontalScroll.ChangePage(index);
            return;
        }
        ShowLoading();
        PlayerPrefs.SetString(PrefKeys.CATEGORY, category.id);
        SceneManager.LoadScene(SceneNames.SELECTION_LEVEL);
    }

    public void Back()
    {
        SoundScript.PlayEffect("button");
        ShowLoading();
        SceneManager.LoadScene(SceneNames.MENU_START);
    }

    public void ChangeDifficulty()
    {
        SoundScript.PlayEffect("button");
        widgets?.Chrome.DifficultyPanel.Script.Open(blackPanel);
    }

    public void OnValueChanged(Toggle toggle, int index)
    {
        toggle.colors = toggle.isOn ? BulletOn : BulletOff;
        if (!init && toggle.isOn) indexCategory = index;
    }

    public void UpdateDifficulty()
    {
        if (!this || widgets == null) return;
        UpdateDifficultyIcon();
        var container = widgets.CategoryContainer;
        for (int i = 0; i < drawnCategories.Count && i < container.childCount; i++)
        {
            var face = container.GetChild(i).GetChild(0);
            var stars = face.Find("starContainer");
            if (stars != null) stars.localScale = Vector3.One;
            ShowStars(stars, StarsOf(drawnCategories[i]));
        }
    }

    public void UpdateLanguage()
    {
        if (!this || widgets == null) return;
        widgets.Chrome.TitleText.text = Language.GetWord(TITLE_KEY);
        var container = widgets.CategoryContainer;
        for (int i = 0; i < drawnCategories.Count && i < container.childCount; i++)
            if (container.GetChild(i).GetChild(0).Find("text")?.GetComponent<Text>() is Text name)
                name.text = drawnCategories[i].ToString();
        if (widgets.Loading.transform.Find("image/loadingText")?.GetComponent<Text>() is Text loading)
            loading.text = Language.GetWord("loading");
    }

    private void UpdateDifficultyIcon()
    {
        if (widgets == null) return;
        int difficulty = PlayerPrefs.GetInt(PrefKeys.DIFFICULTY, PrefKeys.DIFFICULTY_DEFAULT);
        widgets.Chrome.DifficultyIcon.sprite = Resources.Load<Sprite>(SelectionChrome.DifficultyIconPath(difficulty));
    }

    public void OnScreenOrientationChanged(ScreenOrientation orientation) => StartCoroutine(UpdateUI(true));

    /// <summary>The layout pass; with <paramref name="wait"/> it first lets the window take its new height.</summary>
    public IEnumerator UpdateUI(bool wait)
    {
        layingOut = true;
        for (int frames = 0; wait && Screen.height == lastScreenHeight && frames < MAX_LAYOUT_WAIT_FRAMES; frames++)
            yield return new WaitForEndOfFrame();
        // A change the size check already laid out (the window's new shape comes before the event).
        if (wait && Screen.height == lastScreenHeight && !LayoutOutdated())
        {
            layingOut = false;
            yield break;
        }
        // The canvas takes the window's new size in the next layout.
        yield return null;
        LayOut();
        layingOut = false;
    }

    private void LayOut()
    {
        var w = widgets;
        if (w == null || horizontalScroll == null) return;
        lastScreenHeight = Screen.height;
        int page = horizontalScroll.currentPage;
        horizontalScroll.GoTo(0);
        bool portrait = SelectionChrome.IsPortrait();
        SelectionChrome.LayOutBarAndSwitch(w.Chrome, portrait);
        var pagination = w.Pagination;
        pagination.anchoredPosition = new Vector2(0, portrait ? 215 : 0);
        float bullet = portrait ? 50 : 25;
        for (int i = 0; i < pagination.childCount; i++)
            ((RectTransform)pagination.GetChild(i)).sizeDelta = new Vector2(bullet, bullet);
        SelectionChrome.CoverBackground(w.Chrome.Background, portrait);
        bool wasInit = init;
        init = true;
        horizontalScroll.Init();
        horizontalScroll.GoTo(page);
        init = wasInit;
        laidOutSize = SelectionChrome.OverlaySize(w.Chrome.Overlay);
        laidOutPortrait = portrait;
    }

    private void ShowLoading() => widgets?.Loading.Display();
}
