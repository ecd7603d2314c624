using System.Collections;
using System.Numerics;
using Zelvik.Content;
using Zelvik.Knowledge;
using Zelvik.Platform;
using Zelvik.Progress;
using Zelvik.Screens.Shared;
using Zelvik.Services;

namespace Zelvik.Screens.Win;

/// <summary>
/// The win screen: counts the run's score up from zero, lights the stars one after another as the count
/// passes their thresholds, shows the record and the level's maximum at the current difficulty, and offers
/// the next level, a retry and the way back to the level selection.
/// </summary>
public class WinScript : ResultScreen
{
    public const float DURATION_SCORE = 1.5f;
    public const float DURATION_STAR = 0.25f;
    public const float STAR_PULSE_SCALE = 1.2f;
    public const float LANDSCAPE_COLUMN_WIDTH = 517f;
    public const int STAR_GROWING = 0, STAR_SHRINKING = -1, STAR_DONE = 1;

    public WinWidgets? widgets;

    public LevelData? level;
    public int score;
    public Text? scoreComponent;
    public float lerpScore;
    public float durationScore = DURATION_SCORE;
    public float[] lerpStar = new float[3];
    public float durationStar = DURATION_STAR;
    public int[] animationStars = new int[3];
    public int maxScore;
    public Transform? starContainer;
    public Difficulty difficulty;
    /// <summary>Where "continue" goes; null after the last level of the last category.</summary>
    public Shared.NextLevel? next;

    private (int width, int height) laidOutSize;

    protected override void Start()
    {
        var w = widgets!;
        lastScreenHeight = Screen.height;
        lerpStar = new float[3];
        animationStars = new int[3];

        score = PlayerPrefs.GetInt(PrefKeys.SCORE, PrefKeys.SCORE_DEFAULT);
        difficulty = (Difficulty)PlayerPrefs.GetInt(PrefKeys.DIFFICULTY, PrefKeys.DIFFICULTY_DEFAULT);
        string id = PlayerPrefs.GetString(PrefKeys.LEVEL, PrefKeys.LEVEL_DEFAULT);
        level = string.IsNullOrEmpty(id) ? null : ExtensionMethod.LoadLevel(id);
        if (level == null) Debug.LogWarning($"Win screen: no level named '{id}'");

        w.CurrentScore.Caption.text = Language.GetWord("score");
        scoreComponent = w.CurrentScore.Value;
        scoreComponent.text = "0";
        maxScore = level != null ? Utils.ScaledMaxScore(level.maxScore) : 0;
        starContainer = w.StarContainer;
        UpdateInterface();

        next = level != null ? CatalogueWalk.Shipped.After(level.id) : null;
        w.BtnContinue.interactable = true;
        w.BtnContinue.onClick.AddListener(Continue);
        w.BtnRestart.onClick.AddListener(Restart);
        w.BtnBack.onClick.AddListener(Back);

        DeviceOrientationManager.OnScreenOrientationChanged += OnScreenOrientationChanged;
        StartCoroutine(UpdateUI(false));
    }


    /// <summary>The title, the level's name, the record, the maximum and the button captions.</summary>
    public void UpdateInterface()
    {
        var w = widgets!;
        w.Title.text = Language.GetWord("congratulations") + " !";
        w.LevelName.text = level?.ToString() ?? "";
        w.RecordScore.Caption.text = Language.GetWord("my_record");
        w.RecordScore.Value.text = string.Format("{0}", level?.GetScorePlayer() ?? 0);
        w.MaxScore.Caption.text = Language.GetWord("maximum");
        w.MaxScore.Value.text = string.Format("{0}", maxScore);
        w.BackCaption.text = Language.GetWord("menu");
        w.RestartCaption.text = Language.GetWord("retry");
        w.ContinueCaption.text = Language.GetWord("continue");
    }

