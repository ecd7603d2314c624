/*
 * Builds the review's end screen in code and runs it. Build lays out the background, panel,
 * captions and buttons without any wording, then hands the widgets to a ReviewEnd component. Its
 * Start counts the due structures, wires the buttons and calls UpdateLanguage, which writes the
 * texts and runs again as the language observer's callback. The outcome comes from the static
 * ReviewRun.last, so it must be set before this screen starts.
 */
using System.Numerics;
using Zelvik.Knowledge;
using Zelvik.Platform;
using Zelvik.Progress;
using Zelvik.Screens.Panels;
using Zelvik.Services;

namespace Zelvik.Screens.Review;

/// <summary>
/// The end of a review run ("ReviewEnd"): whether it was done or the time ran out, how many structures were
/// answered right first time, how many are still due, and two buttons: another review (when any is due) and
/// the main menu (also Escape). A centred panel that fits both orientations.
/// </summary>
public static class ReviewEndScene
{
    public const string NAME = "ReviewEnd";

    public static void Build()
    {
        var cameraObject = new GameObject("Main Camera") { tag = "MainCamera" };
        cameraObject.AddComponent<Camera>().backgroundColor = new Color(0.93f, 0.89f, 0.8f, 1f);
        var overlay = UiBuilder.Canvas("main_overlay", RenderMode.ScreenSpaceOverlay, null, 0).transform;
        var background = UiBuilder.Panel("background", overlay, Color.white);
        UiBuilder.StretchRect(background);
        var backgroundImage = background.GetComponent<Image>()!;
        backgroundImage.sprite = Resources.Load<Sprite>(MenuStartScene.BACKGROUND_SPRITE);
        backgroundImage.preserveAspect = false;
        // Keeps the full-screen picture out of pointer hit tests.
        backgroundImage.raycastTarget = false;

        var panel = PanelArt.Sliced("panel", overlay, PanelArt.PANEL, new Vector2(680, 540), 1.4f);
        var title = PanelArt.Caption("title", panel.transform, 54, PanelArt.Ink, new Vector2(600, 80));
        title.fontStyle = FontStyle.Bold;
        PanelArt.At(title, new Vector2(0, 185), new Vector2(600, 80));
        var result = PanelArt.Caption("result", panel.transform, 36, PanelArt.Ink, new Vector2(600, 70));
        PanelArt.At(result, new Vector2(0, 90), new Vector2(600, 70));
        var due = PanelArt.Caption("due", panel.transform, 32, PanelArt.Ink, new Vector2(600, 70));
        PanelArt.At(due, new Vector2(0, 15), new Vector2(600, 70));
        var (again, _) = PanelArt.TextButton("btnAnotherReview", panel.transform, PanelArt.BUTTON_PRIMARY, new Vector2(520, 90), 38);
        PanelArt.At(again, new Vector2(0, -95), new Vector2(520, 90));
        var (menu, _) = PanelArt.TextButton("btnMenu", panel.transform, PanelArt.BUTTON_NORMAL, new Vector2(520, 80), 34);
        PanelArt.At(menu, new Vector2(0, -195), new Vector2(520, 80));

        // The widgets are assigned only after AddComponent, so code that needs them belongs in
        // Start, not Awake.
        var controller = new GameObject("reviewEndController").AddComponent<ReviewEnd>();
        controller.title = title;
        controller.result = result;
        controller.due = due;
        controller.again = again;
        controller.menu = menu;
    }
}

/// <summary>The controller of the review's end screen.</summary>
public sealed class ReviewEnd : Behaviour, IObserverLanguage
{
    public Text? title, result, due;
    public Button? again, menu;
    /// <summary>
    /// Counted once in Start and reused on a language change, so the caption and the button's
    /// visibility stay in step.
    /// </summary>
    private int dueCount;

    protected override void Awake() => Language.Subscribe(this);
    protected override void OnDestroy() => Language.Unsubscribe(this);

    protected override void Start()
    {
        // Counts only structures that a valid catalogue stage asks. The number is not capped: with
        // 30 due it shows 30, though one planned run takes at most ReviewPlanner.MAX_STRUCTURES
        // (24).
        dueCount = ReviewRun.DueStructures(StructureMemoryStore.Now()).Count;
        again?.onClick.AddListener(() =>
        {
            SoundScript.PlayEffect("button");
            ReviewRun.Open();
        });
        menu?.onClick.AddListener(ToMenu);
        // With nothing due the planner would return no stages, so the button is hidden.
        if (again != null) again.gameObject.SetActive(dueCount > 0);
        UpdateLanguage();
    }

    protected override void Update()
    {
        if (Input.GetKeyDown(KeyCode.Escape)) ToMenu();
    }

    private static void ToMenu()
    {
        SoundScript.PlayEffect("button");
        SceneManager.LoadScene(SceneNames.MENU_START);
    }

    public void UpdateLanguage()
    {
        // A language change can reach a destroyed component; the platform's bool test catches
        // that.
        if (!this) return;
        var last = ReviewRun.last;
        // Without a recorded result the title falls back to the "done" wording and the result line
        // stays empty.
        if (title != null) title.text = Language.GetWord(last == null || last.won ? "review_done" : "review_time_up");
        // Placeholder {0} is the number right first time and {1} the number asked, for example 7
        // and 10; translations must keep that order.
        if (result != null)
            result.text = last == null ? "" : string.Format(Language.GetWord("review_result"), last.rightFirstTime, last.asked);
        if (due != null)
            due.text = dueCount > 0 ? string.Format(Language.GetWord("review_due"), dueCount) : Language.GetWord("review_none_due");
        // Passing true includes inactive objects, so the label is also found when Start has hidden
        // the button.
        if (again?.GetComponentInChildren<Text>(true) is Text a) a.text = Language.GetWord("review_again");
        if (menu?.GetComponentInChildren<Text>(true) is Text m) m.text = Language.GetWord("menu");
    }
}
