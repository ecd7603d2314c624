using System.Numerics;
using Zelvik.Content;
using Zelvik.Knowledge;
using Zelvik.Platform;
using Zelvik.Progress;
using Zelvik.Services;

namespace Zelvik.Screens.Panels;

/// <summary>A screen that refreshes its stars, locks and difficulty icon when the difficulty changes.</summary>
public interface IObserverDifficulty
{
    void UpdateDifficulty();
}

/// <summary>
/// The difficulty pop-up: a title and one button per difficulty, the current one opaque and the others
/// faded. A press stores the difficulty at once and tells every subscribed screen; a tap outside closes it.
/// Keeps the app-wide list of difficulty observers.
/// </summary>
public class DifficultyScript : PopupPanel, IObserverLanguage
{
    public static readonly Color FADED = new(1f, 1f, 1f, 80f / 255f);

    private static readonly List<IObserverDifficulty> observers = new();

    public Text? difficultyTitle;
    public Text? btnEasyText, btnNormalText, btnHardText;
    /// <summary>The buttons "btnEasy", "btnNormal", "btnHard", indexed by difficulty.</summary>
    public Button[] buttons = Array.Empty<Button>();
    /// <summary>The image inside each button, indexed by difficulty.</summary>
    public Image[] images = Array.Empty<Image>();

    private bool startedOnce;

    protected override bool ClosesOnTapOutside => true;

    public static void SubscribeUpdateDifficulty(IObserverDifficulty observer)
    {
        if (!observers.Contains(observer)) observers.Add(observer);
    }

    public static void UnsubscribeUpdateDifficulty(IObserverDifficulty observer) => observers.Remove(observer);

    /// <summary>How many screens listen (tests).</summary>
    internal static int ObserverCount => observers.Count;

    protected override void Awake()
    {
        Language.Subscribe(this);
        DeviceOrientationManager.OnScreenOrientationChanged += OnScreenOrientationChanged;
    }

    protected override void Start()
    {
        for (int d = 0; d < buttons.Length; d++)
        {
            var difficulty = (Difficulty)d;
            buttons[d].onClick.AddListener(() => ChangeDifficulty(difficulty));
        }
        startedOnce = true;
        UpdateLanguage();
        ApplyTransparency(PlayerPrefs.GetInt(PrefKeys.DIFFICULTY, PrefKeys.DIFFICULTY_DEFAULT));
        Layout();
    }

    protected override void OnEnable()
    {
        if (!startedOnce) return;
        UpdateLanguage();
        ApplyTransparency(PlayerPrefs.GetInt(PrefKeys.DIFFICULTY, PrefKeys.DIFFICULTY_DEFAULT));
        Layout();
    }

    protected override void OnDestroy()
    {
        base.OnDestroy();
        Language.Unsubscribe(this);
        DeviceOrientationManager.OnScreenOrientationChanged -= OnScreenOrientationChanged;
    }

    /// <summary>Stores the difficulty, fades the other two buttons and tells every observer. The panel stays open.</summary>
    public void ChangeDifficulty(Difficulty difficulty)
    {
        SoundScript.PlayEffect("button");
        PlayerPrefs.SetInt(PrefKeys.DIFFICULTY, (int)difficulty);
        ApplyTransparency((int)difficulty);
        foreach (var o in observers.ToArray()) o.UpdateDifficulty();
    }

    /// <summary>Every button's image faded, then the one of <paramref name="difficulty"/> opaque (none for another value).</summary>
    public void ApplyTransparency(int difficulty)
    {
        for (int i = 0; i < images.Length; i++) images[i].color = FADED;
        if (difficulty >= 0 && difficulty < images.Length) images[difficulty].color = Color.white;
    }

    public void UpdateLanguage()
    {
        if (!this || !gameObject.activeInHierarchy) return;
        if (difficultyTitle != null) difficultyTitle.text = Language.GetWord("difficulty");
        if (btnEasyText != null) btnEasyText.text = Language.GetWord("intermediate_zelvik");
        if (btnNormalText != null) btnNormalText.text = Language.GetWord("honorable_zelvik");
        if (btnHardText != null) btnHardText.text = Language.GetWord("master_zelvik");
    }

    private void OnScreenOrientationChanged(ScreenOrientation _)
    {
        if (this && gameObject.activeInHierarchy) Layout();
    }

    /// <summary>The three buttons side by side in landscape, one above the other in portrait.</summary>
    public void Layout()
    {
        bool portrait = PanelArt.Portrait;
        var rect = GetComponent<RectTransform>()!;
        rect.sizeDelta = portrait ? new Vector2(620, 820) : new Vector2(900, 470);
        if (difficultyTitle != null)
            PanelArt.Place(difficultyTitle, new Vector2(0.5f, 1), new Vector2(0.5f, 1), new Vector2(0, -40), new Vector2(rect.sizeDelta.X - 100, 70));
        for (int i = 0; i < buttons.Length; i++)
        {
            var b = buttons[i];
            var image = images[i];
            var text = b.GetComponentInChildren<Text>(true)!;
            if (portrait)
            {
                PanelArt.At(b, new Vector2(0, 170 - i * 200), new Vector2(520, 180));
                PanelArt.Place(image, new Vector2(0, 0.5f), new Vector2(0, 0.5f), new Vector2(10, 0), new Vector2(160, 160));
                PanelArt.Place(text, new Vector2(0, 0.5f), new Vector2(0, 0.5f), new Vector2(190, 0), new Vector2(320, 110));
                text.alignment = TextAnchor.MiddleLeft;
            }
            else
            {
                PanelArt.At(b, new Vector2(-270 + i * 270, -40), new Vector2(250, 300));
                PanelArt.Place(image, new Vector2(0.5f, 1), new Vector2(0.5f, 1), new Vector2(0, -10), new Vector2(180, 180));
                PanelArt.Place(text, new Vector2(0.5f, 0), new Vector2(0.5f, 0), new Vector2(0, 10), new Vector2(240, 100));
                text.alignment = TextAnchor.MiddleCenter;
            }
        }
    }

    /// <summary>Forgets the observers (a fresh engine in tests).</summary>
    internal static void ResetObservers() => observers.Clear();
}