    protected override void Update()
    {
        if (Input.GetKeyDown(KeyCode.Escape) && !leaving)
        {
            Back();
            return;
        }
        if (laidOutSize != (Screen.width, Screen.height)) StartCoroutine(UpdateUI(false));

        // The count-up: the label is the state, read back every frame.
        if (scoreComponent == null) return;
        int displayed = int.TryParse(scoreComponent.text, out int shown) ? shown : 0;
        if (displayed < score)
        {
            lerpScore += Time.deltaTime / durationScore;
            displayed = (int)(score * Math.Clamp(lerpScore, 0f, 1f));
            scoreComponent.text = displayed.ToString();
        }

        int stars = Utils.NumberOfStar(displayed, maxScore);
        for (int k = 0; k < 3; k++)
        {
            if (stars > k && animationStars[k] != STAR_DONE)
            {
                lerpStar[k] += Time.deltaTime / durationStar;
                AnimateStar(k);
            }
        }
    }

    /// <summary>Fills star <paramref name="index"/> with the difficulty's star and pulses it once: up to 1.2 times its size and back.</summary>
    public void AnimateStar(int index)
    {
        if (starContainer == null || index >= starContainer.childCount) return;
        var star = starContainer.GetChild(index);
        var image = star.GetComponent<Image>();
        if (image != null && image.sprite?.name == "empty_star")
            image.sprite = Resources.Load<Sprite>(string.Format("Sprites/full_star_{0}", difficulty)) ?? image.sprite;

        float t = Math.Clamp(lerpStar[index], 0f, 1f);
        if (animationStars[index] == STAR_GROWING)
        {
            float s = 1 + (STAR_PULSE_SCALE - 1) * t;
            star.localScale = new Vector3(s, s, s);
            if (t >= 1)
            {
                lerpStar[index] = 0;
                animationStars[index] = STAR_SHRINKING;
            }
        }
        else if (animationStars[index] == STAR_SHRINKING)
        {
            float s = STAR_PULSE_SCALE + (1 - STAR_PULSE_SCALE) * t;
            star.localScale = new Vector3(s, s, s);
            if (t >= 1) animationStars[index] = STAR_DONE;
        }
    }

    /// <summary>On to the next level of the catalogue; "category" follows when it lies in the next top-level category.</summary>
    public void Continue()
    {
        if (leaving) return;
        leaving = true;
        // A level that closes its category (no following level or sub-category in the same top-level category)
        // goes back to the level selection with the end-of-category notice armed; it offers the next category.
        if (next == null || next.NextCategoryId != null)
        {
            PlayerPrefs.SetInt(PrefKeys.END_CATEGORY, 1);
            ResultScreenParts.Leave(widgets?.Loading, SceneNames.SELECTION_LEVEL);
            return;
        }
        PlayerPrefs.SetString(PrefKeys.LEVEL, next.LevelId);
        ResultScreenParts.Leave(widgets?.Loading, SceneNames.LEVEL);
    }

    /// <summary>The same level again ("level" still names it).</summary>
    public void Restart()
    {
        Leave(widgets?.Loading, SceneNames.LEVEL);
    }

    public void Back()
    {
        Leave(widgets?.Loading, SceneNames.SELECTION_LEVEL);
    }



    private static void Place(Button button, Vector2 size, float fromBottom, float x)
    {
        var r = (RectTransform)button.transform;
        r.sizeDelta = size;
        r.anchoredPosition = new Vector2(x, fromBottom);
    }

