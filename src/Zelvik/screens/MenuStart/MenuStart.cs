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
/// The main menu: sets the app-wide settings, gives the difficulty its first value, prepares the continue
/// button (the newest checkpoint at this difficulty, else the last level played if it has no score yet, else
/// the level after it), and opens the category selection, the difficulty and settings pop-ups and the
/// credits. The back key closes an open pop-up, else asks whether to quit.
/// </summary>
public sealed class MenuStart : Behaviour, IObserverLanguage
{
    public MenuStartWidgets? widgets;

    public GameObject? difficultyPanel;
    public GameObject? settingsPanel;
    public GameObject? blackPanel;
    /// <summary>Level of the newest checkpoint at the current difficulty, or empty.</summary>
    public string checkpointLevelID = "";
    /// <summary>Set in the screen to unlock every level; it can only turn the shared flag on (the command line may have).</summary>
    public bool debug;
    /// <summary>The level continue plays when there is no checkpoint.</summary>
    public string levelID = "";
    public float lastScreenHeight;

    /// <summary>The catalogue walk continue uses; replaceable by tests.</summary>
    internal ContinueRule continueRule = ContinueRule.FromResources();

    private static readonly (Func<MenuStartWidgets, Button> button, string word)[] Captions =
    {
        (w => w.Play, "play"), (w => w.Continue, "continue"), (w => w.Settings, "settings"),
        (w => w.Difficulty, "difficulty"), (w => w.Credits, "credits"),
    };

    protected override void Awake()
    {
        Screen.sleepTimeout = SleepTimeout.NeverSleep;
        Application.targetFrameRate = 60;
        if (debug) Utils.debug = true;
        Language.Subscribe(this);
    }

    protected override void Start()
    {
        var w = widgets!;
        difficultyPanel = w.DifficultyPanel.Panel;
        settingsPanel = w.SettingsPanel.Panel;
        blackPanel = w.BlackPanel;
        w.Play.onClick.AddListener(() => change_scene(SceneNames.SELECTION_CATEGORY));
        w.Continue.onClick.AddListener(Continue);
        w.Difficulty.onClick.AddListener(OpenDifficultyPanel);
        w.Settings.onClick.AddListener(OpenSettingPanel);
        w.Credits.onClick.AddListener(OpenCredits);

        // The interface language opens the anatomy database (a key derivation of about half a second):
        // the first frame is drawn before that, and the captions follow.
        if (Language.languageName != null) UpdateLanguage();
        else StartCoroutine(FillCaptionsAfterFirstFrame());
        lastScreenHeight = Screen.height;
        difficultyPanel.SetActive(false);
        settingsPanel.SetActive(false);
        blackPanel.SetActive(false);
        StartCoroutine(UpdateUI(false));

        int difficulty = PlayerPrefs.GetInt(PrefKeys.DIFFICULTY, PrefKeys.DIFFICULTY_MAIN_MENU_DEFAULT);
        if (difficulty == PrefKeys.DIFFICULTY_MAIN_MENU_DEFAULT)
        {
            difficulty = PrefKeys.DIFFICULTY_FRESH_INSTALL;
            PlayerPrefs.SetInt(PrefKeys.DIFFICULTY, difficulty);
        }
        PrepareContinue((Difficulty)difficulty);
        ShowContinueState();

        DeviceOrientationManager.OnScreenOrientationChanged += OnScreenOrientationChanged;
    }

    private IEnumerator FillCaptionsAfterFirstFrame()
    {
        yield return null;
        yield return null;
        Language.Init();
        UpdateLanguage();
    }

    /// <summary>Enables continue when there is a checkpoint, a last level without a score, or a level after it.</summary>
    private void PrepareContinue(Difficulty difficulty)
    {
        var button = widgets!.Continue;
        var checkpoints = SaveSystem.LoadCheckpoints();
        if (checkpoints.checkpointsByLevelAndDifficulty.Count == 0) return;

        checkpointLevelID = checkpoints.LoadLastCheckpoint(difficulty);
        if (!string.IsNullOrEmpty(checkpointLevelID) && ExtensionMethod.LoadLevel(checkpointLevelID) == null)
        {
            Debug.LogWarning($"Main menu: the checkpoint's level (\"{ForLog(checkpointLevelID)}\") is not in the catalogue");
            checkpointLevelID = "";
        }
        if (!string.IsNullOrEmpty(checkpointLevelID))
        {
            button.interactable = true;
            return;
        }

        levelID = PlayerPrefs.GetString(PrefKeys.LEVEL, PrefKeys.LEVEL_DEFAULT);
        if (string.IsNullOrEmpty(levelID)) return;
        var level = ExtensionMethod.LoadLevel(levelID);
        if (level == null)
        {
            Debug.LogWarning($"Main menu: the last level played (\"{ForLog(levelID)}\") is not in the catalogue");
            levelID = "";
            button.interactable = false;
            return;
        }
        if (SaveSystem.LoadScore().GetScore(level.id, difficulty) == 0)
        {
            button.interactable = true;
            return;
        }

        var next = continueRule.After(level);
        if (next == null)
        {
            button.interactable = false;
            return;
        }
        if (next.newCategoryId != null) PlayerPrefs.SetString(PrefKeys.CATEGORY, next.newCategoryId);
        levelID = next.levelId;
        button.interactable = true;
    }

