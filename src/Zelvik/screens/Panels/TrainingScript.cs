using System.Numerics;
using Zelvik.Content;
using Zelvik.Knowledge;
using Zelvik.Platform;
using Zelvik.Progress;
using Zelvik.Services;

namespace Zelvik.Screens.Panels;

/// <summary>The colour the training filter takes in training mode, kept beside the filter so that every switch reads the same.</summary>
public sealed class TrainingFilter : Behaviour
{
    public const string OBJECT_NAME = "trainingFilter";
    public const string BACKGROUND = "background";
    public static readonly Color DEFAULT_COLOUR = new(0.10f, 0.72f, 0.66f, 0.30f);

    public Color trainingColor = DEFAULT_COLOUR;

    /// <summary>
    /// The filter over the scene object "background": its child "trainingFilter", made (stretched over the
    /// background, transparent, not catching the pointer) when the screen has none. Null without a background.
    /// </summary>
    public static Image? Find()
    {
        var background = GameObject.Find(BACKGROUND);
        if (background == null) return null;
        var filter = background.transform.Find(OBJECT_NAME)?.gameObject;
        if (filter == null)
        {
            filter = UiBuilder.Panel(OBJECT_NAME, background.transform, DEFAULT_COLOUR);
            UiBuilder.StretchRect(filter);
        }
        var image = filter.GetComponent<Image>() ?? filter.AddComponent<Image>();
        image.raycastTarget = false;
        if (filter.GetComponent<TrainingFilter>() == null) filter.AddComponent<TrainingFilter>().trainingColor = image.color;
        return image;
    }
}

/// <summary>
/// The two-position switch between fight and training: a track ("switch") whose knob ("circle") slides
/// with a spinning shuriken, and a filter over the screen's background that fades in for training. The
/// same widget is the small switch ("trainingMode") and the larger panel ("trainingModePanel") that a
/// small touch screen in landscape opens instead of flipping the small switch.
/// </summary>
public class TrainingScript : Behaviour, IObserverLanguage
{
    public const float DURATION = 0.3f;
    public const string SWITCH_NAME = "trainingMode";
    public const string PANEL_NAME = "trainingModePanel";

    /// <summary>Raised after a flip with the new mode (true for training): the level selection re-evaluates its locks.</summary>
    public static event Action<bool>? OnTrainingChanged;

    /// <summary>Whether the screen is a phone-sized touch screen (the only case where the small switch opens the panel).</summary>
    internal static Func<bool> smallTouchScreen = () => Application.isMobilePlatform && !Utils.IsTablet();

    /// <summary>The dimming layer given to <see cref="Open"/>; set only on the panel instance.</summary>
    public GameObject? panel;
    public Image? trainingFilter;
    public Color trainingColor = TrainingFilter.DEFAULT_COLOUR;
    public Transform? shuriken;
    public Transform? knob;
    public Button? switchButton;
    public Text? trainingText, fightText, titleText;
    public Vector3 fightPosition, trainingPosition;
    public Vector3 oldPosition, newPosition;
    public Vector3 rotation = new(0, 0, 360);
    public int training;
    public bool animate;
    public float lerp;
    public float duration = DURATION;
    /// <summary>This instance is the larger panel (known before it is first opened).</summary>
    public bool isPanel;

    private bool startedOnce;
    private int openedAtFrame = -1;

    protected override void Awake()
    {
        Language.Subscribe(this);
        knob ??= transform.Find("switch/circle");
        shuriken ??= knob?.childCount > 0 ? knob.GetChild(0) : null;
    }

    protected override void Start()
    {
        rotation = new Vector3(0, 0, 360);
        lerp = 0;
        training = PlayerPrefs.GetInt(PrefKeys.TRAINING, PrefKeys.TRAINING_DEFAULT);
        switchButton?.onClick.AddListener(() => ToggleTraining(false));
        UpdatePosition();
        UpdateLanguage();
        trainingFilter = TrainingFilter.Find();
        if (trainingFilter != null) trainingColor = trainingFilter.GetComponent<TrainingFilter>()!.trainingColor;
        if (knob != null) knob.localPosition = training == 1 ? trainingPosition : fightPosition;
        if (trainingFilter != null)
        {
            trainingFilter.color = training == 1 ? trainingColor : Transparent(trainingColor);
            trainingFilter.enabled = true;
        }
        startedOnce = true;
    }

    protected override void OnEnable()
    {
        if (!startedOnce) return;
        // The panel shows the mode as it is now, which the small switch may have changed meanwhile.
        training = PlayerPrefs.GetInt(PrefKeys.TRAINING, PrefKeys.TRAINING_DEFAULT);
        if (knob != null && !animate) knob.localPosition = training == 1 ? trainingPosition : fightPosition;
        UpdateLanguage();
    }

    protected override void OnDestroy() => Language.Unsubscribe(this);

    private static Color Transparent(Color c) => new(c.r, c.g, c.b, 0f);

