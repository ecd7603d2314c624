using System.Collections;
using System.Numerics;
using Zelvik.Knowledge;
using Zelvik.Platform;
using Zelvik.Progress;
using Zelvik.Screens.Panels;
using Zelvik.Screens.Review;
using Zelvik.Services;

namespace Zelvik.Screens;

/// <summary>
/// The main menu's learning row ("learning"): "Review" with the number of structures due (saying so, and not
/// pressable, when none is) and "Statistics". Under the wooden sign in both orientations.
/// </summary>
public sealed class LearningMenu : Behaviour, IObserverLanguage
{
    public Button? review;
    public Button? statistics;
    /// <summary>Structures due now; -1 until counted after the first frame.</summary>
    public int dueCount = -1;

    public static LearningMenu Build(Transform overlay)
    {
        var row = new GameObject("learning", typeof(RectTransform));
        row.transform.SetParent(overlay, false);
        var (review, _) = PanelArt.TextButton("btnReview", row.transform, PanelArt.BUTTON_TEAL, new Vector2(380, 66), 28);
        var (statistics, _) = PanelArt.TextButton("btnStatistics", row.transform, PanelArt.BUTTON_NORMAL, new Vector2(300, 66), 28);
        var menu = row.AddComponent<LearningMenu>();
        menu.review = review;
        menu.statistics = statistics;
        menu.Layout();
        return menu;
    }

    protected override void Awake()
    {
        Language.Subscribe(this);
        DeviceOrientationManager.OnScreenOrientationChanged += OnOrientation;
    }

    protected override void OnDestroy()
    {
        Language.Unsubscribe(this);
        DeviceOrientationManager.OnScreenOrientationChanged -= OnOrientation;
    }

    protected override void Start()
    {
        review?.onClick.AddListener(OpenReview);
        statistics?.onClick.AddListener(() => Go(Statistics.StatisticsScene.NAME));
        if (review != null) review.interactable = false;
        Layout();
        StartCoroutine(CountAfterFirstFrame());
    }

    /// <summary>The count reads the catalogue and the memory, and the captions need the language: after the first frame.</summary>
    private IEnumerator CountAfterFirstFrame()
    {
        yield return null;
        while (Language.languageName == null) yield return null;
        // From the memory alone (the review itself leaves out a structure no stage asks any more):
        // reading every stage record here would cost the menu a long frame.
        dueCount = StructureMemoryStore.Load().Due(StructureMemoryStore.Now()).Count;
        if (review != null) review.interactable = dueCount > 0;
        UpdateLanguage();
    }

    private void OpenReview()
    {
        if (dueCount <= 0) return;
        SoundScript.PlayEffect("button");
        GameObject.Find("Loading")?.GetComponent<LoadingScene>()?.Display();
        ReviewRun.Open();
    }

    private static void Go(string scene)
    {
        SoundScript.PlayEffect("button");
        GameObject.Find("Loading")?.GetComponent<LoadingScene>()?.Display();
        SceneManager.LoadScene(scene);
    }

    public void UpdateLanguage()
    {
        if (!this || Language.languageName == null) return;
        if (review?.GetComponentInChildren<Text>(true) is Text r)
        {
            r.text = dueCount < 0 ? Language.GetWord("review")
                : dueCount == 0 ? Language.GetWord("review_none_due")
                : LearningText.Format("review_count", dueCount);
            r.color = new Color(1, 1, 1, dueCount > 0 ? 1f : 0.6f);
        }
        if (statistics?.GetComponentInChildren<Text>(true) is Text s) s.text = Language.GetWord("statistics");
    }

    private void OnOrientation(ScreenOrientation _)
    {
        if (this) Layout();
    }

    /// <summary>Landscape: under the sign at the left; portrait: under the sign across the top.</summary>
    public void Layout()
    {
        bool portrait = PanelArt.Portrait;
        var row = GetComponent<RectTransform>()!;
        if (portrait) PanelArt.Place(gameObject, new Vector2(0.5f, 1), new Vector2(0.5f, 1), new Vector2(0, -398), new Vector2(700, 66));
        else PanelArt.Place(gameObject, new Vector2(0, 1), new Vector2(0, 1), new Vector2(45, -400), new Vector2(766, 66));
        float w = row.sizeDelta.X;
        if (review != null) PanelArt.Place(review, new Vector2(0, 0.5f), new Vector2(0, 0.5f), new Vector2(portrait ? 0 : 40, 0), new Vector2(380, 66));
        if (statistics != null) PanelArt.Place(statistics, new Vector2(1, 0.5f), new Vector2(1, 0.5f), new Vector2(portrait ? 0 : -46, 0), new Vector2(portrait ? 300 : 280, 66));
        _ = w;
    }
}