    /// <summary>A stored id as a log shows it: printable characters only, at most 64.</summary>
    private static string ForLog(string text)
    {
        var clean = new string(text.Where(c => !char.IsControl(c)).Take(64).ToArray());
        return text.Length > 64 ? clean + "..." : clean;
    }

    /// <summary>A continue button that cannot be pressed looks it: greyed, its caption faded.</summary>
    private void ShowContinueState()
    {
        var button = widgets!.Continue;
        var colours = button.colors;
        colours.disabledColor = new Color(0.62f, 0.62f, 0.62f, 0.55f);
        button.colors = colours;
        var caption = button.GetComponentInChildren<Text>(true);
        if (caption != null) caption.color = new Color(caption.color.r, caption.color.g, caption.color.b, button.interactable ? 1f : 0.4f);
    }

    protected override void Update()
    {
        if (!Input.GetKeyDown(KeyCode.Escape)) return;
        if (SharedPanels.CloseOpenPanel()) return;
        SoundScript.PlayEffect("button");
        widgets!.QuitPanel.Open(blackPanel);
    }

    protected override void OnDestroy()
    {
        Language.Unsubscribe(this);
        DeviceOrientationManager.OnScreenOrientationChanged -= OnScreenOrientationChanged;
    }

    protected override void OnApplicationQuit() => DBConnector.CloseConnection();

    public void UpdateLanguage()
    {
        if (!this || widgets == null) return;
        foreach (var (button, word) in Captions)
        {
            var label = button(widgets).GetComponentInChildren<Text>(true);
            if (label != null) label.text = Language.GetWord(word);
        }
        widgets.Category.text = Language.GetWord("upper_limb");
    }

    // ---- buttons ----

    public void change_scene(string scene)
    {
        SoundScript.PlayEffect("button");
        // A scene this build lacks must not leave the player under the loading overlay.
        if (!SceneManager.IsRegistered(scene))
        {
            Debug.LogError($"Main menu: no scene \"{scene}\" in this build");
            return;
        }
        widgets!.Loading.Display();
        SceneManager.LoadScene(scene);
    }

    public void Continue()
    {
        SoundScript.PlayEffect("button");
        widgets!.Loading.Display();
        PlayerPrefs.SetString(PrefKeys.LEVEL, !string.IsNullOrEmpty(checkpointLevelID) ? checkpointLevelID : levelID);
        SceneManager.LoadScene(SceneNames.LEVEL);
    }

    public void OpenDifficultyPanel()
    {
        SoundScript.PlayEffect("button");
        widgets!.DifficultyPanel.Script.Open(blackPanel);
    }

    public void OpenSettingPanel()
    {
        SoundScript.PlayEffect("button");
        widgets!.SettingsPanel.Script.Open(blackPanel);
    }

    public void OpenCredits() => SceneManager.LoadScene(SceneNames.CREDITS);

    // ---- layout ----

    private void OnScreenOrientationChanged(ScreenOrientation orientation)
    {
        if (this) StartCoroutine(UpdateUI(true));
    }

    /// <summary>Lays the menu out for the orientation; with <paramref name="wait"/>, once the window has taken its new shape.</summary>
    public IEnumerator UpdateUI(bool wait)
    {
        if (wait)
            while (Screen.height == lastScreenHeight) yield return new WaitForEndOfFrame();
        lastScreenHeight = Screen.height;
        Layout();
    }

    /// <summary>The canvas size in units: the shorter window side is 750.</summary>
    private static Vector2 CanvasSize()
    {
        float w = Math.Max(1, Screen.width), h = Math.Max(1, Screen.height);
        float scale = CanvasScaler.DefaultShortSide / Math.Min(w, h);
        return new Vector2(w * scale, h * scale);
    }