    protected override void Layout(bool portrait)
    {
        var w = widgets!;
        laidOutSize = (Screen.width, Screen.height);
        Canvas.ForceUpdateCanvases();
        ResultScreenParts.CoverScreen(w.Background, ResultScreenParts.SizeOf(w.Overlay));
        foreach (var r in new[] { w.PanelBackground, w.Panel })
        {
            if (portrait)
            {
                r.anchorMin = Vector2.Zero;
                r.anchorMax = Vector2.One;
                r.pivot = new Vector2(0.5f, 0.5f);
                r.sizeDelta = Vector2.Zero;
                r.anchoredPosition = Vector2.Zero;
            }
            else
            {
                r.anchorMin = Vector2.Zero;
                r.anchorMax = new Vector2(0, 1);
                r.pivot = new Vector2(0, 0.5f);
                r.sizeDelta = new Vector2(LANDSCAPE_COLUMN_WIDTH, 0);
                r.anchoredPosition = Vector2.Zero;
            }
        }
        // The parchment sits inside the column with a margin.
        w.PanelBackground.offsetMin += new Vector2(14, 14);
        w.PanelBackground.offsetMax -= new Vector2(14, 14);

        // A long name shrinks to fit in either orientation.
        ResultScreenParts.Shrink(w.LevelName, portrait ? 40 : 32, 16);
        // Portrait has the whole height: larger title, stars and buttons spread over it.
        ResultScreenParts.Shrink(w.Title, portrait ? 60 : 46, 20);
        w.Title.rectTransform.anchoredPosition = new Vector2(0, portrait ? -70 : -40);
        w.Title.rectTransform.sizeDelta = new Vector2(w.Title.rectTransform.sizeDelta.X, portrait ? 90 : 70);
        w.LevelName.rectTransform.anchoredPosition = new Vector2(0, portrait ? -170 : -112);
        w.LevelName.rectTransform.sizeDelta = new Vector2(w.LevelName.rectTransform.sizeDelta.X, portrait ? 70 : 56);
        var stars = (RectTransform)w.StarContainer;
        stars.anchoredPosition = new Vector2(0, portrait ? -300 : -176);
        float starScale = portrait ? 1.5f : 1f;
        stars.localScale = new Vector3(starScale, starScale, 1);
        var buttonSize = portrait ? new Vector2(540, 104) : new Vector2(420, WinScene.BUTTON_HEIGHT);
        Place(w.BtnContinue, buttonSize, portrait ? 200 : 136, 0);
        var small = new Vector2((buttonSize.X - 12) / 2, buttonSize.Y);
        Place(w.BtnRestart, small, portrait ? 70 : 36, -(small.X + 12) / 2);
        Place(w.BtnBack, small, portrait ? 70 : 36, (small.X + 12) / 2);
        w.ScoreContainer.anchoredPosition = new Vector2(0, portrait ? -100 : -40);
        float rowHeight = portrait ? 55 : 45;
        int fontSize = portrait ? 40 : 32;
        float gap = 8;
        w.ScoreContainer.sizeDelta = new Vector2(portrait ? 560 : 420, 3 * rowHeight + 2 * gap);
        var rows = new[] { w.CurrentScore, w.RecordScore, w.MaxScore };
        for (int i = 0; i < rows.Length; i++)
        {
            var row = rows[i].Row;
            row.anchorMin = new Vector2(0, 1);
            row.anchorMax = new Vector2(1, 1);
            row.pivot = new Vector2(0.5f, 1);
            row.sizeDelta = new Vector2(0, rowHeight);
            row.anchoredPosition = new Vector2(0, -i * (rowHeight + gap));
            ResultScreenParts.Shrink(rows[i].Caption, fontSize, 14);
            ResultScreenParts.Shrink(rows[i].Value, fontSize, 14);
        }
        w.Mascot.SetActive(!portrait);
        if (!portrait)
        {
            // The mascot stands in the middle of what the column leaves free.
            float free = ResultScreenParts.SizeOf(w.Overlay).X - LANDSCAPE_COLUMN_WIDTH;
            float size = MathF.Min(520, MathF.Min(free - 40, ResultScreenParts.SizeOf(w.Overlay).Y - 120));
            w.Mascot.GetComponent<RectTransform>()!.sizeDelta = new Vector2(size, size);
            w.Mascot.GetComponent<RectTransform>()!.anchoredPosition = new Vector2(-free / 2, -20);
        }
    }
}