    /// <summary>Sets the two knob positions from where the knob is now (the screens call it after placing the knob).</summary>
    public void UpdatePosition()
    {
        if (knob == null) return;
        Vector3 c = knob.localPosition;
        bool onTrainingSide = startedOnce
            ? PlayerPrefs.GetInt(PrefKeys.TRAINING, PrefKeys.TRAINING_DEFAULT) == 1
            : training == 1 || c.X > 0;
        trainingPosition = onTrainingSide ? c : -c;
        // The training side is the positive one, whichever side the knob was left on.
        if (trainingPosition.X < 0) trainingPosition = -trainingPosition;
        fightPosition = -trainingPosition;
    }

    public void ToggleTraining(bool toggleFromPanel)
    {
        if (!toggleFromPanel) SoundScript.PlayEffect("button");
        bool portrait = PanelArt.Portrait;
        if (!toggleFromPanel && !isPanel && panel == null && !portrait && smallTouchScreen())
        {
            Transform? grandParent = transform.parent?.parent;
            var trainingPanel = grandParent?.Find(PANEL_NAME)?.GetComponent<TrainingScript>()
                ?? GameObject.Find(PANEL_NAME)?.GetComponent<TrainingScript>();
            if (trainingPanel != null)
            {
                trainingPanel.Open(grandParent?.Find("blackPanel")?.gameObject ?? GameObject.Find("blackPanel"));
                return;
            }
        }

        int mode;
        if (isPanel)
        {
            var small = transform.parent?.Find("safeArea/" + SWITCH_NAME)?.GetComponent<TrainingScript>()
                ?? FindSmallSwitch();
            if (small != null && small != this)
            {
                small.ToggleTraining(true);
                mode = PlayerPrefs.GetInt(PrefKeys.TRAINING, PrefKeys.TRAINING_DEFAULT);
            }
            else
            {
                mode = PlayerPrefs.GetInt(PrefKeys.TRAINING, PrefKeys.TRAINING_DEFAULT) == 1 ? 0 : 1;
                PlayerPrefs.SetInt(PrefKeys.TRAINING, mode);
            }
        }
        else
        {
            mode = PlayerPrefs.GetInt(PrefKeys.TRAINING, PrefKeys.TRAINING_DEFAULT) == 1 ? 0 : 1;
        }

        oldPosition = knob?.localPosition ?? Vector3.Zero;
        newPosition = mode == 1 ? trainingPosition : fightPosition;
        training = mode;
        animate = true;
        lerp = 0;
        if (!isPanel)
        {
            PlayerPrefs.SetInt(PrefKeys.TRAINING, mode);
            OnTrainingChanged?.Invoke(mode == 1);
        }
    }

    private static TrainingScript? FindSmallSwitch()
    {
        var go = GameObject.Find(SWITCH_NAME);
        return go?.GetComponent<TrainingScript>();
    }

    public void Open(GameObject? blackPanel)
    {
        panel = blackPanel;
        isPanel = true;
        blackPanel?.SetActive(true);
        gameObject.SetActive(true);
        openedAtFrame = Time.frameCount;
    }

    public void Close()
    {
        SoundScript.PlayEffect("button");
        Hide();
    }

    public void Hide()
    {
        gameObject.SetActive(false);
        panel?.SetActive(false);
    }

    protected override void Update()
    {
        if (animate)
        {
            lerp = Math.Min(1f, lerp + Time.deltaTime / duration);
            if (knob != null) knob.localPosition = Vector3.Lerp(oldPosition, newPosition, lerp);
            bool toTraining = training == 1;
            if (shuriken != null) shuriken.localEulerAngles = new Vector3(0, 0, (toTraining ? -rotation.Z : rotation.Z) * lerp);
            if (trainingFilter != null)
            {
                Color clear = Transparent(trainingColor);
                trainingFilter.color = toTraining ? Color.Lerp(clear, trainingColor, lerp) : Color.Lerp(trainingColor, clear, lerp);
            }
            if (lerp >= 1f)
            {
                animate = false;
                lerp = 0;
                if (knob != null) knob.localPosition = newPosition;
                if (shuriken != null) shuriken.localEulerAngles = Vector3.Zero;
            }
        }

        if (isPanel && Time.frameCount != openedAtFrame && Input.GetMouseButtonUp(0)
            && !PopupPanel.PointerInside(transform, Input.mousePosition))
            Close();
    }

    /// <summary>Forgets the subscribers and the screen test (a fresh engine in tests).</summary>
    internal static void ResetState()
    {
        OnTrainingChanged = null;
        smallTouchScreen = () => Application.isMobilePlatform && !Utils.IsTablet();
    }

    public void UpdateLanguage()
    {
        if (!this) return;
        if (trainingText != null) trainingText.text = Language.GetWord("training_mode");
        if (fightText != null) fightText.text = Language.GetWord("fight_mode");
        if (titleText != null) titleText.text = Language.GetWord("training");
    }
}