    public void Layout()
    {
        var w = widgets!;
        Vector2 size = CanvasSize();
        bool portrait = DeviceOrientationManager.IsPortrait(DeviceOrientationManager.CurrentOrientation);

        // The background covers the window, cut at the edges rather than stretched.
        float cover = Math.Max(size.X / 1920f, size.Y / 1080f);
        PanelArt.Place(w.Background.gameObject, new Vector2(0.5f), new Vector2(0.5f), Vector2.Zero, new Vector2(1920, 1080) * cover);

        var parchment = w.Parchemin.GetComponent<Image>()!;
        if (portrait)
        {
            w.Sign.anchorMin = new Vector2(0, 1);
            w.Sign.anchorMax = new Vector2(1, 1);
            w.Sign.pivot = new Vector2(0.5f, 1);
            w.Sign.offsetMin = new Vector2(10, w.Sign.offsetMin.Y);
            w.Sign.offsetMax = new Vector2(0, w.Sign.offsetMax.Y);
            w.Sign.sizeDelta = new Vector2(w.Sign.sizeDelta.X, 372);
            w.Sign.anchoredPosition = new Vector2(w.Sign.anchoredPosition.X, -18);

            float height = Math.Clamp(size.Y - 560, 0, 600);
            PanelArt.Place(w.Parchemin.gameObject, new Vector2(0.5f, 1), new Vector2(1, 0.5f), new Vector2(250, -(height / 2 + 520)), new Vector2(500, height));
            parchment.type = Image.Type.Sliced;
            PanelArt.Place(w.Hand.gameObject, new Vector2(0, 1), new Vector2(0, 1), new Vector2(-100, -66), new Vector2(110, 110));
            PanelArt.Place(w.Category.gameObject, new Vector2(1, 1), new Vector2(1, 0.5f), new Vector2(-30, -195), new Vector2(280, 285));
            PanelArt.Place(w.Mascot.gameObject, Vector2.Zero, Vector2.Zero, new Vector2(20, 40), new Vector2(200, 200));
            PanelArt.Place(w.Katana.gameObject, Vector2.Zero, Vector2.Zero, new Vector2(21, 30), new Vector2(700, 117));
            PanelArt.Place(w.Logo.gameObject, new Vector2(0.5f, 0), new Vector2(0.5f), new Vector2(0, 150), new Vector2(420, 120));
            // Under the parchment, the title and the katana show only where they do not run into it.
            float below = size.Y - 520 - height;
            w.Logo.gameObject.SetActive(below >= 200);
            w.Katana.gameObject.SetActive(below >= 150);
            w.Sign.localScale = w.Buttons.localScale = w.Logo.localScale = w.Katana.localScale = Vector3.One;
            PanelArt.Place(w.Buttons.gameObject, new Vector2(0.5f, 1), new Vector2(0.5f), new Vector2(0, -195), new Vector2(600, 310));
        }
        else
        {
            // A narrow landscape window (4:3) shrinks the sign, its buttons and the title so that the parchment keeps its column.
            float k = Math.Clamp((size.X - 380) / 811f, 0.6f, 1f);
            PanelArt.Place(w.Sign.gameObject, new Vector2(0, 1), new Vector2(0, 1), new Vector2(45, -18), new Vector2(766, 372));
            w.Sign.localScale = new Vector3(k, k, 1);

            var p = w.Parchemin;
            p.anchorMin = new Vector2(1, 0);
            p.anchorMax = new Vector2(1, 1);
            p.pivot = new Vector2(1, 0.5f);
            p.sizeDelta = new Vector2(320, p.sizeDelta.Y);
            p.anchoredPosition = new Vector2(-20, p.anchoredPosition.Y);
            p.offsetMin = new Vector2(p.offsetMin.X, 40);
            p.offsetMax = new Vector2(p.offsetMax.X, -10);
            parchment.type = Image.Type.Sliced;
            PanelArt.Place(w.Hand.gameObject, new Vector2(0, 1), new Vector2(0, 1), new Vector2(40, -185), new Vector2(110, 110));
            var c = w.Category.rectTransform;
            c.anchorMin = new Vector2(0, 1);
            c.anchorMax = new Vector2(1, 1);
            c.pivot = new Vector2(0.5f, 0.5f);
            c.offsetMin = new Vector2(35, c.offsetMin.Y);
            c.offsetMax = new Vector2(-30, c.offsetMax.Y);
            c.sizeDelta = new Vector2(c.sizeDelta.X, 125);
            c.anchoredPosition = new Vector2(c.anchoredPosition.X, -110);
            PanelArt.Place(w.Mascot.gameObject, new Vector2(0.5f, 0), new Vector2(0.5f, 0), new Vector2(0, 60), new Vector2(270, 270));
            PanelArt.Place(w.Katana.gameObject, Vector2.Zero, Vector2.Zero, new Vector2(100 * k, 15), new Vector2(600, 100));
            PanelArt.Place(w.Logo.gameObject, Vector2.Zero, new Vector2(0.5f), new Vector2(45 + 383 * k, 200 * k), new Vector2(500, 143));
            PanelArt.Place(w.Buttons.gameObject, new Vector2(0, 1), new Vector2(0.5f), new Vector2(45 + (390 - 45) * k, -18 + (-195 + 18) * k), new Vector2(600, 310));
            w.Buttons.localScale = w.Logo.localScale = w.Katana.localScale = new Vector3(k, k, 1);
            w.Logo.gameObject.SetActive(true);
            w.Katana.gameObject.SetActive(true);
        }
    }
}
